using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>
/// Puts an exception that nothing caught into the log, with its stack, before the process ends: one thrown on any
/// thread (a finaliser, a worker) through the runtime's last-chance event, and one thrown on the game thread through
/// <see cref="Report"/>. The settings are flushed first, so that what the player chose is not lost with the crash;
/// they are flushed too when the process is asked to end (SIGTERM, the session closing).
/// </summary>
internal sealed class CrashLog : IDisposable
{
    /// <summary>Exit code of a run that ended with an unhandled exception (the BSD code for an internal software error).</summary>
    public const int ExitCode = 70;

    private readonly ILog log;
    private readonly Action beforeExit;
    private int reported;

    private CrashLog(ILog log, Action beforeExit)
    {
        this.log = log;
        this.beforeExit = beforeExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Starts listening; dispose to stop (tests run the app several times in one process).</summary>
    public static CrashLog Install(ILog log, Action beforeExit) => new(log, beforeExit);

    /// <summary>Logs an exception that ended the game thread; returns the exit code to use.</summary>
    public int Report(Exception e)
    {
        Write("The game stopped on an unhandled exception", e);
        return ExitCode;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
    }

    private void OnExit(object? sender, EventArgs e)
    {
        try { beforeExit(); }
        catch (Exception flush) { log.Error("Could not flush the settings before exiting: " + flush.Message); }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Write($"Unhandled exception on thread '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}'; the process ends", e.ExceptionObject);

    private void Write(string what, object exception)
    {
        if (Interlocked.Exchange(ref reported, 1) == 1) return; // the first one tells the story
        try { beforeExit(); }
        catch (Exception flush) { log.Error("Could not flush the settings before exiting: " + flush.Message); }
        log.Error($"{what}: {exception}");
    }
}
