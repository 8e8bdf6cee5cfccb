/*
 * Names the keys, pad controls and touch phases that input code shares: KeyCode values are held in
 * a set, while pad buttons and axes are cast to int and used as array indexes.
 */
namespace Engine;

/// <summary>Keyboard keys and mouse buttons the engine knows.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Unnumbered members count up from the last explicit value, so Alpha9 is 57; inserting a name
    /// mid-run shifts those after it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    /// <summary>
    /// This run ends at PageDown = 281, just below F1.
    /// </summary>
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Values index GamepadState.Buttons, so they must stay contiguous from 0 and below BUTTON_COUNT
/// (DpadRight is 14 of 15).
/// </summary>
public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, Back, Start, Guide,
    LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Indexes GamepadState.Axes; a seventh axis needs a larger AXIS_COUNT.
/// </summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>A finger on the screen this frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount = 1);
