/*
 * Builds the small headless worlds the physics tests run in and records what their bodies
 * experience. The constructor ties the frame time to the physics step, so one call to Step
 * advances the simulation by exactly one step per frame. A test spawns bodies, joins them with
 * Weld, attaches an EventLog to an entity whose callbacks matter, steps, and then reads the lists.
 * Disposing the fixture disposes the host that owns the engine.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

/// <summary>A headless engine whose frames are exactly one physics step long, with helpers to build bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(float step = 0.02f)
    {
        Host = new HeadlessHost(frameTime: step);
        Engine.Time.PhysicsStep = step;
        Engine.RethrowErrors = true;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PhysicsWorld World => Host.Engine.Physics;

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>A static ground slab whose top face is at y = 0.</summary>
    public Entity Ground()
    {
        var g = Host.Spawn("Ground");
        g.Tag = "Finish";
        g.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        return g;
    }

    /// <summary>
    /// The position is the centre and the size a full edge, so a unit box at z = -3 has faces at
    /// -2.5 and -3.5. It gets no RigidBody, so a ray that hits it reports a null body.
    /// </summary>
    public Entity StaticBox(Vector3 position, float size = 1, int layer = 0, string name = "Static")
    {
        var e = Host.Spawn(name);
        e.Layer = layer;
        e.LocalPosition = position;
        e.AddComponent<BoxCollider>().Size = new Vector3(size);
        return e;
    }

    public RigidBody Box(Vector3 position, float mass = 1, float size = 1, bool gravity = true, string name = "Box")
    {
        var e = Host.Spawn(name);
        e.LocalPosition = position;
        e.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// The joint component goes on the first body's entity, so that entity hears the break. A null
    /// second body welds to the world, and an infinite limit is one no load exceeds. Repeated calls
    /// for one pair add separate welds.
    /// </summary>
    public static FixedJoint Weld(RigidBody on, RigidBody? to, float breakForce = float.PositiveInfinity, float breakTorque = float.PositiveInfinity)
    {
        var j = on.Entity.AddComponent<FixedJoint>();
        j.ConnectedBody = to;
        j.BreakForce = breakForce;
        j.BreakTorque = breakTorque;
        return j;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the physics events its entity receives.</summary>
internal sealed class EventLog : Component
{
    public readonly List<(Entity Other, Collider? Collider, RigidBody? Body, Vector3 RelativeVelocity, ContactPoint[] Points)> Begins = new();
    public readonly List<(Entity Other, RigidBody? Body)> Ends = new();
    public readonly List<float> Breaks = new();
    public readonly List<int> Threads = new();
    public Action<Collision>? OnBegin { get; set; }

    protected internal override void OnContact(Collision c)
    {
        // Logged for contact begins and ends alike, but not for joint breaks.
        Threads.Add(Environment.CurrentManagedThreadId);
        // ToArray takes a copy, so the record stays as it was whatever later happens to the
        // collision's own contacts.
        Begins.Add((c.Entity, c.Collider, c.RigidBody, c.RelativeVelocity, c.Contacts.ToArray()));
        // Runs after the lists are filled, so a hook already finds this contact in Begins.
        OnBegin?.Invoke(c);
    }

    protected internal override void OnContactEnd(Collision c)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Ends.Add((c.Entity, c.RigidBody));
    }

    protected internal override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}
