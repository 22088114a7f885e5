using System.Numerics;

namespace Rubble.Game.Shell;

/// <summary>The movement rule shared by the move stick and the keyboard, and the box the player stays in.</summary>
public static class PlayerMotion
{
    public const float MinY = 0.2f, MaxY = 150f;
    public const float MinX = -200f, MaxX = 200f;
    public const float MinZ = -200f, MaxZ = 200f;

    /// <summary>
    /// One frame's step for a stick reading <paramref name="d"/>: half of <paramref name="speed"/> at full deflection,
    /// as (right, 0, forward). The step is per frame, not per second.
    /// </summary>
    public static Vector3 Step(float speed, Vector2 d) => new(speed * 0.5f * d.X, 0, speed * 0.5f * d.Y);

    /// <summary>Turns a (right, up, forward) step into a local offset of our axes (forward is −Z).</summary>
    public static Vector3 ToLocal(Vector3 rightUpForward) => new(rightUpForward.X, rightUpForward.Y, -rightUpForward.Z);

    /// <summary>Keeps a position inside the world box.</summary>
    public static Vector3 Clamp(Vector3 p)
    {
        if (p.Y < MinY) p.Y = MinY;
        else if (p.Y > MaxY) p.Y = MaxY;
        if (p.X < MinX) p.X = MinX;
        else if (p.X > MaxX) p.X = MaxX;
        if (p.Z < MinZ) p.Z = MinZ;
        else if (p.Z > MaxZ) p.Z = MaxZ;
        return p;
    }
}
