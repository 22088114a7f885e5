using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Rubble.Bench;

/// <summary>
/// Samples what is allocated, by type: the runtime reports an allocation tick about every 100 KB allocated,
/// naming the type of the object that crossed the mark. A cheap profile of where the bytes go.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytesByType = new();
    private readonly ConcurrentDictionary<string, long> steadyByType = new();
    private readonly ConcurrentDictionary<string, long> frame = new();
    private readonly ConcurrentDictionary<string, long> steadyAllThreads = new();
    private readonly ConcurrentDictionary<string, long> frameAllThreads = new();
    public bool Enabled { get; set; }

    public void BeginFrame()
    {
        frame.Clear();
        frameAllThreads.Clear();
    }

    /// <summary>Files the frame's samples under the steady-state frames too when <paramref name="steady"/>.</summary>
    public void EndFrame(bool steady)
    {
        if (!steady) return;
        foreach (var (k, v) in frame) steadyByType.AddOrUpdate(k, v, (_, old) => old + v);
        foreach (var (k, v) in frameAllThreads) steadyAllThreads.AddOrUpdate(k, v, (_, old) => old + v);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int nameIndex = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int sizeIndex = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        string type = nameIndex >= 0 ? e.Payload[nameIndex] as string ?? "?" : "?";
        long amount = sizeIndex >= 0 && e.Payload[sizeIndex] is ulong u ? (long)u : 100_000;
        bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
        if (e.OSThreadId == mainThread) frame.AddOrUpdate(type, amount, (_, v) => v + amount);
        frameAllThreads.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    private long mainThread = -1;

    /// <summary>Frames are those of the thread that calls this.</summary>
    public void SetMainThread(long osThreadId) => mainThread = osThreadId;

    public void Report(int top = 15)
    {
        Print("all frames", bytesByType, top);
        Print("steady frames (main thread)", steadyByType, top);
        Print("steady frames (all threads)", steadyAllThreads, top);
    }

    private static void Print(string what, ConcurrentDictionary<string, long> by, int top)
    {
        long total = by.Values.Sum();
        Measure.Note($"  allocation samples, {what}: {total / 1024} KB");
        foreach (var (type, bytes) in by.OrderByDescending(kv => kv.Value).Take(top))
            Measure.Note($"    {bytes * 100.0 / Math.Max(1, total),5:F1}%  {type}");
    }
}
