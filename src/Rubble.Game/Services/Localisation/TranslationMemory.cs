using Rubble.Game.Core.Keys;
using Rubble.Platform.Storage;

namespace Rubble.Game.Services.Localisation;

/// <summary>
/// The text tool's translation memory in the settings store: a source text followed by a language index ("Play2",
/// <see cref="StoredKeys.TranslationMemory"/>). Such a key can fall on a key the rest of the game owns (source "P1M"
/// with index 3 is the ad counter P1M3), so owned keys are never written and are read as absent.
/// </summary>
public static class TranslationMemory
{
    /// <summary>True when another part of the game owns the key (a fixed key of the index or an ad counter).</summary>
    public static bool IsOwned(string key) => StoredKeys.Index.IsFixed(key) || StoredKeys.AdCounters.Matches(key);

    /// <summary>A memory entry exists for the source text (its index-0 key is a stored memory key).</summary>
    public static bool Has(ISettingsStore store, string source)
    {
        var key = StoredKeys.TranslationMemory(source, 0);
        return !IsOwned(key.Name) && store.Has(key);
    }

    /// <summary>The stored translation of <paramref name="source"/> in language <paramref name="index"/>; empty when there is none.</summary>
    public static string Read(ISettingsStore store, string source, int index)
    {
        var key = StoredKeys.TranslationMemory(source, index);
        return IsOwned(key.Name) ? "" : store.Get(key);
    }

    /// <summary>Stores a translation; false (nothing written) when the key belongs to another part of the game.</summary>
    public static bool Write(ISettingsStore store, string source, int index, string translation)
    {
        var key = StoredKeys.TranslationMemory(source, index);
        if (IsOwned(key.Name)) return false;
        store.Set(key, translation);
        return true;
    }
}
