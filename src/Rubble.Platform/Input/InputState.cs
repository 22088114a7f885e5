using System.Numerics;
using System.Text;
using Rubble.Platform.Services;

namespace Rubble.Platform.Input;

/// <summary>
/// Input of the current frame. The desktop front end (or a test) feeds raw states through the Set/Press/Move
/// methods at any time; <see cref="BeginFrame"/> turns what was fed into this frame's view (held, went down,
/// went up, touches with phases), so every reader in a frame sees the same values.
/// Screen coordinates are pixels with the origin at the bottom-left corner and y up, as the UI uses them.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger id of the mouse while it acts as a touch (left button held).</summary>
    public const int MouseTouchId = -1;

    /// <summary>Stick readings at or below this magnitude count as 0 on the named axes.</summary>
    public const float StickDeadZone = 0.2f;

    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private const int MouseButtonCount = 3;
    private static readonly int PadButtonCount = (int)Enum.GetValues<GamepadButton>().Max() + 1;

    private readonly ILog? log;
    private readonly HashSet<string> unknownNames = new();

    // What was fed since the last frame.
    private readonly bool[] feedKeys = new bool[KeyCount];
    private readonly bool[] keyLatchDown = new bool[KeyCount];
    private readonly bool[] keyLatchUp = new bool[KeyCount];
    private readonly bool[] feedMouse = new bool[MouseButtonCount];
    private readonly bool[] mouseLatchDown = new bool[MouseButtonCount];
    private readonly bool[] mouseLatchUp = new bool[MouseButtonCount];
    private readonly bool[] feedPad = new bool[PadButtonCount];
    private readonly bool[] padLatchDown = new bool[PadButtonCount];
    private Vector2 feedMousePosition;
    private Vector2 feedMouseDelta;
    private bool mouseDeltaFed;
    private float feedWheel;
    private readonly StringBuilder feedText = new();
    private bool feedPadConnected;
    private Vector2 feedLeftStick, feedRightStick;

    // This frame's view.
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysUp = new bool[KeyCount];
    private readonly bool[] mouse = new bool[MouseButtonCount];
    private readonly bool[] mouseDown = new bool[MouseButtonCount];
    private readonly bool[] mouseUp = new bool[MouseButtonCount];
    private readonly bool[] pad = new bool[PadButtonCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padUp = new bool[PadButtonCount];
    private Vector2 mousePosition;
    private Vector2 lastFrameMousePosition;
    private float horizontal, vertical;

    // Touches: fed events are queued and applied at the frame start, one phase per touch per frame.
    private readonly List<TouchEvent> pendingTouches = new();
    private readonly List<TouchEvent> carriedTouches = new();
    private readonly List<TouchEvent> touchBatch = new();
    private readonly List<int> deferredIds = new();
    private readonly List<TouchRecord> records = new();
    private readonly List<Touch> touches = new();
    private bool mouseTouchActive;

    /// <summary>An input state with nothing pressed; unknown axis and button names are logged once to <paramref name="log"/>.</summary>
    public InputState(ILog? log = null) => this.log = log;

    // ---------------- reading (game code) ----------------

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => InRange(key) && keys[(int)key];
    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => InRange(key) && keysDown[(int)key];
    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => InRange(key) && keysUp[(int)key];
    /// <summary>True in a frame in which any key went down.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>True while the mouse button is held.</summary>
    public bool GetMouseButton(MouseButton b) => (uint)b < MouseButtonCount && mouse[(int)b];
    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(MouseButton b) => (uint)b < MouseButtonCount && mouseDown[(int)b];
    /// <summary>True in the frame the mouse button went up.</summary>
    public bool GetMouseButtonUp(MouseButton b) => (uint)b < MouseButtonCount && mouseUp[(int)b];

    /// <summary>Mouse position in screen pixels (bottom-left origin). Setting it feeds a new position at once.</summary>
    public Vector2 MousePosition
    {
        get => mousePosition;
        set { mousePosition = value; feedMousePosition = value; }
    }

    /// <summary>Mouse movement in this frame, in pixels (y up).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement in this frame (positive away from the user).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Characters typed in this frame; '\b' is a backspace, '\n' the enter key.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True while a game pad is connected.</summary>
    public bool GamepadConnected { get; private set; }
    /// <summary>Left stick, each axis in [-1, 1], y up.</summary>
    public Vector2 GamepadLeftStick { get; private set; }
    /// <summary>The game pad's right stick, each axis −1..1, y up.</summary>
    public Vector2 GamepadRightStick { get; private set; }
    /// <summary>True while the game pad button is held.</summary>
    public bool GetGamepadButton(GamepadButton b) => (uint)b < PadButtonCount && pad[(int)b];
    /// <summary>True in the frame the game pad button went down.</summary>
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < PadButtonCount && padDown[(int)b];
    /// <summary>True in the frame the game pad button went up.</summary>
    public bool GetGamepadButtonUp(GamepadButton b) => (uint)b < PadButtonCount && padUp[(int)b];

    /// <summary>Fingers on the screen this frame, the ones that lifted in this frame included (phase Ended).</summary>
    public int TouchCount => touches.Count;
    /// <summary>The fingers on the screen this frame (with the mouse as a finger while that is on).</summary>
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>The touch at <paramref name="index"/> of <see cref="Touches"/>.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The player's desktop controls: mouse look and key bindings ("Cancel" is the pause action's key).</summary>
    public ControlSettings Controls { get; } = new();

    private Key CancelKey => Controls.KeyOf(ControlSettings.Pause) is var k and not Key.None ? k : Key.Escape;

    /// <summary>The mouse acts as the touch <see cref="MouseTouchId"/> while its left button is held.</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>Request: the pointer is locked (and hidden) in the window; the desktop front end applies it.</summary>
    public bool CursorLocked { get; set; }
    /// <summary>Request: the pointer is shown; the desktop front end applies it.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// Named axis in [-1, 1]: "Horizontal" (left/right arrows, game pad left stick x) and "Vertical" (up/down
    /// arrows, stick y). Keys give -1, 0 or 1 at once (no smoothing); the larger of key and stick wins.
    /// An unknown name gives 0 and one log line.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => Unknown(name, 0f),
    };

    /// <summary>The same as <see cref="GetAxis"/> (the axes are not smoothed).</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>
    /// Named buttons: "Cancel" (the pause key, Escape unless rebound; game pad East/B), "Submit" (Enter, pad South/A), "Jump" (Space),
    /// "Fire1" (left mouse button, left Control). An unknown name gives false and one log line.
    /// </summary>
    public bool GetButton(string name) => Button(name, 0);
    /// <summary>True in the frame the named button went down.</summary>
    public bool GetButtonDown(string name) => Button(name, 1);
    /// <summary>True in the frame the named button went up.</summary>
    public bool GetButtonUp(string name) => Button(name, 2);

    private bool Button(string name, int kind)
    {
        switch (name)
        {
            case "Cancel": return KeyState(CancelKey, kind) || PadState(GamepadButton.East, kind);
            case "Submit": return KeyState(Key.Enter, kind) || PadState(GamepadButton.South, kind);
            case "Jump": return KeyState(Key.Space, kind);
            case "Fire1": return KeyState(Key.LeftControl, kind) || MouseState(MouseButton.Left, kind);
            default: return Unknown(name, false);
        }
    }

    private bool KeyState(Key k, int kind) => kind switch { 0 => GetKey(k), 1 => GetKeyDown(k), _ => GetKeyUp(k) };
    private bool PadState(GamepadButton b, int kind) => kind switch { 0 => GetGamepadButton(b), 1 => GetGamepadButtonDown(b), _ => GetGamepadButtonUp(b) };
    private bool MouseState(MouseButton b, int kind) => kind switch { 0 => GetMouseButton(b), 1 => GetMouseButtonDown(b), _ => GetMouseButtonUp(b) };

    private T Unknown<T>(string name, T value)
    {
        if (unknownNames.Add(name ?? "")) log?.Warn($"Input: no axis or button named \"{name}\".");
        return value;
    }

    private static bool InRange(Key key) => (uint)key < (uint)KeyCount;

    // ---------------- feeding (front end or test) ----------------

    /// <summary>Feeds a key's state for the next frame (front end and tests).</summary>
    public void SetKey(Key key, bool down)
    {
        if (!InRange(key) || key == Key.None) return;
        int i = (int)key;
        if (down && !feedKeys[i]) keyLatchDown[i] = true;
        if (!down && feedKeys[i]) keyLatchUp[i] = true;
        feedKeys[i] = down;
    }

    /// <summary>Feeds a mouse button's state for the next frame.</summary>
    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button >= MouseButtonCount) return;
        int i = (int)button;
        if (down && !feedMouse[i]) mouseLatchDown[i] = true;
        if (!down && feedMouse[i]) mouseLatchUp[i] = true;
        feedMouse[i] = down;
    }

    /// <summary>Feeds the mouse position (screen pixels, origin bottom-left) for the next frame.</summary>
    public void SetMousePosition(Vector2 position) => feedMousePosition = position;

    /// <summary>Feeds mouse movement; without it the delta is the change of position between frames.</summary>
    public void AddMouseDelta(Vector2 delta)
    {
        feedMouseDelta += delta;
        mouseDeltaFed = true;
    }

    /// <summary>Adds wheel movement for the next frame.</summary>
    public void AddMouseWheel(float amount) => feedWheel += amount;

    /// <summary>Feeds typed characters; '\b' stands for backspace and '\n' for enter.</summary>
    public void TypeText(string text) => feedText.Append(text);

    /// <summary>Feeds a typed character for the next frame's text input.</summary>
    public void TypeChar(char c) => feedText.Append(c);

    /// <summary>Feeds the game pad's connection and sticks (each axis clamped to −1..1; NaN reads 0).</summary>
    public void SetGamepad(bool connected, Vector2 leftStick, Vector2 rightStick)
    {
        feedPadConnected = connected;
        feedLeftStick = connected ? Clamp(leftStick) : Vector2.Zero;
        feedRightStick = connected ? Clamp(rightStick) : Vector2.Zero;
        static Vector2 Clamp(Vector2 v) => new(Sanitize(v.X), Sanitize(v.Y));
        static float Sanitize(float f) => float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;
    }

    /// <summary>Feeds a game pad button's state for the next frame.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if ((uint)button >= PadButtonCount) return;
        int i = (int)button;
        if (down && !feedPad[i]) padLatchDown[i] = true;
        feedPad[i] = down;
    }

    /// <summary>A finger goes down at <paramref name="position"/> (screen pixels).</summary>
    public void PressTouch(int id, Vector2 position) => pendingTouches.Add(new TouchEvent(TouchEventKind.Press, id, position));

    /// <summary>Feeds a move of finger <paramref name="id"/> for the next frame.</summary>
    public void MoveTouch(int id, Vector2 position) => pendingTouches.Add(new TouchEvent(TouchEventKind.Move, id, position));

    /// <summary>The finger lifts; without a position it lifts where it last was.</summary>
    public void ReleaseTouch(int id, Vector2? position = null) =>
        pendingTouches.Add(new TouchEvent(TouchEventKind.Release, id, position ?? new Vector2(float.NaN)));

    /// <summary>The system took the finger away (no click follows).</summary>
    public void CancelTouch(int id) => pendingTouches.Add(new TouchEvent(TouchEventKind.Cancel, id, new Vector2(float.NaN)));

    /// <summary>Ids of the touches that are down as last fed (for a front end that polls absolute touch lists).</summary>
    public bool IsTouchFedDown(int id)
    {
        bool down = false;
        foreach (var r in records) if (r.Id == id && r.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) down = true;
        foreach (var e in carriedTouches) if (e.Id == id) down = e.Kind is TouchEventKind.Press or TouchEventKind.Move;
        foreach (var e in pendingTouches) if (e.Id == id) down = e.Kind is TouchEventKind.Press or TouchEventKind.Move;
        return down;
    }

    // ---------------- the frame ----------------

    internal void BeginFrame()
    {
        AnyKeyDown = false;
        for (int i = 0; i < KeyCount; i++)
        {
            bool was = keys[i];
            keys[i] = feedKeys[i];
            keysDown[i] = (keys[i] && !was) || keyLatchDown[i];
            keysUp[i] = (!keys[i] && was) || keyLatchUp[i];
            keyLatchDown[i] = keyLatchUp[i] = false;
            AnyKeyDown |= keysDown[i];
        }
        for (int i = 0; i < MouseButtonCount; i++)
        {
            bool was = mouse[i];
            mouse[i] = feedMouse[i];
            mouseDown[i] = (mouse[i] && !was) || mouseLatchDown[i];
            mouseUp[i] = (!mouse[i] && was) || mouseLatchUp[i];
            mouseLatchDown[i] = mouseLatchUp[i] = false;
        }
        for (int i = 0; i < PadButtonCount; i++)
        {
            bool was = pad[i];
            pad[i] = feedPad[i];
            padDown[i] = (pad[i] && !was) || padLatchDown[i];
            padUp[i] = !pad[i] && was;
            padLatchDown[i] = false;
        }

        mousePosition = feedMousePosition;
        MouseDelta = mouseDeltaFed ? feedMouseDelta : mousePosition - lastFrameMousePosition;
        lastFrameMousePosition = mousePosition;
        feedMouseDelta = Vector2.Zero;
        mouseDeltaFed = false;
        MouseWheel = feedWheel;
        feedWheel = 0;

        TypedText = feedText.Length == 0 ? "" : feedText.ToString();
        feedText.Clear();

        GamepadConnected = feedPadConnected;
        GamepadLeftStick = feedLeftStick;
        GamepadRightStick = feedRightStick;
        horizontal = Combine(KeyAxis(Key.RightArrow, Key.LeftArrow), GamepadLeftStick.X);
        vertical = Combine(KeyAxis(Key.UpArrow, Key.DownArrow), GamepadLeftStick.Y);

        if (MouseAsTouch) FeedMouseTouch();
        else if (mouseTouchActive)
        {
            pendingTouches.Add(new TouchEvent(TouchEventKind.Cancel, MouseTouchId, new Vector2(float.NaN)));
            mouseTouchActive = false;
        }
        ApplyTouches();
    }

    private float KeyAxis(Key positive, Key negative) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    private static float Combine(float keyValue, float stick)
    {
        if (MathF.Abs(stick) <= StickDeadZone) stick = 0;
        return MathF.Abs(stick) > MathF.Abs(keyValue) ? stick : keyValue;
    }

    private void FeedMouseTouch()
    {
        if (mouseDown[0] && !mouseTouchActive)
        {
            pendingTouches.Add(new TouchEvent(TouchEventKind.Press, MouseTouchId, mousePosition));
            mouseTouchActive = true;
        }
        else if (mouse[0] && mouseTouchActive && mousePosition != lastMouseTouchPosition)
        {
            pendingTouches.Add(new TouchEvent(TouchEventKind.Move, MouseTouchId, mousePosition));
        }
        if (mouseUp[0] && mouseTouchActive && !mouse[0])
        {
            pendingTouches.Add(new TouchEvent(TouchEventKind.Release, MouseTouchId, mousePosition));
            mouseTouchActive = false;
        }
        lastMouseTouchPosition = mousePosition;
    }

    private Vector2 lastMouseTouchPosition;

    /// <summary>
    /// Applies queued touch events. Each touch takes one phase per frame (Began, Moved or Ended): an event that
    /// would change a phase already taken this frame waits for the next frame, so a press and release fed
    /// between two frames still show as Began and then Ended. Several moves in one frame add up.
    /// </summary>
    private void ApplyTouches()
    {
        for (int i = records.Count - 1; i >= 0; i--)
            if (records[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) records.RemoveAt(i);
        foreach (var r in records)
        {
            r.Phase = TouchPhase.Stationary;
            r.Delta = Vector2.Zero;
            r.Busy = false;
        }

        touchBatch.Clear();
        touchBatch.AddRange(carriedTouches);
        touchBatch.AddRange(pendingTouches);
        carriedTouches.Clear();
        pendingTouches.Clear();
        deferredIds.Clear();

        foreach (var e in touchBatch)
        {
            if (deferredIds.Contains(e.Id)) { carriedTouches.Add(e); continue; }
            var r = Find(e.Id);
            switch (e.Kind)
            {
                case TouchEventKind.Press:
                    if (r is null)
                    {
                        if (!VectorMath.IsFinite(e.Position)) break;
                        records.Add(new TouchRecord { Id = e.Id, Position = e.Position, PressPosition = e.Position, Phase = TouchPhase.Began, Busy = true });
                    }
                    else if (r.Busy && r.Phase != TouchPhase.Moved) Defer(e);
                    else Move(r, e.Position);
                    break;
                case TouchEventKind.Move:
                    if (r is null) break;
                    if (r.Busy && r.Phase != TouchPhase.Moved) Defer(e);
                    else Move(r, e.Position);
                    break;
                default:
                    if (r is null) break;
                    if (r.Busy) { Defer(e); break; }
                    if (VectorMath.IsFinite(e.Position))
                    {
                        r.Delta = e.Position - r.Position;
                        r.Position = e.Position;
                    }
                    r.Phase = e.Kind == TouchEventKind.Release ? TouchPhase.Ended : TouchPhase.Canceled;
                    r.Busy = true;
                    break;
            }
        }
        touchBatch.Clear();

        touches.Clear();
        foreach (var r in records) touches.Add(new Touch(r.Id, r.Position, r.Delta, r.Phase, r.PressPosition));
    }

    private void Move(TouchRecord r, Vector2 position)
    {
        if (!VectorMath.IsFinite(position) || position == r.Position) return;
        r.Delta += position - r.Position;
        r.Position = position;
        r.Phase = TouchPhase.Moved;
        r.Busy = true;
    }

    private void Defer(TouchEvent e)
    {
        carriedTouches.Add(e);
        deferredIds.Add(e.Id);
    }

    private TouchRecord? Find(int id)
    {
        foreach (var r in records) if (r.Id == id) return r;
        return null;
    }


    private enum TouchEventKind { Press, Move, Release, Cancel }

    private readonly record struct TouchEvent(TouchEventKind Kind, int Id, Vector2 Position);

    private sealed class TouchRecord
    {
        public int Id;
        public Vector2 Position, PressPosition, Delta;
        public TouchPhase Phase;
        public bool Busy;
    }
}
