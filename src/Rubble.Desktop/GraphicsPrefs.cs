using System.Text.Json;
using System.Text.Json.Nodes;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Desktop;

/// <summary>
/// Display choices kept in graphics.json in the config directory: the quality chosen in the game, an optional
/// frame-rate cap, the window mode, the full-screen size and vsync, for example
/// <c>{"Quality":"Medium","MaxFps":60,"WindowMode":"Fullscreen","Width":1920,"Height":1080,"VSync":true}</c>. A damaged file is logged once and moved aside
/// (see <see cref="JsonFiles"/>); a value that makes no sense is logged and its default used.
/// </summary>
public sealed class GraphicsPrefs
{
    public const string FileName = "graphics.json";

    public QualityLevel? Quality { get; set; }

    /// <summary>The quality a run starts at: the command line's, else the stored one, else High.</summary>
    public QualityLevel StartQuality(AppOptions options) => options.Quality ?? Quality ?? QualityLevel.High;
    /// <summary>Frame-rate cap; 0 or absent leaves it to vsync.</summary>
    public int? MaxFps { get; set; }
    public WindowMode? Mode { get; set; }
    /// <summary>Full-screen size; absent (or 0) is the monitor's own.</summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool? VSync { get; set; }

    public static GraphicsPrefs Load(string configDir, ILog log)
    {
        var prefs = new GraphicsPrefs();
        var path = Path.Combine(configDir, FileName);
        if (JsonFiles.ReadObject(path, log, "using the default graphics settings", keepAside: true) is not { } obj) return prefs;
        foreach (var p in obj.EnumerateObject())
        {
            var value = p.Value;
            if (p.Name.Equals("Quality", StringComparison.OrdinalIgnoreCase))
            {
                var q = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (q is not null && !int.TryParse(q, out _) && Enum.TryParse<QualityLevel>(q, true, out var level) && Enum.IsDefined(level))
                    prefs.Quality = level;
                else
                    log.Warn($"{path}: unknown quality {Shown(value)}; using the default.");
            }
            else if (p.Name.Equals("MaxFps", StringComparison.OrdinalIgnoreCase))
            {
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int fps) && fps >= 0) prefs.MaxFps = fps;
                else log.Warn($"{path}: MaxFps {Shown(value)} is not a whole number of 0 or more; no cap.");
            }
            else if (p.Name.Equals("WindowMode", StringComparison.OrdinalIgnoreCase))
            {
                var m = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (m is not null && !int.TryParse(m, out _) && Enum.TryParse<WindowMode>(m, true, out var mode) && Enum.IsDefined(mode))
                    prefs.Mode = mode;
                else
                    log.Warn($"{path}: unknown window mode {Shown(value)}; windowed.");
            }
            else if (p.Name.Equals("Width", StringComparison.OrdinalIgnoreCase) || p.Name.Equals("Height", StringComparison.OrdinalIgnoreCase))
            {
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n is >= 0 and <= 16384)
                {
                    if (p.Name.Equals("Width", StringComparison.OrdinalIgnoreCase)) prefs.Width = n; else prefs.Height = n;
                }
                else log.Warn($"{path}: {p.Name} {Shown(value)} is not a size in pixels; the monitor's own size.");
            }
            else if (p.Name.Equals("VSync", StringComparison.OrdinalIgnoreCase))
            {
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) prefs.VSync = value.GetBoolean();
                else log.Warn($"{path}: VSync {Shown(value)} is not true or false; on.");
            }
        }
        return prefs;
    }

    /// <summary>Puts the stored choices into <paramref name="display"/> (absent ones keep its values).</summary>
    public void ApplyTo(DisplaySettings display)
    {
        if (Mode is { } m) display.Mode = m;
        if (Width is { } w && Height is { } h) display.FullscreenSize = w > 0 && h > 0 ? new Resolution(w, h) : default;
        if (VSync is { } v) display.VSync = v;
        if (MaxFps is { } fps) display.MaxFps = fps;
    }

    /// <summary>Takes every choice of <paramref name="display"/>.</summary>
    public void TakeFrom(DisplaySettings display)
    {
        Mode = display.Mode;
        Width = display.FullscreenSize.Width;
        Height = display.FullscreenSize.Height;
        VSync = display.VSync;
        MaxFps = display.MaxFps;
    }

    /// <summary>A value as it stood in the file, cut short for the log.</summary>
    private static string Shown(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    public void Save(string configDir, ILog log)
    {
        var obj = new JsonObject();
        if (Quality is { } q) obj["Quality"] = q.ToString();
        if (MaxFps is { } fps) obj["MaxFps"] = fps;
        if (Mode is { } mode) obj["WindowMode"] = mode.ToString();
        if (Width is { } w) obj["Width"] = w;
        if (Height is { } h) obj["Height"] = h;
        if (VSync is { } v) obj["VSync"] = v;
        JsonFiles.Write(Path.Combine(configDir, FileName), obj.ToJsonString(), log);
    }
}
