namespace Rubble.Platform.Services;

/// <summary>What the game asks of the device.</summary>
public interface IDeviceServices
{
    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
    /// <summary>Whether the internet can be reached.</summary>
    bool InternetReachable { get; }
    /// <summary>Device language as an English name ("English", "Russian", ...), from the OS locale.</summary>
    string Language { get; }
    /// <summary>Opens an http(s) link in the system browser; anything else is refused (returns false).</summary>
    bool OpenUrl(string url);
    /// <summary>The clipboard's text.</summary>
    string Clipboard { get; set; }
    /// <summary>The developer's name, as shown in stores and paths.</summary>
    string CompanyName { get; }
    /// <summary>The game's name.</summary>
    string ProductName { get; }
    /// <summary>Asks the game to end after the current frame.</summary>
    void Quit();
    /// <summary>True once <see cref="Quit"/> was called.</summary>
    bool QuitRequested { get; }
}

/// <summary>Device services for tests and headless runs: settable clock, no browser.</summary>
public sealed class HeadlessDeviceServices : IDeviceServices
{
    /// <summary>The time <see cref="Now"/> answers; the local time when null.</summary>
    public DateTime? FixedNow { get; set; }
    /// <inheritdoc/>
    public DateTime Now => FixedNow ?? DateTime.Now;
    /// <inheritdoc/>
    public bool InternetReachable { get; set; } = true;
    /// <inheritdoc/>
    public string Language { get; set; } = "English";
    /// <summary>Every link opened, in order.</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        OpenedUrls.Add(u.AbsoluteUri);
        return true;
    }
    /// <inheritdoc/>
    public string Clipboard { get; set; } = "";
    /// <inheritdoc/>
    public string CompanyName { get; set; } = "Rubble Games";
    /// <inheritdoc/>
    public string ProductName { get; set; } = "Rubble";
    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }
    /// <inheritdoc/>
    public void Quit() => QuitRequested = true;
}
