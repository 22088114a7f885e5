namespace Rubble.Platform.Storage;

/// <summary>Thrown by <see cref="CheckedSettingsStore"/> when code uses a stored key against the key index.</summary>
public sealed class StoredKeyMisuseException(string message) : InvalidOperationException(message);

/// <summary>
/// Holds every use of the settings store to the game's key index: a key the index does not know, a read or write in
/// another kind than the key's, a flag stored with a value or read for its value, a delete of anything but a set
/// flag — each is a programming error. Tests and headless runs throw on it; a windowed run reports it once per fault
/// and goes on as the plain store would. What the store holds is not checked: a hand-edited value of another kind
/// reads as the default, as before.
/// </summary>
public sealed class CheckedSettingsStore : ISettingsStore
{
    private readonly StoredKeyIndex index;
    private readonly Action<string>? report;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <param name="inner">The store that keeps the values.</param>
    /// <param name="index">The keys and families the game uses.</param>
    /// <param name="report">Receives each fault once, instead of a <see cref="StoredKeyMisuseException"/>; null: throw.</param>
    public CheckedSettingsStore(ISettingsStore inner, StoredKeyIndex index, Action<string>? report = null)
    {
        Inner = inner;
        this.index = index;
        this.report = report;
    }

    /// <summary>The store that keeps the values.</summary>
    public ISettingsStore Inner { get; }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        Expect(key, StoredKind.Int, "read as an int");
        return Inner.GetInt(key, defaultValue);
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0)
    {
        Expect(key, StoredKind.Float, "read as a float");
        return Inner.GetFloat(key, defaultValue);
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        Expect(key, StoredKind.String, "read as a string");
        return Inner.GetString(key, defaultValue);
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        Expect(key, StoredKind.Int, "written as an int");
        Inner.SetInt(key, value);
    }

    /// <inheritdoc/>
    public void SetFloat(string key, float value)
    {
        Expect(key, StoredKind.Float, "written as a float");
        Inner.SetFloat(key, value);
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        if (Kind(key) is StoredKind.Flag)
        {
            if (!string.IsNullOrEmpty(value)) Fault($"the flag \"{key}\" was set to \"{value}\"; a flag is set as the empty string");
        }
        else Expect(key, StoredKind.String, "written as a string");
        Inner.SetString(key, value);
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        Kind(key);
        return Inner.HasKey(key);
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        var kind = Kind(key);
        if (kind is { } k && k != StoredKind.Flag) Fault($"\"{key}\" was deleted; only a presence flag is ever deleted");
        else if (kind is not null && !Inner.HasKey(key)) Fault($"the flag \"{key}\" was deleted while absent; test for it first");
        Inner.DeleteKey(key);
    }

    /// <inheritdoc/>
    public void DeleteAll() => Inner.DeleteAll();

    /// <inheritdoc/>
    public IReadOnlyCollection<string> Keys => Inner.Keys;

    private StoredKind? Kind(string key)
    {
        if (index.TryGetKind(key, out var kind)) return kind;
        Fault($"\"{key}\" is not a key of the stored-key index");
        return null;
    }

    private void Expect(string key, StoredKind wanted, string use)
    {
        if (Kind(key) is { } kind && kind != wanted)
            Fault(kind == StoredKind.Flag
                ? $"the flag \"{key}\" was {use}; a flag is only tested for presence"
                : $"\"{key}\" was {use}; it is a {kind.ToString().ToLowerInvariant()} key");
    }

    private void Fault(string message)
    {
        if (report is null) throw new StoredKeyMisuseException(message);
        lock (reported)
            if (!reported.Add(message)) return;
        report(message);
    }
}
