using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Geometry;

namespace Rubble.Platform.Physics;

/// <summary>
/// A collision shape on an entity. It belongs to the nearest rigid body on its own entity or an ancestor
/// (one compound body); without one it is a static collider of its own entity.
/// Shapes are measured when the body is built: changing <see cref="Center"/> or the size later rebuilds
/// the body, and so does a change of the body entity's own scale; moving a child collider entity
/// relative to its body after that is not followed.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;

    /// <summary>The body this collider is part of (null for a static collider), or null when not in a running scene.</summary>
    internal PhysicsBody? Body;

    /// <summary>Centre of the shape in the entity's local units.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The body this collider belongs to: its own entity's or the nearest ancestor's.</summary>
    public RigidBody? AttachedRigidBody => Body is not null ? Body.Owner : PhysicsWorld.FindBodyOwner(Entity);

    /// <summary>Volume of the shape in world units, for the centre of mass of compound bodies.</summary>
    internal abstract float Volume(Vector3 worldScale);

    internal void ShapeChanged()
    {
        if (Body is not null) Body.World.MarkDirty(Body);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Entity.Engine?.Physics.AddCollider(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => Body?.World.RemoveCollider(this);
    /// <inheritdoc/>
    protected internal override void OnRemove() => Body?.World.RemoveCollider(this);
    /// <inheritdoc/>
    protected internal override void OnCloned() => Body = null;
}

/// <summary>A box of <see cref="Size"/> (times the entity's scale), centred on the entity.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents, in the entity's local units (scaled by its world scale).</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override float Volume(Vector3 s)
    {
        var v = Vector3.Abs(size * s);
        return v.X * v.Y * v.Z;
    }
}

/// <summary>A sphere of <see cref="Radius"/>, centred on the entity.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in the entity's local units, scaled by the largest axis of its world scale.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>The radius scaled by the largest axis of the world scale.</summary>
    internal float WorldRadius(Vector3 s) => MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override float Volume(Vector3 s)
    {
        var r = WorldRadius(s);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>
/// A convex solid (<see cref="Shape"/>, shared between colliders) stretched by the entity's scale, for pieces that are
/// not boxes: the collider is exactly what is drawn. Its body's mass sits at the solid's centroid, not at the entity's
/// origin. Without a shape it collides as a unit box.
/// </summary>
public sealed class HullCollider : Collider
{
    private ConvexPolyhedron? shape;

    /// <summary>The solid in the unit cube's space (scaled by the entity's world scale).</summary>
    public ConvexPolyhedron? Shape
    {
        get => shape;
        set { shape = value; ShapeChanged(); }
    }

    /// <summary>Centroid of the solid in the entity's local units, relative to <see cref="Collider.Center"/>.</summary>
    internal Vector3 Centroid => shape?.Centroid ?? Vector3.Zero;

    internal override float Volume(Vector3 s)
    {
        var v = Vector3.Abs(s);
        return v.X * v.Y * v.Z * (shape?.Volume ?? 1f);
    }
}
