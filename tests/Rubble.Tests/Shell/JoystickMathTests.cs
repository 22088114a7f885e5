/*
 * Pins down the pure maths behind the on-screen sticks, the conversion of angles to rotations and
 * the player's movement, with no world or canvas involved. The JoystickMath cases cover the steps
 * a touch goes through: dead zone and limit, four-way reading, axis choice, snapping, and where
 * the ring and knob go. The EulerAngles and PlayerMotion cases fix the sign conventions, with
 * forward along -Z, so a flipped axis shows up here first. The later parts of the table data sit
 * right at the limits, where a changed comparison would alter the result.
 */
using System.Numerics;
using Rubble.Game.Shell;

namespace Rubble.Tests.Shell;

public class JoystickMathTests
{
    [Theory]
    [InlineData(0.2f, 0f, 0f)]      // at the dead zone: nothing
    [InlineData(0.21f, 0.21f, 0f)]  // just beyond: the raw reading, not rescaled
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(1.5f, 1f, 0f)]      // beyond the ring: limited to length 1
    public void Dead_zone_and_limit(float x, float ex, float ey)
    {
        var input = new Vector2(x, 0);
        // The length and the unit vector are passed in beside the raw input. A rescaling dead zone
        // would turn 0.21 into (0.21 - 0.2) / 0.8 = 0.0125; here it must stay 0.21.
        var r = JoystickMath.LimitInput(input, input.Length(), JoystickMath.Normalised(input), 0.2f, buttonControl: false);
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ey, r.Y, 5);
    }

    [Theory]
    [InlineData(0.6f, 0.5f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 1f)]          // exact diagonal reads vertical
    [InlineData(-0.1f, -0.9f, 0f, -1f)]
    [InlineData(-0.9f, 0.3f, -1f, 0f)]
    [InlineData(-0.5f, -0.5f, 0f, -1f)]
    [InlineData(-0.5f, 0.5f, 0f, 1f)]
    [InlineData(0.25f, -0.25f, 0f, -1f)]
    [InlineData(0.70710677f, 0.70710677f, 0f, 1f)] // exact diagonals whose normalised x rounds past the constant
    [InlineData(1.5f, 1.5f, 0f, 1f)]
    [InlineData(-1.5f, -1.5f, 0f, -1f)]
    [InlineData(3f, -3f, 0f, -1f)]
    [InlineData(0.7072f, 0.7070f, 1f, 0f)]    // just past the diagonal
    public void Four_way_mapping(float x, float y, float ex, float ey)
    {
        var input = new Vector2(x, y);
        // The larger component wins and keeps its sign, and a tie goes to the vertical. The dead
        // zone is 0 here so that only the choice of direction is tested.
        var r = JoystickMath.LimitInput(input, input.Length(), JoystickMath.Normalised(input), 0, buttonControl: true);
        Assert.Equal(new Vector2(ex, ey), r);
    }

    [Fact]
    public void Four_way_keeps_the_dead_zone_and_a_zero_press()
    {
        var small = new Vector2(0.1f, 0.05f);
        // The length is about 0.11, inside the dead zone of 0.2, so the press must not become a
        // full step to the right.
        Assert.Equal(Vector2.Zero, JoystickMath.LimitInput(small, small.Length(), JoystickMath.Normalised(small), 0.2f, true));
        // A zero vector has no direction; the result must be zero, not a NaN or a chosen side.
        Assert.Equal(Vector2.Zero, JoystickMath.FourWay(Vector2.Zero));
    }

    [Theory]
    [InlineData(AxisOptions.Both, 0.3f, -0.4f)]
    [InlineData(AxisOptions.Horizontal, 0.3f, 0f)]
    [InlineData(AxisOptions.Vertical, 0f, -0.4f)]
    public void Axis_options_drop_the_other_axis(AxisOptions axis, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), JoystickMath.FormatInput(new Vector2(0.3f, -0.4f), axis));

    /// <summary>
    /// The two readings overlap: 30 degrees counts as right and 60 as up, which makes diagonals
    /// possible, while close to an axis the other reading is 0.
    /// </summary>
    public static TheoryData<AxisOptions, float, float> SnapCases => new()
    {
        // snapping the horizontal reading: angle measured from up, clockwise to the right
        { AxisOptions.Horizontal, 30, 1 },
        { AxisOptions.Horizontal, 10, 0 },
        { AxisOptions.Horizontal, 170, 0 },
        { AxisOptions.Horizontal, -30, -1 },
        { AxisOptions.Horizontal, 90, 1 },
        // snapping the vertical reading
        { AxisOptions.Vertical, 90, 0 },
        { AxisOptions.Vertical, 60, 1 },
        { AxisOptions.Vertical, 120, -1 },
        { AxisOptions.Vertical, -100, 0 },
        { AxisOptions.Vertical, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void Snapping_on_a_two_axis_stick(AxisOptions snapAxis, float degreesFromUp, float expected)
    {
        float rad = degreesFromUp * MathF.PI / 180f;
        // Sine goes to X and cosine to Y because the angle starts at up. At 30 degrees this gives
        // (0.4, 0.69), and the horizontal 0.4 must snap to a full 1.
        var input = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * 0.8f;
        float value = snapAxis == AxisOptions.Horizontal ? input.X : input.Y;
        Assert.Equal(expected, JoystickMath.SnapFloat(value, snapAxis, AxisOptions.Both, input));
    }

    /// <summary>
    /// With a single axis the angle plays no part: even 0.01 becomes 1, and 0 stays 0. The snap
    /// axis passed is Horizontal in the Vertical rows too, and must not matter.
    /// </summary>
    [Theory]
    [InlineData(AxisOptions.Horizontal, 0.01f, 1f)]
    [InlineData(AxisOptions.Vertical, -0.3f, -1f)]
    [InlineData(AxisOptions.Vertical, 0f, 0f)]
    public void Snapping_on_a_one_axis_stick_gives_the_sign(AxisOptions axisOptions, float value, float expected) =>
        Assert.Equal(expected, JoystickMath.SnapFloat(value, AxisOptions.Horizontal, axisOptions, new Vector2(value, value)));

    /// <summary>
    /// One coordinate too near the edge replaces both: (5, 300) loses its 300 as well. An x of 10
    /// still counts as too near, while the 11 in (200, 11) is accepted.
    /// </summary>
    [Theory]
    [InlineData(5, 300, 190, 190)]
    [InlineData(200, 11, 200, 11)]
    [InlineData(10, 50, 190, 190)]
    [InlineData(-300, -300, 190, 190)]
    public void Fixed_position_falls_back_when_laid_out_near_the_corner(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), JoystickMath.FixedPosition(new Vector2(x, y)));

    /// <summary>
    /// Numbers outside 0 to 2 must read as Fixed, so an odd stored value still gives a usable
    /// stick.
    /// </summary>
    [Theory]
    [InlineData(0, JoystickType.Fixed)]
    [InlineData(1, JoystickType.Floating)]
    [InlineData(2, JoystickType.Dynamic)]
    [InlineData(7, JoystickType.Fixed)]
    [InlineData(-1, JoystickType.Fixed)]
    public void Stored_mode(int stored, JoystickType mode) => Assert.Equal(mode, JoystickMath.ModeOf(stored));

    [Fact]
    public void Ring_follows_only_beyond_the_threshold()
    {
        var radius = new Vector2(100, 100);
        // Only the excess moves the ring: (1.5 - 1) × 100 = 50 along the finger's direction. A
        // length exactly at the threshold moves nothing.
        Assert.Equal(new Vector2(50, 0), JoystickMath.RingShift(1.5f, Vector2.UnitX, radius, 1));
        Assert.Equal(Vector2.Zero, JoystickMath.RingShift(1f, Vector2.UnitX, radius, 1));
    }

    /// <summary>
    /// For a setting of 0.25, landscape gives 0, a square screen the setting itself and portrait
    /// twice that. A width of 0 must give 0 and not a division error.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 0f)]
    [InlineData(1080, 2340, 0.5f)]
    [InlineData(1080, 1080, 0.25f)]
    [InlineData(0, 1080, 0f)]
    public void Look_stick_offset_from_the_screen_shape(int w, int h, float expected) =>
        Assert.Equal(expected, JoystickMath.ScreenOffset(0.25f, w, h));

    [Fact]
    public void Look_stick_in_buttons_control_keeps_the_knob_still()
    {
        // The slight 3 upwards is dropped by the four-way reading, which gives a clean (1, 0).
        var v = JoystickMath.LookStickInput(new Vector2(100, 3), new Vector2(200, 200), 0, false, fixedStick: true,
            buttonsControl: true, out _, out bool moves);
        Assert.Equal(new Vector2(1, 0), v);
        Assert.False(moves);

        // On a free stick the buttons do nothing: a plain, limited reading with a moving knob.
        v = JoystickMath.LookStickInput(new Vector2(300, 0), new Vector2(200, 200), 0, false, fixedStick: false,
            buttonsControl: true, out var knob, out moves);
        Assert.Equal(new Vector2(1, 0), v);
        Assert.True(moves);
        // The input is limited to length 1, so the knob stops at 100, half of the 200 passed in,
        // although the finger is at 300.
        Assert.Equal(new Vector2(100, 0), knob);
    }
}

public class EulerAnglesTests
{
    /// <summary>
    /// Compares by component to four decimals, because sines and cosines of 90 degrees leave tiny
    /// remainders instead of exact zeros.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void Editor_euler_angles_turn_our_axes_the_same_way()
    {
        var forward = -Vector3.UnitZ;
        // yaw 90 looks right, pitch 90 looks down, roll 90 brings right to up
        Near(Vector3.UnitX, Vector3.Transform(forward, EulerAngles.ToQuaternion(new Vector3(0, 90, 0))));
        Near(-Vector3.UnitY, Vector3.Transform(forward, EulerAngles.ToQuaternion(new Vector3(90, 0, 0))));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, EulerAngles.ToQuaternion(new Vector3(0, 0, 90))));
        // order: pitch is applied before yaw, so yaw 90 + pitch 90 still looks straight down
        Near(-Vector3.UnitY, Vector3.Transform(forward, EulerAngles.ToQuaternion(new Vector3(90, 90, 0))));
        // ... and after a yaw of 90 and pitch of 45 the view is right and down
        var f = Vector3.Transform(forward, EulerAngles.ToQuaternion(new Vector3(45, 90, 0)));
        Near(new Vector3(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0), f);
    }

    [Fact]
    public void Look_is_yaw_right_then_pitch_up()
    {
        // Here a positive pitch looks up, unlike in ToQuaternion. A yaw of 90 turns the view to
        // +X, and 30 degrees of pitch raise it to (cos 30°, sin 30°) = (0.866, 0.5).
        var q = EulerAngles.Look(90, 30);
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        Near(new Vector3(MathF.Cos(MathF.PI / 6), 0.5f, 0), f);
        // a pitch about the view's own left axis never rolls the horizon
        Assert.Equal(0, Vector3.Transform(Vector3.UnitX, q).Y, 5);
        Assert.Equal(90, EulerAngles.YawOf(f), 3);
        // Directions to the left come back as negative angles, -45 and not 315.
        Assert.Equal(-45, EulerAngles.YawOf(new Vector3(-1, 0, -1)), 3);
    }
}

public class PlayerMotionTests
{
    /// <summary>
    /// Each component is limited on its own: x and z to ±200, y to 0.2 up to 150. A point inside
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 0, 0.2f, 0)]
    [InlineData(0, 151, 0, 0, 150, 0)]
    [InlineData(250, 5, 0, 200, 5, 0)]
    [InlineData(-250, 5, 0, -200, 5, 0)]
    [InlineData(0, 5, -201, 0, 5, -200)]
    [InlineData(0, 5, 300, 0, 5, 200)]
    [InlineData(10, 5, -20, 10, 5, -20)]
    public void World_box(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), PlayerMotion.Clamp(new Vector3(x, y, z)));

    [Fact]
    public void Full_deflection_steps_half_the_speed_along_forward()
    {
        // Speed 2 at full deflection gives a step of 1, and ToLocal turns stick "up" into -Z,
        // which is forward.
        var step = PlayerMotion.ToLocal(PlayerMotion.Step(2, new Vector2(0, 1)));
        Assert.Equal(new Vector3(0, 0, -1), step);
    }
}
