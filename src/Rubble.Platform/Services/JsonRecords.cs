using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Rubble.Platform.Services;

/// <summary>
/// JSON for plain records such as the first-start record: public fields and properties, compact output
/// ({"date":[2026,3,10,22,0,0]}), names as declared. JSON numbers never depend on the culture.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record as compact JSON.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record; false (and the default) for null, malformed JSON, JSON of another shape or "null".</summary>
    public static bool TryRead<T>(string? json, out T? record) =>
        TryDeserialize(json, text => JsonSerializer.Deserialize<T>(text, Options), out record);

    /// <summary>The record as compact JSON, through generated metadata (no reflection: cheap on the first call).</summary>
    public static string Write<T>(T record, JsonTypeInfo<T> info) => JsonSerializer.Serialize(record, info);

    /// <summary>As <see cref="TryRead{T}(string?, out T)"/>, through generated metadata.</summary>
    public static bool TryRead<T>(string? json, JsonTypeInfo<T> info, out T? record) =>
        TryDeserialize(json, text => JsonSerializer.Deserialize(text, info), out record);

    private static bool TryDeserialize<T>(string? json, Func<string, T?> deserialize, out T? record)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            record = deserialize(json);
            return record != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            record = default;
            return false;
        }
    }

    /// <summary>Reads a record, or gives <paramref name="fallback"/> when it cannot be read.</summary>
    public static T Read<T>(string? json, T fallback) => TryRead<T>(json, out var record) ? record! : fallback;
}
