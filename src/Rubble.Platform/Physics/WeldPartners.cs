namespace Rubble.Platform.Physics;

/// <summary>
/// The bodies one body is welded to, each with the number of welds between the two: what the broad-phase filter asks
/// for every overlapping pair, answered from the body itself in a few reads (a part has a handful of partners).
/// Both bodies of a welded pair list each other. Written between steps only; read by the filter on worker threads.
/// </summary>
internal struct WeldPartners
{
    private PhysicsBody[] bodies;
    private int[] welds;
    // The first four partners again, inside the body: the filter's answer without reading the arrays (most parts have no more).
    private PhysicsBody? first0, first1, first2, first3;

    /// <summary>Distinct bodies welded to this one.</summary>
    public int Count { get; private set; }

    /// <summary>Counts one more weld to <paramref name="other"/>; returns the welds there were before.</summary>
    public int Add(PhysicsBody other)
    {
        int i = IndexOf(other);
        if (i >= 0) return welds[i]++;
        if (bodies is null)
        {
            bodies = new PhysicsBody[4];
            welds = new int[4];
        }
        else if (Count == bodies.Length)
        {
            Array.Resize(ref bodies, Count * 2);
            Array.Resize(ref welds, Count * 2);
        }
        bodies[Count] = other;
        welds[Count] = 1;
        Count++;
        MirrorFirst();
        return 0;
    }

    private void MirrorFirst()
    {
        first0 = Count > 0 ? bodies[0] : null;
        first1 = Count > 1 ? bodies[1] : null;
        first2 = Count > 2 ? bodies[2] : null;
        first3 = Count > 3 ? bodies[3] : null;
    }

    /// <summary>Counts one weld to <paramref name="other"/> less; the partner goes with its last weld.</summary>
    public void Remove(PhysicsBody other)
    {
        int i = IndexOf(other);
        if (i < 0 || --welds[i] > 0) return;
        int last = --Count;
        bodies[i] = bodies[last];
        welds[i] = welds[last];
        bodies[last] = null!;
        MirrorFirst();
    }

    public readonly bool Contains(PhysicsBody other)
    {
        if (ReferenceEquals(first0, other) || ReferenceEquals(first1, other) || ReferenceEquals(first2, other) || ReferenceEquals(first3, other))
            return true;
        var b = bodies;
        for (int i = 4; i < Count; i++)
            if (ReferenceEquals(b[i], other)) return true;
        return false;
    }

    private readonly int IndexOf(PhysicsBody other)
    {
        var b = bodies;
        for (int i = 0; i < Count; i++)
            if (ReferenceEquals(b[i], other)) return i;
        return -1;
    }
}

/// <summary>
/// Hashes the 64-bit key of a body pair (two 32-bit ids) evenly. The default hash of a long xors its halves, which
/// gives pairs of nearby ids — every weld and most contacts — the same few small hash codes and long bucket chains.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}
