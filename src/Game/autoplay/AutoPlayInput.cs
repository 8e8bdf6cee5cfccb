using System.Numerics;
using Engine;

/// <summary>
/// The built-in player's hands: it takes the frame's device input (window or none) and then lays its own pointer,
/// key presses and head attitude over it, exactly where a real mouse, keyboard or phone would put them. Off, it
/// passes the devices through untouched.
/// </summary>
public sealed class AutoPlayInput : IInputSource
{
    private readonly IInputSource? _devices;
    private readonly HashSet<KeyCode> _pressOnce = new();

    public AutoPlayInput(IInputSource? devices) => _devices = devices;

    /// <summary>While false the devices are passed through as they are.</summary>
    public bool DrivesPointer { get; set; }
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    /// <summary>The phone's attitude (the head in VR), or null to leave it to the devices.</summary>
    public Quaternion? Head { get; set; }
    /// <summary>The phone's sideways lean as the accelerometer's x reads it (positive to the right, in g), or null to leave it to the devices.</summary>
    public float? Lean { get; set; }

    /// <summary>Holds the key down for exactly the next frame.</summary>
    public void PressKey(KeyCode key) => _pressOnce.Add(key);

    public void Sample(InputState next)
    {
        _devices?.Sample(next);
        if (DrivesPointer)
        {
            next.MousePosition = Pointer;
            next.MouseButtons[0] = PointerDown;
            // The window host makes the left button the first finger; so do the hands.
            if (PointerDown) next.Fingers[0] = Pointer;
            else next.Fingers.Remove(0);
        }
        foreach (var k in _pressOnce) next.Keys.Add(k);
        if (_pressOnce.Count > 0)
        {
            var pressed = _pressOnce.ToArray();
            _pressOnce.Clear();
            _releaseNext = pressed;
        }
        else if (_releaseNext is { } release)
        {
            foreach (var k in release) next.Keys.Remove(k);
            _releaseNext = null;
        }
        if (Head is { } head)
        {
            next.GyroSupported = true;
            next.GyroAttitude = head;
        }
        if (Lean is { } lean)
        {
            float x = Math.Clamp(lean, -1f, 1f);
            next.Acceleration = new Vector3(x, -MathF.Sqrt(1f - x * x), 0f);
            _leaning = true;
        }
        else if (_leaning)
        {
            // Without devices nothing else would ever level the phone again.
            next.Acceleration = LEVEL;
            _leaning = false;
        }
    }

    private static readonly Vector3 LEVEL = new(0f, -1f, 0f);
    private KeyCode[]? _releaseNext;
    private bool _leaning;
}
