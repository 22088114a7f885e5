using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content.Armoury;

/// <summary>
/// The weapons of the two locked packs and the custom charge templates. Days pack: cluster rocket, burst gun,
/// sticky bomb, implosion charge, demolition charge. Ads pack: shock wave, mortar, rocket swarm, air strike, mega
/// bomb. Each plays differently: it splits, bursts, sticks, pulls, builds up slowly, undermines, lobs, fans
/// out, falls from the sky or flattens a block.
/// </summary>
public static class ArmouryWeapons
{
    private static Entity? cluster, bomblet, burst, burstRound, sticky, stickyBomb, implosion, demolition;
    private static Entity? shockWave, mortar, swarm, swarmRocket, airStrike, airBomb, megaBomb, customPlaced, customFired;

    private static readonly Material StickyMaterial = new("Sticky bomb", new Vector4(0.35f, 0.75f, 0.3f, 1)) { Specular = 0.7f, Emission = new Vector3(0.05f, 0.2f, 0.04f) };
    private static readonly Material ImplosionMaterial = new("Implosion charge", new Vector4(0.45f, 0.3f, 0.8f, 1)) { Specular = 0.6f, Emission = new Vector3(0.1f, 0.05f, 0.25f) };
    private static readonly Material DemolitionMaterial = new("Demolition charge", new Vector4(0.75f, 0.2f, 0.15f, 1)) { Specular = 0.3f };

    /// <summary>A rocket that splits into six bomblets about 0.45 s after launch.</summary>
    public static Entity ClusterRocket => cluster ??= BuildCluster();

    /// <summary>One bomblet of the cluster rocket: falls, goes off on its first contact.</summary>
    public static Entity Bomblet => bomblet ??= Ball("Bomblet", 0.09f, 0.05f, Charges.BombMaterial, force: 8, blastRadius: 2.4f, duration: 0.25f, visualSize: 0, lifeTime: 4);

    /// <summary>Six small fast rounds in a third of a second.</summary>
    public static Entity BurstGun => burst ??= VolleyOf("Burst gun", BurstRound, count: 6, interval: 0.06f, spread: 1.2f);

    public static Entity BurstRound => burstRound ??= BuildBurstRound();

    /// <summary>A pellet that leaves a timed bomb where it lands.</summary>
    public static Entity StickyLauncher => sticky ??= BuildSticky();

    /// <summary>The bomb a sticky pellet leaves: no body, goes off 3 s later (or with detonate-all).</summary>
    public static Entity StickyBomb => stickyBomb ??= BuildStickyBomb();

    /// <summary>A slow rocket whose blast pulls everything around it in for a second and a half.</summary>
    public static Entity Implosion => implosion ??= BuildImplosion();

    /// <summary>A placed charge with a huge, slowly building blast.</summary>
    public static Entity Demolition => demolition ??= BuildDemolition();

    /// <summary>Three rings of small low blasts rolling out along the ground from under the aimed point.</summary>
    public static Entity ShockWave => shockWave ??= BuildShockWave();

    /// <summary>A heavy ball lobbed under gravity with a big blast.</summary>
    public static Entity Mortar => mortar ??= BuildMortar();

    /// <summary>Five small rockets in a fan.</summary>
    public static Entity RocketSwarm => swarm ??= BuildSwarm();

    public static Entity SwarmRocket => swarmRocket ??= WeaponTemplates.BuildRocket("Swarm rocket", speed: 4.5f, mass: 0.12f, length: 0.4f,
        force: 4, radius: 2.6f, duration: 0.2f, peakTime: 0.25f, visualSize: 0, big: false);

    /// <summary>A line of seven bombs falling from 28 m over the aimed point, one every 0.18 s.</summary>
    public static Entity AirStrike => airStrike ??= BuildAirStrike();

    public static Entity AirBomb => airBomb ??= Ball("Air bomb", 0.16f, 0.3f, Charges.BombMaterial, force: 3, blastRadius: 3.8f, duration: 0.3f, visualSize: 2, lifeTime: 8, big: true);

    /// <summary>The biggest placed charge: flattens a block.</summary>
    public static Entity MegaBomb => megaBomb ??= BuildMegaBomb();

    /// <summary>The custom charge the player places (its values are written by the armoury).</summary>
    public static Entity CustomPlaced => customPlaced ??= Custom(Charges.Bomb("Custom charge", 0.45f, force: Weaponer.DefaultPower,
        radius: Weaponer.DefaultRadius, duration: Weaponer.DefaultDuration, peakTime: Weaponer.DefaultDuration * 0.8f, visualSize: 2, big: false));

    /// <summary>The custom charge the player fires: a rocket carrying it.</summary>
    public static Entity CustomFired => customFired ??= Custom(WeaponTemplates.BuildRocket("Custom rocket", speed: 4f, mass: 0.2f, length: 0.55f,
        force: Weaponer.DefaultPower, radius: Weaponer.DefaultRadius, duration: Weaponer.DefaultDuration, peakTime: Weaponer.DefaultDuration * 0.8f, visualSize: 2, big: false));

    private static Entity Custom(Entity e)
    {
        e.GetComponent<Charge>()!.overrideForce = true;
        return e;
    }

    private static Entity BuildCluster()
    {
        var e = WeaponTemplates.BuildRocket("Cluster rocket", speed: 3.5f, mass: 0.25f, length: 0.7f,
            force: 8, radius: 3f, duration: 0.3f, peakTime: 0.15f, visualSize: 1, big: false);
        var s = e.AddComponent<Splitter>();
        s.bomblet = Bomblet;
        s.count = 6;
        s.delay = 0.45f;
        return e;
    }

    /// <summary>A round charge with a body under gravity that goes off on its first contact.</summary>
    private static Entity Ball(string name, float radius, float mass, Material material, float force, float blastRadius, float duration,
        int visualSize, float lifeTime, bool big = false)
    {
        var e = SphereBody(name, radius, mass, material);
        var c = Charges.Arm(e, force, blastRadius, duration, duration * 0.5f, visualSize, big);
        c.LifeTime = lifeTime;
        return e;
    }

    /// <summary>A ball tagged "Rocket" with a body under gravity and a sphere mesh.</summary>
    private static Entity SphereBody(string name, float radius, float mass, Material material)
    {
        var e = new Entity(name) { Tag = Tags.Rocket };
        e.AddComponent<SphereCollider>().Radius = radius;
        e.AddComponent<RigidBody>().Mass = mass;
        var mesh = new Entity("Casing") { LocalScale = new Vector3(radius * 2) };
        mesh.SetParent(e, false);
        var mr = mesh.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Sphere;
        mr.SharedMaterial = material;
        return e;
    }

    private static Entity VolleyOf(string name, Entity round, int count, float interval, float spread, float fan = 0)
    {
        var e = new Entity(name);
        var v = e.AddComponent<Volley>();
        v.round = round;
        v.count = count;
        v.interval = interval;
        v.spread = spread;
        v.fan = fan;
        return e;
    }

    private static Entity BuildBurstRound()
    {
        var e = Charges.ShellCasing("Burst round", new Vector3(0.07f, 0.07f, 0.22f), mass: 0.03f, drag: 0.02f);
        var c = Charges.ArmWithTrail(e, new Vector3(0, 0, 0.15f), 0.05f, force: 10, radius: 1.4f, duration: 0.2f, peakTime: 0.1f, visualSize: 0, big: false);
        WeaponTemplates.ShotOnce(e, 2.2f, c.smoke);
        return e;
    }

    private static Entity BuildSticky()
    {
        var e = SphereBody("Sticky bomb", 0.1f, 0.05f, StickyMaterial);
        e.AddComponent<StickyShot>().charge = StickyBomb;
        return e;
    }

    private static Entity BuildStickyBomb()
    {
        var e = Charges.Bomb("Stuck bomb", 0.22f, force: 12, radius: 3f, duration: 0.3f, peakTime: 0.15f, visualSize: 1, big: false);
        e.GetComponentInChildren<MeshRenderer>()!.SharedMaterial = StickyMaterial;
        // The casing sits on the point it stuck to, not on top of it.
        e.GetChild(0).LocalPosition = Vector3.Zero;
        e.GetComponent<Charge>()!.LifeTime = 3;
        return e;
    }

    private static Entity BuildImplosion()
    {
        var e = WeaponTemplates.BuildRocket("Implosion charge", speed: 2.5f, mass: 0.25f, length: 0.6f,
            force: -6, radius: 8f, duration: 1f, peakTime: 0.8f, visualSize: 0, big: false);
        var c = e.GetComponent<Charge>()!;
        c.ForceExplosion = Charges.PullingBlast; // a blast made from a pulling template runs its pull routine
        c.Explosion = ExplosionVisuals.DustCloudPair();
        c.exsound = WeaponSounds.Quake;
        var renderers = new List<MeshRenderer>();
        e.GetComponentsInChildren(renderers);
        foreach (var mr in renderers)
            if (mr.Shape == MeshShape.Cube) mr.SharedMaterial = ImplosionMaterial;
        return e;
    }

    private static Entity BuildDemolition()
    {
        var e = Charges.Bomb("Demolition charge", 0.7f, force: 3, radius: 8f, duration: 0.3f, peakTime: 0.25f, visualSize: 3, big: true);
        var casing = e.GetChild(0);
        var mr = casing.GetComponent<MeshRenderer>()!;
        mr.Shape = MeshShape.Cube;
        mr.SharedMaterial = DemolitionMaterial;
        casing.LocalScale = new Vector3(0.7f, 0.5f, 0.45f);
        casing.LocalPosition = new Vector3(0, 0.25f, 0);
        e.GetChild(1).LocalPosition = new Vector3(0, 0.55f, 0);
        return e;
    }

    private static Entity BuildShockWave()
    {
        var e = new Entity("Shock wave");
        var ring = e.AddComponent<ShockRing>();
        ring.charge = RingCharge("Shock charge", visual: true);
        ring.quietCharge = RingCharge("Quiet shock charge", visual: false);
        return e;
    }

    /// <summary>A small, low charge that goes off at once; only some carry a visual and a sound.</summary>
    private static Entity RingCharge(string name, bool visual)
    {
        var e = new Entity(name) { Tag = Tags.Rocket };
        var c = Charges.Arm(e, force: 12, radius: 1.3f, duration: 0.25f, peakTime: 0.12f, visualSize: 0, big: false);
        c.LifeTime = 0.02f;
        if (!visual)
        {
            c.Explosion = [];
            c.exsound = null;
        }
        return e;
    }

    private static Entity BuildMortar()
    {
        var e = Ball("Mortar shell", 0.2f, 0.2f, Charges.BombMaterial, force: 5, blastRadius: 5f, duration: 0.3f, visualSize: 2, lifeTime: 0, big: true);
        var trail = Charges.SmokeTrail(e, Vector3.Zero, 0.12f);
        e.GetComponent<Charge>()!.smoke = trail;
        WeaponTemplates.ShotOnce(e, 10f, trail);
        return e;
    }

    private static Entity BuildSwarm()
    {
        var e = VolleyOf("Rocket swarm", SwarmRocket, count: 5, interval: 0.05f, spread: 1.5f, fan: 18);
        var v = e.GetComponent<Volley>()!;
        // Side by side, so that the rockets do not touch (and set each other off) as they leave.
        v.firstOffset = new Vector3(-0.6f, 0, 0);
        v.step = new Vector3(0.3f, 0, 0);
        return e;
    }

    private static Entity BuildAirStrike()
    {
        var e = VolleyOf("Air strike", AirBomb, count: 7, interval: 0.18f, spread: 0);
        var v = e.GetComponent<Volley>()!;
        v.firstOffset = new Vector3(0, 28, 6);
        v.step = new Vector3(0, 0, -2);
        return e;
    }

    private static Entity BuildMegaBomb()
    {
        var e = Charges.Bomb("Mega bomb", 0.9f, force: 3, radius: 13f, duration: 0.3f, peakTime: 0.25f, visualSize: 3, big: true);
        e.GetComponent<Charge>()!.sizer = 1.6f;
        return e;
    }
}
