/*
 * Checks key rebinding and mouse settings, both through the menu's controls page and on
 * ControlSettings directly. In the menu tests OpenKeys pauses a simulated game and shows the page,
 * Capture makes one action's row wait for a key, and Press supplies it. The tests then read the
 * binding, the row's text or message, and whether the menu is still open. The last test feeds
 * mouse input to the look controller instead.
 */
using Rubble.Game.Core;
using Rubble.Platform.Input;

namespace Rubble.Tests.Shell;

public class KeyBindingTests
{
    /// <summary>
    /// Holds the key for one step and releases it for another, so the game processes the release
    /// before a test presses anything else.
    /// </summary>
    private static void Press(MenuWorld w, Key key)
    {
        w.Engine.Input.SetKey(key, true);
        w.Step();
        w.Engine.Input.SetKey(key, false);
        w.Step();
    }

    /// <summary>The menu opened with the pause key on its controls page.</summary>
    private static Game.Shell.KeyBindingPage OpenKeys(MenuWorld w)
    {
        w.Cancel();
        w.Menu.ControlsPage();
        w.Step();
        return w.Shell.Pause.Keys;
    }

    [Fact]
    public void A_key_another_action_holds_is_refused_with_its_name_and_a_free_key_moves_the_player_at_once()
    {
        using var w = new MenuWorld();
        var page = OpenKeys(w);
        int forward = Array.IndexOf(page.actions, ControlSettings.Forward);
        page.Capture(forward);
        // S already belongs to moving back, so the capture is refused: forward stays on W and the
        // message names the action that holds S.
        Press(w, Key.S);
        Assert.Equal(Key.W, w.Engine.Input.Controls.KeyOf(ControlSettings.Forward));
        Assert.Contains("Move back", page.message!.Value);
        Assert.True(w.MenuOpen);

        page.Capture(forward);
        Press(w, Key.UpArrow);
        Assert.Equal(Key.UpArrow, w.Engine.Input.Controls.KeyOf(ControlSettings.Forward));
        Assert.Equal("Up", page.keyTexts[forward].Value);

        w.Cancel();
        Assert.False(w.MenuOpen);
        var start = w.Rig.Player.Position;
        w.Engine.Input.SetKey(Key.UpArrow, true);
        w.Step(10);
        w.Engine.Input.SetKey(Key.UpArrow, false);
        Assert.True(w.Rig.Player.Position.Z < start.Z - 0.1f);
    }

    [Fact]
    public void The_pause_key_can_be_rebound_and_the_key_pressed_to_bind_it_does_not_close_the_menu()
    {
        using var w = new MenuWorld();
        var page = OpenKeys(w);
        page.Capture(Array.IndexOf(page.actions, ControlSettings.Pause));
        // The waiting row consumes P, so the menu stays open even though P is the pause key from
        // this press on.
        Press(w, Key.P);
        Assert.True(w.MenuOpen);
        Assert.Equal(Key.P, w.Engine.Input.Controls.KeyOf(ControlSettings.Pause));
        // Escape has lost its role and leaves the menu open, while Cancel still closes it.
        Press(w, Key.Escape);
        Assert.True(w.MenuOpen);
        w.Cancel();
        Assert.False(w.MenuOpen);
        Assert.Equal(scenesettings.rate, w.Engine.Time.TimeScale);

        page.ResetDefaults();
        Assert.Equal(Key.Escape, w.Engine.Input.Controls.KeyOf(ControlSettings.Pause));
    }

    [Fact]
    public void Binding_every_action_at_once_allows_a_swap_and_refuses_a_shared_key()
    {
        var c = new ControlSettings();
        int changes = 0;
        c.Changed += () => changes++;
        // Taken one at a time, each half of this swap would clash with the other's old key. Judged
        // as a finished set there is no clash, and the two new bindings raise Changed once.
        Assert.True(c.TryBindAll(new Dictionary<string, Key> { [ControlSettings.Forward] = Key.S, [ControlSettings.Back] = Key.W }));
        Assert.Equal((Key.S, Key.W), (c.KeyOf(ControlSettings.Forward), c.KeyOf(ControlSettings.Back)));
        Assert.Equal(1, changes);
        // Three refusals follow: a key shared within the resulting set, a key held by forward
        // since the swap, and an unknown action. Fire still has E afterwards, so a refusal leaves
        // the old binding in place.
        Assert.False(c.TryBindAll(new Dictionary<string, Key> { [ControlSettings.Fire] = Key.F }));
        Assert.False(c.TryBind(ControlSettings.Fire, Key.S, out var conflict));
        Assert.Equal(ControlSettings.Forward, conflict);
        Assert.False(c.TryBind("Dance", Key.Q, out _));
        Assert.Equal(Key.E, c.KeyOf(ControlSettings.Fire));
        c.MouseSensitivity = 99;
        Assert.Equal(ControlSettings.MaxSensitivity, c.MouseSensitivity);
        c.ResetToDefaults();
        Assert.Equal(ControlSettings.Defaults, c.Bindings.ToArray());
        Assert.Equal(1f, c.MouseSensitivity);
    }

    [Fact]
    public void Mouse_sensitivity_and_inverted_look_act_on_the_mouse()
    {
        using var w = new MenuWorld();
        var look = w.Rig.Look;
        var input = w.Engine.Input;
        input.Controls.MouseSensitivity = 2;
        input.Controls.InvertY = true;
        input.SetMouseButton(MouseButton.Right, true);
        input.AddMouseDelta(new System.Numerics.Vector2(10, 10));
        w.Step();
        input.SetMouseButton(MouseButton.Right, false);
        w.Step();
        // Ten pixels are a degree at sensitivity 1: twice that, and up turned down.
        Assert.Equal(2, look.Yaw, 3);
        Assert.Equal(-2, look.Pitch, 3);
    }
}
