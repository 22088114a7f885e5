using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Shell;

/// <summary>
/// Shakes the player's view after blasts. Every blast adds to a shake level (0..1, capped) by its size and its
/// distance from the camera: a bigger blast shakes harder and reaches farther, one beyond its reach not at all. The
/// level falls steadily to 0 over game time; the view turns and slides by smooth noise scaled by it. Only the drawn
/// view moves (<see cref="Camera.ViewTilt"/>, <see cref="Camera.ViewOffset"/>): the camera's entity, the gun on it and
/// its aim stay put. While the game is paused the view is still.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>The camera whose view shakes (the one on this entity when not set).</summary>
    public Camera? cam;
    /// <summary>Turn of the view at the full shake level, in degrees.</summary>
    public float maxAngle = 3f;
    /// <summary>Slide of the view at the full shake level, in metres.</summary>
    public float maxOffset = 0.05f;
    /// <summary>Shake level lost per second of game time.</summary>
    public float decay = 0.8f;
    /// <summary>Main shake frequency, per second of game time.</summary>
    public float frequency = 12f;
    /// <summary>Where the noise phases come from; a fixed seed when not set, so a run shakes the same way every time.</summary>
    public IRandom? random;

    /// <summary>Blast radius at which the size factor is one half: small blasts shake a little, big ones up to the full level.</summary>
    public const float HalfSizeRadius = 4f;
    /// <summary>A blast's reach is this many radii plus <see cref="ReachBase"/> metres; beyond it nothing shakes.</summary>
    public const float ReachPerRadius = 8f;
    /// <summary>Reach of a blast of no size, in metres.</summary>
    public const float ReachBase = 10f;

    private const int Axes = 6; // yaw, pitch, roll, x, y, z
    private readonly float[] phaseA = new float[Axes];
    private readonly float[] phaseB = new float[Axes];
    private float level;
    private float clock;

    /// <summary>The shake level, 0 (still) to 1 (the cap).</summary>
    public float Level => level;

    /// <summary>How far the view turns at most right now, in degrees (0 at rest and while paused).</summary>
    public float Amplitude => Time.TimeScale > 0 ? level * maxAngle : 0;

    /// <summary>
    /// What one blast adds to the shake level: a size factor that grows with the radius (radius / (radius + 4 m)),
    /// full within the blast's radius and falling smoothly to 0 at its reach (8 radii + 10 m).
    /// </summary>
    public static float Strength(float radius, float distance)
    {
        if (!(radius > 0) || !float.IsFinite(radius) || !(distance >= 0) || !float.IsFinite(distance)) return 0;
        float reach = radius * ReachPerRadius + ReachBase;
        if (distance >= reach) return 0;
        float size = radius / (radius + HalfSizeRadius);
        float across = MathF.Max(0, distance - radius) / (reach - radius);
        float fall = 1 - across;
        return size * fall * fall;
    }

    /// <summary>Shakes for a blast of <paramref name="radius"/> at <paramref name="at"/> (world space).</summary>
    public void Add(Vector3 at, float radius)
    {
        if (cam is null) return;
        float s = Strength(radius, Vector3.Distance(at, cam.Entity.Position));
        if (s <= 0) return;
        // New phases only from rest, so that a second blast does not make the view jump.
        if (level <= 0) DrawPhases();
        level = MathF.Min(1, level + s);
    }

    protected override void OnCreate()
    {
        cam ??= GetComponent<Camera>();
        random ??= new SeededRandom(7);
    }

    protected override void OnEnable() => Charge.Ended += OnBlast;

    protected override void OnDisable()
    {
        Charge.Ended -= OnBlast;
        Still();
    }

    private void OnBlast(Charge charge)
    {
        if (!Component.Alive(this)) { Charge.Ended -= OnBlast; return; }
        // The event is shared by every engine of the process; only this scene's blasts shake this view.
        var blast = charge.LastBlast;
        if (blast is null || blast.Entity.Engine != Entity.Engine) return;
        Add(blast.Entity.Position, blast.distance);
    }

    protected override void OnUpdate()
    {
        if (cam is null) return;
        float dt = Time.FrameTime;
        if (!(dt > 0) || level <= 0)
        {
            Still();
            return;
        }
        level = MathF.Max(0, level - decay * dt);
        clock += dt;
        if (level <= 0)
        {
            Still();
            return;
        }
        float deg = level * maxAngle * MathF.PI / 180f;
        float slide = level * maxOffset;
        cam.ViewTilt = Quaternion.CreateFromYawPitchRoll(deg * Noise(0), deg * Noise(1), deg * 0.5f * Noise(2));
        cam.ViewOffset = new Vector3(Noise(3), Noise(4), Noise(5) * 0.5f) * slide;
    }

    /// <summary>Smooth noise in [−1, 1] for one axis: two sines at unrelated frequencies.</summary>
    private float Noise(int axis)
    {
        float w = 2 * MathF.PI * frequency * clock;
        return 0.6f * MathF.Sin(w * (1f + 0.13f * axis) + phaseA[axis]) + 0.4f * MathF.Sin(w * (1.71f + 0.07f * axis) + phaseB[axis]);
    }

    private void DrawPhases()
    {
        var r = random ??= new SeededRandom(7);
        for (int i = 0; i < Axes; i++)
        {
            phaseA[i] = r.Range(0f, 2 * MathF.PI);
            phaseB[i] = r.Range(0f, 2 * MathF.PI);
        }
    }

    private void Still()
    {
        if (cam is null) return;
        cam.ViewTilt = Quaternion.Identity;
        cam.ViewOffset = Vector3.Zero;
    }
}
