using System.Numerics;

namespace Rubble.Game.Shell;

/// <summary>
/// Rotations written in the editor convention the game's look logic was designed in: left-handed, forward +z,
/// Euler x pitches down, y yaws right, z rolls left, applied z first, then x, then y. Converted to our
/// right-handed frame (forward −Z) by mirroring z: a rotation about axis (x, y, z) by θ becomes one about (x, y, −z) by −θ.
/// </summary>
public static class EulerAngles
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>Rotation by <paramref name="degrees"/> about an axis given in the editor convention.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 editorAxis)
    {
        var axis = new Vector3(editorAxis.X, editorAxis.Y, -editorAxis.Z);
        float len = axis.Length();
        if (len < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, -degrees * Deg);
    }

    /// <summary>Rotation of Euler angles (pitch down, yaw right, roll left) in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 euler) =>
        AngleAxis(euler.Y, Vector3.UnitY) * AngleAxis(euler.X, Vector3.UnitX) * AngleAxis(euler.Z, Vector3.UnitZ);

    /// <summary>Yaw (right positive) and pitch (up positive) in degrees, composed as the look controller does: yaw, then pitch.</summary>
    public static Quaternion Look(float yawRight, float pitchUp) =>
        AngleAxis(yawRight, Vector3.UnitY) * AngleAxis(pitchUp, -Vector3.UnitX);

    /// <summary>Yaw of a forward direction in degrees, right positive, 0 along −Z.</summary>
    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, -forward.Z) / Deg;
}
