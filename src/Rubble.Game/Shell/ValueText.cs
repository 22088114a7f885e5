using System.Globalization;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>Shows a slider's value on a text, rebuilt only when the value changes (also when code set it quietly).</summary>
public sealed class ValueText : Component
{
    public Slider? slider;
    public Text? text;
    /// <summary>Decimals shown; 0 shows whole numbers.</summary>
    public int decimals = 2;
    /// <summary>The value shown is the slider's value squared (a gravity slider holds the square root of its strength).</summary>
    public bool squared;
    /// <summary>An English pattern such as "{0} shots/s", translated and filled with the value; the bare value when not set.</summary>
    public string? pattern;
    private float shown = float.NaN;

    protected override void OnUpdate()
    {
        if (slider is null || text is null) return;
        float v = slider.Value;
        if (v.Equals(shown)) return;
        shown = v;
        if (squared) v *= v;
        var number = v.ToString(decimals == 0 ? "0" : "0." + new string('0', decimals), CultureInfo.InvariantCulture);
        if (pattern is null) text.Value = number;
        else Translations.SetFormat(text, pattern, number);
    }
}

/// <summary>Lights the tab whose page is shown.</summary>
public sealed class TabHighlight : Component
{
    public Entity? page;
    public Image? background;
    public TabColors colors = new();
    private int state = -1;

    protected override void OnUpdate()
    {
        if (background is null) return;
        int s = page is not null && page.ActiveSelf ? 1 : 0;
        if (s == state) return;
        state = s;
        background.Color = s == 1 ? colors.On : colors.Off;
    }

    /// <summary>The two looks of a tab.</summary>
    public sealed class TabColors
    {
        public System.Numerics.Vector4 On = new(1f, 0.74f, 0.25f, 1);
        public System.Numerics.Vector4 Off = UiBuilder.ControlColor;
    }
}
