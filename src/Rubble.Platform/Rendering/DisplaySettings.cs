namespace Rubble.Platform.Rendering;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode
{
    /// <summary>A window with a frame.</summary>
    Windowed = 0,
    /// <summary>A frameless window the size of the monitor.</summary>
    Borderless = 1,
    /// <summary>Exclusive full screen at the chosen size.</summary>
    Fullscreen = 2,
}

/// <summary>A display size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    /// <summary>"width × height", for menus.</summary>
    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// How the game wants its window: windowed, borderless full screen or full screen (at <see cref="FullscreenSize"/>),
/// vsync and a frame-rate cap. The game edits it; the desktop front end applies every change at once and keeps it.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>The caps a player can choose; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>Full-screen sizes offered when the front end reports none.</summary>
    public static readonly Resolution[] CommonSizes =
    [
        new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    ];

    private WindowMode mode;
    private Resolution fullscreenSize;
    private bool vSync = true;
    private int maxFps;
    private IReadOnlyList<Resolution> sizes = CommonSizes;

    /// <summary>Windowed, borderless or full screen (undefined values are ignored).</summary>
    public WindowMode Mode
    {
        get => mode;
        set { if (Enum.IsDefined(value) && value != mode) { mode = value; OnChanged(); } }
    }

    /// <summary>Size of the full-screen mode; (0, 0) is the monitor's own.</summary>
    public Resolution FullscreenSize
    {
        get => fullscreenSize;
        set { if (value.Width >= 0 && value.Height >= 0 && value != fullscreenSize) { fullscreenSize = value; OnChanged(); } }
    }

    /// <summary>Waits for the display's refresh.</summary>
    public bool VSync
    {
        get => vSync;
        set { if (value != vSync) { vSync = value; OnChanged(); } }
    }

    /// <summary>Frame-rate cap; 0 is none. Negative values count as none.</summary>
    public int MaxFps
    {
        get => maxFps;
        set { value = Math.Max(0, value); if (value != maxFps) { maxFps = value; OnChanged(); } }
    }

    /// <summary>Full-screen sizes the monitor offers (the front end fills it); never empty.</summary>
    public IReadOnlyList<Resolution> AvailableSizes
    {
        get => sizes;
        set => sizes = value is { Count: > 0 } ? value : CommonSizes;
    }

    /// <summary>Raised after every change.</summary>
    public event Action? Changed;

    private void OnChanged() => Changed?.Invoke();
}
