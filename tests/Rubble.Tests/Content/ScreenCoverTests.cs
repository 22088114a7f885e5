/*
 * Loads the gameplay scene in a headless host, opens screens over it and checks through
 * ActiveInHierarchy what hides and what returns. One test drives the map viewer through Mapper;
 * the other opens and closes one of three screens, by key or by Mapper call, then ends the
 * tutorial and repeats the round trip. The host is stepped after a screen is opened or closed and
 * before the result is read.
 */
using Rubble.Game;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform.Input;

namespace Rubble.Tests.Content;

/// <summary>
/// A screen the player opens over the game is seen whole: nothing of the HUD stands behind the map viewer's
/// see-through bars, and the first-start tutorial (drawn above the HUD) steps aside for it.
/// </summary>
public class ScreenCoverTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_viewer_hides_the_hud_and_its_pause_button_and_brings_them_back(bool play)
    {
        using var host = GameScreens.Load(GameSetup.GameplayScene);
        var m = Mapper.M!;
        var pause = PauseMenu.PM!.pausepresser!.FindChild("Pause Button")!;
        // Checked before the viewer opens, so that the later False asserts prove a change and not
        // an object that was inactive all along.
        Assert.True(pause.ActiveInHierarchy);
        Assert.True(m.menubat!.ActiveInHierarchy);

        m.MapViewer();
        host.Step(2);
        Assert.True(m.MapUI!.ActiveInHierarchy);
        Assert.False(pause.ActiveInHierarchy, "the pause button shows through the viewer's bar");
        Assert.False(m.menubat.ActiveInHierarchy);

        if (play) m.Play();
        else m.Back();
        host.Step(2);
        Assert.False(m.MapUI.ActiveInHierarchy);
        Assert.True(pause.ActiveInHierarchy);
        Assert.True(m.menubat.ActiveInHierarchy);
        GameScreens.ResetStatics();
    }

    public static TheoryData<string> Screens() => new() { "pause menu", "armoury", "map viewer" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_tutorial_steps_aside_while_a_screen_is_open_and_comes_back_until_it_is_ended(string screen)
    {
        using var host = GameScreens.Load(GameSetup.GameplayScene);
        // Roots without a PlayerController give null and are passed over; First throws if no root
        // has one.
        var player = host.Engine.Roots.Select(r => r.GetComponentInChildren<PlayerController>(true)).First(p => p is not null)!;
        var canvas = player.tutorCanvas!;
        Assert.True(player.tutor!.ActiveInHierarchy, "a fresh start shows the tutorial");

        void Toggle()
        {
            // One call opens the screen and the next closes it. The two key-driven screens use the
            // same key both ways, while the map viewer branch decides by whether MapUI is active.
            switch (screen)
            {
                case "pause menu": Press(host, host.Engine.Input.Controls.KeyOf(ControlSettings.Pause)); break;
                case "armoury": Press(host, host.Engine.Input.Controls.KeyOf(ControlSettings.Armoury)); break;
                default:
                    if (Mapper.M!.MapUI!.ActiveInHierarchy) Mapper.M.Back();
                    else Mapper.M.MapViewer();
                    host.Step(2);
                    break;
            }
        }

        Toggle();
        Assert.False(canvas.ActiveInHierarchy, $"the tutorial covers the {screen}");
        Toggle();
        Assert.True(player.tutor.ActiveInHierarchy, $"the tutorial did not come back after the {screen}");

        // Ended once, it stays away after the screen too.
        player.tutor.FindChild("Card")!.FindChild("Close")!.GetComponent<Rubble.Platform.UI.Button>()!.onClick.Invoke();
        Toggle();
        Toggle();
        Assert.False(player.tutor.ActiveInHierarchy);
        GameScreens.ResetStatics();
    }

    private static void Press(Rubble.Platform.HeadlessHost host, Key key)
    {
        // Down for one step, so that a frame sees the press, then up for two, so that the next
        // Press of the same key is a new press and not a held key.
        host.Engine.Input.SetKey(key, true);
        host.Step(1);
        host.Engine.Input.SetKey(key, false);
        host.Step(2);
    }
}
