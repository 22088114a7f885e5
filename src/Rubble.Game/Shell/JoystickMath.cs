using System.Numerics;

namespace Rubble.Game.Shell;

/// <summary>
/// The arithmetic of the on-screen sticks, kept apart from the UI so that it can be checked on its own.
/// Input vectors are in units of the stick's radius: length 1 is full deflection.
/// </summary>
public static class JoystickMath
{
    /// <summary>Cosine of 45 degrees: beyond it a four-way reading turns horizontal.</summary>
    public const float Diagonal = 0.70710677f;

    /// <summary>Laid-out ring positions at or below this in either coordinate count as unset.</summary>
    public const float FixedPositionMinimum = 10f;

    /// <summary>Where a fixed ring stands when its layout gave no usable position.</summary>
    public static readonly Vector2 DefaultFixedPosition = new(190, 190);

    /// <summary>Zeroes the component that <paramref name="axis"/> excludes.</summary>
    public static Vector2 FormatInput(Vector2 input, AxisOptions axis) => axis switch
    {
        AxisOptions.Horizontal => new Vector2(input.X, 0),
        AxisOptions.Vertical => new Vector2(0, input.Y),
        _ => input,
    };

    /// <summary>Length-one copy of <paramref name="v"/>; a (near) zero vector stays zero.</summary>
    public static Vector2 Normalised(Vector2 v)
    {
        float len = v.Length();
        // Divide each component: multiplying by a reciprocal can round an exact diagonal past the 45-degree line.
        return len > 1e-5f ? new Vector2(v.X / len, v.Y / len) : Vector2.Zero;
    }

    /// <summary>
    /// Reduces an input to one of the four unit directions. Horizontal only when the normalised x is
    /// beyond the diagonal, so an exact diagonal reads vertical. A zero input stays zero: a press on the
    /// very centre of the pad means no direction.
    /// </summary>
    public static Vector2 FourWay(Vector2 input)
    {
        var n = Normalised(input);
        if (n == Vector2.Zero) return Vector2.Zero;
        // Rounding can lift an exact diagonal's normalised x just past the constant, so an input whose sides are
        // equal never counts as horizontal.
        if (MathF.Abs(n.X) > Diagonal && MathF.Abs(input.X) > MathF.Abs(input.Y)) return new Vector2(n.X > 0 ? 1 : -1, 0);
        return new Vector2(0, n.Y > 0 ? 1 : -1);
    }

    /// <summary>
    /// The base stick's treatment of a formatted input: zero inside the dead zone, limited to length 1,
    /// and reduced to four directions in buttons-control mode.
    /// </summary>
    public static Vector2 LimitInput(Vector2 input, float magnitude, Vector2 normalised, float deadZone, bool buttonControl)
    {
        if (magnitude <= deadZone) return Vector2.Zero;
        if (magnitude > 1) input = normalised;
        return buttonControl ? FourWay(input) : input;
    }

    /// <summary>
    /// Snaps one reading of <paramref name="input"/> to −1, 0 or 1. On a one-axis stick any non-zero value
    /// gives its sign; on a two-axis stick the reading is 0 within 22.5 degrees of the other axis.
    /// </summary>
    public static float SnapFloat(float value, AxisOptions snapAxis, AxisOptions axisOptions, Vector2 input)
    {
        if (value == 0) return 0;
        if (axisOptions != AxisOptions.Both) return value > 0 ? 1 : -1;
        float angle = AngleFromUp(input);
        switch (snapAxis)
        {
            case AxisOptions.Horizontal:
                if (angle < 22.5f || angle > 157.5f) return 0;
                return value > 0 ? 1 : -1;
            case AxisOptions.Vertical:
                if (angle > 67.5f && angle < 112.5f) return 0;
                return value > 0 ? 1 : -1;
            default:
                return value;
        }
    }

    /// <summary>Unsigned angle in degrees (0 to 180) between <paramref name="v"/> and up (0, 1).</summary>
    public static float AngleFromUp(Vector2 v)
    {
        float len = v.Length();
        if (len < 1e-15f) return 0;
        float cos = Math.Clamp(v.Y / len, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>The ring's fixed position: the laid-out one when both coordinates are beyond 10, else (190, 190).</summary>
    public static Vector2 FixedPosition(Vector2 laidOut) =>
        laidOut.X > FixedPositionMinimum && laidOut.Y > FixedPositionMinimum ? laidOut : DefaultFixedPosition;

    /// <summary>How far a dynamic ring moves so that it follows a finger that has left it by more than the threshold.</summary>
    public static Vector2 RingShift(float magnitude, Vector2 normalised, Vector2 radius, float moveThreshold)
    {
        if (magnitude <= moveThreshold) return Vector2.Zero;
        return normalised * (magnitude - moveThreshold) * radius;
    }

    /// <summary>Mode of a stored stick type: 2 dynamic, 1 floating, anything else fixed.</summary>
    public static JoystickType ModeOf(int stored) => stored switch
    {
        2 => JoystickType.Dynamic,
        1 => JoystickType.Floating,
        _ => JoystickType.Fixed,
    };

    /// <summary>
    /// The free look stick's shift: <paramref name="offset"/> times the whole-number quotient of height by width,
    /// so 0 on a landscape screen. A screen without size gives 0.
    /// </summary>
    public static float ScreenOffset(float offset, int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight < 0 ? 0 : offset * (screenHeight / screenWidth);

    /// <summary>
    /// Reading of the look stick from a point local to its background (relative to the centre) and the background's
    /// size. Returns the input and the knob's anchored position; in buttons-control mode on a fixed stick the input
    /// is one of four directions and the knob stays where it is (<paramref name="knobMoves"/> false).
    /// </summary>
    public static Vector2 LookStickInput(Vector2 local, Vector2 size, float offset, bool offsetOn, bool fixedStick,
        bool buttonsControl, out Vector2 knob, out bool knobMoves)
    {
        float a = size.X != 0 ? local.X / size.X : 0;
        float c = size.Y != 0 ? local.Y / size.Y : 0;
        if (offsetOn && !fixedStick)
        {
            a += offset;
            c += offset;
        }
        var v = new Vector2(2 * a, 2 * c);
        if (buttonsControl && fixedStick)
        {
            knob = default;
            knobMoves = false;
            return FourWay(v);
        }
        if (v.Length() > 1) v = Normalised(v);
        knob = new Vector2(size.X * 0.5f * v.X, v.Y * size.Y * 0.5f);
        knobMoves = true;
        return v;
    }
}
