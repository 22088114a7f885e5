using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// Blast templates and the charge templates built on them: a small bomb, a big bomb and a penetrating shell.
/// Every charge carries the tag "Rocket", its explosion sound, a visual per explosion visual set and a blast
/// template whose parameters it overrides with its own.
/// </summary>
public static class Charges
{
    private static Entity? blast, pullingBlast, smallBomb, bigBomb, shell;

    /// <summary>A blast template: tagged "Explosion", a modest force of its own (charges override it).</summary>
    public static Entity Blast => blast ??= BlastTemplate("Blast", hit: 100, distance: 3, duration: 0.25f, maxRadTime: 0.15f);

    /// <summary>
    /// A blast template with a negative force: a blast made from it runs its pulling routine. As the earthquake's own
    /// blast it is short and sharp: a few hard jolts toward the epicentre that tear welds, after which gravity brings
    /// the loosened building down. A long or strong pull flung whole storeys, and debris hundreds of metres.
    /// </summary>
    public static Entity PullingBlast => pullingBlast ??= BlastTemplate("Pulling blast", hit: -18, distance: 10, duration: 0.4f, maxRadTime: 0.5f);

    /// <summary>A placed bomb: no body, it stays where it is put until it is detonated.</summary>
    public static Entity SmallBomb => smallBomb ??= Bomb("Small bomb", 0.35f, force: 12, radius: 3.4f, duration: 0.3f, peakTime: 0.15f, visualSize: 1, big: false);

    /// <summary>A heavy placed bomb: twice the reach, the big visual and sound.</summary>
    public static Entity BigBomb => bigBomb ??= Bomb("Big bomb", 0.55f, force: 6, radius: 4f, duration: 0.3f, peakTime: 0.2f, visualSize: 2, big: true);

    /// <summary>
    /// A penetrating shell (detonation force 600): goes off at once on a hit within 35° of head-on, and is only
    /// worn down by flatter hits. Has a body and a smoke trail; a launcher fires it (the weapon adds the push).
    /// </summary>
    public static Entity PenetratingShell => shell ??= NewShell("Penetrating shell");

    public static Entity BlastTemplate(string name, float hit, float distance, float duration, float maxRadTime)
    {
        var e = new Entity(name) { Tag = Tags.Explosion };
        var x = e.AddComponent<Explosion>();
        x.Hit = hit;
        x.distance = distance;
        x.duration = duration;
        x.maxRadTime = maxRadTime;
        return e;
    }

    internal static readonly Material BombMaterial = new("Bomb", new Vector4(0.12f, 0.12f, 0.13f, 1)) { Specular = 0.5f };
    internal static readonly Material ShellMaterial = new("Shell", new Vector4(0.55f, 0.5f, 0.35f, 1)) { Specular = 0.6f };
    private static readonly Material TrailMaterial = new("Smoke trail", new Vector4(1, 1, 1, 1));
    private static readonly Material SparkMaterial = new("Fuse spark", new Vector4(1, 1, 1, 1)) { Emission = new Vector3(1f, 0.8f, 0.4f) };

    /// <summary>Sets the charge's blast parameters, its sound, its visual pair and the blast template.</summary>
    internal static Charge Arm(Entity e, float force, float radius, float duration, float peakTime, int visualSize, bool big)
    {
        var c = e.AddComponent<Charge>();
        c.overrideForce = true;
        c.force = force;
        c.radius = radius;
        c.duration = duration;
        c.peakTime = peakTime;
        c.Explosion = ExplosionVisuals.Pair(visualSize);
        c.exsound = WeaponSounds.ExplosionFor(radius, big);
        c.ForceExplosion = Blast;
        return c;
    }

    internal static Entity Bomb(string name, float size, float force, float radius, float duration, float peakTime, int visualSize, bool big)
    {
        var e = new Entity(name) { Tag = Tags.Rocket };
        var body = new Entity("Casing") { LocalScale = new Vector3(size), LocalPosition = new Vector3(0, size / 2, 0) };
        body.SetParent(e, false);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Sphere;
        mr.SharedMaterial = BombMaterial;
        var spark = ParticlePresets.Child(e, "Fuse", SparkMaterial,
            lifetime: new MinMax(0.15f, 0.35f), speed: new MinMax(0.3f, 1f), size: new MinMax(0.03f, 0.06f),
            startColor: new Vector4(1f, 0.85f, 0.4f, 1), endColor: new Vector4(1f, 0.4f, 0.1f, 0),
            at: new Vector3(0, size + 0.05f, 0));
        spark.RateOverTime = 14;
        spark.ShapeRadius = 0.02f;
        spark.MaxParticles = 40;
        var fuse = spark.Entity;
        var c = Arm(e, force, radius, duration, peakTime, visualSize, big);
        c.spawn = body;
        c.smoke = fuse;
        return e;
    }

    /// <summary>A fresh shell template (the weapon of the same name adds its push to one).</summary>
    internal static Entity NewShell(string name)
    {
        var e = ShellCasing(name, new Vector3(0.14f, 0.14f, 0.45f), mass: 0.08f, drag: 0.05f);
        var c = ArmWithTrail(e, new Vector3(0, 0, 0.3f), 0.12f, force: 12, radius: 1.4f, duration: 0.3f, peakTime: 0.15f, visualSize: 1, big: false);
        c.detonationForce = 600;
        c.LifeTime = 4; // a shell that only ever grazes (the ground, at a flat angle) still goes off
        return e;
    }

    /// <summary>A box-shaped round tagged "Rocket": a collider and a casing mesh of <paramref name="size"/>, a body with its mass and drag.</summary>
    internal static Entity ShellCasing(string name, Vector3 size, float mass, float drag)
    {
        var e = new Entity(name) { Tag = Tags.Rocket };
        e.AddComponent<BoxCollider>().Size = size;
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.Drag = drag;
        var mesh = new Entity("Casing") { LocalScale = size };
        mesh.SetParent(e, false);
        mesh.AddComponent<MeshRenderer>().SharedMaterial = ShellMaterial;
        return e;
    }

    /// <summary><see cref="Arm"/> after giving the charge a smoke trail child (see <see cref="SmokeTrail"/>) it leaves behind when it explodes.</summary>
    internal static Charge ArmWithTrail(Entity e, Vector3 trailAt, float trailSize, float force, float radius, float duration, float peakTime, int visualSize, bool big)
    {
        var trail = SmokeTrail(e, trailAt, trailSize);
        var c = Arm(e, force, radius, duration, peakTime, visualSize, big);
        c.smoke = trail;
        return c;
    }

    /// <summary>A smoke trail child: a steady stream of small grey puffs that grow and fade within 0.8 s.</summary>
    internal static Entity SmokeTrail(Entity parent, Vector3 at, float size)
    {
        var ps = ParticlePresets.Child(parent, "Smoke trail", TrailMaterial,
            lifetime: new MinMax(0.45f, 0.8f), speed: new MinMax(0.05f, 0.3f), size: new MinMax(size, size * 1.6f),
            startColor: new Vector4(0.78f, 0.76f, 0.72f, 0.7f), endColor: new Vector4(0.6f, 0.6f, 0.6f, 0),
            at: at);
        ps.RateOverTime = 70;
        ps.Sprite = ParticleSprite.Puff;
        ps.EndSizeFactor = 3.5f;
        ps.ShapeRadius = size * 0.3f;
        ps.GravityModifier = -0.05f;
        ps.MaxParticles = 120;
        return ps.Entity;
    }
}
