using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>One weapon of the launcher: what it launches and how (the launcher's use type).</summary>
public sealed record Weapon(string Name, Entity Template, int UseType);

/// <summary>
/// The launcher's weapons, in key order 1 to 6: rocket, heavy rocket, cannon ball, placed bomb (place, then
/// detonate all), penetrating shell and earthquake (placed at height 0 under the aimed point), and the muzzle effect.
/// </summary>
public static class WeaponTemplates
{
    private static Entity? rocket, heavyRocket, cannonBall, shell, earthquake, muzzle;
    private static Weapon[]? all;

    public static Entity Rocket => rocket ??= BuildRocket("Rocket", speed: 4f, mass: 0.2f, length: 0.55f,
        force: 10, radius: 0.7f, duration: 0.3f, peakTime: 0.15f, visualSize: 1, big: false);

    public static Entity HeavyRocket => heavyRocket ??= BuildRocket("Heavy rocket", speed: 3f, mass: 0.3f, length: 0.85f,
        force: 8, radius: 2.8f, duration: 0.3f, peakTime: 0.2f, visualSize: 2, big: true);

    public static Entity CannonBall => cannonBall ??= BuildCannonBall();

    public static Entity Shell => shell ??= BuildShell();

    public static Entity Earthquake => earthquake ??= BuildEarthquake();

    /// <summary>The launcher's <c>shotAU[0]</c>: a short flash, a puff and the shot sound (the launcher removes it after 0.2 s).</summary>
    public static Entity Muzzle => muzzle ??= BuildMuzzle();

    public static IReadOnlyList<Weapon> All => all ??=
    [
        new("Rocket", Rocket, 0),
        new("Heavy rocket", HeavyRocket, 0),
        new("Cannon ball", CannonBall, 0),
        new("Bomb", Charges.SmallBomb, 1),
        new("Penetrating shell", Shell, 0),
        new("Earthquake", Earthquake, 2),
    ];

    // Painted bodies, a red nose and a white-hot nozzle. The paint takes no point lights: the rocket's own flame light
    // and the muzzle flash, a hand's breadth away, would wash it out to a pale box.
    private static readonly Material RocketMaterial = new("Rocket", new Vector4(0.2f, 0.22f, 0.25f, 1)) { Specular = 0.45f, PointLit = false };
    private static readonly Material HeavyRocketMaterial = new("Heavy rocket", new Vector4(0.26f, 0.3f, 0.17f, 1)) { Specular = 0.35f, PointLit = false };
    private static readonly Material NoseMaterial = new("Rocket nose", new Vector4(0.72f, 0.12f, 0.08f, 1)) { Specular = 0.5f, PointLit = false };
    private static readonly Material FinMaterial = new("Rocket fins", new Vector4(0.12f, 0.12f, 0.13f, 1)) { Specular = 0.3f, PointLit = false };
    private static readonly Material NozzleMaterial = new("Rocket nozzle", new Vector4(1f, 0.85f, 0.55f, 1)) { Emission = new Vector3(2.6f, 1.5f, 0.55f), PointLit = false };

    /// <summary>An eight-sided tube along z (−0.5 to 0.5), corners 0.55 out: flat-faced, just past the unit box's edges.</summary>
    internal static readonly Mesh TubeMesh = Tube(8, 0.55f);
    /// <summary>An eight-sided cone, base (corners 0.55 out) at z = 0, tip at z = −1.</summary>
    internal static readonly Mesh ConeMesh = Cone(8, 0.55f);
    private static readonly Material PuffMaterial = new("Muzzle smoke", new Vector4(1, 1, 1, 1));
    private static readonly Material FlashCoreMaterial = new("Muzzle flash", new Vector4(1f, 0.75f, 0.35f, 1)) { Emission = new Vector3(1.4f, 0.7f, 0.2f), PointLit = false };

    /// <summary>How far ahead of the muzzle the flash's light stands, in metres.</summary>
    public const float FlashLightAhead = 2f;

    private static readonly Material FlameMaterial = new("Rocket flame", new Vector4(1, 1, 1, 1)) { Emission = new Vector3(1f, 0.8f, 0.5f) };

    internal static Entity BuildRocket(string name, float speed, float mass, float length, float force, float radius,
        float duration, float peakTime, int visualSize, bool big)
    {
        float w = length * 0.22f;
        var e = new Entity(name) { Tag = Tags.Rocket };
        e.AddComponent<BoxCollider>().Size = new Vector3(w, w, length);
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.AngularDrag = 2;
        float noseLength = w * 1.5f, bodyLength = length - noseLength;
        Part(e, "Body", new Vector3(0, 0, noseLength / 2), new Vector3(w, w, bodyLength), big ? HeavyRocketMaterial : RocketMaterial, TubeMesh);
        Part(e, "Nose", new Vector3(0, 0, -length / 2 + noseLength), new Vector3(w, w, noseLength), NoseMaterial, ConeMesh);
        // Four tail fins: two thin plates crossed.
        var fin = new Vector3(w * 1.9f, w * 0.1f, length * 0.22f);
        var finAt = new Vector3(0, 0, length / 2 - fin.Z / 2);
        Part(e, "Fins", finAt, fin, FinMaterial);
        Part(e, "Fins", finAt, new Vector3(fin.Y, fin.X, fin.Z), FinMaterial);
        var nozzle = Part(e, "Nozzle glow", new Vector3(0, 0, length / 2 + w * 0.2f), new Vector3(w * 0.75f, w * 0.75f, w * 0.9f), NozzleMaterial);
        nozzle.Shape = MeshShape.Sphere;
        nozzle.CastShadows = false;

        var trail = Charges.SmokeTrail(e, new Vector3(0, 0, length / 2 + 0.1f), w * 0.9f);
        var lightEntity = new Entity("Flame light") { LocalPosition = new Vector3(0, 0, length / 2 + 0.15f) };
        lightEntity.SetParent(e, false);
        var light = lightEntity.AddComponent<Light>();
        light.Color = new Vector3(1f, 0.6f, 0.25f);
        light.Intensity = 1.8f;
        light.Range = 4f;
        var fp = ParticlePresets.Child(e, "Flame", FlameMaterial,
            lifetime: new MinMax(0.05f, 0.12f), speed: new MinMax(0.2f, 0.8f), size: new MinMax(w * 0.9f, w * 1.6f),
            startColor: new Vector4(1f, 0.85f, 0.45f, 1), endColor: new Vector4(1f, 0.35f, 0.1f, 0),
            at: new Vector3(0, 0, length / 2 + 0.05f));
        fp.RateOverTime = 60;
        fp.ShapeRadius = w * 0.2f;
        fp.MaxParticles = 30;

        WeaponSounds.NewWhoosh(heavy: big).SetParent(e, false);
        var c = Charges.Arm(e, force, radius, duration, peakTime, visualSize, big);
        c.smoke = trail;
        c.LifeTime = 6; // a rocket that hits nothing goes off in the air
        var r = e.AddComponent<Lrocket>();
        r.speed = speed;
        r.smok = trail;
        r.light = lightEntity;
        return e;
    }

    /// <summary>A drawn part of a projectile (no collider: the projectile's own collider is its shape in the world).</summary>
    private static MeshRenderer Part(Entity parent, string name, Vector3 at, Vector3 size, Material material, Mesh? mesh = null)
    {
        var part = new Entity(name) { LocalPosition = at, LocalScale = size };
        part.SetParent(parent, false);
        var r = part.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        if (mesh is not null)
        {
            r.Shape = MeshShape.Custom;
            r.Mesh = mesh;
        }
        return r;
    }

    private static Vector3 Ring(int i, int sides, float radius, float z)
    {
        float a = MathF.Tau * (i + 0.5f) / sides;
        return new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), z);
    }

    private static Mesh Tube(int sides, float radius)
    {
        // Ring at the back (z = 0.5), ring at the front (z = −0.5), then the two cap centres.
        var v = new Vector3[2 * sides + 2];
        for (int i = 0; i < sides; i++)
        {
            v[i] = Ring(i, sides, radius, 0.5f);
            v[sides + i] = Ring(i, sides, radius, -0.5f);
        }
        int back = 2 * sides, front = back + 1;
        v[back] = new Vector3(0, 0, 0.5f);
        v[front] = new Vector3(0, 0, -0.5f);
        var idx = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            // Counter-clockwise seen from outside.
            idx.AddRange([i, sides + j, j, i, sides + i, sides + j]);
            idx.AddRange([back, i, j]);
            idx.AddRange([front, sides + j, sides + i]);
        }
        return new Mesh(v, idx.ToArray());
    }

    private static Mesh Cone(int sides, float radius)
    {
        var v = new Vector3[sides + 2];
        for (int i = 0; i < sides; i++) v[i] = Ring(i, sides, radius, 0);
        int tip = sides, back = sides + 1;
        v[tip] = new Vector3(0, 0, -1);
        v[back] = Vector3.Zero;
        var idx = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            idx.AddRange([i, tip, j]);
            idx.AddRange([back, i, j]);
        }
        return new Mesh(v, idx.ToArray());
    }

    private static Entity BuildCannonBall()
    {
        var e = new Entity("Cannon ball") { Tag = Tags.Rocket };
        e.AddComponent<SphereCollider>().Radius = 0.18f;
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = 0.05f;
        var mesh = new Entity("Ball") { LocalScale = new Vector3(0.36f) };
        mesh.SetParent(e, false);
        var mr = mesh.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Sphere;
        mr.SharedMaterial = Charges.BombMaterial;
        var c = Charges.ArmWithTrail(e, Vector3.Zero, 0.1f, force: 12, radius: 1.0f, duration: 0.3f, peakTime: 0.15f, visualSize: 1, big: false);
        ShotOnce(e, 3f, c.smoke);
        return e;
    }

    private static Entity BuildShell()
    {
        // The shell charge with the single push of a gun shot.
        var e = Charges.NewShell("Shell");
        ShotOnce(e, 4f, e.GetComponent<Charge>()!.smoke);
        return e;
    }

    /// <summary>Makes a charge template a single-shot projectile: one push at <paramref name="speed"/>, its smoke trail handed over.</summary>
    internal static Lrocket ShotOnce(Entity e, float speed, Entity? trail)
    {
        var r = e.AddComponent<Lrocket>();
        r.onceShot = true;
        r.speed = speed;
        r.smok = trail;
        return r;
    }

    /// <summary>
    /// The earthquake: a charge placed on the ground that goes off at once and leaves a short, wide pulling blast
    /// at ground level. Its pull comes in jolts every few physics steps and grows with the blast's age, so what
    /// stands around it is shaken, torn from its welds and pulled over towards the epicentre; nothing is killed
    /// outright. A billowing dust cloud stands in for its visual, a rumble for its sound.
    /// </summary>
    private static Entity BuildEarthquake()
    {
        var e = new Entity("Earthquake") { Tag = Tags.Rocket };
        var c = e.AddComponent<Charge>();
        c.overrideForce = false; // the pulling template's own values (and the scene's multiplier) apply
        c.ForceExplosion = Charges.PullingBlast;
        c.Explosion = ExplosionVisuals.DustCloudPair();
        c.exsound = WeaponSounds.Quake;
        c.LifeTime = 0.02f;
        return e;
    }

    private static Entity BuildMuzzle()
    {
        var root = new Entity("Muzzle flash");
        var burst = root.AddComponent<EffectBurst>();
        var ps = ParticlePresets.Child(root, "Flash", FlameMaterial,
            lifetime: new MinMax(0.05f, 0.1f), speed: new MinMax(0.5f, 2f), size: new MinMax(0.15f, 0.35f),
            startColor: new Vector4(1f, 0.9f, 0.6f, 1), endColor: new Vector4(1f, 0.5f, 0.2f, 0));
        ps.ShapeRadius = 0.05f;
        var smoke = ParticlePresets.Child(root, "Puff", PuffMaterial,
            lifetime: new MinMax(0.15f, 0.2f), speed: new MinMax(0.3f, 1f), size: new MinMax(0.15f, 0.3f),
            startColor: new Vector4(0.8f, 0.78f, 0.75f, 0.5f), endColor: new Vector4(0.7f, 0.7f, 0.7f, 0));
        smoke.EndSizeFactor = 2.5f;
        var core = new Entity("Flash core") { LocalPosition = new Vector3(0, 0, -0.25f), LocalScale = new Vector3(0.26f, 0.26f, 0.42f) };
        core.SetParent(root, false);
        var coreMesh = core.AddComponent<MeshRenderer>();
        coreMesh.Shape = MeshShape.Sphere;
        coreMesh.SharedMaterial = FlashCoreMaterial;
        coreMesh.CastShadows = false;
        core.AddComponent<MuzzleFlash>();
        // The light stands well ahead of the muzzle: right beside it, it would light the launcher's tube white.
        var lightEntity = new Entity("Light") { LocalPosition = new Vector3(0, 0, -FlashLightAhead) };
        lightEntity.SetParent(root, false);
        var light = lightEntity.AddComponent<Light>();
        light.Color = new Vector3(1f, 0.75f, 0.45f);
        light.Intensity = 1.6f;
        light.Range = 5f;
        WeaponSounds.NewShot().SetParent(root, false);
        burst.systems = [ps, smoke];
        burst.counts = [6, 5];
        burst.lights = [light];
        burst.lightFade = 0.15f;
        return root;
    }

}
