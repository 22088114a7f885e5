namespace Rubble.Platform.Storage;

/// <summary>
/// The persistent string-keyed store of int, float and string values. Every key has one kind;
/// reading a key as another kind gives the default. A presence flag is a key stored as the empty string.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }
}

public enum SettingKind { Int, Float, String }

/// <summary>In-memory store, for tests and as the working copy of the file store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, (SettingKind Kind, object Value)> Values = new(StringComparer.Ordinal);

    /// <summary>Held while <see cref="Values"/> changes, so that another thread may copy it under the same lock.</summary>
    protected readonly object Gate = new();

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? (float)v.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? (string)v.Value : defaultValue;

    public void SetInt(string key, int value) => Put(key, SettingKind.Int, value);
    public void SetFloat(string key, float value) => Put(key, SettingKind.Float, value);
    public void SetString(string key, string value) => Put(key, SettingKind.String, value ?? "");

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        bool removed;
        lock (Gate) removed = Values.Remove(key);
        if (removed) Changed();
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        lock (Gate) Values.Clear();
        Changed();
    }

    public IReadOnlyCollection<string> Keys => Values.Keys;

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
