using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;

namespace Rubble.Game.Shell;

/// <summary>
/// On a desktop the on-screen sticks and touch buttons give way to the mouse and keyboard. They hide when a key goes
/// down, a mouse button is pressed, the wheel turns, the mouse moves (a few pixels, with no finger on the screen) or
/// the game pad is used, and they come back as soon as a finger touches the screen. The mouse never brings them
/// back: a click where a hidden button was fires, as every click does. The controls that duplicate a key stay in
/// the list (<see cref="touchOnly"/>); switches the mouse clicks (auto-fire, the HUD bar) are not in it. Hiding is
/// done on these entities themselves, so the pause menu and the screens, which show and hide their parents, keep
/// working as before. The controls start shown (mouse movement in the first frames, which is only the pointer's
/// first report, does not count).
/// </summary>
public sealed class TouchControls : Component
{
    /// <summary>What hides: the sticks, the look area and the buttons that stand for keys.</summary>
    public Entity[] touchOnly = [];

    /// <summary>Mouse movement within one frame below this many pixels is a shaky hand, not use.</summary>
    public const float MouseMoveThreshold = 3f;

    /// <summary>Frames after a finger lifts in which mouse movement is still taken for the finger's.</summary>
    public const int FingerEcho = 3;

    /// <summary>Frames after the scene starts in which mouse movement does not count: the pointer's first report is where it already was.</summary>
    public const int StartQuietFrames = 5;

    private bool shown = true;
    private int lastFingerFrame = int.MinValue / 2;
    private int quietUntil;

    /// <summary>True while the touch controls are shown.</summary>
    public bool Shown => shown;

    protected override void OnStart() => quietUntil = Time.FrameCount + StartQuietFrames;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (FingerDown(input, out bool began))
        {
            lastFingerFrame = Time.FrameCount;
            if (began) Show(true);
            return;
        }
        bool mouseMoveCounts = Time.FrameCount > quietUntil && Time.FrameCount - lastFingerFrame > FingerEcho;
        if (DesktopUse(input, mouseMoveCounts)) Show(false);
    }

    /// <summary>Shows or hides the touch controls.</summary>
    public void Show(bool show)
    {
        if (show == shown) return;
        shown = show;
        foreach (var e in touchOnly)
            if (Entity.Alive(e)) e.SetActive(show);
    }

    /// <summary>A real finger (not the mouse standing in for one) is on the screen; <paramref name="began"/> when one went down.</summary>
    private static bool FingerDown(InputState input, out bool began)
    {
        began = false;
        bool any = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == InputState.MouseTouchId) continue;
            any = true;
            if (t.Phase == TouchPhase.Began) began = true;
        }
        return any;
    }

    private static bool DesktopUse(InputState input, bool mouseMoveCounts)
    {
        if (input.AnyKeyDown) return true;
        if (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) ||
            input.GetMouseButtonDown(MouseButton.Middle) || input.MouseWheel != 0) return true;
        // With a touch screen the pointer may jump to where a finger went: movement right after a finger is not the mouse's.
        if (mouseMoveCounts && input.MouseDelta.LengthSquared() >= MouseMoveThreshold * MouseMoveThreshold) return true;
        if (!input.GamepadConnected) return false;
        for (var b = GamepadButton.South; b <= GamepadButton.RightStick; b++)
            if (input.GetGamepadButtonDown(b)) return true;
        return Moved(input.GamepadLeftStick) || Moved(input.GamepadRightStick);
    }

    private static bool Moved(Vector2 stick) => stick.LengthSquared() > InputState.StickDeadZone * InputState.StickDeadZone;
}
