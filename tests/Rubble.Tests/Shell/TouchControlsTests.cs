using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;

namespace Rubble.Tests.Shell;

/// <summary>The on-screen sticks and touch buttons hide while the mouse and keyboard are used and come back on touch.</summary>
public class TouchControlsTests
{
    public enum DesktopUse { Key, MouseMove, RightClick, Wheel, PadButton }

    private static Entity[] TouchOnly(MenuWorld w) =>
    [
        w.Rig.MoveStick.Entity, w.Rig.LookStick.Entity, w.Rig.LookSurface.Entity,
        Named(w, "Fire"), Named(w, "Place"), Named(w, "Detonate"),
    ];

    private static Entity Named(MenuWorld w, string name)
    {
        var buttons = new List<Rubble.Platform.UI.Button>();
        w.Rig.Controls.GetComponentsInChildren(buttons);
        return buttons.First(b => b.Entity.Name == name).Entity;
    }

    private static void Use(MenuWorld w, DesktopUse use)
    {
        var input = w.Engine.Input;
        switch (use)
        {
            case DesktopUse.Key: input.SetKey(Key.W, true); break;
            case DesktopUse.MouseMove: input.SetMousePosition(input.MousePosition + new Vector2(40, 10)); break;
            case DesktopUse.RightClick: input.SetMouseButton(MouseButton.Right, true); break;
            case DesktopUse.Wheel: input.AddMouseWheel(1); break;
            case DesktopUse.PadButton:
                input.SetGamepad(true, Vector2.Zero, Vector2.Zero);
                input.SetGamepadButton(GamepadButton.South, true);
                break;
        }
        w.Step();
        input.SetKey(Key.W, false);
        input.SetMouseButton(MouseButton.Left, false);
        input.SetMouseButton(MouseButton.Right, false);
        input.SetGamepadButton(GamepadButton.South, false);
        w.Step();
    }

    [Theory]
    [InlineData(DesktopUse.Key)]
    [InlineData(DesktopUse.MouseMove)]
    [InlineData(DesktopUse.RightClick)]
    [InlineData(DesktopUse.Wheel)]
    [InlineData(DesktopUse.PadButton)]
    public void Desktop_input_hides_the_touch_controls_and_a_finger_brings_them_back(DesktopUse use)
    {
        using var w = new MenuWorld();
        ReportPointer(w, new Vector2(960, 540));
        Assert.All(TouchOnly(w), e => Assert.True(e.ActiveInHierarchy, e.Name));

        Use(w, use);
        Assert.False(w.Rig.TouchControls.Shown);
        Assert.All(TouchOnly(w), e => Assert.False(e.ActiveInHierarchy, e.Name));
        // The play controls as a whole stay on (the keys act only while they are), and so do the mouse's switches.
        Assert.True(w.Rig.Controls.ActiveInHierarchy);
        Assert.True(w.Gun.autotgl!.Entity.ActiveInHierarchy);
        Assert.True(w.Gun.autotmSlid!.Entity.ActiveInHierarchy);

        w.Engine.Input.PressTouch(1, new Vector2(1500, 600));
        w.Step();
        Assert.True(w.Rig.TouchControls.Shown);
        Assert.All(TouchOnly(w), e => Assert.True(e.ActiveInHierarchy, e.Name));
        w.Engine.Input.ReleaseTouch(1);
        w.Step(3);
        Assert.True(w.Rig.TouchControls.Shown);
    }

    [Fact]
    public void Keys_still_move_the_player_while_the_sticks_are_hidden()
    {
        using var w = new MenuWorld();
        var start = w.Rig.Player.Position;
        w.Engine.Input.SetKey(Key.W, true);
        w.Step(10, 1f / 60);
        Assert.False(w.Rig.TouchControls.Shown);
        Assert.True(Vector3.Distance(start, w.Rig.Player.Position) > 0.5f);
    }

    [Fact]
    public void The_pointer_at_start_or_jumping_to_a_finger_is_not_mouse_use()
    {
        using var w = new MenuWorld();
        var input = w.Engine.Input;
        // The window's first report of the pointer, some frames in, is a jump from nowhere to where it is.
        w.Step(8);
        ReportPointer(w, new Vector2(960, 540));
        Assert.True(w.Rig.TouchControls.Shown);

        input.PressTouch(1, new Vector2(1500, 600));
        w.Step();
        // A touch screen moves the pointer to the finger; the move arrives while the finger is down or just after it.
        input.SetMousePosition(new Vector2(1500, 600));
        w.Step();
        input.ReleaseTouch(1);
        input.SetMousePosition(new Vector2(1510, 610));
        w.Step(2);
        Assert.True(w.Rig.TouchControls.Shown);

        // Real mouse movement a while later does hide them.
        w.Step(TouchControlsFrames);
        input.SetMousePosition(new Vector2(1700, 700));
        w.Step();
        Assert.False(w.Rig.TouchControls.Shown);
    }

    /// <summary>The pointer's first report, which leaves the controls as they are.</summary>
    private static void ReportPointer(MenuWorld w, Vector2 at)
    {
        w.Engine.Input.SetMousePosition(at);
        w.Step();
    }

    private const int TouchControlsFrames = TouchControls.FingerEcho + 1;

    [Fact]
    public void A_left_click_shows_the_hidden_controls_only_where_one_stood_and_not_through_a_locked_pointer()
    {
        using var w = new MenuWorld();
        var input = w.Engine.Input;
        ReportPointer(w, new Vector2(960, 540));
        input.SetKey(Key.W, true);
        w.Step();
        input.SetKey(Key.W, false);
        w.Step();
        Assert.False(w.Rig.TouchControls.Shown);

        void Click(Vector2 at)
        {
            input.SetMousePosition(at);
            input.SetMouseButton(MouseButton.Left, true);
            w.Step();
            input.SetMouseButton(MouseButton.Left, false);
            w.Step();
        }

        // A click in the open (it fires) leaves them hidden, and so does a locked pointer over a stick's place.
        Click(new Vector2(960, 700));
        Assert.False(w.Rig.TouchControls.Shown);
        input.CursorLocked = true;
        Click(RigWorld.MoveCentre);
        Assert.False(w.Rig.TouchControls.Shown);
        input.CursorLocked = false;
        w.Step();

        // On the move stick's ring, or where the Fire button stood, they come back.
        Click(RigWorld.MoveCentre);
        Assert.True(w.Rig.TouchControls.Shown);
        input.SetKey(Key.W, true);
        w.Step();
        input.SetKey(Key.W, false);
        w.Step();
        Assert.False(w.Rig.TouchControls.Shown);
        Click(Named(w, "Fire").GetComponent<Rubble.Platform.UI.RectTransform>()!.ScreenRect.Center);
        Assert.True(w.Rig.TouchControls.Shown);

        // Where a button stands that would stay hidden anyway (Place, while a fired weapon is equipped), nothing comes back.
        var place = Named(w, "Place");
        place.Parent!.SetActive(false);
        input.SetKey(Key.W, true);
        w.Step();
        input.SetKey(Key.W, false);
        w.Step();
        Click(place.GetComponent<Rubble.Platform.UI.RectTransform>()!.ScreenRect.Center);
        Assert.False(w.Rig.TouchControls.Shown);
    }

    [Fact]
    public void Dragging_with_the_left_button_is_a_finger_s_use_and_keeps_the_controls()
    {
        using var w = new MenuWorld();
        var input = w.Engine.Input;
        ReportPointer(w, new Vector2(1500, 500));
        // A touch screen that works as a mouse: the pointer jumps to the finger as the button goes down, then drags.
        input.SetMousePosition(new Vector2(1200, 400));
        input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.SetMousePosition(new Vector2(1200 + 20 * i, 400));
            w.Step();
        }
        input.SetMouseButton(MouseButton.Left, false);
        w.Step();
        Assert.True(w.Rig.TouchControls.Shown);
    }

    [Fact]
    public void A_stick_held_by_the_mouse_lets_go_as_the_keyboard_hides_it()
    {
        using var w = new MenuWorld();
        var input = w.Engine.Input;
        // Pressed towards the top of the ring: the press alone pushes the stick forward.
        ReportPointer(w, RigWorld.MoveCentre + new Vector2(0, 100));
        input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        Assert.True(w.Rig.MoveStick.Direction.Y > 0.3f);

        // A key hides the stick while the button is still held; the lift never reaches a hidden stick.
        input.SetKey(Key.Space, true);
        w.Step();
        input.SetKey(Key.Space, false);
        w.Step();
        Assert.False(w.Rig.TouchControls.Shown);
        Assert.Equal(Vector2.Zero, w.Rig.MoveStick.Direction);
        var before = w.Rig.Player.Position;
        w.Step(20, 1f / 60);
        Assert.Equal(before, w.Rig.Player.Position);
    }
}
