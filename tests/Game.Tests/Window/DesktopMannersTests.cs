using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// The window host behaves like a desktop program: it stands still in the background and remembers its window.
/// The window system is driven from outside, as a person's desktop would: focus, size and keys go through xdotool,
/// on a display of the test's own so that no other test's window takes the focus or the keys.
/// </summary>
public class DesktopMannersTests : IDisposable
{
    private readonly OwnDisplay _display = OwnDisplay.Start();
    private readonly string _user = Path.Combine(Path.GetTempPath(), "manners-" + Guid.NewGuid().ToString("N"));
    private readonly string _title = "manners-" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_user, recursive: true); } catch (IOException) { }
    }

    private static string X(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    private string Window() => X("xdotool", "search", "--name", _title).Split('\n')[0];

    private static string RootWindow()
    {
        var line = X("xwininfo", "-root").Split('\n').First(l => l.Contains("Window id:"));
        var hex = line[(line.IndexOf("0x", StringComparison.Ordinal) + 2)..].Split(' ')[0];
        return long.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The window host on a fixed step over a runtime of the test's user folder, pausing on focus loss as a person's run does.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string user, string title, Action build)
        {
            Engine.Log.ToConsole = false;
            Log = new LogRecorder();
            Runtime = new Runtime(new RuntimeOptions { UserDataPath = user });
            Runtime.Scenes.CreateScene("Test", _ => build());
            Host = RaylibHost.Open(Runtime, new HostOptions { Title = title, Audio = false, FixedStep = 1.0 / 60.0, PauseWhenUnfocused = true })!;
            Assert.NotNull(Host);
        }

        public Runtime Runtime { get; }
        public RaylibHost Host { get; }
        public LogRecorder Log { get; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame();
        }

        public void Dispose()
        {
            Host.Close();
            Runtime.Dispose();
            Log.Dispose();
        }
    }

    private Run Open(Action? build = null) => new(_user, _title, build ?? (() => new GameObject("cam").AddComponent<Camera>()));

    private static void FramesUntil(Run run, Func<bool> condition, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            if (condition()) return;
            run.Frames(1);
        }
        Assert.Fail($"the window never got to: {what}");
    }

    [Fact]
    public void Losing_focus_stops_game_time_and_sound_and_getting_it_back_goes_on()
    {
        using var run = Open(() =>
        {
            new GameObject("cam").AddComponent<Camera>();
            var music = new GameObject("music").AddComponent<AudioSource>();
            music.Clip = AudioClip.Create("tone", new float[44100]);
            music.Loop = true;
            music.Play();
        });
        run.Frames(10);
        Assert.False(run.Host.Away);
        var music = GameObject.Find("music")!.GetComponent<AudioSource>()!;

        X("xdotool", "windowfocus", RootWindow());
        FramesUntil(run, () => run.Host.Away, "paused after losing focus");
        double time = run.Runtime.Clock.ScaledTime, real = run.Runtime.Clock.RealTime;
        float playedTo = music.Time;
        run.Frames(30);
        Assert.Equal((time, real), (run.Runtime.Clock.ScaledTime, run.Runtime.Clock.RealTime));
        Assert.True(run.Runtime.IsPaused);
        Assert.Equal(playedTo, music.Time);
        Assert.Contains("The window is in the background: the game is paused.", run.Log.Messages);

        X("xdotool", "windowfocus", Window());
        FramesUntil(run, () => !run.Host.Away, "going on after getting focus back");
        double back = run.Runtime.Clock.ScaledTime;
        run.Frames(30);
        Assert.Equal(30 / 60.0, run.Runtime.Clock.ScaledTime - back, 6);
        Assert.False(run.Runtime.IsPaused);
        Assert.True(music.Time > playedTo, $"the music played on: {music.Time} after {playedTo}");
    }

    // The key goes through the X test extension to the window with the focus, as a real key press does.
    // Held over a few frames: a press and release within one poll of the window system would be one frame's news.
    private void PressF11(Run run)
    {
        X("xdotool", "windowfocus", "--sync", Window());
        bool before = run.Runtime.FullScreen;
        X("xdotool", "keydown", "F11");
        FramesUntil(run, () => run.Runtime.FullScreen != before, "F11 seen");
        X("xdotool", "keyup", "F11");
        run.Frames(2);
    }

    [Fact]
    public void The_window_size_and_full_screen_survive_a_restart()
    {
        using (var first = Open())
        {
            first.Frames(3);
            X("xdotool", "windowsize", Window(), "900", "500");
            FramesUntil(first, () => Raylib_cs.Raylib.GetScreenWidth() == 900 && Raylib_cs.Raylib.GetScreenHeight() == 500, "900 x 500");
            first.Frames(2);
            PressF11(first);
            FramesUntil(first, () => first.Host.InFullScreen, "full screen after F11");
        }
        var prefs = new PreferenceStore(Path.Combine(_user, PreferenceStore.FILE_NAME));
        Assert.Equal((900, 500, 1), (prefs.GetInt("window.width"), prefs.GetInt("window.height"), prefs.GetInt("window.fullscreen")));

        using var second = Open();
        FramesUntil(second, () => second.Host.InFullScreen, "full screen again at the next start");
        // Leaving full screen gives back the window of before.
        PressF11(second);
        FramesUntil(second, () => !second.Host.InFullScreen, "a window after F11");
        second.Frames(2);
        Assert.Equal((900, 500), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
    }

    [Fact]
    public void A_kept_window_larger_than_the_monitor_or_off_every_monitor_opens_on_it()
    {
        Directory.CreateDirectory(_user);
        File.WriteAllText(Path.Combine(_user, PreferenceStore.FILE_NAME),
            """{"window.width":{"int":3000},"window.height":{"int":2000},"window.x":{"int":-5000},"window.y":{"int":-5000}}""");
        using var run = Open();
        run.Frames(3);
        Assert.Equal((1280, 720), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        var at = Raylib_cs.Raylib.GetWindowPosition();
        Assert.Equal((0f, 0f), (at.X, at.Y));
    }
}
