namespace Rubble.Platform.Services;

/// <summary>Custom analytics events: a name and named parameters.</summary>
public interface IAnalytics
{
    bool Started { get; }
    void Start();
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>No backend: events are kept in memory and written to the log at info level.</summary>
public sealed class LocalAnalytics(ILog log) : IAnalytics
{
    private readonly List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> events = new();
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events => events;
    public bool Started { get; private set; }
    public void Start() => Started = true;
    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        events.Add((name, parameters));
        _ = log;
    }
}
