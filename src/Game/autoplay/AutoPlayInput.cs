using System.Numerics;
using Engine;

/// <summary>
/// The built-in player's hands: it takes the frame's device input (window or none) and then lays its own pointer
/// and key presses over it, exactly where a real mouse and keyboard would put them. It sits under the emulated
/// sensors (<see cref="Engine.Raylib.SensorInput"/>), so in VR its pointer's motion turns the head and its lean keys
/// tilt the phone just as a person's do. Off, it passes the devices through untouched.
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
    /// <summary>Keys held down until let go (the phone's lean keys).</summary>
    public HashSet<KeyCode> HeldKeys { get; } = new();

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
        // Without devices the state carries over between frames: a key let go must be taken out again.
        foreach (var k in _heldLastFrame)
            if (!HeldKeys.Contains(k)) next.Keys.Remove(k);
        foreach (var k in HeldKeys) next.Keys.Add(k);
        _heldLastFrame.Clear();
        foreach (var k in HeldKeys) _heldLastFrame.Add(k);
    }

    private KeyCode[]? _releaseNext;
    private readonly HashSet<KeyCode> _heldLastFrame = new();
}
