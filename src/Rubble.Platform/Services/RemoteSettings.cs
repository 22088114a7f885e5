using System.Globalization;

namespace Rubble.Platform.Services;

/// <summary>Keyed remote configuration, read with a local default.</summary>
public interface IRemoteSettings
{
    /// <summary>The remote number under <paramref name="key"/>, or <paramref name="localDefault"/>.</summary>
    float GetFloat(string key, float localDefault);
    /// <summary>The remote whole number under <paramref name="key"/>, or <paramref name="localDefault"/>.</summary>
    int GetInt(string key, int localDefault);
    /// <summary>The remote text under <paramref name="key"/>, or <paramref name="localDefault"/>.</summary>
    string GetString(string key, string localDefault);
    /// <summary>The remote switch under <paramref name="key"/>, or <paramref name="localDefault"/>.</summary>
    bool GetBool(string key, bool localDefault);
    /// <summary>True when a remote value exists under <paramref name="key"/>.</summary>
    bool HasKey(string key);
}

/// <summary>
/// Remote settings with no backend: an in-memory table (filled by tests or from a local file).
/// A value of another kind than the one asked for gives the local default. Numbers (int, long, float,
/// double) serve float reads; int reads take only whole numbers in the 32-bit range.
/// </summary>
public class LocalRemoteSettings : IRemoteSettings
{
    /// <summary>The values by key.</summary>
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    /// <summary>Sets a value (tests, or the file reader).</summary>
    public void Set(string key, object value) => Values[key] = value;

    /// <summary>The number as a float; the local default when it is absent, not a number, or beyond float's range (or NaN).</summary>
    public float GetFloat(string key, float localDefault) =>
        Values.TryGetValue(key, out var v) && v is float or double or int or long && Convert.ToSingle(v, CultureInfo.InvariantCulture) is var f
        && float.IsFinite(f) ? f : localDefault;

    /// <inheritdoc/>
    public int GetInt(string key, int localDefault)
    {
        if (!Values.TryGetValue(key, out var v)) return localDefault;
        var whole = v switch
        {
            int i => i,
            long l => (double)l,
            double d => d,
            float f => f,
            _ => double.NaN,
        };
        return whole == Math.Floor(whole) && whole >= int.MinValue && whole <= int.MaxValue ? (int)whole : localDefault;
    }

    /// <inheritdoc/>
    public string GetString(string key, string localDefault) => Values.TryGetValue(key, out var v) && v is string s ? s : localDefault;
    /// <inheritdoc/>
    public bool GetBool(string key, bool localDefault) => Values.TryGetValue(key, out var v) && v is bool b ? b : localDefault;
    /// <inheritdoc/>
    public bool HasKey(string key) => Values.ContainsKey(key);
}
