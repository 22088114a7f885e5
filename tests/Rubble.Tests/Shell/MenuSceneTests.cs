/*
 * Runs the game's menu and gameplay scenes without a window and checks what survives moving
 * between them. Launch registers the scenes and loads one, after which the tests call the same
 * menu methods the buttons lead to, or press the pause key, and step the host so that scene
 * changes take effect. PauseMenu.PM and the scenesettings values are static and outlive a host, so
 * the tests that call Launch reset them in a finally block.
 */
using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform;

namespace Rubble.Tests.Shell;

public class MenuSceneTests
{
    [Fact]
    public void Title_screen_settings_are_stored_like_the_pause_menu_and_play_leads_to_the_game_and_back()
    {
        try
        {
            using var host = Launch(GameSetup.MenuScene);
            var title = FindTitle(host.Engine);
            title.Settings();
            Assert.True(PauseMenu.PM!.Entity.ActiveSelf);
            // Both values are changed from the title screen and must be found again after the
            // gameplay scene has built its own menu.
            PauseMenu.PM.smokeTgl!.IsOn = false;
            PauseMenu.PM.debsLimSld!.Value = 321;
            PauseMenu.PM.Contin();
            Assert.False(PauseMenu.PM.Entity.ActiveSelf);

            title.Play();
            host.Step(2);
            Assert.Equal(GameSetup.GameplayScene, host.Engine.ActiveSceneIndex);
            // PM has to be read again here, because the gameplay scene has a menu of its own.
            var menu = PauseMenu.PM!;
            Assert.False(menu.smokeTgl!.IsOn);
            Assert.Equal(321, scenesettings.SS!.maxDebris);

            menu.pausepresser!.GetComponent<Pausepress>()!.Paus();
            menu.confmenu();
            menu.menu();
            host.Step();
            Assert.Equal(GameSetup.MenuScene, host.Engine.ActiveSceneIndex);
            Assert.False(host.Engine.Input.CursorLocked);
        }
        finally
        {
            MenuWorld.ResetStatics();
        }
    }

    [Fact]
    public void Restart_builds_every_component_anew_and_keeps_the_scene_wide_values()
    {
        using var w = new MenuWorld();
        var oldMenu = w.Menu;
        // FOV is static, so it must outlive the reload, while the old menu entity must be gone and
        // PM must point to a new one.
        scenesettings.FOV = 77;
        w.Menu.ReScene();
        w.Step();
        Assert.NotSame(oldMenu, PauseMenu.PM);
        Assert.False(oldMenu.Entity.Exists);
        Assert.Equal(77, scenesettings.FOV);
        Assert.Equal(0, w.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void Cancel_while_the_map_viewer_is_open_goes_back_to_the_game_at_its_saved_speed()
    {
        try
        {
            using var host = Launch(GameSetup.GameplayScene);
            var menu = PauseMenu.PM!;
            // First-frame steps run in scene order: the pause button's (which sets up the saved speed) comes before
            // those of the map controller and the armoury on the player.
            var roots = host.Engine.Roots.ToList();
            int shell = roots.FindIndex(r => r.GetComponentInChildren<Pausepress>(true) is not null);
            int player = roots.FindIndex(r => r.GetComponentInChildren<Game.Weapons.Mapper>(true) is not null);
            // The range also fails when either root is missing, since FindIndex then gives -1.
            Assert.InRange(shell, 0, player - 1);
            Assert.Same(menu, Game.Core.SavedSpeed.Keeper);
            var key = host.Engine.Input.Controls.KeyOf(Rubble.Platform.Input.ControlSettings.Pause);
            void Cancel()
            {
                host.Engine.Input.SetKey(key, true);
                host.Step();
                host.Engine.Input.SetKey(key, false);
                host.Step();
            }
            // The first Cancel opens the pause menu. The second, with the viewer open, must close
            // the viewer and resume play at 0.3 rather than fall back to the pause menu.
            Cancel();
            menu.Maps();
            var mapper = Game.Weapons.Mapper.M!;
            Assert.True(mapper.inuse);
            host.Step(3);
            Cancel();
            Assert.False(mapper.inuse);
            Assert.False(menu.Entity.ActiveSelf);
            Assert.Equal(0.3f, host.Engine.Time.TimeScale, 4);
        }
        finally
        {
            MenuWorld.ResetStatics();
        }
    }

    /// <summary>The game's own scenes, <paramref name="scene"/> loaded and past its first frame, the tutorial finished.</summary>
    private static HeadlessHost Launch(int scene)
    {
        // Statics left by an earlier test are cleared before the scene is built. RethrowErrors and
        // the finished tutorial are set before loading too, so that they already apply to the
        // first frame.
        MenuWorld.ResetStatics();
        var host = new HeadlessHost();
        host.Engine.RethrowErrors = true;
        host.Settings.SetInt("Tut", 1);
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(scene);
        host.Step(2);
        return host;
    }

    private static TitleScreen FindTitle(Engine engine)
    {
        // Inactive entities are searched as well, so a hidden title screen is still found.
        foreach (var root in engine.Roots)
            if (root.GetComponentInChildren<TitleScreen>(true) is { } t) return t;
        throw new InvalidOperationException("no title screen");
    }
}
