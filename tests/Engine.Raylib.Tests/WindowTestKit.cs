using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>The pixels of a saved screenshot, row 0 at the top as the file stores them.</summary>
public sealed class Screenshot
{
    private readonly Color32[] _pixels;

    public Screenshot(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Width = img.Width;
            Height = img.Height;
            _pixels = new Color32[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    _pixels[y * Width + x] = new Color32(c.R, c.G, c.B, c.A);
                }
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at x from the left and y from the top.</summary>
    public Color32 At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel at a screen point with the origin at the bottom left, as the engine counts.</summary>
    public Color32 AtScreen(Vector2 p) => At((int)p.X, Height - 1 - (int)p.Y);

    public static float Distance(Color32 a, Color b)
        => MathF.Max(MathF.Abs(a.R / 255f - b.R), MathF.Max(MathF.Abs(a.G / 255f - b.G), MathF.Abs(a.B / 255f - b.B)));

    /// <summary>How many pixels of the rectangle (screen space, origin bottom left) are within <paramref name="tolerance"/> of a colour.</summary>
    public int Count(Rect r, Color c, float tolerance)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (Distance(AtScreen(new Vector2(x, y)), c) <= tolerance) n++;
        return n;
    }
}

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
        var path = Path.Combine(_dir, name + ".png");
        Host.RequestScreenshot(path);
        Host.Frame();
        Assert.Equal(path, Host.LastScreenshot);
        return new Screenshot(path);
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
