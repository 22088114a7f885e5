using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// On a desktop the on-screen sticks and touch buttons give way to the mouse and keyboard. They hide when a key goes
/// down, the right or middle mouse button is pressed, the wheel turns, the mouse moves with no button held (a few
/// pixels; a touch screen that works as a mouse only moves the pointer with the button down) or the game pad is
/// used. They come back when a finger touches the screen, or when the left button goes down, with the pointer free,
/// where one of them stood (<see cref="places"/>: a stick's ring, a button); that click still does what a click does.
/// A left click elsewhere changes nothing. The controls that stand for keys are in <see cref="touchOnly"/>; switches
/// the mouse clicks (auto-fire, the HUD bar) are not. Hiding is done on these entities themselves, so the pause
/// menu and the screens, which show and hide their parents, keep working as before. The controls start shown, and
/// the pointer's first report, a jump to where it already was, is no movement.
/// </summary>
public sealed class TouchControls : Component
{
    /// <summary>What hides: the sticks, the look area and the buttons that stand for keys.</summary>
    public Entity[] touchOnly = [];
    /// <summary>Where a left click brings the hidden controls back: the sticks' rings and the buttons.</summary>
    public RectTransform[] places = [];

    /// <summary>Mouse movement within one frame below this many pixels is a shaky hand, not use.</summary>
    public const float MouseMoveThreshold = 3f;

    /// <summary>Frames after a finger lifts in which mouse movement is still taken for the finger's.</summary>
    public const int FingerEcho = 3;

    private bool shown = true;
    private int lastFingerFrame = int.MinValue / 2;
    // The window reports the pointer for the first time as a jump from (0, 0) to where it already was, a few
    // frames after it opens: that first movement is no use of the mouse.
    private bool pointerKnown;

    /// <summary>True while the touch controls are shown.</summary>
    public bool Shown => shown;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (FingerDown(input, out bool began))
        {
            lastFingerFrame = Time.FrameCount;
            if (began) Show(true);
            return;
        }
        if (!shown && !input.CursorLocked && input.GetMouseButtonDown(MouseButton.Left) && OnAPlace(input.MousePosition))
        {
            Show(true);
            return;
        }
        if (DesktopUse(input, Time.FrameCount - lastFingerFrame > FingerEcho)) Show(false);
    }

    /// <summary>Shows or hides the touch controls.</summary>
    public void Show(bool show)
    {
        if (show == shown) return;
        shown = show;
        foreach (var e in touchOnly)
            if (Entity.Alive(e)) e.SetActive(show);
    }

    private bool OnAPlace(Vector2 at)
    {
        foreach (var p in places)
            if (Component.Alive(p) && WouldShow(p.Entity) && p.ContainsScreenPoint(at)) return true;
        return false;
    }

    /// <summary>The entity would be seen if the touch controls were shown (others may hide it too: the place controls of a fired weapon, a free stick's ring).</summary>
    private bool WouldShow(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
            if (!x.ActiveSelf && Array.IndexOf(touchOnly, x) < 0) return false;
        return true;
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

    private bool DesktopUse(InputState input, bool mouseMoveCounts)
    {
        if (input.AnyKeyDown) return true;
        if (input.GetMouseButtonDown(MouseButton.Right) || input.GetMouseButtonDown(MouseButton.Middle) || input.MouseWheel != 0) return true;
        if (input.MouseDelta.LengthSquared() >= MouseMoveThreshold * MouseMoveThreshold)
        {
            bool first = !pointerKnown;
            pointerKnown = true;
            // Dragging with the left button is what a finger does too; a pointer that jumps to a touch may do so
            // right after the finger lifted.
            bool left = input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left);
            if (mouseMoveCounts && !first && !left) return true;
        }
        if (!input.GamepadConnected) return false;
        for (var b = GamepadButton.South; b <= GamepadButton.RightStick; b++)
            if (input.GetGamepadButtonDown(b)) return true;
        return Moved(input.GamepadLeftStick) || Moved(input.GamepadRightStick);
    }

    private static bool Moved(Vector2 stick) => stick.LengthSquared() > InputState.StickDeadZone * InputState.StickDeadZone;
}
