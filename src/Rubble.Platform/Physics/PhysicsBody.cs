using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Platform.Entities;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rubble.Platform.Physics;

/// <summary>
/// One Jitter body and what it is made of: the entity it moves, the rigid body component that owns it
/// (null for a static collider body) and the colliders whose shapes it carries.
/// The Jitter body's origin is the centre of mass; <see cref="Com"/> is its offset from the entity's origin,
/// in the entity's rotation frame and world units.
/// </summary>
internal sealed class PhysicsBody : IEntityWatcher, ISlotted
{
    public readonly PhysicsWorld World;
    public readonly int Id;
    public readonly Entity Entity;
    public readonly RigidBody? Owner;
    public JBody? J;

    /// <summary>Colliders this body carries (changes mark the body dirty; the next build follows them).</summary>
    public readonly List<Collider> Colliders = new();
    /// <summary>The shapes of the last build and the colliders they were made from, index for index.</summary>
    public RigidBodyShape?[] ShapeOf = Array.Empty<RigidBodyShape?>();
    public Collider[] ShapeColliders = Array.Empty<Collider>();
    public Vector3 Com;
    public Vector3 BuiltScale;

    public int PoseVersion;
    public Entity? Parent;
    public bool Dirty;
    public bool Removed;
    /// <summary>The body is being taken out: its welds go one by one, every pair of it in full.</summary>
    public bool Leaving;
    /// <summary>Index in the world's body list (bodies with an owner) or -1.</summary>
    public int Index = -1;
    // Place in the world's kinematic list; -1 when not in it.
    int ISlotted.Slot { get; set; } = -1;
    /// <summary>Some ancestor of the entity carries a body of its own: written back after the outer bodies.</summary>
    public bool Nested;
    public int Depth;
    /// <summary>In the world's list of nested bodies (written back after the outer ones).</summary>
    public bool InNestedList;

    /// <summary>The bodies welded to this one: such pairs do not collide.</summary>
    public WeldPartners Partners;

    /// <summary>The entity's layer, kept here for the pair filter (a body with an owner hears of changes; a static
    /// body reads it again before each step).</summary>
    public int Layer;

    /// <summary>Waiting in the world's list of bodies whose entity was moved by game code.</summary>
    public bool MoveQueued;

    public Vector3 PendingForce;
    public bool ForceQueued;

    /// <summary>Contact pairs this body is part of (room for a few from the start: a piece's first contacts come in later, quiet frames).</summary>
    public readonly List<ContactPair> Pairs = new(4);
    /// <summary>Welds on this body's entity (this body is their first body).</summary>
    public readonly List<FixedJoint> OwnJoints = new();
    /// <summary>Welds of other bodies connected to this one.</summary>
    public readonly List<FixedJoint> ConnectedJoints = new();
    /// <summary>The shared constraint of this body's welds to the world, while it has any.</summary>
    public WeldPair? WorldWeld;
    /// <summary>Every weld pair this body is part of (its world weld included): what the weld check reads.</summary>
    public readonly List<WeldPair> WeldPairs = new();

    private Component[] receivers = Array.Empty<Component>();
    private int receiversCount = -1;
    private Component? receiversLast;

    public readonly Action<Jitter2.Dynamics.Arbiter> OnBegin;
    public readonly Action<Jitter2.Dynamics.Arbiter> OnEnd;

    /// <summary>Simulated as a dynamic body (kept here so that the per-step loops need not read the component).</summary>
    public bool Dynamic;
    public bool HasCom;

    public PhysicsBody(PhysicsWorld world, int id, Entity entity, RigidBody? owner)
    {
        World = world;
        Id = id;
        Entity = entity;
        Owner = owner;
        Dynamic = owner is not null && !owner.IsKinematic;
        Layer = entity.Layer;
        // Jitter raises both events on both bodies of a pair: only the first body's call is counted.
        OnBegin = a => { if (a.Body1 == J) World.Contacts.Begin(a); };
        OnEnd = a => { if (a.Body1 == J) World.Contacts.End(a); };
    }

    public bool IsStatic => Owner is null;

    public void PoseTouched()
    {
        if (MoveQueued || Removed) return;
        MoveQueued = true;
        World.PoseTouched(this);
    }

    public void LayerChanged(int layer) => Layer = layer;
    public bool IsKinematic => Owner is not null && !Dynamic;
    public bool IsDynamic => Dynamic;

    /// <summary>
    /// The entity's components that handle contacts, cached: components are only added at the end of the list
    /// and removed at the end of a frame, so the count and the last one tell when the list changed.
    /// </summary>
    public Component[] ContactReceivers()
    {
        var comps = Entity.components;
        int n = comps.Count;
        var last = n > 0 ? comps[n - 1] : null;
        if (n == receiversCount && ReferenceEquals(last, receiversLast)) return receivers;
        receiversCount = n;
        receiversLast = last;
        int k = 0;
        for (int i = 0; i < n; i++)
            if (HandlerTypes.HandlesContacts(comps[i].GetType())) k++;
        // A weld added to the entity changes its list but not its handlers: the same number reuses the array (the
        // same handlers in the same order, as components are only added at the end).
        if (k != receivers.Length) receivers = k == 0 ? Array.Empty<Component>() : new Component[k];
        k = 0;
        for (int i = 0; i < n; i++)
            if (HandlerTypes.HandlesContacts(comps[i].GetType())) receivers[k++] = comps[i];
        return receivers;
    }

    /// <summary>The collider whose shape has the given id, or null.</summary>
    public Collider? ColliderOfShape(ulong shapeId)
    {
        var shapes = ShapeOf;
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i] is { } s && s.ShapeId == shapeId) return ShapeColliders[i];
        return null;
    }

    public Collider? ColliderOfShape(RigidBodyShape shape)
    {
        var shapes = ShapeOf;
        for (int i = 0; i < shapes.Length; i++)
            if (ReferenceEquals(shapes[i], shape)) return ShapeColliders[i];
        return null;
    }

    /// <summary>The entity's world pose turned into the pose of the Jitter body (centre of mass).</summary>
    public void EntityPoseToBody(out Vector3 position, out Quaternion rotation)
    {
        rotation = Quaternion.Normalize(Entity.Rotation);
        position = Entity.Position + Vector3.Transform(Com, rotation);
    }

    /// <summary>Position, orientation and velocities all finite. One sum carries any NaN or infinity through (and
    /// flags magnitudes near float's limit, which are as broken).</summary>
    public static bool IsFinite(ref RigidBodyData d)
    {
        JVector p = d.Position, v = d.Velocity, w = d.AngularVelocity;
        JQuaternion q = d.Orientation;
        return float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + v.X + v.Y + v.Z + w.X + w.Y + w.Z);
    }

    public void WriteBack()
    {
        var frame = default(ParentFrame);
        WriteBack(ref frame);
    }

    /// <summary>Writes the body's pose to its entity, reusing the parent pose in <paramref name="frame"/> (parents must not move meanwhile).</summary>
    public void WriteBack(ref ParentFrame frame)
    {
        ref var d = ref J!.Data;
        Quaternion q = d.Orientation;
        Vector3 p = d.Position;
        if (!IsFinite(ref d))
        {
            World.MarkNonFinite(this);
            return;
        }
        if (HasCom) p -= Vector3.Transform(Com, q);
        Entity.SetPoseFromPhysics(p, q, ref frame);
    }

    // ---------------- building ----------------

    /// <summary>Creates the Jitter body or rebuilds its shapes from the current colliders.</summary>
    public void Build(Jitter2.World world)
    {
        BuildShapes(out var shapes, out var com);
        bool fresh = J is null;
        if (fresh)
        {
            J = world.CreateRigidBody();
            J.Tag = this;
            J.BeginCollide += OnBegin;
            J.EndCollide += OnEnd;
        }
        else
        {
            // Jitter drops the arbiters of removed shapes without an end event: the pairs are recounted after the next step.
            World.Contacts.MarkStale(this);
            if (J!.Shapes.Count > 0) J.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var jb = J!;
        Com = com;
        HasCom = com != Vector3.Zero;
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i] is { } s) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        ShapeOf = shapes;
        ShapeColliders = Colliders.Count == 0 ? Array.Empty<Collider>() : Colliders.ToArray();
        BuiltScale = Entity.LossyScale;
        PoseVersion = Entity.PoseVersion;
        Parent = Entity.Parent;

        EntityPoseToBody(out var pos, out var rot);
        if (Owner is null)
        {
            if (jb.MotionType != MotionType.Static) jb.MotionType = MotionType.Static;
            jb.Position = pos;
            jb.Orientation = rot;
            return;
        }

        jb.SetMassInertia(Owner.Mass);
        jb.AffectedByGravity = Owner.UseGravity;
        jb.Position = pos;
        jb.Orientation = rot;
        ApplyDamping();
        if (fresh)
        {
            ApplyMotionType();
            if (!Owner.IsKinematic)
            {
                jb.Velocity = Owner.StoredVelocity;
                jb.AngularVelocity = Owner.StoredAngularVelocity;
            }
        }
    }

    private void BuildShapes(out RigidBodyShape?[] shapes, out Vector3 com)
    {
        int n = Colliders.Count;
        shapes = n == 0 ? Array.Empty<RigidBodyShape?>() : new RigidBodyShape?[n];
        if (n == 0)
        {
            com = Vector3.Zero;
            return;
        }
        Span<Vector3> centres = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Quaternion> rots = n <= 16 ? stackalloc Quaternion[n] : new Quaternion[n];
        Span<Vector3> scales = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        var bodyRot = Quaternion.Normalize(Entity.Rotation);
        var invBodyRot = Quaternion.Conjugate(bodyRot);
        var bodyPos = Entity.Position;
        float totalVolume = 0;
        var weighted = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = Colliders[i];
            var ce = c.Entity;
            var s = Vector3.Abs(ce.LossyScale);
            scales[i] = s;
            // A hull's mass sits at its centroid, which need not be the entity's origin.
            var local = c is HullCollider h ? c.Center + h.Centroid : c.Center;
            if (ce == Entity)
            {
                centres[i] = local * s;
                rots[i] = Quaternion.Identity;
            }
            else
            {
                centres[i] = Vector3.Transform(ce.TransformPoint(local) - bodyPos, invBodyRot);
                rots[i] = Quaternion.Normalize(invBodyRot * ce.Rotation);
            }
            float v = MathF.Max(c.Volume(s), 1e-9f);
            totalVolume += v;
            weighted += centres[i] * v;
        }
        com = weighted / totalVolume;
        for (int i = 0; i < n; i++)
        {
            RigidBodyShape raw = Colliders[i] switch
            {
                BoxCollider b => new BoxShape(Clamp(Vector3.Abs(b.Size * scales[i]))),
                SphereCollider sp => new SphereShape(MathF.Max(sp.WorldRadius(scales[i]), 1e-4f)),
                HullCollider { Shape: { } hull } => new HullShape(hull, Clamp(scales[i])),
                HullCollider => new BoxShape(Clamp(scales[i])),
                _ => new BoxShape(1e-4f),
            };
            var offset = centres[i] - com;
            bool rotated = MathF.Abs(rots[i].W) < 0.999999f;
            if (offset.LengthSquared() < 1e-12f && !rotated)
            {
                shapes[i] = raw;
            }
            else
            {
                var m = JMatrix.CreateFromQuaternion(rots[i]);
                JVector t = offset;
                shapes[i] = new TransformedShape(raw, t, m);
            }
        }

        static Vector3 Clamp(Vector3 v) => Vector3.Max(v, new Vector3(1e-4f));
    }

    // ---------------- properties pushed to Jitter ----------------

    public void ApplyMass()
    {
        if (J is { } j && Owner is not null) j.SetMassInertia(Owner.Mass);
    }

    /// <summary>Maps v ← v / (1 + drag·dt) per step onto Jitter's v ← v·(1 − d).</summary>
    public void ApplyDamping()
    {
        if (J is not { } j || Owner is null) return;
        float dt = World.DampingStep;
        j.Damping = (DampingFactor(Owner.Drag, dt), DampingFactor(Owner.AngularDrag, dt));
    }

    private static float DampingFactor(float drag, float dt)
    {
        float k = drag * dt;
        return k > 0 ? Math.Clamp(k / (1f + k), 0f, 1f) : 0f;
    }

    public void ApplyMotionType()
    {
        bool wasDynamic = Dynamic;
        Dynamic = Owner is not null && !Owner.IsKinematic;
        if (Dynamic != wasDynamic) World.MotionChanged(this);
        if (J is not { } j || Owner is null) return;
        if (Owner.IsKinematic)
        {
            if (j.MotionType != MotionType.Kinematic)
            {
                // Jitter drops contacts with static bodies on this switch without end events.
                World.Contacts.MarkStale(this);
                Owner.StoredVelocity = j.Velocity;
                Owner.StoredAngularVelocity = j.AngularVelocity;
                j.MotionType = MotionType.Kinematic;
            }
            // A kinematic body follows its transform; with zero velocity it may sleep.
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            PendingForce = Vector3.Zero;
        }
        else if (j.MotionType != MotionType.Dynamic)
        {
            World.Contacts.MarkStale(this);
            j.MotionType = MotionType.Dynamic;
            j.SetMassInertia(Owner.Mass);
            j.SetActivationState(true);
        }
    }
}

/// <summary>Which component types override the contact handlers (only those are called).</summary>
internal static class HandlerTypes
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Contacts = new();

    public static bool HandlesContacts(Type t) => Contacts.GetOrAdd(t, static type =>
        Overrides(type, "OnContact") || Overrides(type, "OnContactEnd"));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
