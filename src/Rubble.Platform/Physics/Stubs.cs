// Placeholder implementations so that the rest of the engine builds; replaced by the Jitter2 adapter.
// The public surface here is the contract game code is written against.
using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine engine;
    public PhysicsWorld(Engine engine, bool multithreaded) { this.engine = engine; Multithreaded = multithreaded; }
    public bool Multithreaded { get; set; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>The layer skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;
    public int BodyCount => 0;
    /// <summary>Bodies that are awake (not sleeping), dynamic or kinematic.</summary>
    public int ActiveBodyCount => 0;
    public int JointCount => 0;
    /// <summary>Nearest hit along the ray; direction need not be normalised.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask) { hit = default; _ = engine; return false; }
    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders within <paramref name="radius"/> of <paramref name="center"/>, in engine order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) { results.Clear(); return 0; }
    public void Step(float dt) { }
    internal void OnSceneUnloaded() { }
    public void Dispose() { }
}

public abstract class Collider : Component
{
    public Vector3 Center { get; set; }
    /// <summary>The body this collider belongs to: its own entity's or the nearest ancestor's.</summary>
    public RigidBody? AttachedRigidBody => Entity.GetComponentInParent<RigidBody>();
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents, in the entity's local units (scaled by its world scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1;
    /// <summary>Linear drag: v ← v / (1 + drag·dt) per step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsSleeping => false;
    /// <summary>Force acts continuously over the next step; Impulse and VelocityChange act at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    /// <summary>A push along the direction from <paramref name="center"/> to the body, of <paramref name="force"/> falling off linearly to zero at <paramref name="radius"/>; continuous over the next step. Negative pulls.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius) { }
    public void WakeUp() { }
    /// <summary>Number of welds on this body's entity that are still in place.</summary>
    public int JointCount => 0;
}

public sealed class FixedJoint : Component
{
    /// <summary>The other body; null welds to the world.</summary>
    public RigidBody? ConnectedBody { get; set; }
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;
    /// <summary>Load of the last step: force (impulse / step) and torque.</summary>
    public float CurrentForce { get; internal set; }
    public float CurrentTorque { get; internal set; }
}
