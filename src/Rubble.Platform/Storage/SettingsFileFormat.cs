using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rubble.Platform.Storage;

/// <summary>
/// Reads and writes settings.json. The layout is stable; a change to it needs a new version number.
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "GameSpeed": {"t":"f","v":0.3},
///     "NoSmoke": {"t":"s","v":""},
///     "type": {"t":"i","v":3}
///   }
/// }
/// </code>
/// "t" is the kind: "i" int (a JSON integer in the 32-bit range), "f" float, "s" string.
/// Floats are written in the shortest form that reads back as the identical float ("-0" included);
/// NaN and the infinities are written as the strings "NaN", "Infinity" and "-Infinity".
/// JSON cannot carry UTF-16 that is not well formed (a lone surrogate), so such a key or string value
/// is also written as its UTF-16 code units in hex, four digits each: "k16" for the key, "v16" for the value;
/// when present they win over the property name and "v".
/// Keys are written in ordinal order, one per line. Unknown top-level members are ignored; anything else that does not
/// fit this layout makes the whole file unreadable.
/// </summary>
public static class SettingsFileFormat
{
    /// <summary>The file layout's version, written into every file.</summary>
    public const int Version = 1;

    // A local file, not HTML: keep texts readable; JSON's own escapes (quotes, controls) still apply.
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>The file's bytes for the given values (UTF-8 JSON, keys in ordinal order).</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, (SettingKind Kind, object Value)>> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Encoder }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            foreach (var (key, (kind, value)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteRawValue(Entry(key, kind, value), skipInputValidation: true); // one line per key
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static byte[] Entry(string key, SettingKind kind, object value)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder }))
        {
            w.WriteStartObject();
            switch (kind)
            {
                case SettingKind.Int:
                    w.WriteString("t", "i");
                    w.WriteNumber("v", (int)value);
                    break;
                case SettingKind.Float:
                    w.WriteString("t", "f");
                    var f = (float)value;
                    if (float.IsFinite(f)) w.WriteNumber("v", f);
                    else w.WriteString("v", f.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    var s = (string)value;
                    w.WriteString("t", "s");
                    w.WriteString("v", s);
                    if (!IsWellFormed(s)) w.WriteString("v16", ToHex(s));
                    break;
            }
            if (!IsWellFormed(key)) w.WriteString("k16", ToHex(key));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses a whole file; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Dictionary<string, (SettingKind Kind, object Value)> Read(byte[] bytes)
    {
        JsonDocument doc;
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..]; // a byte order mark left by a text editor
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }

        using (doc)
        {
            try { return ReadValues(doc.RootElement); }
            catch (InvalidOperationException e) { throw new FormatException("not valid UTF-8: " + e.Message, e); } // from a key or string
        }
    }

    private static Dictionary<string, (SettingKind Kind, object Value)> ReadValues(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var v) || v != Version)
            throw new FormatException($"no \"version\": {Version}");
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");

        var result = new Dictionary<string, (SettingKind, object)>(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            var key = entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty("k16", out var k16)
                ? FromHex(k16, entry.Name)
                : entry.Name;
            result[key] = ReadEntry(entry.Name, entry.Value);
        }
        return result;
    }

    private static (SettingKind, object) ReadEntry(string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
            throw new FormatException($"entry \"{name}\" is not {{\"t\": kind, \"v\": value}}");

        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return (SettingKind.Int, i);
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f):
                return (SettingKind.Float, f);
            case "f" when v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity":
                return (SettingKind.Float, float.Parse(v.GetString()!, CultureInfo.InvariantCulture));
            case "s" when v.ValueKind == JsonValueKind.String:
                return (SettingKind.String, e.TryGetProperty("v16", out var v16) ? FromHex(v16, name) : v.GetString()!);
            default:
                throw new FormatException($"entry \"{name}\" has a bad kind or value");
        }
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static string ToHex(string s)
    {
        var sb = new StringBuilder(s.Length * 4);
        foreach (var c in s) sb.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static string FromHex(JsonElement e, string name)
    {
        var hex = e.ValueKind == JsonValueKind.String ? e.GetString()! : "?";
        if (hex.Length % 4 != 0) throw new FormatException($"entry \"{name}\" has bad UTF-16 hex");
        var chars = new char[hex.Length / 4];
        for (var i = 0; i < chars.Length; i++)
        {
            if (!ushort.TryParse(hex.AsSpan(i * 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                throw new FormatException($"entry \"{name}\" has bad UTF-16 hex");
            chars[i] = (char)unit;
        }
        return new string(chars);
    }
}
