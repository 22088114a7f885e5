using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Results a query has room for from the start (a large blast's reach): growing a list while debris flies would
    /// allocate in the frame. Callers' own result lists use it too.
    /// </summary>
    public const int QueryRoom = 2048;
    private readonly List<IDynamicTreeProxy> queryHits = new(QueryRoom);
    private readonly List<(long Key, Collider Collider)> overlapScratch = new(QueryRoom);
    private static readonly Comparison<(long Key, Collider Collider)> ByOverlapKey = (x, y) => x.Key.CompareTo(y.Key);
    private int queryMask;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost = RayPost;

    /// <summary>
    /// Adds to <paramref name="into"/> the entities of awake dynamic bodies below <paramref name="minY"/> or further than
    /// <paramref name="maxAcross"/> from the origin along x or z (or anywhere not finite). Sleeping bodies stay where
    /// they are and are not visited.
    /// </summary>
    public void CollectActiveOutside(float minY, float maxAcross, List<Entity> into)
    {
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not PhysicsBody { Dynamic: true, Removed: false } b) continue;
            var p = active[i].Position;
            if (p.Y >= minY && MathF.Abs(p.X) <= maxAcross && MathF.Abs(p.Z) <= maxAcross) continue;
            into.Add(b.Entity);
        }
    }

    /// <summary>
    /// Nearest hit along the ray within <paramref name="maxDistance"/>, skipping colliders whose entity's layer is not in
    /// <paramref name="layerMask"/> and colliders that contain the origin. The direction need not be normalised.
    /// Sees the bodies and colliders added since the last step.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0) || !VectorMath.IsFinite(origin)) return false;
        Flush();
        queryMask = layerMask;
        JVector o = origin;
        JVector d = direction;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance / len, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        var collider = body.ColliderOfShape(shape);
        if (collider is null) return false;
        hit.Collider = collider;
        hit.RigidBody = body.Owner;
        hit.Entity = body.Owner is not null ? body.Entity : collider.Entity;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal;
        hit.Distance = lambda * len;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => LayerAccepts(proxy, queryMask);

    // The origin inside a shape gives a hit at 0 with a zero normal: such shapes are skipped.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.X != 0 || r.Normal.Y != 0 || r.Normal.Z != 0;

    private static bool LayerAccepts(IDynamicTreeProxy proxy, int mask)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        var c = body.ColliderOfShape(shape);
        return c is not null && (mask & (1 << (c.Entity.Layer & 31))) != 0;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap the sphere (exact shape test), ordered by
    /// body (in the order bodies were registered) and by collider within a body, and returns their number. Static colliders are included.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        if (!(radius >= 0) || !float.IsFinite(radius) || !VectorMath.IsFinite(center)) return 0;
        // Jitter's support sphere needs a positive radius; a zero radius asks for the colliders containing the point.
        radius = MathF.Max(radius, 1e-4f);
        Flush();
        queryHits.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(queryHits, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        for (int i = 0; i < queryHits.Count; i++)
        {
            if (queryHits[i] is not RigidBodyShape shape || shape.RigidBody is not { Tag: PhysicsBody body } jb) continue;
            var c = body.ColliderOfShape(shape);
            if (c is null || (layerMask & (1 << (c.Entity.Layer & 31))) == 0) continue;
            JQuaternion q = jb.Orientation;
            JVector p = jb.Position - (JVector)center;
            if (NarrowPhase.Overlap(in sphere, in shape, in q, in p))
                overlapScratch.Add((((long)body.Id << 32) | (uint)body.Colliders.IndexOf(c), c));
        }
        queryHits.Clear();
        // The tree's layout follows the order Jitter updates its proxies in, which is not the same from one process to
        // the next: sorting by body and collider makes handlers that act on each result in turn repeat.
        if (overlapScratch.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(overlapScratch).Sort(ByOverlapKey);
        for (int i = 0; i < overlapScratch.Count; i++) results.Add(overlapScratch[i].Collider);
        overlapScratch.Clear();
        return results.Count;
    }

}
