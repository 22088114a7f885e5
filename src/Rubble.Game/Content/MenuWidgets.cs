using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// A column of a settings page, filled from the top: headings, toggles, labelled sliders with their value, labelled
/// drop-downs and rows of buttons. Sizes are canvas units of the 1920 × 1080 reference; labels leave room for the
/// longer German and Russian texts.
/// </summary>
public sealed class MenuColumn
{
    public const float Gap = 8;
    public const float LabelSize = 28;
    public const float HeadingSize = 34;
    public const float ToggleHeight = 52;
    public const float SliderHeight = 88;
    public const float DropdownHeight = 100;
    public const float ButtonHeight = 56;

    public static readonly Vector4 HeadingColor = ControlsArt.Accent;

    private float y;

    public MenuColumn(Entity page, string name, float x, float width, float height)
    {
        Root = UiBuilder.Element(page, name);
        Root.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, 0), new Vector2(width, height));
        Width = width;
        Height = height;
    }

    public Entity Root { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>Height used so far.</summary>
    public float Used => y;

    /// <summary>The next free band of the column, <paramref name="height"/> high.</summary>
    public Entity Band(string name, float height)
    {
        var e = UiBuilder.Element(Root, name);
        e.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y), new Vector2(Width, height));
        y += height + Gap;
        return e;
    }

    public Text Heading(string text)
    {
        if (y > 0) y += 8;
        var t = UiBuilder.Label(Root, text, text, HeadingSize, TextAnchor.MiddleLeft);
        t.FontStyle = FontStyle.Bold;
        t.Color = HeadingColor;
        t.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y), new Vector2(Width, 48));
        y += 48 + Gap;
        return t;
    }

    public Toggle Toggle(string label, Action<bool>? onChange = null, bool isOn = true)
    {
        var t = UiBuilder.Toggle(Root, label, label, isOn, LabelSize);
        t.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y), new Vector2(Width, ToggleHeight));
        ShrinkBox(t);
        y += ToggleHeight + Gap;
        if (onChange is not null) t.onValueChanged.AddListener(onChange);
        return t;
    }

    /// <summary>A label with the value at its right above a slider; <paramref name="decimals"/> of the shown value.</summary>
    public Slider Slider(string label, float min, float max, float value, Action<float>? onChange = null,
        bool whole = false, int decimals = 2, bool showSquared = false)
    {
        var band = Band(label, SliderHeight);
        var l = UiBuilder.Label(band, "Label", label, LabelSize, TextAnchor.MiddleLeft);
        l.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(Width - 140, 38));
        var v = UiBuilder.Label(band, "Value", "", LabelSize, TextAnchor.MiddleRight);
        v.Color = new Vector4(0.8f, 0.84f, 0.9f, 1);
        v.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(130, 38));
        var s = UiBuilder.Slider(band, "Slider", min, max, value, whole);
        s.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(Width, 44));
        var vt = band.AddComponent<ValueText>();
        vt.slider = s;
        vt.text = v;
        vt.decimals = whole ? 0 : decimals;
        vt.squared = showSquared;
        if (onChange is not null) s.onValueChanged.AddListener(onChange);
        return s;
    }

    public Dropdown Dropdown(string label, IEnumerable<string> options, Action<int>? onChange = null)
    {
        var band = Band(label, DropdownHeight);
        var l = UiBuilder.Label(band, "Label", label, LabelSize, TextAnchor.MiddleLeft);
        l.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(Width, 38));
        var d = UiBuilder.Dropdown(band, "Dropdown", options, LabelSize);
        d.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(Width, 56));
        if (onChange is not null) d.onValueChanged.AddListener(onChange);
        return d;
    }

    /// <summary>Buttons side by side over the column's width.</summary>
    public Button[] Buttons(params (string Label, Action OnClick)[] buttons)
    {
        var band = Band("Buttons", ButtonHeight);
        float w = (Width - Gap * 2 * (buttons.Length - 1)) / buttons.Length;
        var result = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiBuilder.Button(band, buttons[i].Label, buttons[i].Label, buttons[i].OnClick, LabelSize);
            b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * (w + Gap * 2), 0), new Vector2(w, ButtonHeight));
            result[i] = b;
        }
        return result;
    }

    /// <summary>A smaller check box than the builder's default, to sit in a 52-unit row.</summary>
    internal static void ShrinkBox(Toggle t)
    {
        if (t.Entity.FindChild("Background")?.Rect() is { } box)
            box.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        if (t.Entity.FindChild("Label")?.Rect() is { } label)
        {
            label.SizeDelta = new Vector2(-58, 0);
            label.AnchoredPosition = new Vector2(29, 0);
        }
    }
}

/// <summary>Keeps a button interactable exactly while a condition holds (checked every frame it is shown).</summary>
public sealed class AvailableWhen : Component
{
    public Selectable? control;
    public Func<bool>? condition;

    protected override void OnUpdate()
    {
        if (control is null || condition is null) return;
        bool on = condition();
        if (control.Interactable != on) control.Interactable = on;
    }
}
