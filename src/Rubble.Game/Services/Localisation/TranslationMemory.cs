using System.Globalization;
using System.Text.RegularExpressions;
using Rubble.Platform.Storage;

namespace Rubble.Game.Services.Localisation;

/// <summary>
/// The text tool's translation memory in the settings store: a source text followed by a language index ("Play2").
/// Such a key can fall on a key the rest of the game owns (source "P1M" with index 3 is the ad counter P1M3), so owned
/// keys are never written and are read as absent.
/// </summary>
public static partial class TranslationMemory
{
    /// <summary>Every fixed key the game keeps in the settings store.</summary>
    public static readonly IReadOnlySet<string> OwnedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "type", "Scat", "col", "explosion", "explosionpack", "reloadmultiply", "liteexpl", "sens", "MscV", "FXV", "FOV",
        "debrisLimit", "GameSpeed", "ExplosionMult", "ExplosionPack", "NoVisExpl", "NoColDamage", "NoCollapses", "NoLight",
        "NoAddDeb", "NoSmoke", "PostProc", "CollapsesDisable", "ColDamage",
        "HUDgs", "NoCrosshair", "FPShd", "RBhd", "JostType", "ButsControl", "NofixJost", "ButsCtrl", "fixJostPos", "Tut",
        "AutoGunTime", "CusPower", "CusRadius", "CusDuration", "ExplosionVisual", "Firing", "GunsAds", "MapsAds",
        "TerrainType", "SV", "DaysPlay",
        "npa", "Age", "NoAds", "SessionNum", "Rated", "Showed", "AskSub", "TitleLast", LanguageManager.LangNumKey,
    };

    [GeneratedRegex(@"^P[0-9]+M[0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex AdCounter();

    /// <summary>The memory key of a source text and language index.</summary>
    public static string Key(string source, int index) => source + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when another part of the game owns the key (a fixed key or an ad counter "P&lt;pack&gt;M&lt;item&gt;").</summary>
    public static bool IsOwned(string key) => OwnedKeys.Contains(key) || AdCounter().IsMatch(key);

    /// <summary>A memory entry exists for the source text (its index-0 key is a stored memory key).</summary>
    public static bool Has(ISettingsStore store, string source)
    {
        var key = Key(source, 0);
        return !IsOwned(key) && store.HasKey(key);
    }

    public static string Read(ISettingsStore store, string source, int index)
    {
        var key = Key(source, index);
        return IsOwned(key) ? "" : store.GetString(key, "");
    }

    /// <summary>Stores a translation; false (nothing written) when the key belongs to another part of the game.</summary>
    public static bool Write(ISettingsStore store, string source, int index, string translation)
    {
        var key = Key(source, index);
        if (IsOwned(key)) return false;
        store.SetString(key, translation);
        return true;
    }
}
