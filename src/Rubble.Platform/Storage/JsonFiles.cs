using System.Text;
using System.Text.Json;
using Rubble.Platform.Services;

namespace Rubble.Platform.Storage;

/// <summary>
/// Small JSON object files beside the settings (graphics.json, remote-settings.json and the like): read with the
/// checks of <see cref="SafeFiles"/> and written through a flushed temp file and a rename. A duplicate member is not
/// an error: the last one wins, as in most JSON readers.
/// </summary>
public static class JsonFiles
{
    /// <summary>
    /// The top-level object of the file, or null when it is missing (no log line) or cannot be used: bad bytes,
    /// bad JSON, not an object, too large, not a regular file. Such a file gets one log line and, with
    /// <paramref name="keepAside"/>, is moved aside so that the next start is quiet.
    /// </summary>
    /// <param name="followLinks">True for a file the player named; the game's own files are never read through a link.</param>
    public static JsonElement? ReadObject(string path, ILog log, string fallback, bool keepAside, bool followLinks = false,
        int limit = SafeFiles.SmallFileLimit, Func<DateTime>? clock = null)
    {
        string problem;
        try
        {
            if (SafeFiles.Kind(path, followLinks) == EntryKind.Missing) return null;
            using var doc = JsonDocument.Parse(SafeFiles.ReadText(path, limit, followLinks));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
            {
                ReadEveryText(doc.RootElement);
                return doc.RootElement.Clone();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            problem = e is DecoderFallbackException ? "not valid UTF-8" : e.Message;
        }
        catch (InvalidOperationException e)
        {
            problem = e.Message; // an escape of half a surrogate pair, found by ReadEveryText
        }

        var line = $"{path} could not be read ({problem}); {fallback}.";
        if (keepAside)
        {
            try { line += " Kept it as " + SafeFiles.KeepAside(path, (clock ?? (() => DateTime.Now))()) + "."; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { line += $" It could not be moved aside ({e.Message})."; }
        }
        log.Warn(line);
        return null;
    }

    /// <summary>
    /// Reads every name and string once: an escaped lone surrogate ("\ud800") is valid JSON syntax, but reading it
    /// throws, and the callers should not each have to expect that.
    /// </summary>
    private static void ReadEveryText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    ReadEveryText(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) ReadEveryText(item);
                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }

    /// <summary>Replaces the file by <paramref name="text"/> (UTF-8) through a flushed temp file; false with one log line on failure.</summary>
    public static bool Write(string path, string text, ILog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            DiskStorageFiles.Instance.WriteDurably(tmp, new UTF8Encoding(false).GetBytes(text));
            SafeFiles.Rename(tmp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warn($"{path}: could not be written ({e.Message}).");
            return false;
        }
    }
}
