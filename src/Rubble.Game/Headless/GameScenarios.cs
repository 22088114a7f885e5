/*
 * Makes the game's headless scenarios available by name and adds its figures to the run
 * statistics. GameSetup.RegisterScenes calls RegisterAll, which registers scenario factories on
 * every call but stats contributors only on the first. DestructionStats, one of those
 * contributors, fills the dictionary from the scene's settings, static counters and a fresh walk
 * over the engine's entities.
 */
using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Game.Headless;

/// <summary>The game's headless scenarios and stats members.</summary>
public static class GameScenarios
{
    /// <summary>
    /// Static, so it holds across engines: a second round of adding would list every contributor
    /// twice.
    /// </summary>
    private static bool statsRegistered;

    public static void RegisterAll()
    {
        Scenarios.Register("collapse", () => new CollapseScenario());
        Scenarios.Register("walk", () => new WalkScenario());
        Scenarios.Register(PhotoScenario.ScenarioName, () => new PhotoScenario());
        WeaponScenarios.RegisterAll();
        Scenarios.Register("viewer", () => new ViewerScenario());
        Scenarios.Register("pause", () => new PauseScenario());
        MenuPageScenario.RegisterAll();
        ServicesScenario.RegisterAll();
        Scenarios.Register(SoakScenario.ScenarioName, () => new SoakScenario());
        if (statsRegistered) return;
        statsRegistered = true;
        Stats.Contributors.Add(DestructionStats);
        Stats.Contributors.Add(ArmouryLoadout.Stats);
        Stats.Contributors.Add(MenuStats.Add);
        Stats.Contributors.Add(ServicesScenario.Stats);
        Stats.Contributors.Add(Services.Localisation.LanguageStats.Add);
        Stats.Contributors.Add(ViewerScenario.MapStats);
        Stats.Contributors.Add(SoundStats.Add);
    }

    /// <summary>"debris" (registry count), "max_debris" (its peak this scene), "debris_limit", "parts_alive", "parts_dead", "killed_by_field".</summary>
    public static void DestructionStats(Engine engine, IDictionary<string, object> stats)
    {
        var ss = scenesettings.SS;
        // SS is static and can hold a removed component or another engine's; the three registry
        // figures then read 0.
        bool live = ss is not null && Component.Alive(ss) && ss.Entity.Engine == engine;
        stats["debris"] = live ? ss!.debrisList.Count : 0;
        stats["max_debris"] = live ? ss!.PeakDebris : 0;
        stats["debris_limit"] = live ? ss!.maxDebris : 0;
        stats["parts_alive"] = CountParts(engine);
        stats["parts_dead"] = Destructer.Deaths;
        // A static count, reported even without live settings; it restarts at 0 when a scene's
        // settings component is created.
        stats["killed_by_field"] = KillField.Killed;
    }

    /// <summary>
    /// Walks down from the engine's roots, so it needs no settings component; parts already dead
    /// are skipped.
    /// </summary>
    private static int CountParts(Engine engine)
    {
        int n = 0;
        var list = new List<Destructer>();
        foreach (var root in engine.Roots)
        {
            list.Clear();
            root.GetComponentsInChildren(list);
            foreach (var d in list)
                if (!d.IsDead) n++;
        }
        return n;
    }
}
