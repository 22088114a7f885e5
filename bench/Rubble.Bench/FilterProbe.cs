using System.Diagnostics;
using Jitter2.Collision;

namespace Rubble.Bench;

/// <summary>
/// What our broad-phase filter costs in a step: Jitter calls it for every overlapping pair of shapes before each step,
/// inside its own step time. The probe takes the world's overlapping pairs as they are now and times the filter over
/// all of them, single-threaded, less a loop that only reads the pairs (median of several passes).
/// </summary>
internal static class FilterProbe
{
    public readonly record struct Result(int Pairs, double Ms);

    public static Result Measure(Jitter2.World world, int passes = 9)
    {
        if (world.BroadPhaseFilter is not { } filter) return default;
        var a = new List<IDynamicTreeProxy>();
        var b = new List<IDynamicTreeProxy>();
        world.DynamicTree.EnumerateOverlaps((x, y) => { a.Add(x); b.Add(y); }, false);
        var pa = a.ToArray();
        var pb = b.ToArray();
        var times = new List<double>(passes);
        int sink = 0;
        for (int pass = 0; pass < passes; pass++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < pa.Length; i++)
                if (filter.Filter(pa[i], pb[i])) sink++;
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < pa.Length; i++)
                if (ReferenceEquals(pa[i], pb[i])) sink++;
            long t2 = Stopwatch.GetTimestamp();
            times.Add(Rubble.Bench.Measure.Ms((t1 - t0) - (t2 - t1)));
        }
        GC.KeepAlive(sink);
        return new Result(pa.Length, Math.Max(0, Rubble.Bench.Measure.Median(times)));
    }
}
