using System.Numerics;

namespace Rubble.Platform.Entities;

/// <summary>
/// An object of the running scene, or of a template when it has no engine.
/// Holds a transform (local pose, parent, ordered children), an active flag, a tag, a layer and components.
/// World poses are computed on demand from the parent chain.
/// </summary>
public sealed class Entity
{
    /// <summary>The tag of an entity nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Entity> children = new();
    internal readonly List<Component> components = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private string tag = Untagged;
    private bool activeSelf = true;
    private int layer;

    /// <summary>A new entity outside any scene (a template until it is added or instantiated).</summary>
    public Entity(string name = "Entity")
    {
        Name = name;
    }

    /// <summary>Name, for finding children and for logs.</summary>
    public string Name { get; set; }

    /// <summary>The engine this entity lives in; null for template (prototype) entities.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True for an entity of a template: it takes no part in the frame loop.</summary>
    public bool IsTemplate => Engine is null && !Removed;

    /// <summary>False once the entity's removal has taken effect (at the end of the frame it was removed in).</summary>
    public bool Exists => !Removed;

    internal bool Removed { get; set; }

    /// <summary>Removal was asked for in this frame; it takes effect at the end of the frame.</summary>
    public bool RemovalPending { get; internal set; }

    /// <summary>Bumped whenever this entity's own local pose is set (not an ancestor's); physics uses it to notice teleports.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Layer of the entity; ray casts skip layers outside their mask.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            layer = value;
            Watcher?.LayerChanged(value);
        }
    }

    /// <summary>Told when this entity's own pose or its layer is set (the physics body the entity carries).</summary>
    internal IEntityWatcher? Watcher;

    /// <summary>Tag, for <see cref="TagIndex"/> look-ups; null sets <see cref="Untagged"/>.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (value == tag) return;
            Engine?.Tags.Retag(this, tag, value);
            tag = value;
        }
    }

    /// <summary>True when the tag is <paramref name="t"/>.</summary>
    public bool CompareTag(string t) => tag == t;

    // ---------------- hierarchy ----------------

    /// <summary>The parent, or null for a root.</summary>
    public Entity? Parent { get; private set; }
    /// <summary>Children in order.</summary>
    public IReadOnlyList<Entity> Children => children;
    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;
    /// <summary>The child at <paramref name="index"/>.</summary>
    public Entity GetChild(int index) => children[index];

    /// <summary>The topmost ancestor (the entity itself for a root).</summary>
    public Entity Root
    {
        get
        {
            var e = this;
            while (e.Parent is not null) e = e.Parent;
            return e;
        }
    }

    /// <summary>True when <paramref name="ancestor"/> is this entity or one of its ancestors.</summary>
    public bool IsChildOf(Entity ancestor)
    {
        for (var e = this; e is not null; e = e.Parent)
            if (e == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Re-parents this entity. With <paramref name="keepWorldPose"/> the world position, rotation and
    /// (approximately) scale stay as they are; otherwise the local pose is kept.
    /// </summary>
    public void SetParent(Entity? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} to its own descendant {parent.Name}.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = ActiveInHierarchy;
        var oldParent = Parent;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Engine?.ParentChanged(this, oldParent, parent);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        else
        {
            TouchPose();
        }
        if (Engine is not null && wasActive != ActiveInHierarchy)
            Engine.ActivationChanged(this, ActiveInHierarchy);
        static float SafeDiv(float a, float b) => b == 0 ? a : a / b;
    }

    // ---------------- transform ----------------

    /// <summary>Position in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; TouchPose(); }
    }

    /// <summary>Rotation in the parent's space.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; TouchPose(); }
    }

    /// <summary>Scale in the parent's space.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; TouchPose(); }
    }

    /// <summary>Local-to-world matrix (row vectors: world = local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) localPosition = value;
            else if (Matrix4x4.Invert(Parent.LocalToWorld, out var inv)) localPosition = Vector3.Transform(value, inv);
            else localPosition = value - Parent.Position;
            TouchPose();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set
        {
            localRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            TouchPose();
        }
    }

    /// <summary>World scale as the product of the local scales up the chain (rotation skew ignored).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        SetPoseCore(position, rotation);
        TouchPose();
    }

    private void SetPoseCore(Vector3 position, Quaternion rotation)
    {
        var frame = default(ParentFrame);
        SetPoseFromPhysics(position, rotation, ref frame);
    }

    /// <summary>Sets the world pose without bumping <see cref="PoseVersion"/>: the physics adapter writes bodies back this way.</summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation) => SetPoseCore(position, rotation);

    /// <summary>
    /// As <see cref="SetPoseFromPhysics(Vector3, Quaternion)"/>, taking the parent's world pose from
    /// <paramref name="frame"/> when it holds this entity's parent (else reading it into the frame): for many entities
    /// written in a row whose parents do not move meanwhile. Gives the same local pose to the bit.
    /// </summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation, ref ParentFrame frame)
    {
        var parent = Parent;
        if (parent is null)
        {
            localPosition = position;
            localRotation = rotation;
            return;
        }
        if (!ReferenceEquals(frame.Parent, parent))
        {
            frame.Parent = parent;
            frame.Rotation = parent.Rotation;
            frame.Position = parent.Position;
            frame.Scale = parent.LossyScale;
            frame.Inverse = Quaternion.Inverse(frame.Rotation);
        }
        var ps = frame.Scale;
        var rel = Vector3.Transform(position - frame.Position, frame.Inverse);
        localPosition = new Vector3(ps.X == 0 ? rel.X : rel.X / ps.X, ps.Y == 0 ? rel.Y : rel.Y / ps.Y, ps.Z == 0 ? rel.Z : rel.Z / ps.Z);
        localRotation = Quaternion.Normalize(frame.Inverse * rotation);
    }

    /// <summary>Forward axis in world space (-Z, as in a right-handed frame with Y up).</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point of the entity's local space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A direction of the entity's local space in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world point in the entity's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world - Position;

    private void TouchPose()
    {
        PoseVersion++;
        Watcher?.PoseTouched();
    }

    // ---------------- activation ----------------

    /// <summary>The entity's own active flag (its parents may still be inactive).</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.activeSelf) return false;
            return !Removed;
        }
    }

    /// <summary>Sets the own active flag; components are enabled or disabled as the hierarchy's state changes.</summary>
    public void SetActive(bool active)
    {
        if (active == activeSelf) return;
        var before = ActiveInHierarchy;
        activeSelf = active;
        var after = ActiveInHierarchy;
        if (Engine is not null && before != after) Engine.ActivationChanged(this, after);
    }

    // ---------------- components ----------------

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a new component; in a live scene its <c>OnCreate</c> runs inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component. On an active live entity its creation step runs at once.</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        if (c.Entity is not null) throw new InvalidOperationException("Component is already attached.");
        c.Entity = this;
        components.Add(c);
        Engine?.ComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not removed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) return t;
        return null;
    }

    /// <summary><see cref="GetComponent{T}"/> as a try-pattern.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>True when the entity has a component of type <typeparamref name="T"/>.</summary>
    public bool HasComponent<T>() where T : class => GetComponent<T>() is not null;

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) into.Add(t);
    }

    /// <summary>Every component of type <typeparamref name="T"/> (a new list).</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>Depth-first search of this entity and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var c = GetComponent<T>();
            if (c is not null) return c;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> of this entity and its descendants, depth first (inactive ones only with <paramref name="includeInactive"/>).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (includeInactive || ActiveInHierarchy) GetComponents(into);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Nearest ancestor (or self) carrying a component of type T.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first direct child named <paramref name="name"/>, or null.</summary>
    public Entity? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>Depth-first visit of this entity and all descendants.</summary>
    public void Walk(Action<Entity> visit)
    {
        visit(this);
        for (int i = 0; i < children.Count; i++) children[i].Walk(visit);
    }

    internal void RemoveChildInternal(Entity child) => children.Remove(child);

    internal void DetachFromParentInternal()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void AttachChildInternal(Entity child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void SetActiveSelfInternal(bool value) => activeSelf = value;
    internal void SetTagInternal(string value) => tag = value;

    /// <inheritdoc/>
    public override string ToString() => Name;

    /// <summary>True when the reference is set and its entity has not been removed.</summary>
    public static bool Alive(Entity? e) => e is not null && !e.Removed;
}

/// <summary>Hears of changes to an entity's own pose and layer, as they are made.</summary>
internal interface IEntityWatcher
{
    /// <summary>The entity's own local pose (or its scale or parent) was set.</summary>
    void PoseTouched();
    /// <summary>The entity's layer was set.</summary>
    void LayerChanged(int layer);
}

/// <summary>A parent's world pose as read once for writing several of its children (see <see cref="Entity.SetPoseFromPhysics(Vector3, Quaternion, ref ParentFrame)"/>).</summary>
internal struct ParentFrame
{
    public Entity? Parent;
    public Vector3 Position;
    public Quaternion Rotation;
    public Quaternion Inverse;
    public Vector3 Scale;
}
