namespace Rubble.Game.Shell;

/// <summary>Settings keys written and read by the pause menu and the HUD.</summary>
public static class MenuKeys
{
    public const string NoVisExpl = "NoVisExpl";
    public const string NoColDamage = "NoColDamage";
    public const string NoCollapses = "NoCollapses";
    public const string NoLight = "NoLight";
    public const string NoAddDeb = "NoAddDeb";
    public const string NoSmoke = "NoSmoke";
    /// <summary>Present means post-processing on (the opposite sense to the No… flags).</summary>
    public const string PostProc = "PostProc";
    /// <summary>Written by the second collapses switch; never read back.</summary>
    public const string CollapsesDisable = "CollapsesDisable";
    /// <summary>Written by the dynamic-destruction switch; never read back.</summary>
    public const string ColDamage = "ColDamage";

    public const string Type = "type";
    public const string DebrisLimit = "debrisLimit";
    public const string GameSpeed = "GameSpeed";
    public const string FXV = "FXV";
    public const string MscV = "MscV";
    public const string Scat = "Scat";
    public const string FOV = "FOV";
    public const string Sens = "sens";
    public const string ExplosionPack = "ExplosionPack";
    public const string LiteExpl = "liteexpl";
    public const string Col = "col";
    public const string Explosion = "explosion";
    public const string ReloadMultiply = "reloadmultiply";

    public const string HUDgs = "HUDgs";
    public const string NoCrosshair = "NoCrosshair";
    /// <summary>Shared by the statistics bar's frame counter and the stand-alone frame label.</summary>
    public const string FPShd = "FPShd";
    public const string RBhd = "RBhd";

    /// <summary>Every key above and the move stick's mode, which the menu stores through the stick.</summary>
    public static readonly string[] All =
    [
        NoVisExpl, NoColDamage, NoCollapses, NoLight, NoAddDeb, NoSmoke, PostProc, CollapsesDisable, ColDamage,
        Type, DebrisLimit, GameSpeed, FXV, MscV, Scat, FOV, Sens, ExplosionPack, LiteExpl, Col, Explosion, ReloadMultiply,
        HUDgs, NoCrosshair, FPShd, RBhd, "JostType",
    ];
}
