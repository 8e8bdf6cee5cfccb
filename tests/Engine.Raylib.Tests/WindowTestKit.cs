using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>
/// Runs the real window host for a few frames on a fixed step and saves a screenshot. Tests that need a window
/// call <see cref="TestDisplay.Require"/> first, so that without a display they are reported as skipped.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));

    public WindowRun(Action build, HostOptions? options = null)
    {
        Engine.Log.ToConsole = false;
        Log = new LogRecorder();
        Runtime = new Runtime(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "user") });
        Runtime.Scenes.CreateScene("Test", _ => build());
        Host = RaylibHost.Open(Runtime, (options ?? new HostOptions()) with { FixedStep = 1.0 / 60.0, Audio = options?.Audio ?? true })
            ?? throw new InvalidOperationException("The window host did not open.");
    }

    public Runtime Runtime { get; }
    public RaylibHost Host { get; }
    public LogRecorder Log { get; }


    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame();
    }

    /// <summary>Draws one more frame and returns its pixels.</summary>
    public Screenshot Shoot(string name = "shot")
    {
        var path = Screenshot.NewPath(name);
        Host.RequestScreenshot(path);
        Host.Frame();
        Assert.Equal(path, Host.LastScreenshot);
        return Screenshot.Load(path);
    }

    /// <summary>Moves the real pointer to a screen point (origin bottom left) through the window system.</summary>
    public void MoveMouse(Vector2 screen) => Raylib_cs.Raylib.SetMousePosition((int)screen.X, Raylib_cs.Raylib.GetScreenHeight() - 1 - (int)screen.Y);

    public void Dispose()
    {
        Host.Close();
        Runtime.Dispose();
        Log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The main camera of a test scene: clears to one colour, placed and aimed where given.</summary>
public static class TestCamera
{
    public static Camera Solid(Color background, Vector3? position = null, Vector3? lookAt = null, float? far = null)
    {
        var cam = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
        if (position is { } p) cam.Transform.Position = p;
        if (lookAt is { } target) cam.Transform.LookAt(target);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        if (far is { } f) camera.FarClipPlane = f;
        return camera;
    }
}
