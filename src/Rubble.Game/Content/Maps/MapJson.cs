using System.Numerics;
using System.Text.Json;

namespace Rubble.Game.Content.Maps;

/// <summary>A map file that cannot be used, with the place in the file and what is wrong there.</summary>
public sealed class MapFormatException(string message) : Exception(message);

/// <summary>
/// Checked reads of one JSON object of a map file: every member must be known, every number finite and within its
/// range. A failure names the object's path ("structures[2].blocks[0]") and the member.
/// </summary>
internal readonly struct MapJson
{
    private readonly JsonElement obj;

    public MapJson(JsonElement element, string path, params string[] members)
    {
        Path = path;
        if (element.ValueKind != JsonValueKind.Object) throw Fail("must be an object");
        obj = element;
        foreach (var m in element.EnumerateObject())
            if (Array.IndexOf(members, m.Name) < 0) throw Fail($"has an unknown member \"{m.Name}\"");
    }

    public string Path { get; }

    public MapFormatException Fail(string what) => new($"{Path} {what}");

    public bool Has(string name) => obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement Get(string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : throw Fail($"needs \"{name}\"");

    public string Str(string name, string? fallback = null)
    {
        if (!Has(name)) return fallback ?? throw Fail($"needs \"{name}\"");
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.String) throw Fail($"\"{name}\" must be a text");
        var s = v.GetString() ?? "";
        if (s.Length > 80) throw Fail($"\"{name}\" is longer than 80 characters");
        return s;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!Has(name)) return fallback;
        var v = Get(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"\"{name}\" must be true or false"),
        };
    }

    public float Num(string name, float min, float max, float? fallback = null)
    {
        if (!Has(name)) return fallback ?? throw Fail($"needs \"{name}\"");
        return Number(Get(name), $"\"{name}\"", min, max);
    }

    public int Int(string name, int min, int max, int? fallback = null)
    {
        if (!Has(name)) return fallback ?? throw Fail($"needs \"{name}\"");
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Fail($"\"{name}\" must be a whole number");
        if (n < min || n > max) throw Fail($"\"{name}\" is {n}, outside {min} to {max}");
        return n;
    }

    /// <summary>An array of three numbers, each within [min, max].</summary>
    public Vector3 Vec(string name, float min, float max, Vector3? fallback = null)
    {
        if (!Has(name)) return fallback ?? throw Fail($"needs \"{name}\"");
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail($"\"{name}\" must be an array of three numbers");
        return new Vector3(
            Number(v[0], $"\"{name}\"[0]", min, max),
            Number(v[1], $"\"{name}\"[1]", min, max),
            Number(v[2], $"\"{name}\"[2]", min, max));
    }

    /// <summary>The objects of an array member (none when it is absent).</summary>
    public IEnumerable<(JsonElement Element, string Path)> Items(string name, int maxCount)
    {
        if (!Has(name)) yield break;
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"{name}\" must be an array");
        if (v.GetArrayLength() > maxCount) throw Fail($"\"{name}\" has {v.GetArrayLength()} entries, more than {maxCount}");
        int i = 0;
        foreach (var e in v.EnumerateArray()) yield return (e, $"{Path}.{name}[{i++}]");
    }

    private float Number(JsonElement v, string what, float min, float max)
    {
        // JSON has no NaN or infinity literals, but a number too large for a float reads as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail($"{what} must be a finite number");
        if (d < min || d > max) throw Fail($"{what} is {d}, outside {min} to {max}");
        return (float)d;
    }
}
