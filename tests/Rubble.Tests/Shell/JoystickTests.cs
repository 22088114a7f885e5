/*
 * Drives real joystick components with touches in a headless StickWorld and checks the reading,
 * the knob and the ring. In the standard set-up the ring has a radius of 100 canvas units, and
 * touches are in pixels, so the canvas scale decides how many pixels make a full reading. Options
 * passed to the constructor are in place before the stick's first frame, which is when it tidies
 * its settings and notes the ring's position. Mode and button choices go through a settings store
 * that a second world can reopen.
 */
using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Tests.Shell;

public class JoystickTests
{
    /// <summary>
    /// Fewer digits are asked for pixel positions, whose larger numbers leave a float less room
    /// after the point.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, int digits = 4)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    [Fact]
    public void Touch_at_the_centre_reads_zero_and_twice_the_radius_reads_one()
    {
        using var w = new StickWorld<FixedJoystick>(s => s.handleRange = -0.8f);
        w.Press(StickWorld<FixedJoystick>.Centre);
        // The press lands exactly on the centre, so the reading can be compared without a
        // tolerance.
        Assert.Equal(Vector2.Zero, w.Stick.Direction);
        Assert.Equal(new Vector2(0.5f), w.Ring.Pivot);
        Assert.Equal(Vector2.Zero, w.Handle.AnchoredPosition);

        // Two radii out is limited to 1, and with the handle range of 0.8 the knob stops at 1 ×
        // 0.8 × 100 = 80.
        w.Move(w.At(2, 0));
        Near(new Vector2(1, 0), w.Stick.Direction);
        // handleRange is made positive at the first frame: 0.8 of the half width.
        Assert.Equal(0.8f, w.Stick.HandleRange);
        Near(new Vector2(80, 0), w.Handle.AnchoredPosition);

        w.Release();
        Assert.Equal(Vector2.Zero, w.Stick.Direction);
        Assert.Equal(Vector2.Zero, w.Handle.AnchoredPosition);
    }

    [Fact]
    public void Input_is_measured_in_radii_whatever_the_canvas_scale()
    {
        // Half the reference size: 0.5 pixels per canvas unit, the ring's radius is 50 pixels.
        using var w = new StickWorld<FixedJoystick>(screen: new Vector2(960, 540));
        // 25 pixels over a radius of 50 reads 0.5. The knob's place is in canvas units, so it sits
        // at 0.5 × 100 = 50 and not at 25.
        w.Press(new Vector2(480 + 25, 270 - 25));
        Near(new Vector2(0.5f, -0.5f), w.Stick.Direction);
        Near(new Vector2(50, -50), w.Handle.AnchoredPosition);
    }

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(21f, 0.21f)]
    public void Dead_zone(float pixels, float expected)
    {
        using var w = new StickWorld<FixedJoystick>(s => s.deadZone = -0.2f);
        // At a radius of 100 pixels, 20 pixels read exactly 0.2 and still count as dead. The
        // negative value set above must have become positive by now, or the dead zone would let
        // this touch through.
        w.Press(StickWorld<FixedJoystick>.Centre + new Vector2(pixels, 0));
        Assert.Equal(0.2f, w.Stick.DeadZone);
        Assert.Equal(expected, w.Stick.Horizontal, 5);
    }

    [Fact]
    public void Vertical_axis_option_keeps_the_handle_on_its_axis()
    {
        using var w = new StickWorld<FixedJoystick>(s => s.axisOptions = AxisOptions.Vertical);
        w.Press(w.At(0.6f, 0.3f));
        Assert.Equal(0, w.Stick.Horizontal);
        Assert.Equal(0.3f, w.Stick.Vertical, 4);
        // The dropped 0.6 must not show on the knob either: it moves 0.3 × 100 = 30 straight up.
        Near(new Vector2(0, 30), w.Handle.AnchoredPosition);
    }

    [Theory]
    [InlineData(30f, 1f, 1f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(170f, 0f, -1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(120f, 1f, -1f)]
    public void Snapping_reads_whole_directions(float degreesFromUp, float h, float v)
    {
        using var w = new StickWorld<FixedJoystick>(s => { s.snapX = true; s.snapY = true; });
        float rad = degreesFromUp * MathF.PI / 180;
        // At 120 degrees the touch is 0.7 × (0.87, -0.5) = (0.61, -0.35), and both parts snap to
        // full strength, giving (1, -1).
        w.Press(w.At(0.7f * MathF.Sin(rad), 0.7f * MathF.Cos(rad)));
        Assert.Equal(new Vector2(h, v), w.Stick.Direction);
    }

    [Theory]
    [InlineData(0.6f, 0.5f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 1f)]
    [InlineData(-0.1f, -0.9f, 0f, -1f)]
    [InlineData(0.05f, 0.05f, 0f, 0f)]
    public void Buttons_control_reads_four_directions(float x, float y, float ex, float ey)
    {
        // The dead zone is set for the last row: (0.05, 0.05) has a length of about 0.07 and must
        // not turn into a full press.
        using var w = new StickWorld<VariableJoystick>(s => s.deadZone = 0.1f);
        w.Stick.SetButsControl(true);
        Assert.True(w.Settings.HasKey("ButsControl"));
        Assert.True(w.Stick.buts!.Entity.ActiveSelf);
        // The image with the buttons takes the place of the knob, so only one of the two is shown.
        Assert.False(w.Handle.Entity.ActiveSelf);
        w.Press(w.At(x, y));
        Assert.Equal(new Vector2(ex, ey), w.Stick.Direction);

        w.Stick.SetButsControl(false);
        Assert.False(w.Settings.HasKey("ButsControl"));
        Assert.True(w.Handle.Entity.ActiveSelf);
    }

    [Fact]
    public void Buttons_control_without_an_image_only_sets_the_mode()
    {
        // Without an image there is nothing to show in the knob's place, so the knob stays and the
        // choice is not stored. The four-way reading works all the same: (0.3, 0.1) gives (1, 0).
        using var w = new StickWorld<VariableJoystick>(s => s.buts = null);
        w.Stick.SetButsControl(true);
        Assert.True(w.Stick.buttonControl);
        Assert.False(w.Settings.HasKey("ButsControl"));
        Assert.True(w.Handle.Entity.ActiveSelf);
        w.Press(w.At(0.3f, 0.1f));
        Assert.Equal(new Vector2(1, 0), w.Stick.Direction);
    }

    [Theory]
    [InlineData(5, 300, 190, 190)]
    [InlineData(200, 11, 200, 11)]
    public void Fixed_position_of_the_move_stick(float x, float y, float ex, float ey)
    {
        using var w = new StickWorld<VariableJoystick>(ringAt: new Vector2(x, y));
        Assert.Equal(new Vector2(ex, ey), w.Stick.fixedPosition);
        // The corrected position must reach the ring itself, not just the field.
        Assert.Equal(new Vector2(ex, ey), w.Ring.AnchoredPosition);
        Assert.True(w.Ring.Entity.ActiveSelf);
    }

    [Fact]
    public void Mode_by_number_is_stored_raw_and_restored()
    {
        // One store serves three worlds in turn, each standing for a new start of the game.
        var store = new MemorySettingsStore();
        using (var w = new StickWorld<VariableJoystick>(settings: store))
        {
            w.Stick.SetModeByInt(1);
            Assert.Equal(JoystickType.Floating, w.Stick.joystickType);
            Assert.False(w.Ring.Entity.ActiveSelf);
            w.Stick.SetModeByInt(7);
            // The number is stored as given, though 7 is played as Fixed; the next start reads the
            // same 7 and must neither fail nor overwrite it.
            Assert.Equal(7, store.GetInt("JostType"));
            Assert.Equal(JoystickType.Fixed, w.Stick.joystickType);
            Assert.True(w.Ring.Entity.ActiveSelf);
        }
        using (var w = new StickWorld<VariableJoystick>(settings: store))
        {
            Assert.Equal(JoystickType.Fixed, w.Stick.joystickType);
            Assert.Equal(7, store.GetInt("JostType"));
        }
        store.SetInt("JostType", 2);
        using (var w = new StickWorld<VariableJoystick>(settings: store))
            Assert.Equal(JoystickType.Dynamic, w.Stick.joystickType);
    }

    [Fact]
    public void Floating_ring_appears_under_the_finger_and_hides_on_release()
    {
        // Scale 0.5: the ring must land under the finger in pixels, not at the pixel count in canvas units.
        using var w = new StickWorld<FloatingJoystick>(screen: new Vector2(960, 540));
        Assert.False(w.Ring.Entity.ActiveSelf);
        var finger = new Vector2(400, 200);
        w.Press(finger);
        Assert.True(w.Ring.Entity.ActiveSelf);
        // Both sides are in pixels. At scale 0.5 the finger's (400, 200) is (800, 400) in canvas
        // units, so a ring placed at the bare pixel count would land well away from it.
        Near(finger, w.Ring.Position, 3);
        Assert.Equal(Vector2.Zero, w.Stick.Direction);
        w.Move(finger + new Vector2(0, 25));
        Near(new Vector2(0, 0.5f), w.Stick.Direction);
        w.Release();
        Assert.False(w.Ring.Entity.ActiveSelf);
        Assert.Equal(Vector2.Zero, w.Stick.Direction);
    }

    public static TheoryData<string> DynamicSticks => new() { "DynamicJoystick", "VariableJoystick" };

    [Theory]
    [MemberData(nameof(DynamicSticks))]
    public void Dynamic_ring_follows_a_finger_that_leaves_it(string kind)
    {
        var store = new MemorySettingsStore();
        // Mode 2 makes the VariableJoystick dynamic, so both kinds can share one test.
        store.SetInt("JostType", 2);
        using var w = kind == "DynamicJoystick"
            ? (ShellWorld)new StickWorld<DynamicJoystick>(settings: store)
            : new StickWorld<VariableJoystick>(settings: store);
        // The worlds are of different generic types, so the stick is fetched through a cast and
        // then handled through the common base class.
        var stick = kind == "DynamicJoystick" ? ((StickWorld<DynamicJoystick>)w).Stick : (Joystick)((StickWorld<VariableJoystick>)w).Stick;
        var ring = stick.background!;
        var press = new Vector2(900, 500);
        w.Press(press);
        Near(press, ring.Position, 3);
        var before = ring.AnchoredPosition;

        w.Move(press + new Vector2(150, 0));
        // The finger is 1.5 radii from the ring's centre, so the ring follows by the extra half
        // radius, 50 units. The reading stays limited to 1.
        Near(before + new Vector2(50, 0), ring.AnchoredPosition, 3);
        Assert.Equal(1, stick.Direction.Length(), 4);
        Near(new Vector2(1, 0), stick.Direction);
    }

    [Fact]
    public void A_stick_outside_a_canvas_logs_and_ignores_touches()
    {
        using var w = new StickWorld<FixedJoystick>(withCanvas: false);
        Assert.Contains(w.Host.Log.Lines, l => l.Message == "The Joystick is not placed inside a canvas");
        // The event is handed to the stick directly, since there is no canvas for a touch to pass
        // through. The missing canvas must give a zero reading and not an exception.
        w.Stick.OnDrag(new Rubble.Platform.UI.PointerEventData { Position = w.At(1, 0) });
        Assert.Equal(Vector2.Zero, w.Stick.Direction);
    }
}

/// <summary>
/// Covers cases where the ring's place or size is not simply what its own fields say: a mode chosen
/// early, a ring stretched by its anchors, and a canvas inside another.
/// </summary>
public class JoystickLayoutTests
{
    [Theory]
    [InlineData(0)] // fixed: the ring goes to its place
    [InlineData(1)] // floating: hidden until a touch
    public void A_mode_set_before_the_first_frame_keeps_the_laid_out_ring_position(int mode)
    {
        using var w = new StickWorld<VariableJoystick>(ringAt: new Vector2(200, 300),
            beforeFirstFrame: s => s.SetModeByInt(mode));
        // The laid-out position must be noted before the mode moves or hides the ring. Both
        // coordinates are far from the corner, so the fallback position does not come into play.
        Assert.Equal(new Vector2(200, 300), w.Stick.fixedPosition);
        // Going back to fixed puts the ring at the noted position, which shows that the floating
        // mode did not lose it.
        w.Stick.SetModeByInt(0);
        Assert.Equal(new Vector2(200, 300), w.Ring.AnchoredPosition);
    }

    [Fact]
    public void A_ring_sized_by_stretched_anchors_still_reads_one_at_its_edge()
    {
        // The ring fills a 200 × 200 frame through its anchors: no size delta at all.
        using var w = new StickWorld<Joystick>(ringLayout: ring =>
        {
            var rt = ring.Rect();
            var frame = new Entity("Frame");
            frame.SetParent(ring.Parent!, false);
            frame.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            ring.SetParent(frame, false);
            // Anchors from corner to corner give the ring its parent's full 200 × 200, while
            // SizeDelta is zero. A radius taken from SizeDelta would be 0, so it has to come from
            // the rectangle as laid out.
            rt.SetAnchors(Vector2.Zero, Vector2.One);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        });
        w.Press(StickWorld<Joystick>.Centre + new Vector2(100, 0));
        Assert.Equal(1, w.Stick.Direction.X, 3);
    }

    [Fact]
    public void A_stick_in_a_nested_canvas_measures_with_the_outer_canvas_scale()
    {
        using var w = new StickWorld<Joystick>(nestedScale: 2);
        // 100 pixels from the ring's centre must read 1. With the nested scale of 2 applied to the
        // radius, the same touch would read only 0.5.
        w.Press(w.Ring.Position + new Vector2(100, 0));
        Assert.Equal(1, w.Stick.Direction.X, 3);
    }
}
