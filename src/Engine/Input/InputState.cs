using System.Numerics;

namespace Engine;

/// <summary>The state of one game pad in a frame.</summary>
public sealed class GamepadState
{
    public const int BUTTON_COUNT = 15;
    public const int AXIS_COUNT = 6;

    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[BUTTON_COUNT];
    /// <summary>Sticks in [-1, 1] (up is positive y), triggers in [0, 1].</summary>
    public readonly float[] Axes = new float[AXIS_COUNT];

    public bool this[GamepadButton b] { get => Buttons[(int)b]; set => Buttons[(int)b] = value; }
    public float this[GamepadAxis a] { get => Axes[(int)a]; set => Axes[(int)a] = value; }

    internal void CopyFrom(GamepadState o)
    {
        Connected = o.Connected;
        Name = o.Name;
        Array.Copy(o.Buttons, Buttons, BUTTON_COUNT);
        Array.Copy(o.Axes, Axes, AXIS_COUNT);
    }
}

/// <summary>
/// Everything the devices report in one frame. The host (or a test) fills the runtime's <see cref="InputSystem.Next"/>
/// state; phase 1 of the frame takes it as the frame's input and keeps the previous frame's for edge detection.
/// Positions are pixels with the origin at the bottom left of the window.
/// </summary>
public sealed class InputState
{
    public const int MAX_GAMEPADS = 4;

    public readonly HashSet<KeyCode> Keys = new();
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MouseScroll;
    /// <summary>Fingers down now, by id.</summary>
    public readonly Dictionary<int, Vector2> Fingers = new();
    public readonly GamepadState[] Gamepads = { new(), new(), new(), new() };

    public bool GyroSupported = true;
    /// <summary>The device's attitude in the engine's frame (identity: screen facing the player, top up).</summary>
    public Quaternion GyroAttitude = Quaternion.Identity;
    public Vector3 GyroRotationRate;
    /// <summary>Acceleration in g; a phone held upright in landscape reads (0, -1, 0).</summary>
    public Vector3 Acceleration = new(0, -1, 0);
    public float CompassHeading;
    public bool CompassSupported = true;

    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public float ScreenDpi = 96f;
    public bool HasFocus = true;

    internal void CopyFrom(InputState o)
    {
        Keys.Clear();
        // Not UnionWith: it walks the other set through its interface, which makes an enumerator every frame.
        foreach (var k in o.Keys) Keys.Add(k);
        MousePosition = o.MousePosition;
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        MouseScroll = o.MouseScroll;
        Fingers.Clear();
        foreach (var kv in o.Fingers) Fingers[kv.Key] = kv.Value;
        for (int i = 0; i < MAX_GAMEPADS; i++) Gamepads[i].CopyFrom(o.Gamepads[i]);
        GyroSupported = o.GyroSupported;
        GyroAttitude = o.GyroAttitude;
        GyroRotationRate = o.GyroRotationRate;
        Acceleration = o.Acceleration;
        CompassHeading = o.CompassHeading;
        CompassSupported = o.CompassSupported;
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
        ScreenDpi = o.ScreenDpi;
        HasFocus = o.HasFocus;
    }
}

/// <summary>Fills the next frame's input state; called in phase 1.</summary>
public interface IInputSource
{
    void Sample(InputState next);
}
