/*
 * Turns raw device state into per-frame input that game code can query. BeginFrame must run once
 * per frame before any query: it lets the source fill Next, shifts Current into Previous, copies
 * Next into Current, then derives the mouse delta and touch phases. Held, pressed and released
 * queries compare those two snapshots, so an answer stays the same until the following BeginFrame.
 * Named axes and buttons go through a table of bindings. The static Input, Gyroscope, Compass and
 * Screen types hold no input of their own and forward to the current runtime.
 */
using System.Numerics;

namespace Engine;

/// <summary>A named button or axis: the keys, pad buttons and pad axis that drive it.</summary>
public sealed record InputBinding(string Name, KeyCode[] Positive, KeyCode[] Negative, GamepadButton[] PadButtons, GamepadAxis? PadAxis = null, bool InvertPadAxis = false);

/// <summary>
/// The runtime's input. <see cref="Next"/> is written by the host or a test before a frame;
/// phase 1 copies it into <see cref="Current"/>, keeps the previous frame for edge detection and works
/// out the touch phases. Read by game code through <see cref="Input"/>.
/// </summary>
public sealed class InputSystem
{
    /// <summary>
    /// Names match by exact case, so "fire1" does not find "Fire1".
    /// </summary>
    private readonly Dictionary<string, InputBinding> _bindings = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    /// <summary>
    /// Finger positions as of the last BuildTouches call. Comparing them with Current.Fingers tells
    /// a new finger from a moved or lifted one.
    /// </summary>
    private readonly Dictionary<int, Vector2> _lastFingerPos = new();

    public InputSystem()
    {
        foreach (var b in DefaultBindings()) _bindings[b.Name] = b;
    }

    /// <summary>
    /// The same instance lives as long as the system, and a writer such as InputScript keeps a
    /// reference to it. BeginFrame therefore copies out of it instead of swapping objects. What is
    /// set here persists from frame to frame, except the scroll.
    /// </summary>
    public InputState Next { get; } = new();
    public InputState Current { get; } = new();
    public InputState Previous { get; } = new();
    public Vector2 MouseDelta { get; private set; }
    /// <summary>
    /// A live view of one list that is cleared and refilled each frame; copy the entries to keep
    /// them longer.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GyroEnabled { get; set; }
    public bool CompassEnabled { get; set; }
    /// <summary>Mouse "X"/"Y" axis units per pixel moved.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>
    /// Adds the binding or replaces the one of the same name. GetAxis handles its three mouse names
    /// before it looks here, so a binding under such a name does not change that axis.
    /// </summary>
    public void SetBinding(InputBinding binding) => _bindings[binding.Name] = binding;
    public bool HasBinding(string name) => _bindings.ContainsKey(name);

    internal void BeginFrame(IInputSource? source, GameClock clock, IFrameTap? tap = null, Runtime? runtime = null)
    {
        // The source goes first so that the tap sees, and may still alter, the state that is about
        // to become this frame's input.
        source?.Sample(Next);
        if (tap is not null && runtime is not null) tap.OnInput(runtime, Next);
        // This has to precede the copy into Current; the other way round both snapshots would be
        // equal and no press or release would ever show.
        Previous.CopyFrom(Current);
        Current.CopyFrom(Next);
        MouseDelta = Current.MousePosition - Previous.MousePosition;
        // Scroll is a per-frame amount: the host reports it once.
        Next.MouseScroll = Vector2.Zero;
        // Touches get the unscaled time step, so slowing or pausing the game clock's scale does
        // not distort them.
        BuildTouches((float)clock.UnscaledDeltaTime);
    }

    private void BuildTouches(float dt)
    {
        _touches.Clear();
        foreach (var (id, pos) in Current.Fingers)
        {
            if (_lastFingerPos.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                // The threshold is on the squared length, so movement up to 0.001 pixels counts as
                // stationary. From (100, 50) to (103, 54) the delta is (3, 4), squared length 25,
                // hence Moved.
                var phase = delta.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches.Add(new Touch(id, pos, delta, phase, dt));
            }
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began, dt));
        }
        // A lifted finger is gone from Current.Fingers, so its last known position is reported. It
        // ends exactly once, because the rebuild below then drops it.
        foreach (var (id, last) in _lastFingerPos)
            if (!Current.Fingers.ContainsKey(id)) _touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended, dt));
        _lastFingerPos.Clear();
        foreach (var kv in Current.Fingers) _lastFingerPos[kv.Key] = kv.Value;
    }

    public bool GetKey(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => Current.MouseButtons[0],
        KeyCode.Mouse1 => Current.MouseButtons[1],
        KeyCode.Mouse2 => Current.MouseButtons[2],
        _ => Current.Keys.Contains(key),
    };

    /// <summary>
    /// Must map mouse key codes just as GetKey does, or the edge tests would compare different
    /// things.
    /// </summary>
    private bool GetKeyPrevious(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => Previous.MouseButtons[0],
        KeyCode.Mouse1 => Previous.MouseButtons[1],
        KeyCode.Mouse2 => Previous.MouseButtons[2],
        _ => Previous.Keys.Contains(key),
    };

    /// <summary>
    /// True only in the first frame of a hold. A key pressed and released between two BeginFrame
    /// calls is never seen.
    /// </summary>
    public bool GetKeyDown(KeyCode key) => GetKey(key) && !GetKeyPrevious(key);
    public bool GetKeyUp(KeyCode key) => !GetKey(key) && GetKeyPrevious(key);
    public bool AnyKey => Current.Keys.Count > 0 || Current.MouseButtons.Any(b => b);
    /// <summary>
    /// Compares key by key, so a new key counts even while another is held.
    /// </summary>
    public bool AnyKeyDown => Current.Keys.Any(k => !Previous.Keys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && Current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Current.MouseButtons[button] && !Previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !Current.MouseButtons[button] && Previous.MouseButtons[button];

    public bool GetPadButton(int pad, GamepadButton b) => pad is >= 0 and < InputState.MAX_GAMEPADS && Current.Gamepads[pad][b];
    /// <summary>
    /// GetPadButton checks the index first, which also guards the access to Previous.
    /// </summary>
    public bool GetPadButtonDown(int pad, GamepadButton b) => GetPadButton(pad, b) && !Previous.Gamepads[pad][b];
    public bool GetPadButtonUp(int pad, GamepadButton b) => pad is >= 0 and < InputState.MAX_GAMEPADS && !Current.Gamepads[pad][b] && Previous.Gamepads[pad][b];

    /// <summary>A named axis in [-1, 1]; "Mouse X"/"Mouse Y" are mouse movement scaled by <see cref="MouseAxisScale"/>.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            // Mouse movement returns before the clamp at the end: 25 pixels at the default scale
            // give 2.5.
            case "Mouse X": return MouseDelta.X * MouseAxisScale;
            case "Mouse Y": return MouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return Current.MouseScroll.Y;
        }
        if (!_bindings.TryGetValue(name, out var b))
        {
            Log.Error($"Input axis '{name}' is not set up.");
            return 0f;
        }
        float v = 0f;
        // Opposite keys cancel out: D and A together leave 0.
        if (b.Positive.Any(GetKey)) v += 1f;
        if (b.Negative.Any(GetKey)) v -= 1f;
        if (b.PadAxis is { } axis)
        {
            foreach (var pad in Current.Gamepads)
            {
                if (!pad.Connected) continue;
                float a = pad[axis] * (b.InvertPadAxis ? -1f : 1f);
                // The pad replaces the key value only when it is beyond the 0.19 dead zone and
                // strictly larger in magnitude. With no keys, pads at 0.3 and -0.6 give -0.6; with
                // D held, v is 1 and a stick at -0.5 changes nothing.
                if (MathF.Abs(a) > 0.19f && MathF.Abs(a) > MathF.Abs(v)) v = a;
            }
        }
        return Math.Clamp(v, -1f, 1f);
    }

    public bool GetButton(string name) => ButtonState(name, Current);
    /// <summary>
    /// The edge belongs to the button as a whole: pressing Return while Space already holds
    /// "Submit" is not a new press.
    /// </summary>
    public bool GetButtonDown(string name) => ButtonState(name, Current) && !ButtonState(name, Previous);
    public bool GetButtonUp(string name) => !ButtonState(name, Current) && ButtonState(name, Previous);

    /// <summary>
    /// Takes the snapshot as a parameter so that one rule serves both frames. Negative keys play no
    /// part in buttons.
    /// </summary>
    private bool ButtonState(string name, InputState s)
    {
        if (!_bindings.TryGetValue(name, out var b))
        {
            Log.Error($"Input button '{name}' is not set up.");
            return false;
        }
        foreach (var k in b.Positive)
        {
            // The subtraction gives the array index, which relies on the three mouse codes being
            // consecutive.
            if (k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) { if (s.MouseButtons[k - KeyCode.Mouse0]) return true; }
            else if (s.Keys.Contains(k)) return true;
        }
        foreach (var pad in s.Gamepads)
            if (pad.Connected)
                foreach (var pb in b.PadButtons)
                    if (pad[pb]) return true;
        return false;
    }

    /// <summary>
    /// Inputs may be shared: Space drives both "Submit" and "Jump", and the South pad button both
    /// "Submit" and "Fire1".
    /// </summary>
    private static IEnumerable<InputBinding> DefaultBindings()
    {
        yield return new("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow], [], GamepadAxis.LeftX);
        yield return new("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow], [], GamepadAxis.LeftY);
        yield return new("Submit", [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space], [], [GamepadButton.South]);
        yield return new("Cancel", [KeyCode.Escape], [], [GamepadButton.East]);
        yield return new("Fire1", [KeyCode.Mouse0, KeyCode.LeftControl], [], [GamepadButton.South]);
        yield return new("Fire2", [KeyCode.Mouse1, KeyCode.LeftAlt], [], [GamepadButton.East]);
        yield return new("Jump", [KeyCode.Space], [], [GamepadButton.North]);
    }
}

/// <summary>The current runtime's input, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every access, so callers follow a change of the current runtime.
    /// </summary>
    private static InputSystem S => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 MousePosition => S.Current.MousePosition;
    public static Vector2 MouseScrollDelta => S.Current.MouseScroll;

    public static int TouchCount => S.Touches.Count;
    /// <summary>
    /// The index is a place in this frame's list, not a finger id; out of range throws.
    /// </summary>
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>
    /// Same value as GetAxis, which applies no smoothing.
    /// </summary>
    public static float GetAxisRaw(string name) => S.GetAxis(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);

    public static GamepadState GetGamepad(int index) => S.Current.Gamepads[index];
    public static bool GetPadButton(int pad, GamepadButton button) => S.GetPadButton(pad, button);
    public static bool GetPadButtonDown(int pad, GamepadButton button) => S.GetPadButtonDown(pad, button);
    public static bool GetPadButtonUp(int pad, GamepadButton button) => S.GetPadButtonUp(pad, button);
    /// <summary>
    /// One entry per pad slot, empty when disconnected, so positions match the GetGamepad index.
    /// </summary>
    public static string[] GetJoystickNames() => S.Current.Gamepads.Select(p => p.Connected ? p.Name : "").ToArray();

    /// <summary>Acceleration in g.</summary>
    public static Vector3 Acceleration => S.Current.Acceleration;
    public static Gyroscope Gyro { get; } = new();
    public static Compass Compass { get; } = new();
}

/// <summary>The gyroscope: its values read as identity/zero until it is enabled.</summary>
public sealed class Gyroscope
{
    private static InputSystem S => Runtime.Current.Input;
    public bool IsSupported => S.Current.GyroSupported;
    public bool Enabled { get => S.GyroEnabled; set => S.GyroEnabled = value; }
    public Quaternion Attitude => Enabled && IsSupported ? S.Current.GyroAttitude : Quaternion.Identity;
    public Vector3 RotationRate => Enabled && IsSupported ? S.Current.GyroRotationRate : Vector3.Zero;
    public Vector3 RotationRateUnbiased => RotationRate;
    /// <summary>
    /// Taken from the acceleration reading and independent of Enabled, so it has a value before the
    /// gyroscope is switched on.
    /// </summary>
    public Vector3 Gravity => S.Current.Acceleration;
}

/// <summary>The compass: heading in degrees clockwise from magnetic north, 0 until enabled.</summary>
public sealed class Compass
{
    private static InputSystem S => Runtime.Current.Input;
    public bool IsSupported => S.Current.CompassSupported;
    public bool Enabled { get => S.CompassEnabled; set => S.CompassEnabled = value; }
    public float MagneticHeading => Enabled && IsSupported ? S.Current.CompassHeading : 0f;
    public float TrueHeading => MagneticHeading;
}

/// <summary>The window or phone screen.</summary>
public static class Screen
{
    public const int NEVER_SLEEP = -1;
    public const int SYSTEM_SETTING = -2;

    /// <summary>
    /// Comes from the frame's snapshot, so a resize shows only after the next BeginFrame and the
    /// size stays constant within a frame.
    /// </summary>
    public static int Width => Runtime.Current.Input.Current.ScreenWidth;
    public static int Height => Runtime.Current.Input.Current.ScreenHeight;
    public static float Dpi => Runtime.Current.Input.Current.ScreenDpi;
    /// <summary><see cref="NEVER_SLEEP"/> keeps the screen on.</summary>
    public static int SleepTimeout { get => Runtime.Current.ScreenSleepTimeout; set => Runtime.Current.ScreenSleepTimeout = value; }
    /// <summary>A request to the window host; the headless host ignores it.</summary>
    public static bool FullScreen { get => Runtime.Current.FullScreen; set => Runtime.Current.FullScreen = value; }
}
