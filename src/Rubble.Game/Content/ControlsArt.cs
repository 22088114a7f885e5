using System.Numerics;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>Painters of the stick images and the tutorial's little pictures (all drawn from lines, discs and rings).</summary>
public static class ControlsArt
{
    public static readonly Vector4 StickColor = new(1, 1, 1, 0.55f);
    public static readonly Vector4 KnobColor = new(1, 1, 1, 0.8f);
    public static readonly Vector4 Accent = new(1f, 0.74f, 0.25f, 1);

    /// <summary>A soft disc inside the ring, so the stick reads as a surface and not only an outline.</summary>
    public static void RingFill(IUiPainter p, ImagePaint a)
    {
        float r = MathF.Min(a.ScreenRect.Width, a.ScreenRect.Height) * 0.5f;
        float line = MathF.Max(1, a.Image.LineWidth * a.Scale);
        p.FillCircle(a.ScreenRect.Center, MathF.Max(0, r - line), a.Color.WithAlpha(a.Color.W * 0.22f));
    }

    /// <summary>Shading of the knob: a darker rim and a light centre.</summary>
    public static void Knob(IUiPainter p, ImagePaint a)
    {
        float r = MathF.Min(a.ScreenRect.Width, a.ScreenRect.Height) * 0.5f;
        var c = a.ScreenRect.Center;
        p.Ring(c, r * 0.82f, r, new Vector4(0, 0, 0, 0.18f * a.Color.W));
        p.FillCircle(c + new Vector2(-r * 0.18f, r * 0.18f), r * 0.3f, new Vector4(1, 1, 1, 0.35f * a.Color.W));
    }

    /// <summary>Four direction buttons: rounded pads with chevrons, up, down, left and right of the centre.</summary>
    public static void FourButtons(IUiPainter p, ImagePaint a)
    {
        var rect = a.ScreenRect;
        var c = rect.Center;
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        float pad = r * 0.42f;
        float dist = r * 0.56f;
        var fill = a.Color.WithAlpha(a.Color.W * 0.35f);
        var edge = a.Color;
        float line = MathF.Max(2, r * 0.035f);
        ReadOnlySpan<Vector2> dirs = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];
        foreach (var d in dirs)
        {
            var centre = c + d * dist;
            var box = new Rect(centre - new Vector2(pad * 0.5f), new Vector2(pad));
            p.FillRoundedRect(box, pad * 0.22f, fill);
            p.FrameRoundedRect(box, pad * 0.22f, line, edge);
            Chevron(p, centre, d, pad * 0.22f, line * 1.4f, edge);
        }
        p.FillCircle(c, r * 0.09f, edge.WithAlpha(edge.W * 0.6f));
    }

    /// <summary>A chevron pointing along <paramref name="dir"/>, centred on <paramref name="at"/>.</summary>
    public static void Chevron(IUiPainter p, Vector2 at, Vector2 dir, float size, float thickness, Vector4 color)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * size * 0.6f;
        var back = at - dir * size * 0.4f;
        p.Line(back + side * size, tip, thickness, color);
        p.Line(back - side * size, tip, thickness, color);
    }

    /// <summary>A small stick: ring, disc and a knob pushed up and right.</summary>
    public static void StickIcon(IUiPainter p, ImagePaint a)
    {
        var rect = a.ScreenRect;
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var c = rect.Center;
        p.FillCircle(c, r * 0.92f, new Vector4(1, 1, 1, 0.12f));
        p.Ring(c, r * 0.84f, r * 0.94f, StickColor.WithAlpha(0.9f));
        var knob = c + new Vector2(0.28f, 0.3f) * r;
        p.FillCircle(knob, r * 0.36f, KnobColor);
        Chevron(p, c + new Vector2(0.62f, 0.66f) * r, Vector2.Normalize(new Vector2(1, 1)), r * 0.16f, MathF.Max(2, r * 0.06f), Accent);
    }

    /// <summary>A finger's drag: a dot with a trail and arrows to both sides.</summary>
    public static void DragIcon(IUiPainter p, ImagePaint a)
    {
        var rect = a.ScreenRect;
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var c = rect.Center;
        float t = MathF.Max(2, r * 0.07f);
        p.Line(c - new Vector2(r * 0.8f, 0), c + new Vector2(r * 0.8f, 0), t, StickColor);
        Chevron(p, c + new Vector2(r * 0.85f, 0), Vector2.UnitX, r * 0.2f, t, StickColor);
        Chevron(p, c - new Vector2(r * 0.85f, 0), -Vector2.UnitX, r * 0.2f, t, StickColor);
        p.Line(c - new Vector2(0, r * 0.55f), c + new Vector2(0, r * 0.55f), t, StickColor.WithAlpha(0.35f));
        p.FillCircle(c, r * 0.28f, Accent);
        p.Ring(c, r * 0.34f, r * 0.42f, Accent.WithAlpha(0.5f));
    }

    /// <summary>A mouse; <paramref name="button"/> 0 lights the left button, 1 the right.</summary>
    public static Action<IUiPainter, ImagePaint> MouseIcon(int button) => (p, a) =>
    {
        var rect = a.ScreenRect;
        float h = MathF.Min(rect.Height, rect.Width * 1.5f) * 0.9f;
        float w = h / 1.5f;
        var body = new Rect(rect.Center - new Vector2(w, h) * 0.5f, new Vector2(w, h));
        float t = MathF.Max(2, w * 0.06f);
        float split = body.Y + body.Height * 0.58f;
        var lit = new Rect(button == 0 ? body.X : body.Center.X, split, w * 0.5f, body.YMax - split);
        p.FillRoundedRect(lit, w * 0.2f, Accent);
        p.FrameRoundedRect(body, w * 0.42f, t, KnobColor);
        p.Line(new Vector2(body.X, split), new Vector2(body.XMax, split), t, KnobColor);
        p.Line(new Vector2(body.Center.X, split), new Vector2(body.Center.X, body.YMax - t), t, KnobColor);
    };

    private static float Units(string label) => label.Length > 1 ? 0.5f + 0.22f * label.Length : 1;

    /// <summary>A cross-hair.</summary>
    public static void CrosshairIcon(IUiPainter p, ImagePaint a)
    {
        var rect = a.ScreenRect;
        float r = MathF.Min(rect.Width, rect.Height) * 0.45f;
        var c = rect.Center;
        float t = MathF.Max(2, r * 0.08f);
        p.Ring(c, r * 0.62f, r * 0.62f + t, KnobColor);
        p.Line(c + new Vector2(r * 0.3f, 0), c + new Vector2(r, 0), t, KnobColor);
        p.Line(c - new Vector2(r * 0.3f, 0), c - new Vector2(r, 0), t, KnobColor);
        p.Line(c + new Vector2(0, r * 0.3f), c + new Vector2(0, r), t, KnobColor);
        p.Line(c - new Vector2(0, r * 0.3f), c - new Vector2(0, r), t, KnobColor);
        p.FillCircle(c, t * 1.2f, Accent);
    }

    /// <summary>Key caps in a row, each a rounded frame with its label; wider caps for longer labels.</summary>
    public static Action<IUiPainter, ImagePaint> Keys(params string[] labels) => (p, a) =>
    {
        var rect = a.ScreenRect;
        // Caps as tall as the rectangle allows, smaller when the row would not fit its width.
        float units = 0;
        foreach (var l in labels) units += Units(l) + 0.18f;
        units -= 0.18f;
        float cap = MathF.Min(rect.Height * 0.78f, rect.Width / units);
        float gap = cap * 0.18f;
        float total = units * cap;
        float x = rect.X + (rect.Width - total) * 0.5f;
        float y = rect.Center.Y - cap * 0.5f;
        float t = MathF.Max(2, cap * 0.06f);
        foreach (var l in labels)
        {
            var box = new Rect(x, y, Width(l), cap);
            p.FillRoundedRect(box, cap * 0.18f, new Vector4(1, 1, 1, 0.12f));
            p.FrameRoundedRect(box, cap * 0.18f, t, KnobColor);
            p.DrawString(l, box, cap * (l.Length > 1 ? 0.36f : 0.5f), KnobColor, TextAnchor.MiddleCenter, Font.Sans, FontStyle.Bold);
            x += Width(l) + gap;
        }

        float Width(string l) => cap * Units(l);
    };
}
