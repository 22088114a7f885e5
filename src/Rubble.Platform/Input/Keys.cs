namespace Rubble.Platform.Input;

/// <summary>The keys the game and the UI look at. The desktop front end maps them to the keyboard.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The 0 key of the top row (not the keypad).</summary>
    Alpha0,
    /// <summary>The 1 key of the top row (not the keypad).</summary>
    Alpha1,
    /// <summary>The 2 key of the top row (not the keypad).</summary>
    Alpha2,
    /// <summary>The 3 key of the top row (not the keypad).</summary>
    Alpha3,
    /// <summary>The 4 key of the top row (not the keypad).</summary>
    Alpha4,
    /// <summary>The 5 key of the top row (not the keypad).</summary>
    Alpha5,
    /// <summary>The 6 key of the top row (not the keypad).</summary>
    Alpha6,
    /// <summary>The 7 key of the top row (not the keypad).</summary>
    Alpha7,
    /// <summary>The 8 key of the top row (not the keypad).</summary>
    Alpha8,
    /// <summary>The 9 key of the top row (not the keypad).</summary>
    Alpha9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Enter (Return) key.</summary>
    Enter,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Delete key.</summary>
    Delete,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Ctrl key.</summary>
    LeftControl,
    /// <summary>The right Ctrl key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt key.</summary>
    RightAlt,
    /// <summary>The up arrow key.</summary>
    UpArrow,
    /// <summary>The down arrow key.</summary>
    DownArrow,
    /// <summary>The left arrow key.</summary>
    LeftArrow,
    /// <summary>The right arrow key.</summary>
    RightArrow,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>The minus (-) key.</summary>
    Minus,
    /// <summary>The equals (=) key.</summary>
    Equals,
    /// <summary>The comma (,) key.</summary>
    Comma,
    /// <summary>The full stop (.) key.</summary>
    Period,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>The primary button.</summary>
    Left = 0,
    /// <summary>The secondary button.</summary>
    Right = 1,
    /// <summary>The wheel button.</summary>
    Middle = 2,
}

/// <summary>Game pad buttons by position (South is A on an Xbox pad, East is B).</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on an Xbox pad).</summary>
    South = 0,
    /// <summary>The right face button (B on an Xbox pad).</summary>
    East,
    /// <summary>The left face button (X on an Xbox pad).</summary>
    West,
    /// <summary>The top face button (Y on an Xbox pad).</summary>
    North,
    /// <summary>The left shoulder button.</summary>
    LeftShoulder,
    /// <summary>The right shoulder button.</summary>
    RightShoulder,
    /// <summary>The left middle button (Back / View / Select).</summary>
    Select,
    /// <summary>The right middle button (Start / Menu).</summary>
    Start,
    /// <summary>Pressing the left stick in.</summary>
    LeftStick,
    /// <summary>Pressing the right stick in.</summary>
    RightStick,
}

/// <summary>Where a finger is in its touch.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
    /// <summary>The finger lifted this frame.</summary>
    Ended,
    /// <summary>The system took the touch away (it ends without a lift).</summary>
    Canceled,
}

/// <summary>One finger on the screen (or the mouse while its left button is held) in one frame.</summary>
public readonly struct Touch
{
    /// <summary>A touch as the input feed reports it.</summary>
    public Touch(int fingerId, System.Numerics.Vector2 position, System.Numerics.Vector2 deltaPosition, TouchPhase phase, System.Numerics.Vector2 pressPosition)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
        PressPosition = pressPosition;
    }

    /// <summary>Stable id while the finger stays down; <see cref="InputState.MouseTouchId"/> for the mouse.</summary>
    public int FingerId { get; }
    /// <summary>Screen position in pixels, origin at the bottom-left corner, y up.</summary>
    public System.Numerics.Vector2 Position { get; }
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public System.Numerics.Vector2 DeltaPosition { get; }
    /// <summary>Where the finger is in its touch this frame.</summary>
    public TouchPhase Phase { get; }
    /// <summary>Where the finger went down, in screen pixels.</summary>
    public System.Numerics.Vector2 PressPosition { get; }

    /// <summary>Id, phase and position, for logs.</summary>
    public override string ToString() => $"Touch {FingerId} {Phase} at {Position}";
}
