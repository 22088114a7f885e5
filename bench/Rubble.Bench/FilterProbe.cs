using System.Diagnostics;
using Jitter2.Collision;

namespace Rubble.Bench;

/// <summary>
/// What our broad-phase filter costs in a step: Jitter calls it for every overlapping pair of shapes before each step,
/// inside its own step time. The probe takes the world's overlapping pairs as they are now and times the filter over
/// all of them, single-threaded, less a loop that only reads the pairs (median of several passes). Each pass starts
/// with the caches flushed (in a step, the bodies the filter reads were last touched a step ago): warm, the same calls
/// take a fraction of the time (<c>Warm</c>).
/// </summary>
internal static class FilterProbe
{
    public readonly record struct Result(int Pairs, double Ms, double WarmMs);

    private static byte[]? flush;

    private static int Flush()
    {
        flush ??= new byte[64 << 20];
        int sum = 0;
        for (int i = 0; i < flush.Length; i += 64) sum += ++flush[i];
        return sum;
    }

    public static Result Measure(Jitter2.World world, int passes = 9)
    {
        if (world.BroadPhaseFilter is not { } filter) return default;
        var a = new List<IDynamicTreeProxy>();
        var b = new List<IDynamicTreeProxy>();
        world.DynamicTree.EnumerateOverlaps((x, y) => { a.Add(x); b.Add(y); }, false);
        var pa = a.ToArray();
        var pb = b.ToArray();
        var times = new List<double>(passes);
        var warm = new List<double>(passes);
        int sink = 0;
        for (int pass = 0; pass < passes * 2; pass++)
        {
            bool cold = pass % 2 == 0;
            if (cold) sink += Flush();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < pa.Length; i++)
                if (filter.Filter(pa[i], pb[i])) sink++;
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < pa.Length; i++)
                if (ReferenceEquals(pa[i], pb[i])) sink++;
            long t2 = Stopwatch.GetTimestamp();
            (cold ? times : warm).Add(Rubble.Bench.Measure.Ms((t1 - t0) - (t2 - t1)));
        }
        GC.KeepAlive(sink);
        return new Result(pa.Length, Math.Max(0, Rubble.Bench.Measure.Median(times)), Math.Max(0, Rubble.Bench.Measure.Median(warm)));
    }
}
