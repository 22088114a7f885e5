using System.Numerics;

namespace Rubble.Platform.UI;

/// <summary>
/// Drawing primitives a front end supplies for the UI. Coordinates are screen pixels with the origin at the
/// bottom-left corner (y up); colours are RGBA 0..1.
/// </summary>
public interface IUiPainter
{
    /// <summary>Fills a rectangle.</summary>
    void FillRect(Rect r, Vector4 color);
    /// <summary>Fills a rectangle with rounded corners.</summary>
    void FillRoundedRect(Rect r, float radius, Vector4 color);
    /// <summary>Draws a rectangle's border.</summary>
    void FrameRect(Rect r, float thickness, Vector4 color);
    /// <summary>Draws a rounded rectangle's border.</summary>
    void FrameRoundedRect(Rect r, float radius, float thickness, Vector4 color);
    /// <summary>Fills a circle.</summary>
    void FillCircle(Vector2 center, float radius, Vector4 color);
    /// <summary>Fills the band between two circles.</summary>
    void Ring(Vector2 center, float innerRadius, float outerRadius, Vector4 color);
    /// <summary>Draws a line.</summary>
    void Line(Vector2 a, Vector2 b, float thickness, Vector4 color);
    /// <summary>Draws a text component laid out in <paramref name="r"/> at <paramref name="pixelSize"/>.</summary>
    void DrawText(Text text, Rect r, float pixelSize, Vector4 color);
    /// <summary>Draws a plain string in a rectangle (for custom painters).</summary>
    void DrawString(string s, Rect r, float pixelSize, Vector4 color, TextAnchor alignment, Font font, FontStyle style);
    /// <summary>Width in pixels of one line of text.</summary>
    float MeasureText(string s, Font font, FontStyle style, float pixelSize);
}

/// <summary>Paints every enabled canvas through a painter, back to front.</summary>
public static class UiRenderer
{
    /// <summary>Seconds per caret blink phase.</summary>
    public const float CaretBlink = 0.5f;

    /// <summary>Paints every canvas of <paramref name="ui"/> with <paramref name="painter"/>, in draw order.</summary>
    public static void Paint(UiSystem ui, IUiPainter painter, float realTime = 0)
    {
        var items = ui.CollectGraphics();
        var focused = ui.Selected as InputField;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var color = item.Graphic.DrawColor;
            switch (item.Graphic)
            {
                case Image image:
                    PaintImage(painter, image, item, color);
                    break;
                case Text text:
                    float px = text.FontSize * item.Scale.Y;
                    if (color.W > 0 && text.Chars.Length > 0 && px > 0) painter.DrawText(text, item.ScreenRect, px, color);
                    if (focused is not null && focused.IsFocused && focused.TextComponent == text && (int)(realTime / CaretBlink) % 2 == 0)
                        PaintCaret(painter, text, item, px, color.WithAlpha(1));
                    break;
            }
        }
    }

    private static void PaintImage(IUiPainter painter, Image image, in UiDrawItem item, Vector4 color)
    {
        var r = item.ScreenRect;
        float s = MathF.Abs(item.Scale.Y);
        if (color.W > 0 && r.Width > 0 && r.Height > 0)
        {
            float radius = MathF.Min(r.Width, r.Height) * 0.5f;
            float line = MathF.Max(1, image.LineWidth * s);
            switch (image.Shape)
            {
                case ImageShape.Rectangle: painter.FillRect(r, color); break;
                case ImageShape.RoundedRectangle: painter.FillRoundedRect(r, MathF.Min(image.CornerRadius * s, radius), color); break;
                case ImageShape.Circle: painter.FillCircle(r.Center, radius, color); break;
                case ImageShape.Ring: painter.Ring(r.Center, MathF.Max(0, radius - line), radius, color); break;
                case ImageShape.Frame: painter.FrameRect(r, line, color); break;
                case ImageShape.RoundedFrame: painter.FrameRoundedRect(r, MathF.Min(image.CornerRadius * s, radius), line, color); break;
            }
        }
        image.CustomPaint?.Invoke(painter, new ImagePaint(image, r, s, color));
    }

    private static void PaintCaret(IUiPainter painter, Text text, in UiDrawItem item, float px, Vector4 color)
    {
        var r = item.ScreenRect;
        float w = text.Value.Length > 0 ? painter.MeasureText(text.Value, text.Font, text.FontStyle, px) : 0;
        float x = text.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X + w * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
            _ => r.X + w,
        };
        float cy = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.YMax - px * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + px * 0.5f,
            _ => r.Center.Y,
        };
        x = MathF.Min(x + 2, r.XMax);
        painter.Line(new Vector2(x, cy - px * 0.5f), new Vector2(x, cy + px * 0.5f), MathF.Max(1, px * 0.08f), color);
    }
}
