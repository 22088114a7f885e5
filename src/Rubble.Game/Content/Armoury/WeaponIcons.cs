/*
 * Paints each weapon picture from scratch on every call, with fixed shapes and no stored state
 * beyond the palette. A painter wraps the UI painter and the image's paint data in a Pen, which
 * turns unit coordinates into screen positions and fades colours by the image's alpha. It then
 * draws directly or through the shared Rocket, BombBall, Fuse and Ground shapes. Later calls cover
 * earlier ones, so the order of statements is the layering, back to front. Nothing clips to the
 * unit square, so coordinates have to be chosen to stay inside it.
 */
using System.Numerics;
using Rubble.Platform.UI;

namespace Rubble.Game.Content.Armoury;

/// <summary>
/// The armoury's weapon pictures, drawn from lines, discs and rectangles in a square of unit coordinates (0, 0
/// bottom-left to 1, 1 top-right) fitted into the image. Each is a custom painter for an <see cref="Image"/>.
/// </summary>
public static class WeaponIcons
{
    /// <summary>
    /// The palette is fully opaque. Painters fade or tint a colour with a "with" expression, and
    /// the pen then multiplies in the image's own alpha.
    /// </summary>
    private static readonly Vector4 Metal = new(0.78f, 0.8f, 0.84f, 1);
    private static readonly Vector4 Dark = new(0.16f, 0.17f, 0.2f, 1);
    private static readonly Vector4 Flame = new(1f, 0.62f, 0.2f, 1);
    private static readonly Vector4 Spark = new(1f, 0.88f, 0.4f, 1);
    private static readonly Vector4 Brass = new(0.85f, 0.7f, 0.35f, 1);
    private static readonly Vector4 Green = new(0.45f, 0.85f, 0.35f, 1);
    private static readonly Vector4 Violet = new(0.65f, 0.45f, 1f, 1);
    private static readonly Vector4 Red = new(0.85f, 0.25f, 0.2f, 1);
    private static readonly Vector4 Earth = new(0.62f, 0.5f, 0.36f, 1);
    private static readonly Vector4 Sky = new(0.55f, 0.75f, 1f, 1);

    /// <summary>Maps unit coordinates into the largest square that fits the image, centred.</summary>
    private readonly struct Pen(IUiPainter p, ImagePaint a)
    {
        private readonly float size = MathF.Min(a.ScreenRect.Width, a.ScreenRect.Height);
        /// <summary>
        /// Repeats the minimum instead of using size, because a C# field initialiser cannot read
        /// another instance field. In a 200 by 100 image the square is 100 wide and starts 50 in
        /// from the left.
        /// </summary>
        private readonly Vector2 origin = a.ScreenRect.Center - new Vector2(MathF.Min(a.ScreenRect.Width, a.ScreenRect.Height) * 0.5f);
        /// <summary>
        /// Only the alpha of the image's colour is used; its red, green and blue do not tint the
        /// picture.
        /// </summary>
        private readonly float alpha = a.Color.W;

        public Vector2 P(float x, float y) => origin + new Vector2(x, y) * size;
        /// <summary>
        /// Keeps strokes and radii at one screen unit or more, so fine detail survives in small
        /// images: a 0.012 spark in a 64-unit square would be 0.77 and becomes 1.
        /// </summary>
        public float S(float v) => MathF.Max(1, v * size);
        /// <summary>
        /// Multiplies rather than replaces, so a half-transparent stroke in a half-faded image ends
        /// up at 0.25.
        /// </summary>
        private Vector4 C(Vector4 c) => c with { W = c.W * alpha };

        public void Line(float x0, float y0, float x1, float y1, float w, Vector4 c) => p.Line(P(x0, y0), P(x1, y1), S(w), C(c));
        public void Disc(float x, float y, float r, Vector4 c) => p.FillCircle(P(x, y), S(r), C(c));
        public void Ring(float x, float y, float r0, float r1, Vector4 c) => p.Ring(P(x, y), S(r0), S(r1), C(c));
        /// <summary>
        /// The position is the lower-left corner. Width and height skip the minimum in S, so a 0.04
        /// strip in a 20-unit square is only 0.8 high.
        /// </summary>
        public void Box(float x, float y, float w, float h, Vector4 c) => p.FillRect(new Rect(P(x, y), new Vector2(w, h) * size), C(c));
        public void Round(float x, float y, float w, float h, float r, Vector4 c) => p.FillRoundedRect(new Rect(P(x, y), new Vector2(w, h) * size), S(r), C(c));
    }

    // ---------------- shared shapes ----------------

    /// <summary>A rocket from (x0, y0) (tail) to (x1, y1) (nose), <paramref name="w"/> thick, with fins and a flame.</summary>
    private static void Rocket(Pen d, float x0, float y0, float x1, float y1, float w, Vector4 body, bool flame = true)
    {
        // Tail and nose must differ, since normalising a zero vector gives NaN and would spoil the
        // flame and fin positions.
        var dir = Vector2.Normalize(new Vector2(x1 - x0, y1 - y0));
        // The direction turned a quarter turn to the left; adding or subtracting it gives the two
        // mirrored fins.
        var side = new Vector2(-dir.Y, dir.X);
        if (flame)
        {
            // The flame reaches 2.2 thicknesses behind the tail, so leave room there: the heavy
            // rocket's tail at 0.3 with thickness 0.17 puts the flame tip at about 0.04. The
            // shorter yellow core goes on top of the orange.
            d.Line(x0, y0, x0 - dir.X * w * 2.2f, y0 - dir.Y * w * 2.2f, w * 0.8f, Flame);
            d.Line(x0, y0, x0 - dir.X * w * 1.2f, y0 - dir.Y * w * 1.2f, w * 0.45f, Spark);
        }
        // Fins: two short strokes back from the tail.
        var f = new Vector2(x0, y0) + dir * w * 0.6f;
        // Each fin starts 0.6 thicknesses ahead of the tail and ends 0.3 behind it, 1.1 to the
        // side. The body is drawn afterwards and hides the roots.
        d.Line(f.X, f.Y, f.X - dir.X * w * 0.9f + side.X * w * 1.1f, f.Y - dir.Y * w * 0.9f + side.Y * w * 1.1f, w * 0.35f, Red);
        d.Line(f.X, f.Y, f.X - dir.X * w * 0.9f - side.X * w * 1.1f, f.Y - dir.Y * w * 0.9f - side.Y * w * 1.1f, w * 0.35f, Red);
        d.Line(x0, y0, x1, y1, w, body);
        d.Disc(x1, y1, w * 0.5f, Red);
    }

    private static void BombBall(Pen d, float x, float y, float r, Vector4 body)
    {
        d.Disc(x, y, r, body);
        // The highlight's far edge is about 0.72 of the radius from the centre, so it stays within
        // the ball at normal sizes.
        d.Disc(x - r * 0.35f, y + r * 0.35f, r * 0.22f, new Vector4(1, 1, 1, 0.35f));
    }

    /// <summary>
    /// Starts at the given point and reaches 0.16 right and just over 0.2 up, which the caller must
    /// leave free.
    /// </summary>
    private static void Fuse(Pen d, float x, float y)
    {
        d.Line(x, y, x + 0.08f, y + 0.1f, 0.025f, Brass);
        d.Disc(x + 0.09f, y + 0.12f, 0.035f, Spark);
        d.Line(x + 0.09f, y + 0.12f, x + 0.16f, y + 0.16f, 0.012f, Spark);
        d.Line(x + 0.09f, y + 0.12f, x + 0.12f, y + 0.2f, 0.012f, Spark);
    }

    /// <summary>
    /// The y given is the surface, with the strip hanging 0.04 below it, so shapes can stand on the
    /// same y.
    /// </summary>
    private static void Ground(Pen d, float y = 0.14f) => d.Box(0.06f, y - 0.04f, 0.88f, 0.04f, Earth);

    // ---------------- the free pack ----------------

    public static void RocketIcon(IUiPainter p, ImagePaint a) => Rocket(new Pen(p, a), 0.28f, 0.28f, 0.78f, 0.78f, 0.1f, Metal);

    public static void HeavyRocket(IUiPainter p, ImagePaint a) => Rocket(new Pen(p, a), 0.3f, 0.3f, 0.8f, 0.8f, 0.17f, Dark with { X = 0.45f, Y = 0.48f, Z = 0.4f });

    public static void CannonBall(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        // The streaks lie at 0.38, 0.5 and 0.62, centred on the ball's height, and stop just short
        // of its left edge at 0.4.
        for (int i = 0; i < 3; i++) d.Line(0.08f, 0.38f + i * 0.12f, 0.38f, 0.38f + i * 0.12f, 0.025f, Metal with { W = 0.5f });
        BombBall(d, 0.62f, 0.5f, 0.22f, Dark);
    }

    public static void Bomb(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        BombBall(d, 0.45f, 0.42f, 0.28f, Dark);
        d.Box(0.58f, 0.62f, 0.1f, 0.08f, Metal);
        // The fuse starts at the middle of the neck's top edge (0.58 + 0.05, 0.62 + 0.08), so move
        // the two together.
        Fuse(d, 0.63f, 0.7f);
    }

    public static void Shell(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        d.Box(0.12f, 0.42f, 0.42f, 0.16f, Brass);
        // The corner radius is half the height, which makes the nose a half circle. It overlaps
        // the brass by 0.08 so that its rounded rear leaves no gap.
        d.Round(0.46f, 0.42f, 0.22f, 0.16f, 0.08f, Metal);
        // Through a wall.
        d.Box(0.72f, 0.2f, 0.08f, 0.6f, Earth);
        // Drawn after the wall, so the arrow appears to come out through it.
        d.Line(0.7f, 0.5f, 0.94f, 0.5f, 0.03f, Spark);
        d.Line(0.84f, 0.42f, 0.94f, 0.5f, 0.03f, Spark);
        d.Line(0.84f, 0.58f, 0.94f, 0.5f, 0.03f, Spark);
    }

    public static void Earthquake(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        Ground(d, 0.3f);
        ReadOnlySpan<float> xs = [0.1f, 0.25f, 0.38f, 0.52f, 0.66f, 0.8f, 0.92f];
        // Seven points give six strokes. Even points sit at 0.67 and odd ones at 0.43, so each
        // stroke starts where the previous one ended.
        for (int i = 0; i + 1 < xs.Length; i++)
            d.Line(xs[i], 0.55f + (i % 2 == 0 ? 0.12f : -0.12f), xs[i + 1], 0.55f + (i % 2 == 0 ? -0.12f : 0.12f), 0.04f, Flame);
        // The crack begins at 0.26, the underside of the ground strip.
        d.Line(0.5f, 0.26f, 0.44f, 0.14f, 0.03f, Dark);
        d.Line(0.44f, 0.14f, 0.52f, 0.06f, 0.03f, Dark);
    }

    // ---------------- the days pack ----------------

    public static void Cluster(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        Rocket(d, 0.12f, 0.2f, 0.46f, 0.54f, 0.09f, Metal);
        // Six bits, the same number BuildCluster gives its splitter; the picture does not read
        // that value, so keep them in step by hand.
        ReadOnlySpan<Vector2> bits = [new(0.68f, 0.82f), new(0.8f, 0.68f), new(0.62f, 0.66f), new(0.86f, 0.86f), new(0.74f, 0.54f), new(0.56f, 0.84f)];
        foreach (var b in bits) BombBall(d, b.X, b.Y, 0.045f, Dark with { X = 0.3f });
    }

    public static void Burst(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        for (int i = 0; i < 3; i++)
        {
            // Rounds start at 0.14, 0.4 and 0.66; with streaks and noses the row spans 0.04 to
            // 0.83.
            float x = 0.14f + i * 0.26f;
            d.Line(x - 0.1f, 0.5f, x - 0.02f, 0.5f, 0.02f, Metal with { W = 0.5f });
            d.Box(x, 0.45f, 0.12f, 0.1f, Brass);
            d.Round(x + 0.09f, 0.45f, 0.08f, 0.1f, 0.05f, Metal);
        }
    }

    public static void Sticky(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        d.Box(0.76f, 0.1f, 0.1f, 0.8f, Earth);
        // The ball's right edge, 0.58 + 0.18, is exactly the wall's left edge at 0.76, so it looks
        // stuck on.
        BombBall(d, 0.58f, 0.56f, 0.18f, Green);
        // Both drips start just inside the ball and share its colour, which hides the joins.
        d.Line(0.52f, 0.4f, 0.5f, 0.26f, 0.04f, Green);
        d.Disc(0.5f, 0.25f, 0.03f, Green);
        d.Line(0.66f, 0.4f, 0.67f, 0.3f, 0.03f, Green);
        d.Disc(0.58f, 0.56f, 0.05f, Spark);
    }

    public static void Implosion(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        d.Ring(0.5f, 0.5f, 0.32f, 0.36f, Violet with { W = 0.6f });
        for (int i = 0; i < 8; i++)
        {
            // Eight arrows, 45 degrees apart, point inwards to match the pulling blast. For i = 0
            // the shaft runs from (0.92, 0.5) to (0.7, 0.5) and the barbs go back out to (0.77,
            // 0.55) and (0.77, 0.45).
            float ang = MathF.Tau * i / 8;
            var o = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            var from = new Vector2(0.5f) + o * 0.42f;
            var to = new Vector2(0.5f) + o * 0.2f;
            d.Line(from.X, from.Y, to.X, to.Y, 0.03f, Violet);
            var side = new Vector2(-o.Y, o.X) * 0.05f;
            d.Line(to.X, to.Y, to.X + o.X * 0.07f + side.X, to.Y + o.Y * 0.07f + side.Y, 0.025f, Violet);
            d.Line(to.X, to.Y, to.X + o.X * 0.07f - side.X, to.Y + o.Y * 0.07f - side.Y, 0.025f, Violet);
        }
        d.Disc(0.5f, 0.5f, 0.1f, Dark with { X = 0.3f, Z = 0.45f });
    }

    public static void Demolition(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        for (int i = 0; i < 3; i++) d.Round(0.22f + i * 0.17f, 0.2f, 0.14f, 0.46f, 0.03f, Red);
        // The straps come after the sticks and run slightly past the bundle, which spans 0.22 to
        // 0.7.
        d.Box(0.2f, 0.34f, 0.55f, 0.06f, Dark);
        d.Box(0.2f, 0.5f, 0.55f, 0.06f, Dark);
        d.Line(0.47f, 0.66f, 0.56f, 0.8f, 0.025f, Brass);
        d.Disc(0.57f, 0.82f, 0.035f, Spark);
    }

    // ---------------- the ads pack ----------------

    public static void ShockWave(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        Ground(d, 0.24f);
        for (int i = 0; i < 3; i++)
        {
            float r = 0.14f + i * 0.13f;
            // A low half ring: flattened, rolling out along the ground.
            for (int k = 0; k < 12; k++)
            {
                // Twelve chords of 15 degrees cover only the upper half turn, so each arc ends on
                // the ground surface at 0.24. Arcs further out are fainter: alpha 1, 0.75, then
                // 0.5.
                float a0 = MathF.PI * k / 12, a1 = MathF.PI * (k + 1) / 12;
                d.Line(0.5f + r * 1.3f * MathF.Cos(a0), 0.24f + r * 0.7f * MathF.Sin(a0),
                    0.5f + r * 1.3f * MathF.Cos(a1), 0.24f + r * 0.7f * MathF.Sin(a1), 0.03f, Sky with { W = 1f - i * 0.25f });
            }
        }
        d.Disc(0.5f, 0.24f, 0.06f, Flame);
    }

    public static void Mortar(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        Ground(d);
        d.Line(0.16f, 0.16f, 0.32f, 0.42f, 0.1f, Dark with { X = 0.4f, Y = 0.42f, Z = 0.36f });
        for (int i = 0; i < 7; i++)
        {
            // Each dash fills 0.6 of its seventh of the path and leaves the rest as a gap. The
            // float divisor matters, as integer division would make every t0 zero.
            float t0 = i / 7f, t1 = (i + 0.6f) / 7f;
            d.Line(Arc(t0).X, Arc(t0).Y, Arc(t1).X, Arc(t1).Y, 0.02f, Metal with { W = 0.7f });
        }
        BombBall(d, Arc(1).X, Arc(1).Y, 0.07f, Dark);

        // The t * (1 - t) term vanishes at both ends, so the path runs from (0.34, 0.44) by the
        // barrel's mouth to (0.84, 0.34), peaking at about 0.72 just before halfway.
        static Vector2 Arc(float t) => new(0.34f + 0.5f * t, 0.44f + 1.3f * t * (1 - t) - 0.1f * t);
    }

    public static void Swarm(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        // The tails sit close together while the headings flatten from about 63 to 26 degrees,
        // which gives the fan.
        Rocket(d, 0.14f, 0.16f, 0.44f, 0.74f, 0.07f, Metal);
        Rocket(d, 0.22f, 0.14f, 0.66f, 0.62f, 0.07f, Metal);
        Rocket(d, 0.26f, 0.08f, 0.84f, 0.36f, 0.07f, Metal);
    }

    public static void AirStrike(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        // A plane seen from below: fuselage, wings, tail.
        d.Line(0.14f, 0.82f, 0.62f, 0.82f, 0.07f, Metal);
        d.Line(0.34f, 0.82f, 0.46f, 0.96f, 0.05f, Metal);
        d.Line(0.34f, 0.82f, 0.46f, 0.68f, 0.05f, Metal);
        d.Line(0.16f, 0.82f, 0.1f, 0.9f, 0.04f, Metal);
        // Bombs step 0.16 right and 0.09 down from (0.2, 0.56) to (0.68, 0.29); one more step
        // would land almost on the flash at (0.82, 0.2).
        for (int i = 0; i < 4; i++) BombBall(d, 0.2f + i * 0.16f, 0.56f - i * 0.09f, 0.045f, Dark with { X = 0.3f });
        Ground(d);
        d.Disc(0.82f, 0.2f, 0.08f, Flame);
        d.Disc(0.82f, 0.2f, 0.04f, Spark);
    }

    public static void MegaBomb(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        BombBall(d, 0.46f, 0.44f, 0.34f, Dark);
        for (int i = 0; i < 3; i++)
        {
            // The quarter turn puts the first disc straight above the centre, at (0.46, 0.6), with
            // the others at 210 and 330 degrees.
            float ang = MathF.Tau * i / 3 + MathF.PI / 2;
            var c = new Vector2(0.46f, 0.44f) + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 0.16f;
            d.Disc(c.X, c.Y, 0.08f, Spark);
        }
        d.Disc(0.46f, 0.44f, 0.05f, Spark);
        d.Box(0.64f, 0.7f, 0.1f, 0.07f, Metal);
        Fuse(d, 0.69f, 0.77f);
    }

    /// <summary>The custom page's tab: three sliders.</summary>
    public static void Custom(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        // Fixed positions, one per row from the bottom up; they do not follow the custom charge's
        // real values.
        ReadOnlySpan<float> knobs = [0.68f, 0.34f, 0.56f];
        for (int i = 0; i < 3; i++)
        {
            float y = 0.24f + i * 0.26f;
            d.Line(0.14f, y, 0.86f, y, 0.04f, Metal with { W = 0.6f });
            // Goes over the rail and under the knob, so the filled part ends cleanly at the knob.
            d.Line(0.14f, y, knobs[i], y, 0.04f, Flame);
            d.Disc(knobs[i], y, 0.07f, Metal);
        }
    }

    /// <summary>A padlock, for locked cards.</summary>
    public static void Padlock(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        d.Ring(0.5f, 0.6f, 0.16f, 0.24f, Metal);
        // These two stubs carry the ring's sides, 0.26 to 0.34 and 0.66 to 0.74, straight down to
        // the body's top at 0.58.
        d.Box(0.26f, 0.58f, 0.08f, 0.04f, Metal);
        d.Box(0.66f, 0.58f, 0.08f, 0.04f, Metal);
        // Must follow the ring, whose lower half it covers so that only the shackle's arch shows.
        d.Round(0.2f, 0.1f, 0.6f, 0.48f, 0.06f, Brass);
        d.Disc(0.5f, 0.38f, 0.06f, Dark);
        d.Line(0.5f, 0.36f, 0.5f, 0.22f, 0.04f, Dark);
    }

    /// <summary>A play triangle in a rounded screen: "watch an ad".</summary>
    public static void WatchAd(IUiPainter p, ImagePaint a)
    {
        var d = new Pen(p, a);
        d.Round(0.1f, 0.2f, 0.8f, 0.6f, 0.1f, Sky with { W = 0.9f });
        // A filled triangle from lines fanned between its left edge and its tip.
        for (int i = 0; i <= 8; i++)
        {
            float y = 0.34f + 0.32f * i / 8;
            d.Line(0.4f, y, 0.66f, 0.5f, 0.03f, Dark);
        }
    }
}
