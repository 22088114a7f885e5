using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rubble.Platform.Services;

/// <summary>Device services of the desktop build.</summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    private readonly ILog log;
    private readonly Func<DateTime> clock;
    private readonly Action<ProcessStartInfo> launcher;
    private readonly CultureInfo? culture;
    private readonly Func<string, string?> environment;
    private string clipboard = "";

    /// <param name="clock">Wall clock; local time when null.</param>
    /// <param name="launcher">Starts the browser opener; <see cref="Process.Start(ProcessStartInfo)"/> when null.</param>
    /// <param name="culture">The device locale; when null, the desktop's locale variables, else the OS UI culture, read at each ask.</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    public DesktopDeviceServices(ILog log, Func<DateTime>? clock = null, Action<ProcessStartInfo>? launcher = null, CultureInfo? culture = null,
        Func<string, string?>? environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        this.log = log;
        this.clock = clock ?? (() => DateTime.Now);
        this.launcher = launcher ?? (psi => Process.Start(psi)?.Dispose());
        this.culture = culture;
    }

    /// <inheritdoc/>
    public DateTime Now => clock();

    /// <summary>A setting of the build or the command line; there is no probing.</summary>
    public bool InternetReachable { get; set; } = true;

    /// <inheritdoc/>
    public string Language =>
        culture is not null ? LanguageName(culture)
        : LocaleFromEnvironment(environment) is { } locale ? LanguageOfLocale(locale)
        : LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>The desktop's message locale: the first set one of LC_ALL, LC_MESSAGES and LANG (POSIX order); null when none is.</summary>
    public static string? LocaleFromEnvironment(Func<string, string?> environment)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            if (environment(name) is { Length: > 0 } value) return value;
        return null;
    }

    /// <summary>
    /// The language name of a POSIX locale such as "de_DE.UTF-8" or "sr_RS@latin": "C" and "POSIX" (no language) and
    /// anything that is not a locale give "Unknown"; zh_CN and zh_SG are "ChineseSimplified", zh_TW and zh_HK
    /// "ChineseTraditional", a bare zh "Chinese".
    /// </summary>
    public static string LanguageOfLocale(string locale)
    {
        var name = locale;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name.Length is < 2 or > 16 || name is "C" or "POSIX") return "Unknown";
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return "Unknown";
        try
        {
            return LanguageName(CultureInfo.GetCultureInfo(name.Replace('_', '-'), predefinedOnly: true));
        }
        catch (CultureNotFoundException)
        {
            return "Unknown";
        }
    }

    /// <inheritdoc/>
    public string CompanyName { get; set; } = "Rubble Games";
    /// <inheritdoc/>
    public string ProductName { get; set; } = "Rubble";

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }
    /// <inheritdoc/>
    public void Quit() => QuitRequested = true;

    /// <summary>Set by the front end to use the system clipboard; without them the clipboard is in-process.</summary>
    public Func<string>? ReadSystemClipboard { get; set; }
    /// <summary>Writes the system clipboard (set by the front end with <see cref="ReadSystemClipboard"/>).</summary>
    public Action<string>? WriteSystemClipboard { get; set; }

    /// <inheritdoc/>
    public string Clipboard
    {
        get
        {
            if (ReadSystemClipboard == null) return clipboard;
            try { return ReadSystemClipboard() ?? ""; }
            catch (Exception e)
            {
                log.Warn($"Could not read the system clipboard: {e.Message}");
                return clipboard;
            }
        }
        set
        {
            clipboard = value ?? "";
            if (WriteSystemClipboard == null) return;
            try { WriteSystemClipboard(clipboard); }
            catch (Exception e) { log.Warn($"Could not write the system clipboard: {e.Message}"); }
        }
    }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        var command = BuildOpenCommand(url, CurrentOs());
        if (command == null)
        {
            log.Warn($"Refused to open \"{Printable(url)}\": only absolute http and https links are opened.");
            return false;
        }
        try
        {
            launcher(command);
            return true;
        }
        catch (Exception e)
        {
            log.Warn($"Could not open \"{command.ArgumentList[0]}\" with {command.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>The operating systems with a known link opener.</summary>
    public enum Os
    {
        /// <summary>Linux and other systems with xdg-open.</summary>
        Linux,
        /// <summary>macOS (open).</summary>
        MacOS,
        /// <summary>Windows (explorer).</summary>
        Windows,
    }

    /// <summary>
    /// The opener command for a link, or null when the link is not an absolute http(s) link with a host.
    /// The link, in its escaped absolute form, is the opener's one argument; no shell is involved.
    /// </summary>
    public static ProcessStartInfo? BuildOpenCommand(string? url, Os os)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host)) return null;

        var psi = new ProcessStartInfo
        {
            FileName = os switch { Os.MacOS => "open", Os.Windows => "explorer.exe", _ => "xdg-open" },
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    private static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Os.MacOS : Os.Linux;

    /// <summary>
    /// The device language as the English name the localisation table uses. Chinese keeps the
    /// platform's three values: "Chinese" for the bare language, "ChineseSimplified" and "ChineseTraditional"
    /// for a locale that names its script or region. A language not in the table, or no locale, is "Unknown".
    /// </summary>
    public static string LanguageName(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.Length == 0) return "Unknown"; // the invariant culture: LANG=C and the like
        var language = culture.TwoLetterISOLanguageName;
        if (language == "zh") return ChineseVariant(culture);
        return LanguageNames.TryGetValue(language, out var english) ? english : "Unknown";
    }

    private static string ChineseVariant(CultureInfo culture)
    {
        for (var c = culture; c.Name.Length > 0; c = c.Parent)
        {
            if (c.Name == "zh-Hans") return "ChineseSimplified";
            if (c.Name == "zh-Hant") return "ChineseTraditional";
        }
        return "Chinese";
    }

    /// <summary>ISO 639-1 code to the English name, for every language a device reports by name.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["hr"] = "SerboCroatian", ["sr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    private static string Printable(string? s)
    {
        if (s == null) return "";
        var cut = s.Length > 200 ? s[..200] + "..." : s;
        return string.Create(cut.Length, cut, (span, src) =>
        {
            for (var i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
