using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.UI;

/// <summary>Base of UI components: they live on an entity with a <see cref="UI.RectTransform"/> (added when missing).</summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? rectTransform;

    /// <summary>The element's rectangle (added when missing).</summary>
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

    /// <inheritdoc/>
    protected internal override void OnCreate() => _ = RectTransform;
}

/// <summary>Something drawn on a canvas: a colour (RGBA, 0..1) and whether it catches pointers.</summary>
public abstract class Graphic : UiBehaviour
{
    /// <summary>RGBA colour, 0..1.</summary>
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

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        Tint = Vector4.One;
        HiddenByControl = false;
    }
}

/// <summary>The shape an <see cref="Image"/> draws in its rectangle.</summary>
public enum ImageShape
{
    /// <summary>The whole rectangle, filled.</summary>
    Rectangle,
    /// <summary>Rectangle with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The largest circle that fits the rectangle, centred.</summary>
    Circle,
    /// <summary>That circle's outer band, <see cref="Image.LineWidth"/> wide.</summary>
    Ring,
    /// <summary>The rectangle's border, <see cref="Image.LineWidth"/> wide.</summary>
    Frame,
    /// <summary>The border of the rounded rectangle, <see cref="Image.LineWidth"/> wide.</summary>
    RoundedFrame,
    /// <summary>Drawn by <see cref="Image.CustomPaint"/>.</summary>
    Custom,
}

/// <summary>What a custom image painter gets: the rectangle in screen pixels, pixels per canvas unit, the colour to use.</summary>
public readonly record struct ImagePaint(Image Image, Rect ScreenRect, float Scale, Vector4 Color);

/// <summary>A coloured shape (there are no bitmap sprites: shapes and custom painters draw everything).</summary>
public sealed class Image : Graphic
{
    /// <summary>The shape drawn.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of the rounded shapes, canvas units.</summary>
    public float CornerRadius { get; set; } = 12;
    /// <summary>Band width of rings and frames, canvas units.</summary>
    public float LineWidth { get; set; } = 6;
    /// <summary>Painter of <see cref="ImageShape.Custom"/> images (also called for other shapes, after the shape).</summary>
    public Action<IUiPainter, ImagePaint>? CustomPaint { get; set; }
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left.</summary>
    UpperLeft,
    /// <summary>Top edge, centred.</summary>
    UpperCenter,
    /// <summary>Top edge, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right.</summary>
    LowerRight,
}

/// <summary>Weight and slant of a text.</summary>
public enum FontStyle
{
    /// <summary>Regular.</summary>
    Normal = 0,
    /// <summary>Bold.</summary>
    Bold = 1,
    /// <summary>Italic.</summary>
    Italic = 2,
    /// <summary>Bold and italic.</summary>
    BoldAndItalic = 3,
}

/// <summary>
/// A font by name. The desktop front end finds a system font for it (Sans, Serif, Mono; a CJK font for the
/// texts that need one) or falls back to its built-in font; <see cref="FilePath"/> names a font file directly.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> Known = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A font by name, optionally from a font file.</summary>
    public Font(string name, string? filePath = null)
    {
        Name = name;
        FilePath = filePath;
    }

    /// <summary>The font's name ("Sans", "Serif", "Mono" or another the front end knows).</summary>
    public string Name { get; }
    /// <summary>A font file to use instead of a system font; null for none.</summary>
    public string? FilePath { get; }

    /// <summary>The sans-serif system font.</summary>
    public static Font Sans { get; } = Get("Sans");
    /// <summary>The serif system font.</summary>
    public static Font Serif { get; } = Get("Serif");
    /// <summary>The monospaced system font.</summary>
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

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A UI text: string, font, size (canvas units), style, colour and alignment in its rectangle.</summary>
public sealed class Text : Graphic
{
    private string? value = "";
    // A reading written with SetValue(span): its own characters, and a string only once Value is read.
    private char[]? chars;
    private int charCount;
    private Font font = Font.Sans;
    private float fontSize = 32;
    private FontStyle fontStyle;

    /// <summary>A text element; it does not catch pointer events.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => value ??= new string(chars!, 0, charCount);
        set
        {
            var v = value ?? "";
            if (this.value is not null ? v == this.value : Chars.SequenceEqual(v)) return;
            this.value = v;
            LayoutVersion++;
        }
    }

    /// <summary>The characters shown (no string is made for a reading written with <see cref="SetValue"/>).</summary>
    public ReadOnlySpan<char> Chars => value is not null ? value.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>
    /// Shows <paramref name="text"/>, copied into the text's own buffer: a counter that changes its reading often
    /// costs no new string per reading. <see cref="Value"/> makes one when it is read.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (chars is null || chars.Length < text.Length) chars = new char[Math.Max(text.Length, 2 * (chars?.Length ?? 8))];
        text.CopyTo(chars);
        charCount = text.Length;
        value = null;
        LayoutVersion++;
    }

    /// <summary>The font (null sets <see cref="Font.Sans"/>).</summary>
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

    /// <summary>Bold and italic.</summary>
    public FontStyle FontStyle
    {
        get => fontStyle;
        set { if (value != fontStyle) { fontStyle = value; LayoutVersion++; } }
    }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the width; otherwise only at '\n'.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Line height as a factor of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Bumped whenever something that changes the layout of the glyphs changes (for painters' caches).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>A front end's cache of the laid-out text (the desktop painter keeps its lines here).</summary>
    public object? PainterCache { get; set; }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        PainterCache = null;
        if (chars is not null) chars = (char[])chars.Clone();
    }
}
