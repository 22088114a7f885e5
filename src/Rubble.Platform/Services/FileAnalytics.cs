using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rubble.Platform.Services;

/// <summary>
/// The desktop analytics service: each event of a started service is appended as one JSON line to
/// &lt;stateDir&gt;/analytics.jsonl: {"time":..., "name":..., "parameters":{...}, "limitedTracking":...}.
/// Nothing leaves the machine. A file past <see cref="RotateBytes"/> is moved to analytics.jsonl.1 first; a path that
/// is not a plain file, or a write that fails, gives one log line and the events go nowhere.
/// </summary>
public sealed class FileAnalytics : AnalyticsBase
{
    /// <summary>Name of the events file in the state directory.</summary>
    public const string FileName = "analytics.jsonl";
    /// <summary>Size from which the file is moved to analytics.jsonl.1 before the next event.</summary>
    public const long RotateBytes = 1 << 20;

    // A local file, never embedded in a page: "+" and non-Latin letters are written as they are.
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ILog log;
    private bool broken;

    /// <summary>A service writing to analytics.jsonl in <paramref name="stateDir"/>; problems go to <paramref name="log"/>.</summary>
    public FileAnalytics(string stateDir, ILog log, Func<DateTime>? clock = null) : base(clock)
    {
        this.log = log;
        FilePath = Path.Combine(stateDir, FileName);
    }

    /// <summary>The events file.</summary>
    public string FilePath { get; }

    /// <summary>The line written for an event.</summary>
    public static string Line(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffK", CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in e.Parameters)
            {
                switch (value)
                {
                    case bool b: w.WriteBoolean(key, b); break;
                    case int or long or float or double or decimal:
                        w.WriteNumber(key, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteBoolean("limitedTracking", e.LimitedTracking);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <inheritdoc/>
    protected override void Record(AnalyticsEvent e)
    {
        if (broken) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (Directory.Exists(FilePath)) throw new IOException("it is a directory");
            var info = new FileInfo(FilePath);
            if (info.Exists && info.LinkTarget is not null) throw new IOException("it is a link");
            if (info.Exists && info.Length > RotateBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
            using var stream = AppendStream.Open(FilePath);
            stream.Write(Encoding.UTF8.GetBytes(Line(e) + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            broken = true;
            log.Warn($"Could not write analytics to {FilePath} ({ex.Message}); events of this run are not kept.");
        }
    }
}
