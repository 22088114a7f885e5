using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The desktop display choices of the graphics page: window mode, full-screen size, vsync and frame-rate cap. Each
/// change goes to the render world's display settings at once; the controls show the settings whenever the page opens.
/// </summary>
public sealed class DisplayOptions : Component
{
    public Dropdown? windowModeDD;
    /// <summary>Entry 0 is the monitor's own size, then the sizes the monitor offers.</summary>
    public Dropdown? resolutionDD;
    public Toggle? vsyncTgl;
    public Dropdown? fpsCapDD;
    public Dropdown? qualityDD;

    private DisplaySettings Display => Engine.Render.Display;

    protected override void OnEnable()
    {
        if (Entity.Engine is null) return;
        var d = Display;
        windowModeDD?.SetValueWithoutNotify((int)d.Mode);
        if (resolutionDD is not null)
        {
            resolutionDD.Options.Clear();
            resolutionDD.Options.Add("Desktop size");
            foreach (var r in d.AvailableSizes) resolutionDD.Options.Add(r.ToString());
            int i = IndexOf(d.AvailableSizes, d.FullscreenSize);
            resolutionDD.SetValueWithoutNotify(i < 0 ? 0 : i + 1);
            // The list is the monitor's: its words are translated as they are now.
            Translations.Options(resolutionDD).Show(LanguageManager.Current);
            resolutionDD.RefreshShownValue();
        }
        vsyncTgl?.SetValueWithoutNotify(d.VSync);
        fpsCapDD?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.FrameCaps, d.MaxFps)));
        qualityDD?.SetValueWithoutNotify((int)Engine.Render.Quality);
    }

    public void SetWindowMode(int i) => Display.Mode = (WindowMode)Math.Clamp(i, 0, 2);

    public void SetResolution(int i)
    {
        var sizes = Display.AvailableSizes;
        Display.FullscreenSize = i <= 0 || i > sizes.Count ? default : sizes[i - 1];
    }

    public void SetVSync(bool on) => Display.VSync = on;

    public void SetFrameCap(int i) => Display.MaxFps = DisplaySettings.FrameCaps[Math.Clamp(i, 0, DisplaySettings.FrameCaps.Length - 1)];

    private static int IndexOf(IReadOnlyList<Resolution> list, Resolution r)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == r) return i;
        return -1;
    }
}

/// <summary>Mouse look choices of the controls page: sensitivity and inverted look, shown whenever the page opens.</summary>
public sealed class MouseOptions : Component
{
    public Slider? sensitivitySld;
    public Toggle? invertTgl;

    protected override void OnEnable()
    {
        if (Entity.Engine is null) return;
        var c = Engine.Input.Controls;
        sensitivitySld?.SetValueWithoutNotify(c.MouseSensitivity);
        invertTgl?.SetValueWithoutNotify(c.InvertY);
    }

    public void SetSensitivity(float v) => Engine.Input.Controls.MouseSensitivity = v;

    public void SetInvertY(bool on) => Engine.Input.Controls.InvertY = on;

    /// <summary>Shows the values again (after a reset to defaults).</summary>
    public void Refresh() => OnEnable();
}
