using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the real frame loop without a window, advancing the clock by a fixed step and never throttling.
/// Tests build a scene (or load one by name), script the input of each frame through <see cref="Input"/>,
/// step, and read the log through <see cref="Log"/>. Disposing ends the runtime and deletes a temporary
/// user data folder that it made.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DEFAULT_STEP = 1.0 / 60.0;

    private readonly string? _tempDataDir;

    public HeadlessHost(RuntimeOptions? options = null, double step = DEFAULT_STEP, bool quiet = true)
    {
        if (quiet) Engine.Log.ToConsole = false;
        options ??= new RuntimeOptions();
        if (string.IsNullOrEmpty(options.UserDataPath))
        {
            _tempDataDir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
            options = options with { UserDataPath = _tempDataDir };
        }
        Step = step;
        Log = new LogRecorder();
        Runtime = new Runtime(options);
        Input = new InputScript(Runtime.Input.Next);
        Runtime.InputSource = Input;
    }

    public Runtime Runtime { get; }
    public double Step { get; }
    public InputScript Input { get; }
    public LogRecorder Log { get; }
    public int Frame => Runtime.Clock.FrameCount;

    /// <summary>Builds a scene in code at once; Awake/OnEnable of its components run after the builder returns.</summary>
    public Scene Build(Action build, string name = "Test") => Runtime.Scenes.CreateScene(name, _ => build());

    public void LoadScene(string name)
    {
        Runtime.Scenes.LoadScene(name);
        if (Frame == 0) Runtime.Scenes.ApplyPendingLoads();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Step);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Step - 1e-9);
        Tick(frames);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Step(Step);
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, or fails the caller with a message.</summary>
    public void RunUntilOrThrow(Func<bool> condition, string what, int maxFrames = 60 * 60)
    {
        if (!RunUntil(condition, maxFrames)) throw new TimeoutException($"Not reached within {maxFrames} frames: {what}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        if (_tempDataDir is not null)
        {
            try { Directory.Delete(_tempDataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// Scripted input for the headless host. Changes made between frames become the next frame's input.
/// Held keys and fingers stay down until released; <see cref="PressKey"/> holds for exactly one frame.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly InputState _next;
    private readonly HashSet<KeyCode> _releaseAfterFrame = new();
    private readonly HashSet<int> _liftAfterFrame = new();
    private readonly List<GamepadButton> _padReleaseAfterFrame = new();
    private bool _sampledSinceChange;

    internal InputScript(InputState next) => _next = next;

    public InputState State => _next;

    public void KeyDown(KeyCode key) => Change(() => _next.Keys.Add(key));
    public void KeyUp(KeyCode key) => Change(() => _next.Keys.Remove(key));
    /// <summary>Down in the next frame, up in the one after.</summary>
    public void PressKey(KeyCode key) => Change(() => { _next.Keys.Add(key); _releaseAfterFrame.Add(key); });

    public void MouseMove(Vector2 position) => Change(() => _next.MousePosition = position);
    public void MouseButton(int button, bool down) => Change(() => _next.MouseButtons[button] = down);
    public void Scroll(float amount) => Change(() => _next.MouseScroll = new Vector2(0, amount));

    public void TouchDown(int finger, Vector2 position) => Change(() => _next.Fingers[finger] = position);
    public void TouchMove(int finger, Vector2 position) => Change(() => _next.Fingers[finger] = position);
    public void TouchUp(int finger) => Change(() => _next.Fingers.Remove(finger));
    /// <summary>A finger down in the next frame and lifted in the one after.</summary>
    public void Tap(Vector2 position, int finger = 0) => Change(() => { _next.Fingers[finger] = position; _liftAfterFrame.Add(finger); });

    public void Pad(int index, GamepadButton button, bool down, string name = "Test Pad")
        => Change(() => { var p = _next.Gamepads[index]; p.Connected = true; p.Name = name; p[button] = down; });

    public void PressPad(int index, GamepadButton button)
        => Change(() => { var p = _next.Gamepads[index]; p.Connected = true; if (p.Name.Length == 0) p.Name = "Test Pad"; p[button] = true; _padReleaseAfterFrame.Add(button); });

    public void PadAxis(int index, GamepadAxis axis, float value)
        => Change(() => { var p = _next.Gamepads[index]; p.Connected = true; if (p.Name.Length == 0) p.Name = "Test Pad"; p[axis] = value; });

    public void Gyro(Quaternion attitude, Vector3 rotationRate = default) => Change(() => { _next.GyroAttitude = attitude; _next.GyroRotationRate = rotationRate; });
    public void GyroSupported(bool supported) => Change(() => _next.GyroSupported = supported);
    public void Acceleration(Vector3 g) => Change(() => _next.Acceleration = g);
    public void Compass(float heading) => Change(() => _next.CompassHeading = heading);
    public void ScreenSize(int width, int height, float dpi = 96f) => Change(() => { _next.ScreenWidth = width; _next.ScreenHeight = height; _next.ScreenDpi = dpi; });

    private void Change(Action change)
    {
        if (_sampledSinceChange) ReleaseOneFrameInputs();
        change();
    }

    void IInputSource.Sample(InputState next)
    {
        if (_sampledSinceChange) ReleaseOneFrameInputs();
        _sampledSinceChange = true;
    }

    // One-frame presses are released once the frame that saw them has been sampled.
    private void ReleaseOneFrameInputs()
    {
        _sampledSinceChange = false;
        foreach (var k in _releaseAfterFrame) _next.Keys.Remove(k);
        _releaseAfterFrame.Clear();
        foreach (var f in _liftAfterFrame) _next.Fingers.Remove(f);
        _liftAfterFrame.Clear();
        foreach (var b in _padReleaseAfterFrame)
            foreach (var p in _next.Gamepads) p[b] = false;
        _padReleaseAfterFrame.Clear();
    }
}
