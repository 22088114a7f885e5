/*
 * Checks how key, gamepad, touch and mouse events fed into the engine's InputState become answers
 * for one frame at a time. Each test gets a fresh HeadlessHost from NewHost, feeds events between
 * frames, and calls Step, which turns whatever was fed since the last step into the state that the
 * getters report. Asserts therefore follow a Step, and the number of steps between a feed and an
 * assert is part of what is tested. Nothing is shared between tests, and each one disposes its own
 * host.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Input;

namespace Rubble.Tests.Platform;

public class InputStateTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. A tuple cannot be deconstructed
    /// straight into a using declaration, which is why the tests add "using var _ = host".
    /// RethrowErrors is set before any step, so it covers every frame a test runs.
    /// </summary>
    private static (HeadlessHost Host, InputState Input) NewHost()
    {
        var host = new HeadlessHost();
        host.Engine.RethrowErrors = true;
        return (host, host.Engine.Input);
    }

    [Fact]
    public void Key_goes_down_is_held_and_goes_up_once_each()
    {
        var (host, input) = NewHost();
        using var _ = host;
        input.SetKey(Key.W, true);
        host.Step();
        Assert.True(input.GetKeyDown(Key.W));
        Assert.True(input.GetKey(Key.W));
        // No new event is fed before this step: the key stays held while its down edge, which
        // lives for one frame, is gone.
        host.Step();
        Assert.False(input.GetKeyDown(Key.W));
        Assert.True(input.GetKey(Key.W));
        input.SetKey(Key.W, false);
        host.Step();
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetKey(Key.W));
        host.Step();
        Assert.False(input.GetKeyUp(Key.W));
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_lost()
    {
        var (host, input) = NewHost();
        using var _ = host;
        input.SetKey(Key.Space, true);
        // Both events arrive before a single Step, so the key is already up when the frame begins.
        // The edges must be remembered separately from the held state, or comparing only the state
        // at two frames would miss the tap.
        input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));
        // "Jump" is a named button that Space feeds, so the short tap has to reach named buttons
        // as well as raw keys.
        Assert.True(input.GetButtonDown("Jump"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_goes_down_once_per_press(bool gamepad)
    {
        var (host, input) = NewHost();
        using var _ = host;
        // Routes the same press through either device, so one expected sequence covers both
        // bindings of "Cancel".
        void Set(bool down)
        {
            if (gamepad) input.SetGamepadButton(GamepadButton.East, down);
            else input.SetKey(Key.Escape, down);
        }
        var downs = new List<bool>();
        Set(true);
        // Three frames under one press give true, false, false. The release frame adds false and
        // the second press adds true, which makes the five entries compared at the end.
        for (int i = 0; i < 3; i++) { host.Step(); downs.Add(input.GetButtonDown("Cancel")); }
        Assert.True(input.GetButton("Cancel"));
        Set(false);
        host.Step(); downs.Add(input.GetButtonDown("Cancel"));
        Set(true);
        host.Step(); downs.Add(input.GetButtonDown("Cancel"));
        Assert.Equal(new[] { true, false, false, false, true }, downs);
    }

    [Theory]
    [InlineData(new[] { Key.RightArrow }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.LeftArrow }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.RightArrow }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.UpArrow }, 0f, 0f, 0f, 1f)]
    [InlineData(new[] { Key.DownArrow, Key.RightArrow }, 0f, 0f, 1f, -1f)]
    [InlineData(new Key[0], 0.5f, -0.7f, 0.5f, -0.7f)]
    [InlineData(new Key[0], 0.15f, 0.1f, 0f, 0f)] // inside the stick's dead zone
    [InlineData(new[] { Key.LeftArrow }, 0.6f, 0f, -1f, 0f)] // the larger reading wins
    [InlineData(new[] { Key.W, Key.A, Key.S, Key.D }, 0f, 0f, 0f, 0f)] // WASD is not an axis
    public void Named_axes_come_from_arrows_and_the_stick(Key[] held, float stickX, float stickY, float h, float v)
    {
        var (host, input) = NewHost();
        using var _ = host;
        foreach (var k in held) input.SetKey(k, true);
        // The stick is fed even when it is at zero, so each row runs with a connected gamepad.
        // Each axis takes the reading of larger size: LeftArrow gives -1 against a stick at 0.6,
        // so the result is -1. Opposite arrows cancel to 0 before that.
        input.SetGamepad(true, new Vector2(stickX, stickY), Vector2.Zero);
        host.Step();
        Assert.Equal(h, input.GetAxis("Horizontal"), 5);
        Assert.Equal(v, input.GetAxis("Vertical"), 5);
    }

    [Fact]
    public void Unknown_axis_or_button_gives_nothing_and_one_log_line()
    {
        var (host, input) = NewHost();
        using var _ = host;
        host.Step();
        Assert.Equal(0f, input.GetAxis("Mouse Z"));
        // The second identical query is deliberate: the log must still hold one line for this
        // name, so a query made every frame does not flood it.
        Assert.Equal(0f, input.GetAxis("Mouse Z"));
        Assert.False(input.GetButtonDown("Fire9"));
        // The escaped quotes are part of the search, so only a message that quotes the exact name
        // is counted.
        Assert.Equal(1, host.Log.Messages.Count(m => m.Contains("\"Mouse Z\"")));
        Assert.Equal(1, host.Log.Messages.Count(m => m.Contains("\"Fire9\"")));
    }

    [Fact]
    public void Touch_takes_one_phase_per_frame_and_counts_in_its_last_frame()
    {
        var (host, input) = NewHost();
        using var _ = host;
        // Fed all at once between two frames: press, two moves, release.
        input.PressTouch(3, new Vector2(10, 10));
        input.MoveTouch(3, new Vector2(15, 10));
        input.MoveTouch(3, new Vector2(20, 12));
        input.ReleaseTouch(3);
        var seen = new List<(TouchPhase, Vector2, Vector2, int)>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            // A frame without touches is recorded with phase -1 and count 0, because GetTouch(0)
            // has no touch to return then.
            seen.Add(input.TouchCount == 0 ? ((TouchPhase)(-1), default, default, 0) : (input.GetTouch(0).Phase, input.GetTouch(0).Position, input.GetTouch(0).DeltaPosition, input.TouchCount));
        }
        Assert.Equal((TouchPhase.Began, new Vector2(10, 10), Vector2.Zero, 1), seen[0]);
        // The two moves merge into one Moved frame: the position is the last one fed, and the
        // delta runs from the press, (20, 12) - (10, 10) = (10, 2). The release waits for the next
        // frame, so no phase is skipped.
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 12), new Vector2(10, 2), 1), seen[1]);
        Assert.Equal((TouchPhase.Ended, new Vector2(20, 12), Vector2.Zero, 1), seen[2]);
        // The touch still counted as 1 in its Ended frame and disappears one step later.
        Assert.Equal(0, seen[3].Item4);
    }

    [Fact]
    public void Two_fingers_keep_their_own_ids_and_phases()
    {
        var (host, input) = NewHost();
        using var _ = host;
        input.PressTouch(0, new Vector2(100, 100));
        input.PressTouch(1, new Vector2(500, 100));
        host.Step();
        Assert.Equal(2, input.TouchCount);
        // Only finger 1 moves, so finger 0 must turn Stationary on its own instead of sharing a
        // phase.
        input.MoveTouch(1, new Vector2(520, 130));
        host.Step();
        // Looked up by id because a touch's index in the list is not its finger id.
        var t0 = input.Touches.Single(t => t.FingerId == 0);
        var t1 = input.Touches.Single(t => t.FingerId == 1);
        Assert.Equal(TouchPhase.Stationary, t0.Phase);
        Assert.Equal(TouchPhase.Moved, t1.Phase);
        Assert.Equal(new Vector2(20, 30), t1.DeltaPosition);
        // PressPosition stays where the finger went down, although the touch has since moved to
        // (520, 130).
        Assert.Equal(new Vector2(500, 100), t1.PressPosition);
        input.ReleaseTouch(0);
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.Touches.Single(t => t.FingerId == 0).Phase);
        host.Step();
        Assert.Equal(1, input.TouchCount);
        // With finger 0 gone, finger 1 moves to index 0 but keeps its id.
        Assert.Equal(1, input.GetTouch(0).FingerId);
    }

    [Fact]
    public void Mouse_is_a_touch_while_its_left_button_is_held()
    {
        var (host, input) = NewHost();
        using var _ = host;
        // Moving the mouse with no button held must not create a touch.
        input.MousePosition = new Vector2(40, 50);
        host.Step();
        Assert.Equal(0, input.TouchCount);
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.Equal(InputState.MouseTouchId, input.GetTouch(0).FingerId);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.MousePosition = new Vector2(60, 50);
        host.Step();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(20, 0), input.MouseDelta);
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        host.Step();
        Assert.Equal(0, input.TouchCount);

        // Switched off while the button is up, so no mouse touch is under way. The button itself
        // must still report its down edge.
        input.MouseAsTouch = false;
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Fed_mouse_delta_wins_over_the_change_of_position()
    {
        var (host, input) = NewHost();
        using var _ = host;
        // This step absorbs the jump to (960, 540), so it cannot leak into the delta checked
        // below.
        input.MousePosition = new Vector2(960, 540);
        host.Step();
        input.AddMouseDelta(new Vector2(3, -2));
        input.AddMouseDelta(new Vector2(1, 0));
        input.AddMouseWheel(1.5f);
        host.Step();
        // Fed deltas add up within a frame: (3, -2) + (1, 0) = (4, -2). The position did not
        // change in this frame, so a delta taken from it would be zero.
        Assert.Equal(new Vector2(4, -2), input.MouseDelta);
        Assert.Equal(1.5f, input.MouseWheel);
        // Delta and wheel belong to one frame, so a step without new input reads zero.
        host.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.MouseWheel);
    }
}
