using System.Numerics;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Blast = Rubble.Game.Core.Explosion;

namespace Rubble.Game.Core;

/// <summary>
/// Everything that explodes: placed bombs, shells, rockets. A charge explodes on contact, after its lifetime, or when
/// the launcher detonates all placed charges. A charge with a detonation force is a penetrating shell: a hit within
/// 35° of head-on sets it off at once, flatter hits only wear the detonation force down.
/// </summary>
public class Charge : Component
{
    /// <summary>The charge writes its own force, radius, duration and peak time into the blast it creates.</summary>
    public bool overrideForce = true;
    /// <summary>Blast growth time (the blast's maxRadTime).</summary>
    public float peakTime;
    /// <summary>Full blast radius.</summary>
    public float radius;
    /// <summary>Seconds the blast lasts.</summary>
    public float duration;
    /// <summary>Blast force; negative pulls.</summary>
    public float force;
    /// <summary>Size factor of the explosion visual.</summary>
    public float sizer = 1;
    /// <summary>Explosion sound template: carries a sound source with its clip.</summary>
    public Entity? exsound;
    /// <summary>Explosion visuals, one per visual set, indexed by the scene's explosionPack.</summary>
    public Entity[] Explosion = [];
    /// <summary>Blast template carrying an Explosion component; when empty a plain blast entity is made.</summary>
    public Entity? ForceExplosion;
    /// <summary>Kept with the charge's data; no operation reads it.</summary>
    public Entity? Debr;
    /// <summary>Seconds of scaled time after the first frame at which the charge explodes by itself; 0 or less: never.</summary>
    public float LifeTime;
    /// <summary>Where sound, visual and blast template appear; the charge's own entity when empty.</summary>
    public Entity? spawn;
    /// <summary>Smoke trail (a child of the charge); left behind to fade when the charge explodes.</summary>
    public Entity? smoke;
    private bool ce = true;
    /// <summary>Remaining impact resistance; 0 or less: the first contact sets the charge off.</summary>
    public float detonationForce;

    /// <summary>False once the charge has exploded.</summary>
    public bool Live => ce;

    /// <summary>
    /// Raised once per charge, at the end of its explosion (the charge is then on its way out). The launcher
    /// listens to recount its live charges; Core does not know who listens.
    /// </summary>
    public static event Action<Charge>? Ended;

    /// <summary>The blast the last explosion created (null when none).</summary>
    public Blast? LastBlast { get; private set; }

    protected override void OnCloned()
    {
        ce = true;
        LastBlast = null;
    }

    protected override void OnStart()
    {
        if (!Entity.Alive(spawn)) spawn = Entity;
        if (LifeTime > 0) Invoke(DeadT, LifeTime);
        var ss = scenesettings.SS;
        if (Component.Alive(ss) && !ss!.Smoke && Entity.Alive(smoke)) Destroy(smoke);
    }

    /// <summary>How far short of the surface an impact charge goes off.</summary>
    private const float StandOff = 0.05f;

    private const int FuseMask = PhysicsWorld.DefaultRaycastMask & ~(1 << Layers.Projectile);

    /// <summary>
    /// The look-ahead fuse of a fast impact charge: a rocket covers more than a brick's depth in one physics step and
    /// would pass through a thin wall without a contact. When what lies ahead is within this frame's flight, the
    /// charge goes off on its surface. A penetrating charge does so only where it would meet the surface head-on (its
    /// contact rule's own test), and leaves glancing hits to its contacts.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!ce) return;
        var body = GetComponent<RigidBody>();
        if (body is null || !body.Enabled) return;
        var v = body.Velocity;
        float speed = v.Length();
        if (!(speed > 5f)) return;
        var dir = v / speed;
        float reach = speed * MathF.Max(Time.FrameTime, Time.PhysicsStep) * 1.5f + 0.3f;
        if (!Engine.Physics.Raycast(Entity.Position, dir, out var hit, reach, FuseMask)) return;
        if (detonationForce > 0 && !HeadOn(hit.Normal, Entity.Forward)) return;
        Entity.Position = hit.Point - dir * StandOff;
        Dead();
    }

    protected override void OnContact(Collision collision)
    {
        if (!ce) return;
        if (detonationForce <= 0)
        {
            MoveToImpact(collision);
            Dead();
            return;
        }
        float a = collision.RelativeVelocity.Length();
        var body = GetComponent<RigidBody>();
        var forward = Entity.Forward;
        if (CastAhead(forward, out var hit))
        {
            // A zero normal means the ray started inside what it hit: the shell is already in it, a head-on hit.
            if (hit.Normal.LengthSquared() < 1e-12f)
            {
                Dead();
                return;
            }
            if (HeadOn(hit.Normal, forward))
            {
                Dead();
                return;
            }
            float theta = FoldedAngle(hit.Normal, forward);
            // Without a body of its own the shell has no speed to use; the contact's relative speed stands in.
            float ownSpeed = Component.Alive(body) ? body!.Velocity.Length() : collision.RelativeVelocity.Length();
            a = a * MathF.Cos((90 - theta) / 2 * MathF.PI / 180f) * 5 * ownSpeed;
        }
        var other = collision.Entity;
        var part = other?.GetComponent<Destructer>();
        var otherBody = collision.RigidBody ?? other?.GetComponent<RigidBody>();
        if (part is not null) a *= part.tensity;
        else if (otherBody is not null) a *= otherBody.Mass;
        else if (other is not null && other.CompareTag(Tags.Finish)) a *= 1.5f;
        detonationForce -= a;
        if (detonationForce <= 0) Dead();
    }

    /// <summary>
    /// A fast charge's contact is reported a step or two off (early when the physics predicts it, late when the charge
    /// has already passed a thin part): a rocket would go off a metre or two away from what it hit. Moves the charge
    /// back onto the contact, a little short of it along its flight.
    /// </summary>
    private void MoveToImpact(Collision collision)
    {
        var body = GetComponent<RigidBody>();
        if (body is null || collision.ContactCount == 0) return;
        var v = body.Velocity;
        float speed = v.Length();
        if (!(speed > 1f)) return;
        var point = collision.GetContact(0).Point;
        if (Vector3.DistanceSquared(point, Entity.Position) > 100) return; // not a contact of this flight
        Entity.Position = point - v / speed * StandOff;
    }

    /// <summary>Ray 2 units along the charge's forward direction (the ray skips the charge's own collider, which it starts in).</summary>
    private bool CastAhead(Vector3 forward, out RaycastHit hit) => Engine.Physics.Raycast(Entity.Position, forward, out hit, 2f);

    /// <summary>Angle between a surface normal and the flight, folded into [0, 90].</summary>
    private static float FoldedAngle(Vector3 normal, Vector3 forward)
    {
        float theta = AngleDegrees(normal, forward);
        while (theta > 90) theta -= 90;
        return theta;
    }

    /// <summary>Within 35 degrees of head-on: the penetrating charge goes off at once.</summary>
    private static bool HeadOn(Vector3 normal, Vector3 forward) => 90 - FoldedAngle(normal, forward) < 35;

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la == 0 || lb == 0) return 0;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>Scheduled for LifeTime: removes the box collider, then explodes.</summary>
    public void DeadT()
    {
        var box = GetComponent<BoxCollider>();
        if (box is not null) Destroy(box);
        Dead();
    }

    /// <summary>Explodes the charge once: sound, smoke hand-over, visual, blast, then <see cref="Ended"/>.</summary>
    public void Dead()
    {
        // Every call leaves the physics, also one on a charge that has already exploded.
        var box = GetComponent<BoxCollider>();
        if (box is not null) Destroy(box);
        var ownBody = GetComponent<RigidBody>();
        if (ownBody is not null) Destroy(ownBody);
        if (!ce) return;
        ce = false;

        var at = Entity.Alive(spawn) ? spawn! : Entity;
        var rot = Entity.Rotation;
        PlaySound(at, rot);
        LeaveSmokeBehind();
        Destroy(Entity);
        ShowVisual(at, rot);
        LastBlast = CreateBlast(at, rot);
        Ended?.Invoke(this);
    }

    /// <summary>The explosion sound, removed when its clip has played.</summary>
    private void PlaySound(Entity at, Quaternion rot)
    {
        if (exsound is null) return;
        var sound = Instantiate(exsound, at.Position, rot);
        var clip = sound.GetComponent<AudioSource>()?.Clip;
        Destroy(sound, clip?.Length ?? 0);
    }

    /// <summary>The smoke trail stays where it is and fades (at once when the scene has smoke switched off).</summary>
    private void LeaveSmokeBehind()
    {
        var ss = scenesettings.SS;
        bool smokeOn = !Component.Alive(ss) || ss!.Smoke;
        if (!Entity.Alive(smoke) || smoke!.RemovalPending) return;
        smoke.SetParent(Entity.Parent, true);
        if (smokeOn) Destroy(smoke, 0.8f);
        else Destroy(smoke);
    }

    /// <summary>The visual of the scene's visual set, scaled by <see cref="sizer"/>, when explosion visuals are on.</summary>
    private void ShowVisual(Entity at, Quaternion rot)
    {
        var ss = scenesettings.SS;
        int p = Component.Alive(ss) ? ss!.explosionPack : 0;
        if (scenesettings.explosion != 1 || Explosion is null || p < 0 || p >= Explosion.Length || Explosion[p] is null) return;
        var visual = Instantiate(Explosion[p], at.Position, rot);
        visual.Tag = Tags.Explosion;
        sizer *= visual.LocalScale.X;
        visual.LocalScale = new Vector3(sizer, sizer, sizer);
    }

    /// <summary>The blast: from the template, or a plain one at the charge when there is none.</summary>
    private Blast? CreateBlast(Entity at, Quaternion rot)
    {
        Blast? blast;
        if (ForceExplosion is null)
        {
            var plain = Engine.CreateEntity("Explosion");
            plain.Tag = Tags.Explosion;
            plain.Position = Entity.Position;
            blast = plain.AddComponent<Blast>();
        }
        else
        {
            var inst = Instantiate(ForceExplosion, at.Position, rot);
            inst.Layer = Layers.Blast;
            blast = inst.GetComponent<Blast>();
            if (blast is null) Destroy(inst, 2f);
        }
        // The blast's creation step has already run at this point: it multiplied the template's force by the scene's
        // multiplier and chose its routines (the pull only for a negative template force). The charge's own values
        // written now replace the multiplied force as they are, and the routines read them from here on.
        if (overrideForce && blast is not null)
        {
            blast.duration = duration;
            blast.distance = radius;
            blast.Hit = force;
            blast.maxRadTime = peakTime;
        }
        return blast;
    }
}
