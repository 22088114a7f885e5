using System.Globalization;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Input;
using Rubble.Platform.Storage;

namespace Rubble.Game.Headless;

/// <summary>
/// A visit to the pause menu as a player makes it: "Cancel" (Escape) opens the menu, the game-speed slider goes to
/// 0.5 and the debris limit slider to 50, "Cancel" again resumes, and the run ends.
/// </summary>
public sealed class PauseScenario : Scenario
{
    public const int OpenFrame = 5, ChangeFrame = 10, CloseFrame = 15, EndFrame = 20;

    public override string Name => "pause";
    public override int Scene => GameSetup.GameplayScene;

    public override void Begin(Engine engine) => ScenarioSetup.HideTutorial(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        var input = engine.Input;
        var cancel = input.Controls.KeyOf(ControlSettings.Pause);
        if (frame is OpenFrame or CloseFrame) input.SetKey(cancel, true);
        else if (frame is OpenFrame + 1 or CloseFrame + 1) input.SetKey(cancel, false);
        if (frame == ChangeFrame && PauseMenu.PM is { } menu)
        {
            menu.GSsld?.Value = 0.5f;
            menu.debsLimSld?.Value = 50;
        }
        if (frame == EndFrame) engine.Device.Quit();
    }
}

/// <summary>
/// Opens a page of the pause menu (or the title screen, or its settings) and keeps it open, for screenshots:
/// pause-settings, pause-graphics, pause-controls, pause-help, title, title-settings.
/// </summary>
public sealed class MenuPageScenario(string name, int scene, string? page) : Scenario
{
    public const int OpenFrame = 2;

    public override string Name => name;
    public override int Scene => scene;

    public override void Begin(Engine engine) => ScenarioSetup.HideTutorial(engine);

    public override void AfterFrame(Engine engine, int frame)
    {
        if (frame != OpenFrame || page is null || PauseMenu.PM is not { } menu) return;
        if (menu.pausepresser?.GetComponent<Pausepress>() is { } press && !menu.Entity.ActiveSelf) press.Paus();
        switch (page)
        {
            case "graphics": menu.GraphicSettings(); break;
            case "controls": menu.ControlsPage(); break;
            case "help": menu.Help(); break;
            case "maps": menu.Maps(); break;
            case "armoury": menu.Weaponry(); break;
            case "armoury-daily": menu.Weaponry(); Weapons.Weaponer.W?.SetPack(1); break;
            case "armoury-bonus": menu.Weaponry(); Weapons.Weaponer.W?.SetPack(2); break;
            case "armoury-custom": menu.Weaponry(); Weapons.Weaponer.W?.SetPack(Weapons.Weaponer.CustomPack); break;
            default: menu.GameSettings(); break;
        }
    }

    public static void RegisterAll()
    {
        foreach (var p in new[] { "settings", "graphics", "controls", "help", "maps", "armoury", "armoury-daily", "armoury-bonus", "armoury-custom" })
            Scenarios.Register("pause-" + p, () => new MenuPageScenario("pause-" + p, GameSetup.GameplayScene, p));
        Scenarios.Register("title", () => new MenuPageScenario("title", GameSetup.MenuScene, null));
        Scenarios.Register("title-settings", () => new MenuPageScenario("title-settings", GameSetup.MenuScene, "settings"));
    }
}

/// <summary>The stats members of the menu: "rate", "gams", "menu_open" and "stored" (the menu's keys in the store).</summary>
public static class MenuStats
{
    public static void Add(Engine engine, IDictionary<string, object> stats)
    {
        stats["rate"] = Math.Round(scenesettings.rate, 4);
        var menu = PauseMenu.PM;
        bool live = menu is not null && Platform.Entities.Component.Alive(menu) && menu.Entity.Engine == engine;
        stats["gams"] = live ? Math.Round(menu!.gams, 4) : Math.Round(SavedSpeed.Value, 4);
        stats["menu_open"] = live && menu!.Entity.ActiveInHierarchy;
        var stored = new SortedDictionary<string, object>(StringComparer.Ordinal);
        var store = engine.Settings;
        foreach (var key in Keys)
        {
            if (!store.Has(key)) continue;
            stored[key.Name] = key switch
            {
                IntKey k => store.Get(k),
                FloatKey k => Math.Round(store.Get(k), 4),
                StringKey k => store.Get(k),
                _ => "", // a flag's value is the empty string
            };
        }
        stats["stored"] = stored;
    }

    /// <summary>The keys the menu and the HUD write, the move stick's mode (which the menu stores through the stick) included.</summary>
    public static readonly StoredKey[] Keys =
    [
        StoredKeys.NoVisExpl, StoredKeys.NoColDamage, StoredKeys.NoCollapses, StoredKeys.NoLight, StoredKeys.NoAddDeb,
        StoredKeys.NoSmoke, StoredKeys.PostProc, StoredKeys.CollapsesDisable, StoredKeys.ColDamage,
        StoredKeys.Type, StoredKeys.DebrisLimit, StoredKeys.GameSpeed, StoredKeys.FXV, StoredKeys.MscV, StoredKeys.Scat,
        StoredKeys.FOV, StoredKeys.Sens, StoredKeys.ExplosionPack, StoredKeys.LiteExpl, StoredKeys.Col, StoredKeys.Explosion,
        StoredKeys.ReloadMultiply, StoredKeys.HUDgs, StoredKeys.NoCrosshair, StoredKeys.FPShd, StoredKeys.RBhd, StoredKeys.JostType,
    ];
}

internal static class ScenarioSetup
{
    /// <summary>The screenshots and runs are of the game, not of the how-to-play panel (nothing is stored).</summary>
    public static void HideTutorial(Engine engine)
    {
        foreach (var root in engine.Roots)
        {
            var player = root.GetComponentInChildren<PlayerController>(true);
            if (player?.tutor is { } tutor) tutor.SetActive(false);
        }
    }
}
