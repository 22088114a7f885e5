using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Blast = Rubble.Game.Core.Explosion;

namespace Rubble.Tests.Core;

/// <summary>
/// A headless scene for blasts and charges: scene settings with dust templates, fresh statics, time scale 1,
/// explosion multiplier 1, no gravity, and one physics step per frame of <see cref="FrameTime"/>.
/// </summary>
internal sealed class BlastWorld : IDisposable
{
    public const float FrameTime = 0.02f;

    public BlastWorld(int seed = 5, Action<SceneBuilder>? scene = null, bool gravity = false, Action<HeadlessHost>? beforeLoad = null)
    {
        scenesettings.ResetStatics();
        SLite.SL = null;
        Host = new HeadlessHost(seed, new MemorySettingsStore(), FrameTime);
        Host.Engine.RethrowErrors = true;
        beforeLoad?.Invoke(Host);
        Host.Load(b =>
        {
            var e = new Entity("SceneSettings");
            var ss = e.AddComponent<scenesettings>();
            ss.dust = [GroundDustTemplate(), StructureDustTemplate()];
            b.Add(e);
            scene?.Invoke(b);
        });
        SS = scenesettings.SS!;
        SS.ExplMult = 1;
        Engine.Time.TimeScale = 1;
        Engine.Time.PhysicsStep = FrameTime;
        if (!gravity) Engine.Physics.Gravity = Vector3.Zero;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public scenesettings SS { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Ground dust: the particle system sits on the first child.</summary>
    public static Entity GroundDustTemplate()
    {
        var root = new Entity("GroundDust");
        var child = new Entity("Particles");
        child.SetParent(root, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.StartLifetime = new MinMax(3, 3);
        return root;
    }

    /// <summary>Structure dust: the particle system sits on the entity itself.</summary>
    public static Entity StructureDustTemplate()
    {
        var root = new Entity("StructureDust");
        var ps = root.AddComponent<ParticleSystem>();
        ps.StartLifetime = new MinMax(3, 3);
        return root;
    }

    /// <summary>A static ground slab tagged "Finish" whose top is at y = 0.</summary>
    public Entity Ground()
    {
        var g = Engine.CreateEntity("Ground");
        g.Tag = "Finish";
        g.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return g;
    }

    /// <summary>A blast instantiated from a template (its creation step runs at once).</summary>
    public Blast Blast(Vector3 at, float hit, float distance, float duration = 10, float maxRadTime = 0.1f)
    {
        var t = new Entity("BlastTemplate") { Tag = "Explosion" };
        var x = t.AddComponent<Blast>();
        x.Hit = hit;
        x.distance = distance;
        x.duration = duration;
        x.maxRadTime = maxRadTime;
        var live = Engine.Instantiate(t, at, Quaternion.Identity);
        return live.GetComponent<Blast>()!;
    }

    /// <summary>A free body of mass 1 with a unit box collider.</summary>
    public RigidBody Body(Vector3 at, string tag = Entity.Untagged, string name = "body", float mass = 1)
    {
        var e = Engine.CreateEntity(name);
        e.Tag = tag;
        e.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A charge template with the usual parts: a body, a box collider, a smoke child and the "Rocket" tag.</summary>
    public static Entity ChargeTemplate(out Charge charge, bool body = true, bool smoke = true)
    {
        var t = new Entity("Charge") { Tag = "Rocket" };
        if (body)
        {
            t.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            t.AddComponent<RigidBody>().Mass = 1;
        }
        charge = t.AddComponent<Charge>();
        charge.force = 100;
        charge.radius = 4;
        charge.duration = 0.5f;
        charge.peakTime = 0.1f;
        if (smoke)
        {
            var s = new Entity("Smoke");
            s.SetParent(t, false);
            s.AddComponent<ParticleSystem>();
            charge.smoke = s;
        }
        return t;
    }

    public Charge Charge(Vector3 at, Action<Charge>? setup = null, bool body = true, bool smoke = true)
    {
        var t = ChargeTemplate(out var c, body, smoke);
        setup?.Invoke(c);
        return Engine.Instantiate(t, at, Quaternion.Identity).GetComponent<Charge>()!;
    }

    public List<Entity> Tagged(string tag) => Engine.Tags.FindAll(tag).Where(Entity.Alive).ToList();

    public static Collision Hit(Entity other, Vector3 relativeVelocity) => new()
    {
        Entity = other,
        RigidBody = other.GetComponent<RigidBody>(),
        Collider = other.GetComponent<Collider>(),
        RelativeVelocity = relativeVelocity,
        Contacts = Array.Empty<ContactPoint>(),
    };

    public void Dispose()
    {
        Host.Dispose();
        SLite.SL = null;
    }
}
