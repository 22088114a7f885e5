/*
 * Copies raylib's polled device state into the engine's input, one Poll call per frame. Poll
 * handles the keyboard and text first, then the cursor mode, the mouse, touches and the pad; the
 * cursor step comes before the mouse because the reported pointer position depends on the lock.
 * Static fields carry the touches and cursor state from one poll to the next, so that only changes
 * reach raylib's cursor calls and each touch gets a press, moves and a release. The key table also
 * serves ToRaylib, with which other code looks up a bound key.
 */
using System.Numerics;
using Raylib_cs;
using Rubble.Platform;
using Rubble.Platform.Input;
using GamepadButton = Rubble.Platform.Input.GamepadButton;
using MouseButton = Rubble.Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Rubble.Desktop;

/// <summary>
/// Fills the engine's input from raylib once per frame, before <c>Engine.Frame</c>: keys, typed text, mouse,
/// touches, the first game pad, the screen size; and applies the game's cursor lock and visibility requests.
/// Raylib's screen points (origin top-left, y down) are turned into the game's (origin bottom-left, y up).
/// </summary>
public static class DesktopInput
{
    /// <summary>
    /// Poll reads just the keys listed here, and ToRaylib finds no others, so a new game key needs
    /// a pair in this table before it can work on the desktop.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z),
        (Key.Alpha0, KeyboardKey.Zero), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three),
        (Key.Alpha4, KeyboardKey.Four), (Key.Alpha5, KeyboardKey.Five), (Key.Alpha6, KeyboardKey.Six), (Key.Alpha7, KeyboardKey.Seven),
        (Key.Alpha8, KeyboardKey.Eight), (Key.Alpha9, KeyboardKey.Nine),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
    ];

    /// <summary>
    /// Face buttons are paired by position, not by the letter printed on them: South is the lowest
    /// of the four.
    /// </summary>
    private static readonly (GamepadButton Button, RlPad Raylib)[] PadButtons =
    [
        (GamepadButton.South, RlPad.RightFaceDown), (GamepadButton.East, RlPad.RightFaceRight),
        (GamepadButton.West, RlPad.RightFaceLeft), (GamepadButton.North, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1), (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.Select, RlPad.MiddleLeft), (GamepadButton.Start, RlPad.MiddleRight),
        (GamepadButton.LeftStick, RlPad.LeftThumb), (GamepadButton.RightStick, RlPad.RightThumb),
    ];

    /// <summary>
    /// Ids of the touches that were down at the end of the last poll; an id stays here from its
    /// PressTouch to its ReleaseTouch.
    /// </summary>
    private static readonly List<int> TouchIds = new();
    /// <summary>
    /// Scratch list of the ids seen in the current poll, kept as a field so that its storage is
    /// reused.
    /// </summary>
    private static readonly List<int> SeenIds = new();
    private static bool started;
    /// <summary>
    /// The lock state last applied to raylib, not the one the game asks for; ApplyCursor compares
    /// the two.
    /// </summary>
    private static bool cursorLocked;
    private static bool cursorHidden;

    /// <summary>The raylib key of a game key (<see cref="KeyboardKey.Null"/> for none).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        // A linear search, so callers must be ready for Null when a key, such as an unbound one,
        // has no pair.
        foreach (var (k, rl) in Keys) if (k == key) return rl;
        return KeyboardKey.Null;
    }

    /// <summary>Reads raylib's input into <paramref name="engine"/>'s input. Does nothing without a window.</summary>
    public static void Poll(Engine engine)
    {
        // Returning here leaves the input as the previous poll set it.
        if (!Raylib.IsWindowReady()) return;
        if (!started)
        {
            // Escape is the game's "Cancel" button, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            started = true;
        }
        var input = engine.Input;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        engine.UI.ScreenSize = new Vector2(w, h);

        foreach (var (key, rl) in Keys)
        {
            // A press and release inside one frame still shows as a press.
            if (Raylib.IsKeyPressed(rl)) input.SetKey(key, true);
            // For a key tapped between two polls the calls are true, then false, so the input sees
            // the press and the key does not stay held.
            input.SetKey(key, Raylib.IsKeyDown(rl));
        }
        // Raylib queues typed characters and returns 0 once the queue is empty, so the loop takes
        // all that were typed since the last frame, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Code points from 0x10000 up do not fit one UTF-16 char: 0x1F600 becomes the pair
            // D83D DE00 and goes in as text.
            if (c < 0x10000) input.TypeChar((char)c);
            else input.TypeText(char.ConvertFromUtf32(c));
        }
        // Raylib's character queue does not carry Backspace or Enter, so they are typed here as
        // control characters. Backspace also repeats while held; Enter types once per press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.TypeChar('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.TypeChar('\n');

        ApplyCursor(input);

        // A locked pointer sits in the middle of the window; its movement still comes as the delta.
        var m = Raylib.GetMousePosition();
        // Flips y against the window height: in a window 720 high, a pointer 20 below the top is
        // reported at y = 700.
        input.MousePosition = cursorLocked ? new Vector2(w * 0.5f, h * 0.5f) : new Vector2(m.X, h - m.Y);
        var d = Raylib.GetMouseDelta();
        // A delta is a direction, so its y only changes sign; the height plays no part.
        input.AddMouseDelta(new Vector2(d.X, -d.Y));
        input.AddMouseWheel(Raylib.GetMouseWheelMove());

        int touchCount = Raylib.GetTouchPointCount();
        // Raylib reports the mouse as touch 0 too; with real touches the mouse buttons are left out.
        SetMouse(input, MouseButton.Left, RlMouse.Left, touchCount == 0);
        SetMouse(input, MouseButton.Right, RlMouse.Right, touchCount == 0);
        SetMouse(input, MouseButton.Middle, RlMouse.Middle, touchCount == 0);
        PollTouches(input, touchCount, h);

        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib gives a stick pushed up a negative y; negating it makes up positive, as for
            // the mouse.
            var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.SetGamepad(true, left, right);
            foreach (var (b, rl) in PadButtons) input.SetGamepadButton(b, Raylib.IsGamepadButtonDown(0, rl));
        }
        else
        {
            // Without a pad the sticks go to zero and the buttons to up, so that nothing held when
            // the pad was unplugged stays held.
            input.SetGamepad(false, Vector2.Zero, Vector2.Zero);
            foreach (var (b, _) in PadButtons) input.SetGamepadButton(b, false);
        }
    }

    private static void SetMouse(InputState input, MouseButton b, RlMouse rl, bool allowed)
    {
        // Sends the press first, so that a click shorter than a frame is still seen. When not
        // allowed, the button is set to up, which also ends a press already in progress.
        if (allowed && Raylib.IsMouseButtonPressed(rl)) input.SetMouseButton(b, true);
        input.SetMouseButton(b, allowed && Raylib.IsMouseButtonDown(rl));
    }

    private static void PollTouches(InputState input, int count, int screenHeight)
    {
        SeenIds.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var at = new Vector2(p.X, screenHeight - p.Y);
            SeenIds.Add(id);
            // A known id has moved; a new one is recorded and pressed. With 3 tracked and 3 and 7
            // reported, 3 moves and 7 is pressed.
            if (TouchIds.Contains(id)) input.MoveTouch(id, at);
            else
            {
                TouchIds.Add(id);
                input.PressTouch(id, at);
            }
        }
        // Tracked ids that raylib no longer reports have been lifted; with a count of 0 that is
        // all of them. The loop runs backwards because RemoveAt shifts the later items down.
        for (int i = TouchIds.Count - 1; i >= 0; i--)
        {
            if (SeenIds.Contains(TouchIds[i])) continue;
            input.ReleaseTouch(TouchIds[i]);
            TouchIds.RemoveAt(i);
        }
    }

    private static void ApplyCursor(InputState input)
    {
        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) Raylib.DisableCursor();
            else
            {
                Raylib.EnableCursor();
                // EnableCursor also shows the cursor, so the flag must follow; if the game wants
                // it hidden, the code below hides it again in this same call.
                cursorHidden = false;
            }
        }
        // While locked, visibility requests wait; the first poll after unlocking applies them.
        if (cursorLocked) return;
        bool hide = !input.CursorVisible;
        if (hide == cursorHidden) return;
        cursorHidden = hide;
        if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
    }
}
