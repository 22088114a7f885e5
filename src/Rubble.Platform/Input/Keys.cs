namespace Rubble.Platform.Input;

/// <summary>The keys the game and the UI look at. The desktop front end maps them to the keyboard.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Game pad buttons by position (South is A on an Xbox pad, East is B).</summary>
public enum GamepadButton { South = 0, East, West, North, LeftShoulder, RightShoulder, Select, Start, LeftStick, RightStick }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (or the mouse while its left button is held) in one frame.</summary>
public readonly struct Touch
{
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
    public TouchPhase Phase { get; }
    public System.Numerics.Vector2 PressPosition { get; }

    public override string ToString() => $"Touch {FingerId} {Phase} at {Position}";
}
