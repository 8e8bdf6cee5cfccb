/*
 * Runs RaylibHost.Run from start to return and judges it by what it leaves behind: the exit code,
 * the text on standard error, the screenshot file and the stored preferences. One test hides the
 * display through environment variables; the other needs a display and lets the screenshot request
 * end the run. Both use a user data folder named by a new GUID, so files from another run cannot
 * interfere.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class HostTests(ITestOutputHelper output)
{
    [Fact]
    public void Without_a_display_the_host_says_so_once_and_exits_non_zero()
    {
        // The variables and Console.Error belong to the whole process, so they are saved here and
        // put back in the finally block even when an assertion throws.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            using var runtime = new Runtime(new RuntimeOptions { UserDataPath = Path.Combine(Path.GetTempPath(), "no-display-" + Guid.NewGuid().ToString("N")) });
            Assert.Equal(RaylibHost.EXIT_NO_DISPLAY, RaylibHost.Run(runtime));
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("No display", lines[0]);
        output.WriteLine(lines[0]);
    }

    [Fact]
    public void A_screenshot_is_saved_at_the_requested_game_time_and_closing_saves_the_preferences()
    {
        TestDisplay.Require();
        var dir = Path.Combine(Path.GetTempPath(), "shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            Engine.Log.ToConsole = false;
            using var runtime = new Runtime(new RuntimeOptions { UserDataPath = dir });
            double takenAt = -1;
            runtime.Scenes.CreateScene("s", _ => new GameObject("cam").AddComponent<Camera>());
            Prefs.SetInt("visits", 3);
            var shot = Path.Combine(dir, "at.png");
            // Steps of 0.1 s bring the clock to 0.5 after five steps; RealTime still being 0.5
            // afterwards shows that the run ended with the shot.
            var options = new HostOptions { FixedStep = 0.1, ScreenshotPath = shot, ScreenshotAt = 0.5, Audio = false };
            using var log = new LogRecorder();
            int code = RaylibHost.Run(runtime, options);
            takenAt = runtime.Clock.RealTime;

            Assert.Equal(0, code);
            Assert.True(File.Exists(shot));
            Assert.Equal(0.5, takenAt, 6);
            // A new store reads the same file, so the 3 must have reached the disk.
            Assert.Equal(3, new PreferenceStore(Path.Combine(dir, PreferenceStore.FILE_NAME)).GetInt("visits"));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
