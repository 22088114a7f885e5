namespace Rubble.Platform.Storage;

/// <summary>
/// The persistent string-keyed store of int, float and string values. Every key has one kind;
/// reading a key as another kind gives the default. A presence flag is a key stored as the empty string.
/// </summary>
public interface ISettingsStore
{
    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    int GetInt(string key, int defaultValue = 0);
    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    float GetFloat(string key, float defaultValue = 0);
    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is of another kind.</summary>
    string GetString(string key, string defaultValue = "");
    /// <summary>Stores an int (the key takes the int kind).</summary>
    void SetInt(string key, int value);
    /// <summary>Stores a float (the key takes the float kind).</summary>
    void SetFloat(string key, float value);
    /// <summary>Stores a string (the key takes the string kind; null stores the empty string).</summary>
    void SetString(string key, string value);
    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);
    /// <summary>Removes the key; nothing when there is none.</summary>
    void DeleteKey(string key);
    /// <summary>Removes every key.</summary>
    void DeleteAll();
    /// <summary>Every stored key.</summary>
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>The kind of a stored value.</summary>
public enum SettingKind
{
    /// <summary>A 32-bit whole number.</summary>
    Int,
    /// <summary>A 32-bit float.</summary>
    Float,
    /// <summary>A text.</summary>
    String,
}

/// <summary>In-memory store, for tests and as the working copy of the file store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    /// <summary>The values with their kinds, by key.</summary>
    protected readonly Dictionary<string, (SettingKind Kind, object Value)> Values = new(StringComparer.Ordinal);

    /// <summary>Held while <see cref="Values"/> changes, so that another thread may copy it under the same lock.</summary>
    protected readonly object Gate = new();

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? (int)v.Value : defaultValue;

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? (float)v.Value : defaultValue;

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? (string)v.Value : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Put(key, SettingKind.Int, value);
    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Put(key, SettingKind.Float, value);
    /// <inheritdoc/>
    public void SetString(string key, string value) => Put(key, SettingKind.String, value ?? "");

    /// <inheritdoc/>
    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        bool removed;
        lock (Gate) removed = Values.Remove(key);
        if (removed) Changed();
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        lock (Gate) Values.Clear();
        Changed();
    }

    /// <inheritdoc/>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>The kind of the value under <paramref name="key"/>; false when there is none.</summary>
    public bool TryGetKind(string key, out SettingKind kind)
    {
        var ok = Values.TryGetValue(key, out var v);
        kind = v.Kind;
        return ok;
    }

    private void Put(string key, SettingKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Kind == kind && SameValue(old.Value, value)) return;
        lock (Gate) Values[key] = (kind, value);
        Changed();
    }

    // Floats compare by bits: 0 and -0 are different values to store, and NaN equals itself.
    private static bool SameValue(object a, object b) =>
        a is float fa && b is float fb ? BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb) : Equals(a, b);

    /// <summary>Called after every change; the file store writes itself out here.</summary>
    protected virtual void Changed() { }
}
