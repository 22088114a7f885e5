using System.Globalization;
using Rubble.Platform.Storage;

namespace Rubble.Game.Core.Keys;

/// <summary>
/// Every key the game keeps in the settings store, with its one value kind, what a reader gets when it is absent and
/// what it does; plus the two families of keys composed at run time (<see cref="AdCounter"/>,
/// <see cref="TranslationMemory"/>). Nothing else in the game spells a stored key: readers and writers take these
/// through <see cref="StoredKeyAccess"/>, and <see cref="Index"/> is what <see cref="CheckedSettingsStore"/> holds
/// them to. docs/settings.md is made from this file (<c>settings-doc</c> in tools/Rubble.Tools).
/// </summary>
public static class StoredKeys
{
    // ---------------- scene settings and pause menu ----------------

    /// <summary>Destruction level −1 to 5; its absence at creation also switches collision damage off.</summary>
    public static readonly IntKey Type = new("type", 0,
        "Destruction level, −1 (destruction off) to 5: which broken versions parts fall into; pause menu ▸ Settings.");
    public static readonly FloatKey Scat = new("Scat", 0, "Scatter of fired shots and the wobble of rockets.");
    public static readonly IntKey Col = new("col", 1, "Collision-quality choice; nothing depends on it.") { AbsentNote = "kept (1 at start)" };
    public static readonly IntKey Explosion = new("explosion", 1,
        "1: exploding charges show their explosion visual; any other value: they do not.") { AbsentNote = "kept (1)" };
    /// <summary>"explosionpack" (lower case): loaded into the scene-wide value of that name, which nothing uses; nothing writes it.</summary>
    public static readonly IntKey SceneExplosionPack = new("explosionpack", 1,
        "Loaded at scene start into a value nothing uses; the game never writes it.") { AbsentNote = "kept (1)" };
    public static readonly FloatKey ReloadMultiply = new("reloadmultiply", 1, "Reload multiplier; loaded and stored back, used by nothing else.")
    { AbsentNote = "kept (1)" };
    public static readonly IntKey LiteExpl = new("liteexpl", 1, "Light-explosion choice; stored on resume, never read back.") { AbsentNote = "not read" };
    public static readonly FloatKey Sens = new("sens", 1, "Look sensitivity; pause menu ▸ Settings ▸ View.") { AbsentNote = "kept (1)" };
    /// <summary>Music volume; the scene settings keep 0.2 when absent, the pause menu's slider shows 0.3.</summary>
    public static readonly FloatKey MscV = new("MscV", 0.3f, "Music volume, 0 to 1; pause menu ▸ Settings.")
    { AbsentNote = "0.3 on the slider; the game plays at 0.2 until it is stored" };
    /// <summary>Effects volume; the scene settings keep 0.2 when absent, the pause menu's slider shows 0.3.</summary>
    public static readonly FloatKey FXV = new("FXV", 0.3f, "Effects volume, 0 to 1; pause menu ▸ Settings.")
    { AbsentNote = "0.3 on the slider; the game plays at 0.2 until it is stored" };
    public static readonly FloatKey FOV = new("FOV", 60, "Camera field of view in degrees; stored when play resumes.") { AbsentNote = "kept (60)" };
    public static readonly IntKey DebrisLimit = new("debrisLimit", 200,
        "Most debris pieces at once, 0 to 10000; past it new pieces dissolve or take a random piece's place; pause menu ▸ Settings.");
    public static readonly FloatKey GameSpeed = new("GameSpeed", 0.3f, "Game speed (time scale), stored on every speed change.");
    /// <summary>Stored copy of the remote explosion multiplier, clamped to [0.25, 4] when read; the remote key's local default.</summary>
    public static readonly FloatKey ExplosionMult = new("ExplosionMult", 2.0f,
        "Multiplier of every explosion's force, as last received from the remote settings (0.25 to 4).");
    public static readonly IntKey ExplosionPack = new("ExplosionPack", 0, "Which set of explosion visuals charges show; pause menu ▸ Settings.");
    public static readonly FlagKey NoVisExpl = new("NoVisExpl", "Present: explosion visuals off.");
    public static readonly FlagKey NoColDamage = new("NoColDamage", "Present: collision damage off: parts lose no hit points when something hits them.");
    public static readonly FlagKey NoCollapses = new("NoCollapses", "Present: collapses off.");
    public static readonly FlagKey NoLight = new("NoLight", "Present: explosion and rocket lights off.");
    public static readonly FlagKey NoAddDeb = new("NoAddDeb", "Present: extra explosion dust off.");
    public static readonly FlagKey NoSmoke = new("NoSmoke", "Present: smoke off.");
    /// <summary>Present means post-processing on: the opposite sense to the flags that begin with No.</summary>
    public static readonly FlagKey PostProc = new("PostProc", "Present: post-processing on (the opposite sense to the No… flags).");
    /// <summary>Set and deleted by the second collapses switch; never read back.</summary>
    public static readonly FlagKey CollapsesDisable = new("CollapsesDisable", "Set when the second collapses switch turns collapses off; never read back.");
    /// <summary>Set and deleted by the dynamic-destruction switch; never read back.</summary>
    public static readonly FlagKey ColDamage = new("ColDamage", "Set when the dynamic-destruction switch turns collision damage on; never read back.");

    // ---------------- HUD and controls ----------------

    public static readonly FlagKey HUDgs = new("HUDgs", "Present: the on-screen game-speed control is shown.");
    public static readonly FlagKey NoCrosshair = new("NoCrosshair", "Present: the crosshair is hidden.");
    /// <summary>Shared by the frame-rate display and the statistics bar: either hides the counter for both.</summary>
    public static readonly FlagKey FPShd = new("FPShd", "Present: the frame-rate counter is hidden.");
    public static readonly FlagKey RBhd = new("RBhd", "Present: the rigid-body counter is hidden.");
    public static readonly IntKey JostType = new("JostType", 0, "Move stick mode: 0 fixed, 1 floating, 2 dynamic (anything else: fixed).");
    public static readonly FlagKey ButsControl = new("ButsControl", "Present: the move stick shows four direction buttons instead of the handle.");
    public static readonly FlagKey NofixJost = new("NofixJost", "Present: the look stick comes up where the finger goes down instead of staying in place.");
    public static readonly FlagKey ButsCtrl = new("ButsCtrl", "Present: the look stick shows direction buttons (while it stays in place).");
    public static readonly FlagKey FixJostPos = new("fixJostPos", "Set and cleared by the look stick's offset switch; never read back.");
    public static readonly IntKey Tut = new("Tut", 0, "1: the tutorial has been finished and is not shown again.");

    // ---------------- weapons and maps ----------------

    public static readonly FloatKey AutoGunTime = new("AutoGunTime", 1, "Seconds between shots of automatic fire.");
    public static readonly FloatKey CusPower = new("CusPower", 100, "Force of the custom charge; armoury ▸ custom.");
    public static readonly FloatKey CusRadius = new("CusRadius", 1.5f, "Radius of the custom charge; armoury ▸ custom.");
    public static readonly FloatKey CusDuration = new("CusDuration", 0.2f, "Duration of the custom charge's blast in seconds; armoury ▸ custom.");
    public static readonly IntKey ExplosionVisual = new("ExplosionVisual", 0, "Explosion visual of the custom charge; armoury ▸ custom.");
    public static readonly FlagKey Firing = new("Firing", "Present: the custom charge is fired instead of placed.");
    /// <summary>Stored copy of the remote value, clamped to [0, 5] when read; the remote key's local default.</summary>
    public static readonly IntKey GunsAds = new("GunsAds", 2, "Rewarded ads that open one weapon of an ad pack, as last received (0 to 5).");
    /// <summary>Stored copy of the remote value, clamped to [0, 5] when read; the remote key's local default.</summary>
    public static readonly IntKey MapsAds = new("MapsAds", 2, "Rewarded ads that open one map of an ad pack, as last received (0 to 5).");
    /// <summary>Read by the map screen when the map has a finish; written by nothing in the game.</summary>
    public static readonly IntKey TerrainType = new("TerrainType", 0, "First choice of the map screen's terrain list; the game never writes it.");
    /// <summary>The first start's date and time as a JSON record; absent on the very first start only.</summary>
    public static readonly StringKey SV = new("SV", "", "Date and time of the first start (a small JSON record); the days of play count from it.")
    { AbsentNote = "absent on the first start only" };
    public static readonly IntKey DaysPlay = new("DaysPlay", 0, "Days since the first start, as the map screen last counted them.");

    // ---------------- services and language ----------------

    public static readonly IntKey Npa = new("npa", -1, "Ad consent: 0 personalised ads allowed, 1 non-personalised only; absent: not chosen yet.");
    public static readonly IntKey Age = new("Age", 0, "Age typed in the consent panel; 12 or less limits analytics tracking.");
    /// <summary>Read only: nothing in the game writes it.</summary>
    public static readonly FlagKey NoAds = new("NoAds", "Present: no ads are started or shown; the game never sets it.");
    public static readonly IntKey SessionNum = new("SessionNum", 0, "Number of starts, this one included.");
    /// <summary>1 to 5 stars, −1 declined for good; readers test presence only.</summary>
    public static readonly IntKey Rated = new("Rated", 0, "Rating given, 1 to 5 stars, or −1 when declined for good; present: never ask again.")
    { AbsentNote = "not rated" };
    public static readonly FlagKey Showed = new("Showed", "Present: the rating prompt has been shown once.");
    public static readonly FlagKey AskSub = new("AskSub", "Present: the follow prompt has been shown once.");
    public static readonly StringKey TitleLast = new("TitleLast", "", "Title of the last promotion shown (each is shown once).");
    public static readonly IntKey LangNum = new("LangNum", -1, "Chosen language, 0 to 7; absent: the device language.");

    // ---------------- composed keys ----------------

    /// <summary>The ad counter of pack item <paramref name="item"/> of pack <paramref name="pack"/>: "P1M3". Maps and weapons share it.</summary>
    public static IntKey AdCounter(int pack, int item) =>
        new(string.Create(CultureInfo.InvariantCulture, $"P{pack}M{item}"), 0, AdCounters.Meaning);

    /// <summary>The translation memory of <paramref name="source"/> (a text's entry 0) in language <paramref name="index"/>: "Play2".</summary>
    public static StringKey TranslationMemory(string source, int index) =>
        new(source + index.ToString(CultureInfo.InvariantCulture), "", TranslationMemories.Meaning);

    /// <summary>"P&lt;pack&gt;M&lt;item&gt;", decimal numbers with nothing between them.</summary>
    public static readonly KeyFamily AdCounters = new("ad counter", "P<pack>M<item>", StoredKind.Int, "0",
        "Rewarded ads watched for one map or weapon (pack 1, item 3: P1M3); a map and a weapon with the same numbers share it.",
        IsAdCounter);

    /// <summary>A source text followed by a one-digit language index.</summary>
    public static readonly KeyFamily TranslationMemories = new("translation memory", "<source text><language>", StoredKind.String, "empty",
        "A translation typed in the text tool for one text and language (Play in language 2: Play2); only non-empty ones are kept.",
        k => k.Length >= 2 && char.IsAsciiDigit(k[^1]));

    /// <summary>Every key and family, in the groups of the settings document.</summary>
    public static readonly StoredKeyIndex Index = new(
    [
        new("Scene and pause menu",
        [
            Type, Scat, Col, Explosion, SceneExplosionPack, ReloadMultiply, LiteExpl, Sens, MscV, FXV, FOV, DebrisLimit, GameSpeed,
            ExplosionMult, ExplosionPack, NoVisExpl, NoColDamage, NoCollapses, NoLight, NoAddDeb, NoSmoke, PostProc, CollapsesDisable,
            ColDamage,
        ]),
        new("HUD and controls", [HUDgs, NoCrosshair, FPShd, RBhd, JostType, ButsControl, NofixJost, ButsCtrl, FixJostPos, Tut]),
        new("Weapons and maps",
            [AutoGunTime, CusPower, CusRadius, CusDuration, ExplosionVisual, Firing, GunsAds, MapsAds, TerrainType, SV, DaysPlay]),
        new("Services and language", [Npa, Age, NoAds, SessionNum, Rated, Showed, AskSub, TitleLast, LangNum]),
    ], [AdCounters, TranslationMemories]);

    private static bool IsAdCounter(string k)
    {
        if (k.Length < 4 || k[0] != 'P') return false;
        int m = k.IndexOf('M', 1);
        return m > 1 && m < k.Length - 1 && AllDigits(k.AsSpan(1, m - 1)) && AllDigits(k.AsSpan(m + 1));
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }
}
