/*
 * Checks the geometry of the UI: canvas scaling, rectangles from anchors and pivots, nested scale,
 * and conversion between screen points and local points. Each test creates a UiFixture with a
 * chosen screen size, sets layout values and reads the rectangles back without stepping first, so
 * layout has to be current as soon as a value is set. Canvas units and screen pixels differ by the
 * canvas's scale factor, and many cases run at scale 1 and 0.5 to catch a mix-up of the two.
 */
using System.Numerics;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Tests.Platform;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)] // geometric blend of 2 (width) and 1 (height)
    [InlineData(1280, 720, 1f, 0.6666667f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f, true)] // the reference's own shape: no change
    [InlineData(1024, 768, 0.5f, 0.5333333f, true)] // 4:3: the width ratio, so the reference width fits
    [InlineData(3840, 1080, 0.5f, 1f, true)] // 32:9: the height ratio
    public void Canvas_scales_with_the_screen_from_the_reference_resolution(float w, float h, float match, float expected, bool keepOnScreen = false)
    {
        using var f = new UiFixture(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        f.Canvas.KeepReferenceOnScreen = keepOnScreen;
        // The width ratio w / 1920 and the height ratio h / 1080 are blended as powers weighted by
        // match: for 3840 x 1080 at 0.5 that is sqrt(2 * 1) = 1.414. With KeepReferenceOnScreen
        // the smaller ratio is used, so 1024 x 768 takes 0.533 and not 0.711.
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The canvas measures the screen in its own units: 1024 / 0.5333 is 1920 wide, and 768 /
        // 0.5333 is 1440 high.
        Assert.Equal(w / expected, f.Canvas.RectTransform.Size.X, 2);
        Assert.Equal(h / expected, f.Canvas.RectTransform.Size.Y, 2);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen()
    {
        using var f = new UiFixture(800, 600);
        f.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Canvas.ConstantScaleFactor = 2;
        Assert.Equal(2f, f.Canvas.ScaleFactor);
    }

    /// <summary>
    /// In the last row the anchors span x 480 to 1440, so the width is 960 + 10 = 970. The pivot is
    /// the upper-left corner, at 480 + 4 = 484 and 540 - 6 = 534, which puts the bottom at 534 - 40
    /// = 494.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchorings => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle in canvas units (scale 1)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(910, 515, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(200, 100), new Rect(1710, 970, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 1900, 1060) },
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(0, 80), new Rect(0, 5, 1920, 80) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 1), new(4, -6), new(10, 40), new Rect(484, 494, 970, 40) },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        // Halving the screen halves the scale factor, so CanvasRect must stay the same while
        // ScreenRect shrinks by half.
        foreach (var screenScale in new[] { 1f, 0.5f })
        {
            using var f = new UiFixture(1920 * screenScale, 1080 * screenScale);
            var rt = UiBuilder.Element(f.CanvasEntity, "E").Rect();
            rt.AnchorMin = aMin;
            rt.AnchorMax = aMax;
            rt.Pivot = pivot;
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            AssertRect(expected, rt.CanvasRect);
            AssertRect(new Rect(expected.X * screenScale, expected.Y * screenScale, expected.Width * screenScale, expected.Height * screenScale), rt.ScreenRect);
            Assert.Equal(expected.Size, rt.Size);
        }
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_scaled_about_its_pivot()
    {
        using var f = new UiFixture();
        var panel = f.Box("Panel", 100, 100, 200, 200);
        var child = UiBuilder.Element(panel.Entity, "Child").Rect();
        // Anchor and pivot are both the upper-right corner. The panel's corner is at 300, so a
        // 50-unit child starts at 250.
        child.Place(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(50, 50));
        AssertRect(new Rect(250, 250, 50, 50), child.ScreenRect);

        panel.Entity.LocalScale = new Vector3(2, 2, 1); // about the panel's pivot, its lower-left corner
        AssertRect(new Rect(100, 100, 400, 400), panel.RectTransform.ScreenRect);
        // The child's corner lay 150 from the panel's pivot at 100. Doubled, that is 300, so it
        // moves to 400 and its sides grow to 100.
        AssertRect(new Rect(400, 400, 100, 100), child.ScreenRect);
        Assert.Equal(new Vector2(50, 50), child.Size); // own units do not change
    }

    [Fact]
    public void Setting_the_position_moves_the_pivot_to_that_screen_point()
    {
        using var f = new UiFixture(960, 540);
        var rt = f.Box("B", 10, 10, 40, 40).RectTransform;
        // Position is in screen pixels, so the setter has to divide by the scale: 100 / 0.5 = 200
        // canvas units.
        rt.Position = new Vector2(100, 60);
        Assert.Equal(new Vector2(100, 60), rt.Position);
        Assert.Equal(new Vector2(200, 120), rt.AnchoredPosition); // canvas units at scale 0.5
    }

    /// <summary>
    /// Local points are measured from the pivot at the centre, in canvas units: at scale 0.5, x =
    /// 505 is 25 pixels from 480 and so 50 units. Converting and being inside are separate answers:
    /// 140 lies beyond the half width of 100 yet still converts. NaN fails both and leaves the
    /// point at zero.
    /// </summary>
    public static TheoryData<float, Vector2, bool, Vector2, bool> Conversions => new()
    {
        // screen scale, screen point -> converted, local point, inside
        { 1f, new(960, 540), true, new(0, 0), true },
        { 1f, new(1010, 565), true, new(50, 25), true },
        { 1f, new(1100, 540), true, new(140, 0), false },
        { 0.5f, new(480, 270), true, new(0, 0), true },
        { 0.5f, new(505, 282.5f), true, new(50, 25), true },
        { 0.5f, new(float.NaN, 0), false, new(0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Screen_points_convert_to_local_points_of_a_rectangle(float screenScale, Vector2 screen, bool converts, Vector2 local, bool inside)
    {
        using var f = new UiFixture(1920 * screenScale, 1080 * screenScale);
        var rt = UiBuilder.Element(f.CanvasEntity, "Centre").Rect();
        rt.SizeDelta = new Vector2(200, 100); // centred, pivot in the middle
        Assert.Equal(converts, RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out var p));
        Assert.Equal(local.X, p.X, 3);
        Assert.Equal(local.Y, p.Y, 3);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, screen));
        // The way back must return to the starting pixel. It is skipped after a failed conversion,
        // as there is no point to convert.
        if (converts) Assert.Equal(screen.X, rt.LocalToScreenPoint(p).X, 3);
    }

    [Fact]
    public void Conversion_fails_without_a_canvas_a_rectangle_or_a_scale()
    {
        using var f = new UiFixture();
        // This RectTransform has no canvas above it, so there is no scale or origin to convert
        // with.
        var loose = f.Host.Spawn("Loose").AddComponent<RectTransform>();
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(loose, new Vector2(1, 1), null, out _));
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(null, new Vector2(1, 1), null, out _));

        var flat = f.Box("Flat", 0, 0, 10, 10);
        // A zero x scale flattens the rectangle to a line, and no local x can be worked out from a
        // screen point.
        flat.Entity.LocalScale = new Vector3(0, 1, 1);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(flat.RectTransform, new Vector2(1, 1), null, out _));

        var gone = f.Box("Gone", 0, 0, 10, 10);
        f.Engine.Destroy(gone.Entity);
        // The step lets the destruction finish, so the reference held here is to a component that
        // is already gone.
        f.Host.Step();
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(gone.RectTransform, new Vector2(1, 1), null, out _));
    }

    [Fact]
    public void A_camera_canvas_converts_like_an_overlay_and_reports_its_camera()
    {
        using var f = new UiFixture();
        var cam = f.Host.Spawn("Cam").AddComponent<Camera>();
        f.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        f.Canvas.WorldCamera = cam;
        var rt = f.Box("B", 100, 100, 50, 50).RectTransform;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(110, 120), cam, out var p));
        // The result is in units from the box's lower-left corner, (110, 120) - (100, 100), just
        // as on an overlay canvas.
        Assert.Equal(new Vector2(10, 20), p);
        Assert.Same(cam, f.Canvas.EventCamera);
        // UI positions are already screen pixels, even on a camera canvas, so WorldToScreenPoint
        // must return them unchanged.
        Assert.Equal(rt.Position, RectTransformUtility.WorldToScreenPoint(cam, rt.Position));
    }

    /// <summary>
    /// Compares to three decimals, since scaled rectangles carry float rounding that an exact
    /// comparison would reject.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
