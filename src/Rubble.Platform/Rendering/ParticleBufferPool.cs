namespace Rubble.Platform.Rendering;

/// <summary>
/// Particle buffers kept for reuse, by size. Each explosion brings systems of several hundred particles that live a
/// few seconds; without reuse their buffers (~60 KB an explosion) were most of what a barrage allocates, and so
/// what brought on the collections that stalled its frames. Main thread only, like the systems themselves.
/// </summary>
internal sealed class ParticleBufferPool
{
    /// <summary>Buffers kept per size at most: more than the systems of one size alive at once in a heavy barrage.</summary>
    internal const int KeptPerSize = 64;

    private readonly Dictionary<int, Stack<Particle[]>> free = new();

    /// <summary>A buffer of exactly <paramref name="size"/> particles (its contents are stale: nothing reads past the live count).</summary>
    public Particle[] Rent(int size)
    {
        if (size <= 0) return Array.Empty<Particle>();
        return free.TryGetValue(size, out var stack) && stack.Count > 0 ? stack.Pop() : new Particle[size];
    }

    /// <summary>Takes back a buffer no system uses any more.</summary>
    public void Return(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!free.TryGetValue(buffer.Length, out var stack))
        {
            stack = new Stack<Particle[]>(KeptPerSize);
            free[buffer.Length] = stack;
        }
        if (stack.Count < KeptPerSize) stack.Push(buffer);
    }

    /// <summary>Buffers waiting for reuse, all sizes.</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var s in free.Values) n += s.Count;
            return n;
        }
    }
}
