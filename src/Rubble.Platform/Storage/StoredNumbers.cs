namespace Rubble.Platform.Storage;

/// <summary>
/// Reads of stored numbers that the game can use as they come: a file edited by hand (or damaged) may hold NaN,
/// an infinity or a value far outside what the reader can work with. Use these wherever a stored number feeds
/// arithmetic; the stored value itself is left as it is.
/// </summary>
public static class StoredNumbers
{
    /// <summary>The stored float clamped to [<paramref name="min"/>, <paramref name="max"/>]; NaN (or absence) gives the default.</summary>
    public static float GetFloat(this ISettingsStore store, string key, float defaultValue, float min, float max)
    {
        var v = store.GetFloat(key, defaultValue);
        return float.IsNaN(v) ? defaultValue : Math.Clamp(v, min, max);
    }

    /// <summary>The stored int clamped to [<paramref name="min"/>, <paramref name="max"/>]; absence gives the default.</summary>
    public static int GetInt(this ISettingsStore store, string key, int defaultValue, int min, int max) =>
        Math.Clamp(store.GetInt(key, defaultValue), min, max);
}
