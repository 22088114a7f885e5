using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Core;

/// <summary>
/// A headless scene with a settings component, fresh statics and a seeded random source,
/// plus helpers to make structure parts, debris templates and contacts.
/// </summary>
internal sealed class CoreWorld : IDisposable
{
    private int spots;

    /// <summary>
    /// Without gravity, and with every entity made by the helpers far from the others, the physics
    /// leaves the logic alone unless a test brings bodies together itself.
    /// </summary>
    public CoreWorld(Action<HeadlessHost>? beforeLoad = null, int seed = 7, Action<SceneBuilder>? scene = null, bool gravity = false)
    {
        scenesettings.ResetStatics();
        Host = new HeadlessHost(seed, new MemorySettingsStore());
        Host.Engine.RethrowErrors = true;
        if (!gravity) Host.Engine.Physics.Gravity = Vector3.Zero;
        beforeLoad?.Invoke(Host);
        Host.Load(b =>
        {
            var e = new Entity("SceneSettings");
            e.AddComponent<scenesettings>();
            b.Add(e);
            scene?.Invoke(b);
        });
        SS = scenesettings.SS!;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ISettingsStore Store => Host.Settings;
    public scenesettings SS { get; }

    public void Step(int frames = 1, float? dt = null) => Host.Step(frames, dt);

    /// <summary>A fresh place, 20 m from every other.</summary>
    public Vector3 Spot() => new(20 * ++spots, 0, 0);

    /// <summary>A live debris piece entity: the attach runs its admission at once.</summary>
    public DebrieSet Piece(string name = "piece", Vector3? scale = null)
    {
        var e = Engine.CreateEntity(name);
        e.Tag = "Debries";
        e.LocalPosition = Spot();
        e.LocalScale = scale ?? Vector3.One;
        e.AddComponent<MeshRenderer>().SharedMaterial = new Material("Stone", Vector4.One);
        e.AddComponent<BoxCollider>();
        return e.AddComponent<DebrieSet>();
    }

    /// <summary>A debris piece template (inactive attach is avoided by instantiating a template).</summary>
    public DebrieSet PieceWithJoinType(int joinType, string material = "Stone")
    {
        var t = new Entity("piece") { Tag = "Debries" };
        var mr = t.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(material, Vector4.One);
        t.AddComponent<BoxCollider>();
        t.AddComponent<DebrieSet>().joinType = joinType;
        var e = Engine.Instantiate(t, Spot(), Quaternion.Identity);
        return e.GetComponent<DebrieSet>()!;
    }

    /// <summary>
    /// Debris variants for tests: variant v holds <paramref name="templates"/> containers, each with
    /// <paramref name="pieces"/> children named "v{v}t{t}p{p}".
    /// </summary>
    public static Debrie[] Variants(int count = 3, int templates = 2, int pieces = 3)
    {
        var debs = new Debrie[count];
        for (int v = 0; v < count; v++)
        {
            debs[v] = new Debrie { debries = new Entity[templates] };
            for (int t = 0; t < templates; t++)
            {
                var root = new Entity($"v{v}t{t}");
                for (int p = 0; p < pieces; p++)
                {
                    var c = new Entity($"v{v}t{t}p{p}") { Tag = "Debries" };
                    c.LocalPosition = new Vector3(p - 1, 0, 0) * 0.34f;
                    c.LocalScale = new Vector3(0.33f, 1, 1);
                    c.SetParent(root, keepWorldPose: false);
                    c.AddComponent<MeshRenderer>().SharedMaterial = new Material("Template", Vector4.One);
                    c.AddComponent<BoxCollider>();
                }
                debs[v].debries[t] = root;
            }
        }
        return debs;
    }

    /// <summary>A live structure part (first frame not yet run).</summary>
    public Destructer Part(int joinType = 0, string material = "Stone", Entity? parent = null, Debrie[]? debs = null,
        bool withBody = false, float mass = 1, string name = "part", Vector3? position = null)
    {
        var e = Engine.CreateEntity(name, parent);
        e.LocalPosition = position ?? Spot();
        e.AddComponent<MeshRenderer>().SharedMaterial = new Material(material, Vector4.One);
        e.AddComponent<BoxCollider>();
        if (withBody) e.AddComponent<RigidBody>().Mass = mass;
        var d = e.AddComponent<Destructer>();
        d.joinType = joinType;
        d.debs = debs ?? Variants();
        return d;
    }

    /// <summary>A static ground entity tagged "Finish".</summary>
    public Entity Ground()
    {
        var g = Engine.CreateEntity("Ground");
        g.Tag = "Finish";
        g.LocalPosition = Spot();
        g.AddComponent<BoxCollider>();
        return g;
    }

    /// <summary>A plain entity with a body and the given tag.</summary>
    public Entity Body(string tag = Entity.Untagged, string name = "body")
    {
        var e = Engine.CreateEntity(name);
        e.Tag = tag;
        e.LocalPosition = Spot();
        e.AddComponent<BoxCollider>();
        e.AddComponent<RigidBody>();
        return e;
    }

    public static Collision Hit(Entity other, Vector3 relativeVelocity, Vector3? point = null) => new()
    {
        Entity = other,
        RigidBody = other.GetComponent<RigidBody>(),
        Collider = other.GetComponent<Collider>(),
        RelativeVelocity = relativeVelocity,
        Contacts = point is { } p ? new[] { new ContactPoint(p, Vector3.UnitY) } : Array.Empty<ContactPoint>(),
    };

    public void Dispose() => Host.Dispose();
}
