using System.Diagnostics;
using System.Globalization;
using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Bench;

/// <summary>
/// The debris registry's list operations at limits 200 and 10,000, N operations of each kind (default 100,000):
/// <list type="bullet">
/// <item>admit: <c>DebriApprove</c> into a list that is not full (an append); the list is emptied untimed when full.</item>
/// <item>admit_full: <c>DebriApprove</c> into a full list (half refused, half replacing a random entry).</item>
/// <item>remove: <c>RemoveDebri</c> of a random registered entity, which is then put back at the end (untimed).</item>
/// <item>clear: <c>ClearDebris</c> of a full list (refilled untimed); reported per call and per entry.</item>
/// <item>trim: <c>LimitUpdate</c> after halving the limit of a full list; reported per call and per entry removed.</item>
/// </list>
/// The registered entities are live entities without a debris piece component, so what is timed is the list
/// work and the liveness test, not the pieces' own demolition (their routines and removals).
/// </summary>
internal static class RegistryBench
{
    public static int Run(string[] args)
    {
        int ops = 100_000;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--ops" && i + 1 < args.Length) ops = int.Parse(args[++i], CultureInfo.InvariantCulture);

        using var host = new HeadlessHost(seed: 1);
        host.Load(b =>
        {
            var e = new Entity("Scene settings");
            e.AddComponent<scenesettings>();
            b.Add(e);
        });
        var ss = scenesettings.SS!;
        var result = new Dictionary<string, object> { ["scenario"] = "registry", ["ops"] = ops };
        // Warm-up of every path (tiered compilation) before anything is timed.
        _ = Measure(host.Engine, ss, 200, Math.Min(ops, 50_000));
        _ = Measure(host.Engine, ss, 10_000, 2_000);
        Thread.Sleep(200);
        _ = Measure(host.Engine, ss, 200, Math.Min(ops, 50_000));
        foreach (int limit in new[] { 200, 10_000 })
            foreach (var (k, v) in Measure(host.Engine, ss, limit, ops)) result[$"{k}_{limit}"] = v;
        Rubble.Bench.Measure.Emit(result);
        return 0;
    }

    private static Dictionary<string, object> Measure(Engine engine, scenesettings ss, int limit, int ops)
    {
        var pool = new Entity[limit + 1];
        for (int i = 0; i < pool.Length; i++) pool[i] = engine.CreateEntity("Piece");
        var fresh = engine.CreateEntity("Newcomer");
        var list = ss.debrisList;
        var rng = new Random(limit);
        ss.maxDebris = limit;
        var r = new Dictionary<string, object>();

        // admit into a list with room
        list.Clear();
        long ticks = 0;
        for (int done = 0; done < ops;)
        {
            list.Clear();
            int n = Math.Min(limit, ops - done);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) ss.DebriApprove(pool[i]);
            ticks += Stopwatch.GetTimestamp() - t0;
            done += n;
        }
        r["admit_ns"] = Ns(ticks, ops);

        // admit into a full list
        Fill(list, pool, limit);
        long t1 = Stopwatch.GetTimestamp();
        for (int i = 0; i < ops; i++) ss.DebriApprove(fresh);
        r["admit_full_ns"] = Ns(Stopwatch.GetTimestamp() - t1, ops);

        // remove a random entry
        Fill(list, pool, limit);
        ticks = 0;
        for (int i = 0; i < ops; i++)
        {
            var e = list[rng.Next(list.Count)];
            long t0 = Stopwatch.GetTimestamp();
            ss.RemoveDebri(e);
            ticks += Stopwatch.GetTimestamp() - t0;
            list.Add(e);
        }
        r["remove_ns"] = Ns(ticks, ops);

        // clear a full list
        ticks = 0;
        for (int i = 0; i < ops; i++)
        {
            Fill(list, pool, limit);
            long t0 = Stopwatch.GetTimestamp();
            ss.ClearDebris();
            ticks += Stopwatch.GetTimestamp() - t0;
        }
        r["clear_ns"] = Ns(ticks, ops);
        r["clear_ns_per_entry"] = Math.Round(Ns(ticks, ops) / limit, 2);

        // trim a full list to half the limit
        ticks = 0;
        int trimmed = 0;
        for (int i = 0; i < ops; i++)
        {
            Fill(list, pool, limit);
            ss.maxDebris = limit / 2;
            long t0 = Stopwatch.GetTimestamp();
            ss.LimitUpdate();
            ticks += Stopwatch.GetTimestamp() - t0;
            trimmed += limit - list.Count;
            ss.maxDebris = limit;
        }
        r["trim_ns"] = Ns(ticks, ops);
        r["trim_ns_per_entry"] = Math.Round(ticks * 1e9 / Stopwatch.Frequency / Math.Max(1, trimmed), 2);

        list.Clear();
        foreach (var e in pool) engine.Destroy(e);
        engine.Destroy(fresh);
        engine.FlushRemovals();
        return r;
    }

    private static void Fill(List<Entity> list, Entity[] pool, int limit)
    {
        list.Clear();
        for (int i = 0; i < limit; i++) list.Add(pool[i]);
    }

    private static double Ns(long ticks, int ops) => Math.Round(ticks * 1e9 / Stopwatch.Frequency / Math.Max(1, ops), 1);
}
