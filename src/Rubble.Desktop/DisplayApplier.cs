using Raylib_cs;
using Rubble.Platform.Input;
using Rubble.Platform.Rendering;

namespace Rubble.Desktop;

/// <summary>
/// Puts the game's display settings on the raylib window as soon as they change: window mode (windowed, borderless
/// full screen, full screen at the chosen size), vsync and the frame-rate cap. The full-screen key flips between the
/// window and the last full-screen mode.
/// </summary>
internal sealed class DisplayApplier
{
    private readonly DisplaySettings display;
    private bool dirty = true;
    private WindowMode applied = WindowMode.Windowed;
    private Resolution appliedSize;
    private bool? appliedVSync;
    private int appliedFps = -1;
    private WindowMode lastFullScreen = WindowMode.Fullscreen;
    private int windowedW, windowedH;

    public DisplayApplier(DisplaySettings display, bool vsyncAtStart)
    {
        this.display = display;
        appliedVSync = vsyncAtStart;
        display.Changed += () => dirty = true;
    }

    /// <summary>The sizes the monitor can show, among the common ones, and its own.</summary>
    public void OfferSizes()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var sizes = DisplaySettings.CommonSizes.Where(s => mw <= 0 || (s.Width <= mw && s.Height <= mh)).ToList();
        if (mw > 0 && mh > 0 && !sizes.Contains(new Resolution(mw, mh))) sizes.Add(new Resolution(mw, mh));
        display.AvailableSizes = sizes;
    }

    /// <summary>Once per frame, before the frame: the full-screen key, then whatever changed.</summary>
    public void Update(ControlSettings controls)
    {
        var key = DesktopInput.ToRaylib(controls.KeyOf(ControlSettings.FullScreen));
        if (key != KeyboardKey.Null && !controls.Capturing && Raylib.IsKeyPressed(key))
            display.Mode = display.Mode == WindowMode.Windowed ? lastFullScreen : WindowMode.Windowed;
        if (!dirty) return;
        dirty = false;
        if (appliedVSync != display.VSync)
        {
            if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = display.VSync;
        }
        if (appliedFps != display.MaxFps)
        {
            Raylib.SetTargetFPS(display.MaxFps);
            appliedFps = display.MaxFps;
        }
        if (display.Mode != applied || (display.Mode == WindowMode.Fullscreen && display.FullscreenSize != appliedSize))
            SetMode(display.Mode, display.FullscreenSize);
    }

    private void SetMode(WindowMode mode, Resolution size)
    {
        if (applied == WindowMode.Windowed)
        {
            windowedW = Raylib.GetScreenWidth();
            windowedH = Raylib.GetScreenHeight();
        }
        // Back to a plain window first; then into the new mode.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (applied == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Windowed:
                if (windowedW > 0) Raylib.SetWindowSize(windowedW, windowedH);
                break;
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            default:
                int m = Raylib.GetCurrentMonitor();
                int w = size.Width > 0 ? size.Width : Raylib.GetMonitorWidth(m);
                int h = size.Height > 0 ? size.Height : Raylib.GetMonitorHeight(m);
                Raylib.SetWindowSize(w, h);
                Raylib.ToggleFullscreen();
                break;
        }
        if (mode != WindowMode.Windowed) lastFullScreen = mode;
        applied = mode;
        appliedSize = size;
    }
}
