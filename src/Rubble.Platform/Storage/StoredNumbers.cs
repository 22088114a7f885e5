namespace Rubble.Platform.Storage;

/// <summary>
/// Reads of stored numbers that the game can use as they come: a file edited by hand (or damaged) may hold NaN,
/// an infinity or a value far outside what the reader can work with. Use these wherever a stored number feeds
/// arithmetic; the stored value itself is left as it is.
/// </summary>
public static class StoredNumbers
{
    /// <summary>The stored float clamped to [<paramref name="min"/>, <paramref name="max"/>]; NaN (or absence) gives the key's absent value.</summary>
    public static float Get(this ISettingsStore store, FloatKey key, float min, float max)
    {
        var v = store.GetFloat(key.Name, key.Absent);
        return float.IsNaN(v) ? key.Absent : Math.Clamp(v, min, max);
    }

    /// <summary>The stored int clamped to [<paramref name="min"/>, <paramref name="max"/>]; absence gives the key's absent value.</summary>
    public static int Get(this ISettingsStore store, IntKey key, int min, int max) =>
        Math.Clamp(store.GetInt(key.Name, key.Absent), min, max);

    /// <summary>
    /// When the key exists, takes the stored float clamped to [<paramref name="min"/>, <paramref name="max"/>] into
    /// <paramref name="variable"/>; NaN or absence leaves it as it is.
    /// </summary>
    public static void Keep(this ISettingsStore store, FloatKey key, ref float variable, float min, float max)
    {
        if (!store.HasKey(key.Name)) return;
        var v = store.GetFloat(key.Name, variable);
        if (!float.IsNaN(v)) variable = Math.Clamp(v, min, max);
    }
}
