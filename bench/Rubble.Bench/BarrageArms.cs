using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Bench;

/// <summary>
/// Weapons of the town barrage: a rocket for the launcher and a placed bomb. Stand-ins with the game's blast
/// parameters (no visuals or sounds) until the game's own weapon templates are in the tree.
/// </summary>
internal static class BarrageArms
{
    private static Entity? rocket, bomb, blast;

    public static Entity Rocket => rocket ??= BuildRocket();
    public static Entity Bomb => bomb ??= BuildBomb();

    private static Entity Blast => blast ??= BuildBlast();

    private static Entity BuildBlast()
    {
        var e = new Entity("Blast") { Tag = "Explosion" };
        var x = e.AddComponent<Explosion>();
        x.Hit = 100;
        x.distance = 3;
        x.duration = 0.25f;
        x.maxRadTime = 0.15f;
        return e;
    }

    private static Charge Arm(Entity e, float force, float radius, float duration, float peakTime)
    {
        var c = e.AddComponent<Charge>();
        c.force = force;
        c.radius = radius;
        c.duration = duration;
        c.peakTime = peakTime;
        c.ForceExplosion = Blast;
        return c;
    }

    private static Entity BuildRocket()
    {
        const float length = 0.55f, w = length * 0.22f;
        var e = new Entity("Rocket") { Tag = "Rocket" };
        e.AddComponent<BoxCollider>().Size = new Vector3(w, w, length);
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = 0.2f;
        rb.UseGravity = false;
        rb.AngularDrag = 2;
        var c = Arm(e, 160, 3.5f, 0.3f, 0.15f);
        c.LifeTime = 6;
        e.AddComponent<Lrocket>().speed = 4;
        return e;
    }

    private static Entity BuildBomb()
    {
        var e = new Entity("Small bomb") { Tag = "Rocket" };
        Arm(e, 140, 3.2f, 0.3f, 0.15f);
        return e;
    }
}
