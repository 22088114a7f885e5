namespace Rubble.Platform.Storage;

/// <summary>
/// Reads and writes through the typed keys of the index: each key is read and written in its one kind, with its
/// absent value, and a presence flag is set as the empty string and deleted only when it exists.
/// </summary>
public static class StoredKeyAccess
{
    /// <summary>The stored int, or the key's absent value.</summary>
    public static int Get(this ISettingsStore store, IntKey key) => store.GetInt(key.Name, key.Absent);

    /// <summary>The stored float, or the key's absent value.</summary>
    public static float Get(this ISettingsStore store, FloatKey key) => store.GetFloat(key.Name, key.Absent);

    /// <summary>The stored text, or the key's absent value.</summary>
    public static string Get(this ISettingsStore store, StringKey key) => store.GetString(key.Name, key.Absent);

    /// <summary>True when the key exists: a flag that is set, or a value readers test for presence.</summary>
    public static bool Has(this ISettingsStore store, StoredKey key) => store.HasKey(key.Name);

    /// <summary>Stores an int.</summary>
    public static void Set(this ISettingsStore store, IntKey key, int value) => store.SetInt(key.Name, value);

    /// <summary>Stores a float.</summary>
    public static void Set(this ISettingsStore store, FloatKey key, float value) => store.SetFloat(key.Name, value);

    /// <summary>Stores a text (null stores the empty string).</summary>
    public static void Set(this ISettingsStore store, StringKey key, string value) => store.SetString(key.Name, value ?? "");

    /// <summary>Sets the flag (the empty string) when <paramref name="present"/>; else deletes it, and only when it exists.</summary>
    public static void Set(this ISettingsStore store, FlagKey key, bool present)
    {
        if (present) store.SetString(key.Name, "");
        else if (store.HasKey(key.Name)) store.DeleteKey(key.Name);
    }

    /// <summary>Takes the stored int into <paramref name="variable"/> when the key exists; else leaves it as it is.</summary>
    public static void Keep(this ISettingsStore store, IntKey key, ref int variable)
    {
        if (store.HasKey(key.Name)) variable = store.GetInt(key.Name, variable);
    }
}
