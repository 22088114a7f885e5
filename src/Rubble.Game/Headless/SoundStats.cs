using Rubble.Platform;

namespace Rubble.Game.Headless;

/// <summary>The voices in the stats line: sounds started, the most that sounded at once, and what the cap cut.</summary>
public static class SoundStats
{
    /// <summary>Adds <c>sounds</c>: <c>started</c>, <c>voices_peak</c> of <c>voices</c>, <c>stolen</c> and <c>dropped</c>.</summary>
    public static void Add(Engine engine, IDictionary<string, object> s)
    {
        var v = engine.Audio.Voices;
        s["sounds"] = new Dictionary<string, int>
        {
            ["started"] = v.Started, ["voices_peak"] = v.Peak, ["voices"] = v.Voices.Count, ["stolen"] = v.Stolen, ["dropped"] = v.Dropped,
        };
    }
}
