namespace Rubble.Tests;

/// <summary>
/// Bytes a piece of code allocates on this thread per window of calls, the least of a few windows. A per-call
/// allocation shows in every window; the runtime itself (tiered JIT swapping in optimised code on a timer) can
/// allocate once at a moment no test controls, so one clean window proves the code allocates nothing.
/// </summary>
internal static class AllocationProbe
{
    public static long LeastPerWindow(Action call, int callsPerWindow, int windows = 3, int warmUp = 30)
    {
        for (int i = 0; i < warmUp; i++) call();
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < callsPerWindow; i++) call();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
