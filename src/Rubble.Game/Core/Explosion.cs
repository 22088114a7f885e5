using System.Collections;
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Timing;

namespace Rubble.Game.Core;

/// <summary>
/// The physical part of an explosion: a sphere that grows from 0.1 to <see cref="distance"/>, kills the structure
/// parts it covers, loosens and pushes debris and pushes every other body outwards until <see cref="duration"/> is
/// over. A blast with negative force pulls bodies in every few physics steps instead. Shortly after it is created it
/// raises dust where the ground or a structure lies below or in front of it.
/// </summary>
public class Explosion : Component
{
    /// <summary>Blast force; multiplied by the scene's explosion multiplier on creation. Negative pulls.</summary>
    public float Hit;
    /// <summary>Full radius.</summary>
    public float distance;
    /// <summary>Lifetime in seconds of scaled time.</summary>
    public float duration;
    /// <summary>Growth time: the radius is full after maxRadTime / 2.4 seconds; the force grows with √(age / maxRadTime).</summary>
    public float maxRadTime = 0.1f;

    private float radius;
    private float startTime;
#pragma warning disable CS0414, IDE0052 // kept with the component's data; nothing reads it
    private List<Entity> _objects = new();
#pragma warning restore CS0414, IDE0052

    // Ground check state, kept between the routine's steps.
    private Entity? dh;
    private ForceOverLifetime? lv;
    private ParticleSystem? ps;

    // Overlap results: one list for all the blasts of a thread, grown once to the largest reach (a list of each blast
    // would grow anew with its radius, in the frames after it went off). Taken while in use, so that a query started
    // from inside the loop gets a list of its own.
    [ThreadStatic] private static List<Collider>? spareReach;

    private static List<Collider> TakeReach()
    {
        var list = spareReach ?? new List<Collider>();
        spareReach = null;
        return list;
    }

    private static void GiveBack(List<Collider> list)
    {
        list.Clear();
        spareReach = list;
    }

    /// <summary>Current radius.</summary>
    public float CurrentRadius => radius;

    protected override void OnCloned()
    {
        radius = 0;
        startTime = 0;
        _objects = new List<Entity>();
        dh = null;
        lv = null;
        ps = null;
    }

    protected override void OnCreate()
    {
        var ss = scenesettings.SS;
        Hit *= Component.Alive(ss) ? ss!.ExplMult : 1f;
        startTime = Time.Time;
        StartRoutine(TerCheck());
        if (Hit < 0) StartRoutine(Forcer());
    }

    /// <summary>
    /// Age over growth time. A growth time of zero or less would divide by zero (and push with an infinite force):
    /// such a blast is at full size from the start.
    /// </summary>
    private float Progress(float age) => maxRadTime > 0 ? Math.Max(0, age) / maxRadTime : 1f;

    protected override void OnUpdate()
    {
        float age = Time.Time - startTime;
        if (duration <= age) Destroy(Entity);
        float t = Progress(age);
        radius = 0.1f + (distance - 0.1f) * Math.Clamp(2.4f * t, 0f, 1f);
        if (Hit < 0) return;

        // A radius that has already shrunk to 0 (a blast without a size, on a long frame) still reaches the parts
        // around its centre: the overlap answers a zero radius itself, and the push falls off to nothing there.
        var center = Entity.Position;
        var inReach = TakeReach();
        Engine.Physics.OverlapSphere(center, radius, inReach);
        float c = Math.Clamp(MathF.Sqrt(Time.FrameTime * 50f), 0f, 3f);
        float f = Hit * 1.5f * c * MathF.Sqrt(t);
        // Level −1 is "destruction off" (a corrupt level below it too): parts are pushed like any body.
        bool destructionOn = scenesettings.type >= 0;

        for (int i = 0; i < inReach.Count; i++)
        {
            var col = inReach[i];
            if (!Component.Alive(col)) continue;
            var e = col.Entity;
            var part = e.GetComponent<Destructer>();
            if (part is not null && destructionOn)
            {
                part.Dead(false);
                continue;
            }
            if (e.CompareTag(Tags.Debries))
            {
                var piece = e.GetComponent<DebrieSet>();
                if (piece is not null) piece.cancolid = false;
                var body = e.GetComponent<RigidBody>();
                if (body is null)
                {
                    var parentBody = e.Parent?.GetComponent<RigidBody>();
                    body = e.AddComponent<RigidBody>();
                    if (parentBody is not null) body.UseGravity = parentBody.UseGravity;
                    body.Drag = 0.5f;
                    body.AngularDrag = 0.5f;
                    if (parentBody is not null) e.SetParent(e.Parent!.Parent, true);
                }
                // A loose piece gets half as much again as a welded one.
                if (e.GetComponent<FixedJoint>() is null) body.AddExplosionForce(f * 0.5f, center, radius);
                body.AddExplosionForce(f, center, radius);
                continue;
            }
            e.GetComponent<RigidBody>()?.AddExplosionForce(f, center, radius);
        }
        GiveBack(inReach);
    }

    /// <summary>Pulls (or, when a charge made the force positive afterwards, pushes) every 4 physics steps.</summary>
    private IEnumerator Forcer()
    {
        yield return Wait.Seconds(2 * Time.PhysicsStep);
        Wait? pause = null; // made again only when the step changes
        float pauseStep = 0;
        while (true)
        {
            float r = Hit > 0 ? 1.7f * radius : radius;
            float step = Time.PhysicsStep;
            float b = Hit * Math.Clamp(MathF.Sqrt(Time.FrameTime * 50f), 0.5f, 2f);
            if (scenesettings.type < 0) b *= 3;
            if (Hit < 0) b *= MathF.Sqrt(Progress(Time.Time - startTime)) * 6;
            var center = Entity.Position;
            var inReach = TakeReach();
            Engine.Physics.OverlapSphere(center, r, inReach);
            for (int i = 0; i < inReach.Count; i++)
            {
                var col = inReach[i];
                if (!Component.Alive(col)) continue;
                col.Entity.GetComponent<RigidBody>()?.AddExplosionForce(4 * b, center, radius);
            }
            GiveBack(inReach);
            if (pause is null || step != pauseStep)
            {
                pause = Wait.Seconds(4 * step);
                pauseStep = step;
            }
            yield return pause;
        }
    }

    /// <summary>Raises dust where the ground or a structure lies below (or else in front of) the blast.</summary>
    private IEnumerator TerCheck()
    {
        yield return Wait.Seconds(0.02f);
        var pos = Entity.Position;
        var o = pos + new Vector3(0, 0.1f, 0);
        float len = distance / 1.5f;
        if (!(len > 0)) yield break;
        var physics = Engine.Physics;
        if (!physics.Raycast(o, -Entity.Up, out var hit, len) && !physics.Raycast(o, Entity.Forward, out hit, len))
            yield break;
        var ss = scenesettings.SS;
        if (!Component.Alive(ss)) yield break;
        var dust = ss!.dust;
        var at = hit.Point + new Vector3(0, 0.1f, 0);

        if (hit.Entity.CompareTag(Tags.Finish))
        {
            if (dust is null || dust.Length < 1 || dust[0] is null) yield break;
            dh = Instantiate(dust[0], at, Quaternion.Identity);
            // Removal is booked now (2 s after the forces are zeroed) so that the dust goes even when the blast
            // ends before this routine gets to its last step.
            Destroy(dh, 2.1f);
            float d = Math.Max(Vector3.Distance(pos, hit.Point), 1f);
            ps = dh.ChildCount > 0 ? dh.GetChild(0).GetComponent<ParticleSystem>() : null;
            if (ps is null) yield break;
            int n = GroundDustSpread(Hit, d);
            int k = GroundDustCount(Hit, d);
            lv = ps.ForceOverLifetime;
            lv.X = new MinMax(-n, n);
            lv.Y = new MinMax(1, n);
            lv.Z = new MinMax(-n, n);
            if (k > 0) ps.Emit(k);
            yield return Wait.Seconds(0.1f);
            lv.X = new MinMax(0, 0);
            lv.Y = new MinMax(0, 0);
            lv.Z = new MinMax(0, 0);
            yield break;
        }

        if (ss.AdditionDebs && (hit.Entity.GetComponent<Destructer>() is not null || hit.Entity.GetComponent<DebrieSet>() is not null))
        {
            if (dust is null || dust.Length < 2 || dust[1] is null) yield break;
            var sd = Instantiate(dust[1], at, Quaternion.Identity);
            var sps = sd.GetComponent<ParticleSystem>() ?? (sd.ChildCount > 0 ? sd.GetChild(0).GetComponent<ParticleSystem>() : null);
            if (sps is null)
            {
                yield return null;
                yield break;
            }
            int count = StructureDustCount(Hit, scenesettings.type);
            if (count > 0) sps.Emit(count);
        }
    }

    /// <summary>Spread force of the ground dust: ⌊√((Hit / D) · √Hit)⌋, at least 3 (also when the force is negative).</summary>
    public static int GroundDustSpread(float hit, float d)
    {
        float v = MathF.Sqrt(hit / d * MathF.Sqrt(hit));
        return v >= 3 ? (int)Math.Min(v, 1e6f) : 3;
    }

    /// <summary>Ground dust particles: ⌊(Hit / D) / 5⌋, at most 200 and never negative.</summary>
    public static int GroundDustCount(float hit, float d)
    {
        float v = hit / d / 5f;
        return v > 0 ? (int)Math.Min(v, 200f) : 0;
    }

    /// <summary>Structure dust particles: ⌊(√Hit / 5) · (level + 1)⌋, none for a negative force.</summary>
    public static int StructureDustCount(float hit, int level)
    {
        float v = MathF.Sqrt(hit) / 5f * (level + 1);
        return v > 0 ? (int)Math.Min(v, 1e6f) : 0;
    }
}
