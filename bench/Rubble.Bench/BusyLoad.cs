namespace Rubble.Bench;

/// <summary>
/// A busy machine on demand: one spinning thread per core until disposed, so the "busy" figures of a bench can be
/// reproduced anywhere (players' machines run other programs beside the game).
/// </summary>
internal sealed class BusyLoad : IDisposable
{
    private volatile bool stop;
    private readonly Thread[] threads;

    public BusyLoad(int threadCount)
    {
        threads = new Thread[threadCount];
        for (int i = 0; i < threadCount; i++)
        {
            threads[i] = new Thread(Spin) { IsBackground = true, Name = $"busy {i}" };
            threads[i].Start();
        }
    }

    /// <summary>Spinning threads started.</summary>
    public int Threads => threads.Length;

    private void Spin()
    {
        double x = 1;
        while (!stop)
            for (int i = 0; i < 100_000; i++) x = x * 1.0000001 + 1e-9;
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        if (stop) return;
        stop = true;
        foreach (var t in threads) t.Join();
    }
}
