using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Services.Localisation;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Game.Services;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Content;

/// <summary>The game's scenes and, inside them, every screen a player can open, for tests that look at every text.</summary>
internal static class GameScreens
{
    /// <summary>Build indices of the game's own scenes (not the demo).</summary>
    public static TheoryData<int> Scenes()
    {
        using var host = new HeadlessHost();
        GameSetup.RegisterScenes(host.Engine);
        var data = new TheoryData<int>();
        foreach (var (index, _) in host.Engine.Scenes.All)
            if (index != GameSetup.DemoScene) data.Add(index);
        return data;
    }

    /// <summary>A host with <paramref name="scene"/> loaded and past its first frames.</summary>
    public static HeadlessHost Load(int scene)
    {
        ResetStatics();
        var host = new HeadlessHost();
        GameSetup.RegisterScenes(host.Engine);
        Engine = host.Engine;
        host.Engine.LoadScene(scene);
        host.Step(3);
        return host;
    }

    /// <summary>Opens each screen the scene has in turn: the pause menu's pages, the map viewer's packs, the armoury's packs.</summary>
    public static IEnumerable<(string Name, Action Open)> Screens()
    {
        yield return ("start", () => { });
        yield return ("pause", () => { if (PauseMenu.PM?.pausepresser?.GetComponent<Pausepress>() is { } p) p.Paus(); });
        yield return ("settings", () => PauseMenu.PM?.GameSettings());
        yield return ("graphics", () => PauseMenu.PM?.GraphicSettings());
        yield return ("controls", () => PauseMenu.PM?.ControlsPage());
        yield return ("help", () => PauseMenu.PM?.Help());
        yield return ("maps", () => PauseMenu.PM?.Maps());
        for (int i = 0; i < 4; i++)
        {
            int pack = i;
            yield return ($"map pack {i}", () => { if (Mapper.M is { } m && pack < m.packs.Length) m.SwitchPack(pack); });
            yield return ($"map pack {i}, next map", () => Mapper.M?.MapSwitch(true));
        }
        // The services' panels, each shown in turn over the game as their controllers would show them.
        foreach (var (name, panel) in ServicePanels())
            yield return (name, () => panel()?.SetActive(true));
        yield return ("armoury", () => PauseMenu.PM?.Weaponry());
        for (int i = 0; i < 4; i++)
        {
            int pack = i;
            yield return ($"weapon pack {i}", () => { if (Weaponer.W is { } w && pack < w.packs.Length) w.SetPack(pack); });
        }
    }

    private static IEnumerable<(string, Func<Entity?>)> ServicePanels()
    {
        yield return ("consent", () => AdsManager.AM?.gdpr);
        yield return ("rating", () => Find<GameRating>()?.rateObj);
        yield return ("rating text", () => Find<GameRating>()?.textTab);
        yield return ("rating prize", () => Find<GameRating>()?.prizeD);
        yield return ("follow", () => Find<Promote>()?.askSub);
        yield return ("interstitial", () => Find<AdPanels>()?.card);
        yield return ("rewarded", () => Find<AdPanels>()?.rewarded);
    }

    private static T? Find<T>() where T : class
    {
        foreach (var root in Engine?.Roots ?? [])
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    /// <summary>The engine of the last <see cref="Load"/>.</summary>
    private static Engine? Engine;

    public static void ResetStatics()
    {
        scenesettings.ResetStatics();
        LanguageManager.LM = null;
        PauseMenu.PM = null;
        Mapper.M = null;
        Weaponer.W = null;
    }
}
