namespace Rubble.Platform.Services;

/// <summary>What the game asks of the device.</summary>
public interface IDeviceServices
{
    DateTime Now { get; }
    bool InternetReachable { get; }
    /// <summary>Device language as an English name ("English", "Russian", ...), from the OS locale.</summary>
    string Language { get; }
    /// <summary>Opens an http(s) link in the system browser; anything else is refused (returns false).</summary>
    bool OpenUrl(string url);
    string Clipboard { get; set; }
    string CompanyName { get; }
    string ProductName { get; }
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>Device services for tests and headless runs: settable clock, no browser.</summary>
public sealed class HeadlessDeviceServices : IDeviceServices
{
    public DateTime? FixedNow { get; set; }
    public DateTime Now => FixedNow ?? DateTime.Now;
    public bool InternetReachable { get; set; } = true;
    public string Language { get; set; } = "English";
    public List<string> OpenedUrls { get; } = new();
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        OpenedUrls.Add(u.AbsoluteUri);
        return true;
    }
    public string Clipboard { get; set; } = "";
    public string CompanyName { get; set; } = "Rubble Games";
    public string ProductName { get; set; } = "Rubble";
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
