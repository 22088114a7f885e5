using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Rubble.Platform.Physics;

/// <summary>Two bodies in touch: the number of their shape pairs Jitter holds in contact, and whether the begin was reported.</summary>
internal sealed class ContactPair : IListedPair
{
    public PhysicsBody A = null!; // the body with the lower id
    public PhysicsBody B = null!;
    /// <summary>Positions of the pair in <see cref="A"/>'s and <see cref="B"/>'s pair lists (the ground's runs to thousands).</summary>
    public int IndexInA, IndexInB;
    public long Key;
    public int Count;
    public bool Touching;
    /// <summary>A shape rebuild dropped the pair's arbiters; resolved after the next step.</summary>
    public bool Stale;
    public Collider? ColliderA;
    public Collider? ColliderB;

    public void MovedTo(PhysicsBody body, int index)
    {
        if (A == body) IndexInA = index;
        else IndexInB = index;
    }
}

[InlineArray(4)]
internal struct FourContacts
{
    private ContactPoint first;
}

/// <summary>A contact begin or end waiting to be dispatched after the step.</summary>
internal struct ContactEvent
{
    public bool IsBegin;
    public bool ToA;
    public bool ToB;
    public PhysicsBody A;
    public PhysicsBody B;
    public Collider? ColliderA;
    public Collider? ColliderB;
    public Vector3 VelocityA;
    public Vector3 VelocityB;
    /// <summary>Contact points with normals pointing from A towards B.</summary>
    public FourContacts Points;
    public int PointCount;
}

/// <summary>
/// Turns Jitter's per-shape-pair arbiter events into one begin and one end per pair of bodies.
/// A pair whose body is removed while touching gets a contact end for the surviving side only.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, ContactPair> pairs = new(PairKeyComparer.Instance);
    private readonly Stack<ContactPair> pool = new();
    private readonly List<ContactPair> stale = new();
    internal readonly List<ContactEvent> Events = new();

    /// <summary>An event's place in the dispatch order: its pair's key (lower id first), then its position in the queue.</summary>
    private readonly record struct EventKey(long Pair, int Index);

    private static readonly Comparison<EventKey> ByPair = (x, y) =>
    {
        int c = x.Pair.CompareTo(y.Pair);
        return c != 0 ? c : x.Index.CompareTo(y.Index);
    };

    private EventKey[] order = Array.Empty<EventKey>();
    private int sortedCount;

    public int PairCount => pairs.Count;

    /// <summary>Room for <paramref name="pairCount"/> pairs held and ended ones kept for reuse (grown by doubling).</summary>
    public void KeepRoom(int pairCount)
    {
        int held = pairs.EnsureCapacity(0);
        if (held < pairCount) pairs.EnsureCapacity(Math.Max(pairCount, 2 * held));
        int kept = pool.EnsureCapacity(0);
        if (kept < pairCount) pool.EnsureCapacity(Math.Max(pairCount, 2 * kept));
    }

    internal static long KeyOf(PhysicsBody x, PhysicsBody y) =>
        x.Id < y.Id ? ((long)x.Id << 32) | (uint)y.Id : ((long)y.Id << 32) | (uint)x.Id;

    public void Begin(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2 || b1.Removed || b2.Removed) return;
        long key = KeyOf(b1, b2);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = pool.Count > 0 ? pool.Pop() : new ContactPair();
            bool firstIsA = b1.Id < b2.Id;
            p.A = firstIsA ? b1 : b2;
            p.B = firstIsA ? b2 : b1;
            p.Key = key;
            p.Count = 0;
            p.Touching = false;
            p.Stale = false;
            pairs.Add(key, p);
            p.IndexInA = p.A.Pairs.Count;
            p.A.Pairs.Add(p);
            p.IndexInB = p.B.Pairs.Count;
            p.B.Pairs.Add(p);
        }
        p.Count++;
        if (p.Count > 1 || p.Touching) return; // a further shape pair, or the same pair touching again after a rebuild

        ref var cd = ref arb.Handle.Data;
        var c1 = b1.ColliderOfShape(cd.Key.Key1) ?? b1.ColliderOfShape(cd.Key.Key2);
        var c2 = b2.ColliderOfShape(cd.Key.Key2) ?? b2.ColliderOfShape(cd.Key.Key1);
        bool oneIsA = p.A == b1;
        p.ColliderA = oneIsA ? c1 : c2;
        p.ColliderB = oneIsA ? c2 : c1;
        p.Touching = true;

        var ev = new ContactEvent
        {
            IsBegin = true,
            ToA = true,
            ToB = true,
            A = p.A,
            B = p.B,
            ColliderA = p.ColliderA,
            ColliderB = p.ColliderB,
            VelocityA = oneIsA ? arb.Body1.Velocity : arb.Body2.Velocity,
            VelocityB = oneIsA ? arb.Body2.Velocity : arb.Body1.Velocity,
        };
        // Jitter's normal points from Body1 to Body2.
        Vector3 pos1 = arb.Body1.Position;
        Vector3 pos2 = arb.Body2.Position;
        float sign = oneIsA ? 1f : -1f;
        uint mask = (uint)cd.UsageMask;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref Slot(ref cd, k);
            Vector3 p1 = pos1 + (Vector3)c.RelativePosition1;
            Vector3 p2 = pos2 + (Vector3)c.RelativePosition2;
            ev.Points[n++] = new ContactPoint((p1 + p2) * 0.5f, (Vector3)c.Normal * sign);
        }
        if (n == 0)
        {
            // A begin without a contact point (a predicted contact): report one between the two bodies, so that
            // handlers can always read the first point.
            var d = pos2 - pos1;
            var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            ev.Points[n++] = new ContactPoint((pos1 + pos2) * 0.5f, normal * sign);
        }
        ev.PointCount = n;
        Add(ev);
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    public void End(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2) return;
        if (!pairs.TryGetValue(KeyOf(b1, b2), out var p)) return;
        if (p.Count > 0) p.Count--;
        if (p.Count > 0 || p.Stale) return;
        if (p.Touching)
        {
            bool oneIsA = p.A == b1;
            Add(EndEvent(p, oneIsA ? arb.Body1.Velocity : arb.Body2.Velocity, oneIsA ? arb.Body2.Velocity : arb.Body1.Velocity, true, true));
        }
        Release(p);
    }

    private void Add(in ContactEvent ev) => Events.Add(ev);

    /// <summary>
    /// Puts the queued events in body-id order. Jitter reports contacts in the order of its pair hash set, whose hash
    /// is seeded per process, so handlers (which draw random numbers and destroy things) would otherwise run in an
    /// order that changes from one run to the next.
    /// </summary>
    /// <remarks>The events stay where they are (they are large); a small key per event is sorted instead.</remarks>
    public void SortEvents()
    {
        var events = CollectionsMarshal.AsSpan(Events);
        int n = events.Length;
        if (order.Length < n) order = new EventKey[Math.Max(n, order.Length * 2)];
        for (int i = 0; i < n; i++) order[i] = new EventKey(KeyOf(events[i].A, events[i].B), i);
        if (n > 1) order.AsSpan(0, n).Sort(ByPair);
        sortedCount = n;
    }

    /// <summary>The queued event at <paramref name="i"/> in dispatch order: the sorted ones first, then those queued since, as they came.</summary>
    public ContactEvent EventAt(int i) => Events[i < sortedCount ? order[i].Index : i];

    /// <summary>Forgets the dispatched events.</summary>
    public void ClearEvents()
    {
        Events.Clear();
        sortedCount = 0;
    }

    private static ContactEvent EndEvent(ContactPair p, Vector3 va, Vector3 vb, bool toA, bool toB) => new()
    {
        IsBegin = false,
        ToA = toA,
        ToB = toB,
        A = p.A,
        B = p.B,
        ColliderA = p.ColliderA,
        ColliderB = p.ColliderB,
        VelocityA = va,
        VelocityB = vb,
    };

    /// <summary>
    /// The body's shapes or motion type are about to change: Jitter may drop its arbiters without end events.
    /// Its pairs are recounted from Jitter's live arbiters after the next step.
    /// </summary>
    public void MarkStale(PhysicsBody body)
    {
        foreach (var p in body.Pairs)
        {
            if (p.Stale) continue;
            p.Stale = true;
            stale.Add(p);
        }
    }

    /// <summary>The pair's arbiters were removed by the world (the two were welded): recounted after the next step.</summary>
    public void MarkPairStale(PhysicsBody x, PhysicsBody y)
    {
        if (!pairs.TryGetValue(KeyOf(x, y), out var p) || p.Stale) return;
        p.Stale = true;
        stale.Add(p);
    }

    /// <summary>After a step: stale pairs get their true arbiter count; those with none have ended.</summary>
    public void ResolveStale()
    {
        if (stale.Count == 0) return;
        for (int i = 0; i < stale.Count; i++)
        {
            var p = stale[i];
            p.Stale = false;
            p.Count = LiveArbiters(p);
            if (p.Count > 0) continue;
            if (p.Touching) Add(EndEvent(p, VelocityOf(p.A), VelocityOf(p.B), true, true));
            ReleaseCore(p);
        }
        stale.Clear();
    }

    private static int LiveArbiters(ContactPair p)
    {
        if (p.A.J is not { } a || p.B.J is not { } b) return 0;
        int n = 0;
        foreach (var arb in a.Contacts)
            if (arb.Body1 == b || arb.Body2 == b) n++;
        return n;
    }

    /// <summary>The body leaves the world: its touching partners get a contact end; the body itself gets none.</summary>
    public void BodyRemoved(PhysicsBody body)
    {
        for (int i = body.Pairs.Count - 1; i >= 0; i--)
        {
            var p = body.Pairs[i];
            if (p.Touching)
                Add(EndEvent(p, VelocityOf(p.A), VelocityOf(p.B), toA: p.A != body, toB: p.B != body));
            Release(p);
        }
        body.Pairs.Clear();
    }

    private static Vector3 VelocityOf(PhysicsBody b) => b.J is { } j && b.Owner is not null ? j.Velocity : Vector3.Zero;

    private void Release(ContactPair p)
    {
        if (p.Stale)
        {
            stale.Remove(p);
            p.Stale = false;
        }
        ReleaseCore(p);
    }

    private void ReleaseCore(ContactPair p)
    {
        pairs.Remove(p.Key);
        BodyPairLists.Unlist(p.A.Pairs, p.A, p.IndexInA); // events are sorted, so the lists' order does not matter
        BodyPairLists.Unlist(p.B.Pairs, p.B, p.IndexInB);
        p.A = null!;
        p.B = null!;
        p.ColliderA = null;
        p.ColliderB = null;
        pool.Push(p);
    }

    public void Clear()
    {
        pairs.Clear();
        stale.Clear();
        ClearEvents();
    }
}
