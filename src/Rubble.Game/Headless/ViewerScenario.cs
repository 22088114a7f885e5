using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Game.Headless;

/// <summary>
/// Opens the map viewer on the second frame, then shows every map of every pack for <see cref="FramesPerMap"/>
/// frames each (the arrows within a pack, the tabs between packs) and plays the last map shown.
/// </summary>
public sealed class ViewerScenario : Scenario
{
    public int FramesPerMap { get; init; } = 40;

    public override string Name => "viewer";
    public override int Scene => GameSetup.GameplayScene;

    /// <summary>"PACK:INDEX" of every map shown, in order.</summary>
    public List<string> Shown { get; } = new();
    public bool Played { get; private set; }

    private const int OpenFrame = 1;

    public override void Begin(Engine engine) => ScenarioSetup.HideTutorial(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        var m = Mapper.M;
        if (m is null || !Component.Alive(m) || Played || frame < OpenFrame || (frame - OpenFrame) % FramesPerMap != 0) return;
        if (frame == OpenFrame)
        {
            m.MapViewer();
            Note(m);
            return;
        }
        if (m.ShownMap + 1 < m.packs[m.ShownPack].scene.Length) m.MapSwitch(true);
        else
        {
            // The next pack that has maps; after the last one, play the map on show.
            int next = m.ShownPack + 1;
            while (next < m.packs.Length && m.packs[next].scene.Length == 0) next++;
            if (next >= m.packs.Length)
            {
                m.Play();
                Played = true;
                return;
            }
            m.SwitchPack(next);
        }
        Note(m);
    }

    private void Note(Mapper m) => Shown.Add(Key(m));

    private static string Key(Mapper m) => $"{m.ShownPack}:{m.ShownMap}";

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["viewer_shown"] = Shown.Count;
        stats["viewer_played"] = Played;
    }

    /// <summary>"map" (PACK:INDEX of the map in play or on show, "none" in build mode), "map_parts" (its parts as built), "days_play".</summary>
    public static void MapStats(Engine engine, IDictionary<string, object> stats)
    {
        var m = Mapper.M;
        if (m is null || !Component.Alive(m) || m.Entity.Engine != engine) return;
        stats["map"] = m.CurrentMap is null ? "none" : Key(m);
        int parts = 0;
        if (m.CurrentMap is not null && m.ShownTemplate is { } t)
            foreach (var s in t.Children) parts += s.ChildCount;
        stats["map_parts"] = parts;
        stats["days_play"] = m.DaysPlay;
    }
}
