/*
 * Tests link opening, language detection and the clipboard without starting a process or touching
 * the real desktop. Everything outside is handed in as a delegate: the launcher records the start
 * info it is given, the environment is a dictionary lookup, and the clipboard hooks are lambdas.
 * xUnit creates a new instance of the class for each case, so the log and the launched list start
 * empty and can be checked for exact contents.
 */
using System.Diagnostics;
using System.Globalization;
using Rubble.Platform.Services;

namespace Rubble.Tests.Services;

public sealed class DesktopDeviceServicesTests
{
    private readonly MemoryLog log = new();
    private readonly List<ProcessStartInfo> launched = new();

    private DesktopDeviceServices Make(CultureInfo? culture = null) => new(log, launcher: launched.Add, culture: culture);

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("mailto:a@example.com")]
    [InlineData("ftp://example.com/x")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("http://x; rm -rf /")]
    [InlineData("https://x`touch y`")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void Anything_but_an_absolute_http_link_is_refused_with_a_log_line(string? url)
    {
        Assert.False(Make().OpenUrl(url!));
        Assert.Empty(launched);
        Assert.Contains("Refused to open", Assert.Single(log.Messages));
    }

    [Theory]
    [InlineData("https://example.com/store/apps/details?id=com.RubbleGames.Rubble", "https://example.com/store/apps/details?id=com.RubbleGames.Rubble")]
    [InlineData("http://x/; rm -rf /", "http://x/;%20rm%20-rf%20/")]
    [InlineData("https://x/$(touch y) && id", "https://x/$(touch%20y)%20&&%20id")]
    [InlineData("HTTP://Example.COM", "http://example.com/")]
    public void Http_links_go_to_the_opener_as_one_escaped_argument_without_a_shell(string url, string argument)
    {
        Assert.True(Make().OpenUrl(url));
        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        // Arguments stays empty because the link goes through ArgumentList, which passes it as one
        // argument whatever characters it holds.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(new[] { argument }, psi.ArgumentList);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The system is a parameter, so all three commands can be tested on any machine.
    /// </summary>
    [Theory]
    [InlineData(DesktopDeviceServices.Os.Linux, "xdg-open")]
    [InlineData(DesktopDeviceServices.Os.MacOS, "open")]
    [InlineData(DesktopDeviceServices.Os.Windows, "explorer.exe")]
    public void Each_os_uses_its_opener(DesktopDeviceServices.Os os, string opener) =>
        Assert.Equal(opener, DesktopDeviceServices.BuildOpenCommand("https://example.com", os)!.FileName);

    [Fact]
    public void Opener_that_fails_to_start_gives_false_and_a_log_line()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found; OpenUrl
        // has to turn it into false.
        var device = new DesktopDeviceServices(log, launcher: _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
        Assert.False(device.OpenUrl("https://example.com"));
        Assert.Contains("Could not open", Assert.Single(log.Messages));
    }

    /// <summary>
    /// The region matters only for Chinese, where it selects the script: CN gives simplified, TW
    /// and HK traditional, and a bare "zh" neither. The invariant culture (the empty name) and
    /// languages outside the known set give "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("de-DE", "German")]
    [InlineData("de-AT", "German")]
    [InlineData("fr-CA", "French")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("zh", "Chinese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("it-IT", "Italian")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void Device_language_is_the_english_name_of_the_locale(string culture, string language) =>
        Assert.Equal(language, Make(CultureInfo.GetCultureInfo(culture)).Language);

    /// <summary>
    /// A POSIX locale has the form language_TERRITORY.codeset@modifier. The codeset and modifier
    /// have no effect on the result, so "zh_CN.UTF-8" is treated like zh-CN. "C" and "POSIX" name
    /// no language.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("ru_RU.utf8", "Russian")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("fr_FR@euro", "French")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh_TW.Big5", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("it_IT.UTF-8", "Italian")]
    [InlineData("C", "Unknown")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData("../../etc", "Unknown")]
    public void Desktop_locale_gives_its_language(string locale, string language) =>
        Assert.Equal(language, DesktopDeviceServices.LanguageOfLocale(locale));

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG. An empty variable counts as unset and
    /// the search goes on, but "C" is a real value and ends it, so the Russian LANG in the last
    /// case is not reached.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "de_DE.UTF-8", "ru_RU.UTF-8", "Japanese")]
    [InlineData("", "de_DE.UTF-8", "ru_RU.UTF-8", "German")]
    [InlineData(null, null, "ru_RU.UTF-8", "Russian")]
    [InlineData("C", null, "ru_RU.UTF-8", "Unknown")]
    public void Locale_variables_are_read_in_posix_order(string? lcAll, string? lcMessages, string? lang, string language)
    {
        var vars = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var device = new DesktopDeviceServices(log, environment: n => vars.GetValueOrDefault(n));
        Assert.Equal(language, device.Language);
    }

    [Fact]
    public void Clipboard_uses_the_front_end_hooks_and_falls_back_when_they_fail()
    {
        var device = Make();
        string? system = null;
        device.WriteSystemClipboard = s => system = s;
        device.ReadSystemClipboard = () => "from system";
        device.Clipboard = "Start";
        Assert.Equal(("Start", "from system"), (system, device.Clipboard));

        device.ReadSystemClipboard = () => throw new InvalidOperationException("no display");
        // The setter keeps the text itself besides passing it to the hook. The earlier successful
        // read did not replace that kept text, so the fallback is "Start" and not "from system".
        Assert.Equal("Start", device.Clipboard);
        Assert.Contains("clipboard", Assert.Single(log.Messages));
    }
}
