using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the real devices once per frame (phase 1) into the runtime's next input state: keys, the mouse with
/// its origin moved to the bottom left, the left button as finger 0, the wheel, game pads, the window size and
/// dpi. The emulated phone sensors are written on top by <see cref="SensorInput"/>.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Engine, KeyboardKey Device)[] _keys = BuildKeyTable();
    private static readonly (GamepadButton Engine, Raylib_cs.GamepadButton Device)[] _padButtons =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    private float? _dpi;

    /// <summary>Set by the host: the keys it keeps for itself (help, screenshot) do not reach the game.</summary>
    public Func<KeyCode, bool>? IsHostKey { get; set; }

    public void Sample(InputState next)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        next.ScreenWidth = w;
        next.ScreenHeight = h;
        // Asking for the monitor costs round trips to the display server: only when the window changed.
        if (_dpi is null || IsWindowResized()) _dpi = MonitorDpi();
        next.ScreenDpi = _dpi.Value;
        next.HasFocus = IsWindowFocused();

        next.Keys.Clear();
        foreach (var (engine, device) in _keys)
            if (IsKeyDown(device) && IsHostKey?.Invoke(engine) != true) next.Keys.Add(engine);

        var mouse = GetMousePosition();
        next.MousePosition = new Vector2(mouse.X, h - mouse.Y);
        next.MouseButtons[0] = IsMouseButtonDown(MouseButton.Left);
        next.MouseButtons[1] = IsMouseButtonDown(MouseButton.Right);
        next.MouseButtons[2] = IsMouseButtonDown(MouseButton.Middle);
        next.MouseScroll = GetMouseWheelMoveV();

        // The left button stands in for the first finger on the phone's screen.
        if (next.MouseButtons[0]) next.Fingers[0] = next.MousePosition;
        else next.Fingers.Remove(0);

        for (int i = 0; i < InputState.MAX_GAMEPADS; i++) SamplePad(i, next.Gamepads[i]);
    }

    private static void SamplePad(int index, GamepadState pad)
    {
        pad.Connected = IsGamepadAvailable(index);
        if (!pad.Connected)
        {
            Array.Clear(pad.Buttons);
            Array.Clear(pad.Axes);
            return;
        }
        pad.Name = GetGamepadName_(index);
        foreach (var (engine, device) in _padButtons) pad[engine] = IsGamepadButtonDown(index, device);
        // The device reports sticks with y down; the engine has y up. Triggers go from -1 (released) to 1.
        pad[GamepadAxis.LeftX] = GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftX);
        pad[GamepadAxis.LeftY] = -GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftY);
        pad[GamepadAxis.RightX] = GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightX);
        pad[GamepadAxis.RightY] = -GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightY);
        pad[GamepadAxis.LeftTrigger] = (GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        pad[GamepadAxis.RightTrigger] = (GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }

    /// <summary>From the monitor's physical width when it reports one, else the usual 96.</summary>
    private static float MonitorDpi()
    {
        int monitor = GetCurrentMonitor();
        int mm = GetMonitorPhysicalWidth(monitor);
        int px = GetMonitorWidth(monitor);
        if (mm <= 0 || px <= 0) return 96f;
        float dpi = px / (mm / 25.4f);
        return dpi is > 30f and < 1000f ? dpi : 96f;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var t = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        for (int i = 0; i < 10; i++)
        {
            t.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            t.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) t.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) t.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return t.ToArray();
    }
}
