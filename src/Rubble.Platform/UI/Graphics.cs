using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.UI;

/// <summary>Base of UI components: they live on an entity with a <see cref="UI.RectTransform"/> (added when missing).</summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is null || rectTransform.Entity != Entity)
                rectTransform = Entity.GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    /// <summary>The nearest canvas above this element.</summary>
    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    protected internal override void OnCreate() => _ = RectTransform;
}

/// <summary>Something drawn on a canvas: a colour (RGBA, 0..1) and whether it catches pointers.</summary>
public abstract class Graphic : UiBehaviour
{
    public Vector4 Color { get; set; } = UiColor.White;

    /// <summary>The colour's alpha (opacity), 0..1.</summary>
    public float Alpha
    {
        get => Color.W;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Pointers hit this graphic (and stop there) when set.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier from a control's state (pressed, disabled); not part of <see cref="Color"/>.</summary>
    internal Vector4 Tint = Vector4.One;

    /// <summary>Hidden by its control (a toggle's check mark while off, an input field's placeholder).</summary>
    internal bool HiddenByControl;

    /// <summary>The colour as drawn: <see cref="Color"/> times the control's tint.</summary>
    public Vector4 DrawColor => Color * Tint;

    /// <summary>Drawn (and hit) at all: enabled, active, not hidden by its control.</summary>
    public bool IsDrawn => IsActiveAndEnabled && !HiddenByControl;

    protected internal override void OnCloned()
    {
        Tint = Vector4.One;
        HiddenByControl = false;
    }
}

public enum ImageShape
{
    Rectangle,
    /// <summary>Rectangle with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The largest circle that fits the rectangle, centred.</summary>
    Circle,
    /// <summary>That circle's outer band, <see cref="Image.LineWidth"/> wide.</summary>
    Ring,
    /// <summary>The rectangle's border, <see cref="Image.LineWidth"/> wide.</summary>
    Frame,
    RoundedFrame,
    /// <summary>Drawn by <see cref="Image.CustomPaint"/>.</summary>
    Custom,
}

/// <summary>What a custom image painter gets: the rectangle in screen pixels, pixels per canvas unit, the colour to use.</summary>
public readonly record struct ImagePaint(Image Image, Rect ScreenRect, float Scale, Vector4 Color);

/// <summary>A coloured shape (there are no bitmap sprites: shapes and custom painters draw everything).</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of the rounded shapes, canvas units.</summary>
    public float CornerRadius { get; set; } = 12;
    /// <summary>Band width of rings and frames, canvas units.</summary>
    public float LineWidth { get; set; } = 6;
    /// <summary>Painter of <see cref="ImageShape.Custom"/> images (also called for other shapes, after the shape).</summary>
    public Action<IUiPainter, ImagePaint>? CustomPaint { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A font by name. The desktop front end finds a system font for it (Sans, Serif, Mono; a CJK font for the
/// texts that need one) or falls back to its built-in font; <see cref="FilePath"/> names a font file directly.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> Known = new(StringComparer.OrdinalIgnoreCase);

    public Font(string name, string? filePath = null)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }
    public string? FilePath { get; }

    public static Font Sans { get; } = Get("Sans");
    public static Font Serif { get; } = Get("Serif");
    public static Font Mono { get; } = Get("Mono");

    /// <summary>The shared font of that name.</summary>
    public static Font Get(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var f)) Known[name] = f = new Font(name);
            return f;
        }
    }

    public override string ToString() => Name;
}

/// <summary>A UI text: string, font, size (canvas units), style, colour and alignment in its rectangle.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private Font font = Font.Sans;
    private float fontSize = 32;
    private FontStyle fontStyle;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => value;
        set { var v = value ?? ""; if (v != this.value) { this.value = v; LayoutVersion++; } }
    }

    public Font Font
    {
        get => font;
        set { var f = value ?? Font.Sans; if (f != font) { font = f; LayoutVersion++; } }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set { if (float.IsFinite(value) && value > 0 && value != fontSize) { fontSize = value; LayoutVersion++; } }
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set { if (value != fontStyle) { fontStyle = value; LayoutVersion++; } }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the width; otherwise only at '\n'.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Line height as a factor of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Bumped whenever something that changes the layout of the glyphs changes (for painters' caches).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>A front end's cache of the laid-out text (the desktop painter keeps its lines here).</summary>
    public object? PainterCache { get; set; }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        PainterCache = null;
    }
}
