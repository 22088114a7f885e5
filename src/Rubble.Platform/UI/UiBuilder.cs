using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.UI;

/// <summary>
/// Builds common UI elements with a plain look, for content code that lays out menus. Works on template
/// entities (scene builders) and on live ones. Every element comes centred, 100 x 100 unless said otherwise:
/// place it with <see cref="RectTransform.Place"/> or the anchors.
/// </summary>
public static class UiBuilder
{
    /// <summary>Background colour of panels.</summary>
    public static readonly Vector4 PanelColor = new(0.1f, 0.11f, 0.14f, 0.85f);
    /// <summary>Colour of buttons and other controls.</summary>
    public static readonly Vector4 ControlColor = new(0.22f, 0.24f, 0.29f, 1);
    /// <summary>Colour of fills, checkmarks and handles.</summary>
    public static readonly Vector4 AccentColor = new(0.33f, 0.6f, 0.95f, 1);
    /// <summary>Colour of labels.</summary>
    public static readonly Vector4 TextColor = new(0.95f, 0.95f, 0.95f, 1);

    /// <summary>A new root entity with a canvas (add it to the scene builder).</summary>
    public static Entity Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var e = new Entity(name);
        e.AddComponent<Canvas>().SortOrder = sortOrder;
        e.Rect();
        return e;
    }

    /// <summary>The entity's rectangle (added when missing).</summary>
    public static RectTransform Rect(this Entity e) => e.GetComponent<RectTransform>() ?? e.AddComponent<RectTransform>();

    /// <summary>A child entity with a rectangle.</summary>
    public static Entity Element(Entity parent, string name)
    {
        Entity e;
        if (parent.Engine is { } engine) e = engine.CreateEntity(name, parent);
        else
        {
            e = new Entity(name);
            e.SetParent(parent, keepWorldPose: false);
        }
        e.Rect();
        return e;
    }

    /// <summary>A child image of a colour and shape.</summary>
    public static Image Panel(Entity parent, string name, Vector4 color, ImageShape shape = ImageShape.Rectangle)
    {
        var img = Element(parent, name).AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    /// <summary>A child text element.</summary>
    public static Text Label(Entity parent, string name, string text, float size = 32, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element(parent, name).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = TextColor;
        return t;
    }

    /// <summary>A child button with a label, running <paramref name="onClick"/> on click.</summary>
    public static Button Button(Entity parent, string name, string label, Action? onClick = null, float fontSize = 32)
    {
        var e = Element(parent, name);
        e.Rect().SizeDelta = new Vector2(320, 80);
        var bg = e.AddComponent<Image>();
        bg.Color = ControlColor;
        bg.Shape = ImageShape.RoundedRectangle;
        var b = e.AddComponent<Button>();
        b.TargetGraphic = bg;
        var t = Label(e, "Text", label, fontSize);
        t.Entity.Rect().Stretch(8);
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Entity parent, string name, string label, bool isOn = true, float fontSize = 32)
    {
        var e = Element(parent, name);
        e.Rect().SizeDelta = new Vector2(420, 64);
        var t = e.AddComponent<Toggle>();
        var box = Panel(e, "Background", ControlColor, ImageShape.RoundedRectangle);
        box.CornerRadius = 8;
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var check = Panel(box.Entity, "Checkmark", AccentColor, ImageShape.RoundedRectangle);
        check.CornerRadius = 6;
        check.RaycastTarget = false;
        check.RectTransform.Stretch(10);
        var text = Label(e, "Label", label, fontSize, TextAnchor.MiddleLeft);
        text.RaycastTarget = true; // a press on the label flips the toggle too
        text.RectTransform.Stretch();
        text.RectTransform.SizeDelta = new Vector2(-72, 0);
        text.RectTransform.AnchoredPosition = new Vector2(36, 0);
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider Slider(Entity parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var e = Element(parent, name);
        e.Rect().SizeDelta = new Vector2(480, 48);
        var s = e.AddComponent<Slider>();
        var bg = Panel(e, "Background", ControlColor, ImageShape.RoundedRectangle);
        bg.CornerRadius = 8;
        bg.RectTransform.Stretch();
        bg.RectTransform.SizeDelta = new Vector2(0, -32);
        var fillArea = Element(e, "Fill Area");
        fillArea.Rect().Stretch();
        fillArea.Rect().SizeDelta = new Vector2(-48, -32);
        var fill = Panel(fillArea, "Fill", AccentColor, ImageShape.RoundedRectangle);
        fill.CornerRadius = 8;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.RectTransform.SizeDelta = new Vector2(24, 0);
        var slideArea = Element(e, "Handle Slide Area");
        slideArea.Rect().Stretch();
        slideArea.Rect().SizeDelta = new Vector2(-48, 0);
        var handle = Panel(slideArea, "Handle", TextColor, ImageShape.Circle);
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        handle.RectTransform.SizeDelta = new Vector2(48, 0);
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.SetValueWithoutNotify(0);
        s.MaxValue = max;
        s.MinValue = min;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A child dropdown with its caption and options.</summary>
    public static Dropdown Dropdown(Entity parent, string name, IEnumerable<string> options, float fontSize = 30)
    {
        var e = Element(parent, name);
        e.Rect().SizeDelta = new Vector2(360, 64);
        var bg = e.AddComponent<Image>();
        bg.Color = ControlColor;
        bg.Shape = ImageShape.RoundedRectangle;
        bg.CornerRadius = 8;
        var d = e.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        var caption = Label(e, "Label", "", fontSize, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch();
        caption.RectTransform.SizeDelta = new Vector2(-64, 0);
        caption.RectTransform.AnchoredPosition = new Vector2(-16, 0);
        var arrow = Label(e, "Arrow", "\u25BC", fontSize * 0.7f);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(40, 40));
        d.CaptionText = caption;
        d.Options.AddRange(options);
        d.RefreshShownValue();
        return d;
    }

    /// <summary>A child input field with its text and placeholder.</summary>
    public static InputField InputField(Entity parent, string name, string placeholder = "", float fontSize = 30)
    {
        var e = Element(parent, name);
        e.Rect().SizeDelta = new Vector2(360, 64);
        var bg = e.AddComponent<Image>();
        bg.Color = new Vector4(0.95f, 0.95f, 0.95f, 1);
        bg.Shape = ImageShape.RoundedRectangle;
        bg.CornerRadius = 8;
        var f = e.AddComponent<InputField>();
        f.TargetGraphic = bg;
        var ph = Label(e, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft);
        ph.Color = new Vector4(0.45f, 0.45f, 0.45f, 1);
        ph.FontStyle = FontStyle.Italic;
        ph.RectTransform.Stretch(12);
        var text = Label(e, "Text", "", fontSize, TextAnchor.MiddleLeft);
        text.Color = new Vector4(0.08f, 0.08f, 0.08f, 1);
        text.RectTransform.Stretch(12);
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }
}
