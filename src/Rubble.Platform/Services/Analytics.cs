namespace Rubble.Platform.Services;

/// <summary>
/// Custom analytics events: a name and string-keyed parameters. The service is started when its automatic
/// start-up is on, or once <see cref="ResumeInitialization"/> has been called; events sent while it is not
/// started are dropped, never kept for later.
/// </summary>
public interface IAnalytics
{
    /// <summary>Automatic start-up (on by default). Switched off before anything is sent, the service waits for <see cref="ResumeInitialization"/>.</summary>
    bool InitializeOnStartup { get; set; }
    /// <summary>Limited user tracking (for children): recorded with every event sent afterwards.</summary>
    bool LimitUserTracking { get; set; }
    /// <summary>Starts the service when its automatic start-up was switched off.</summary>
    void ResumeInitialization();
    /// <summary>True once the service takes events: automatic start-up on, or resumed.</summary>
    bool Started { get; }
    /// <summary>Sends an event with optional parameters; dropped while the service is not started or without a name.</summary>
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>One event as the service received it.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyDictionary<string, object> Parameters, bool LimitedTracking);

/// <summary>The start-up switches shared by the analytics services.</summary>
public abstract class AnalyticsBase : IAnalytics
{
    private static readonly IReadOnlyDictionary<string, object> NoParameters = new Dictionary<string, object>();
    private readonly Func<DateTime> clock;
    private bool resumed;

    /// <summary>A service that stamps its events with <paramref name="clock"/> (the local time when null).</summary>
    protected AnalyticsBase(Func<DateTime>? clock) => this.clock = clock ?? (() => DateTime.Now);

    /// <inheritdoc/>
    public bool InitializeOnStartup { get; set; } = true;
    /// <inheritdoc/>
    public bool LimitUserTracking { get; set; }
    /// <inheritdoc/>
    public void ResumeInitialization() => resumed = true;
    /// <inheritdoc/>
    public bool Started => resumed || InitializeOnStartup;

    /// <summary>
    /// The check new services start with (null: none). A test run installs the game's event index here, so that an
    /// event the game does not list fails the test that sends it.
    /// </summary>
    public static Func<string, IReadOnlyDictionary<string, object>, string?>? DefaultEventCheck { get; set; }

    /// <summary>
    /// Asked about every event before it is sent or dropped: an answer other than null says what is wrong with it,
    /// and the event is refused with <see cref="InvalidOperationException"/>, a fault of the sending code.
    /// </summary>
    public Func<string, IReadOnlyDictionary<string, object>, string?>? EventCheck { get; set; } = DefaultEventCheck;

    /// <summary>Names of the events sent since the start (dropped ones not included).</summary>
    public List<string> SentNames { get; } = new();

    /// <inheritdoc/>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (EventCheck?.Invoke(name ?? "", parameters ?? NoParameters) is { } problem)
            throw new InvalidOperationException("Analytics event refused: " + problem + ".");
        if (!Started || string.IsNullOrEmpty(name)) return;
        var e = new AnalyticsEvent(clock(), name, parameters is null ? NoParameters : new Dictionary<string, object>(parameters), LimitUserTracking);
        SentNames.Add(name);
        Record(e);
    }

    /// <summary>Keeps or writes one event of a started service.</summary>
    protected abstract void Record(AnalyticsEvent e);
}

/// <summary>The in-memory service of tests and of engines built without one: keeps every event sent.</summary>
public sealed class LocalAnalytics(Func<DateTime>? clock = null) : AnalyticsBase(clock)
{
    private readonly List<AnalyticsEvent> events = new();
    /// <summary>Every event sent while started, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;
    /// <inheritdoc/>
    protected override void Record(AnalyticsEvent e) => events.Add(e);
}
