/*
 * Plays the game in a real window under scripted input while a ReplaySession records it, then
 * replays the recording and requires the same end. Each test opens a WindowSession, which sets up
 * recorder, runtime and window, and drives it frame by frame through Click, Swipe, LookAt and
 * Until. The live summary is taken before the session is torn down, and SameEnd compares it with
 * the JSON reported by the replay. Scenes, input and platform services are reached through
 * statics, so a session resets that state both before it starts and after it closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.Tests.game.runner;
using Orvane;
using Testing;

namespace Game.Tests.replay;

/// <summary>
/// Sessions played in the window by a scripted person (clicks and swipes laid over the window's mouse, the VR head
/// turned by moving the real pointer through the emulated gyroscope, F9 pressed on the keyboard), recorded as the
/// game records any windowed run, then replayed.
/// </summary>
public class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test records into a folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "replay-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test's own "using" has closed the window and the recording, so the
        // folder's files are released before the delete. A folder that still can't be removed is
        // left behind rather than failing the test.
        GameReset.ResetForTests();
        try { if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A windowed game recorded from its first frame, with hands over the window's mouse.</summary>
    private sealed class WindowSession : IDisposable
    {
        // The smallest window the host allows: the tests look at the game's state, not its pixels.
        private const int W = 320, H = 180;
        /// <summary>A course whose first obstacle in the middle lane comes early: the cart crashes soon after the lever.</summary>
        private const int COURSE = 5;
        private readonly Runtime _runtime;
        /// <summary>
        /// Lets Dispose run twice: a test calls Close, which disposes, and its "using" then
        /// disposes again.
        /// </summary>
        private bool _closed;

        /// <summary>
        /// The order matters: state is reset before the runtime exists, and the recording starts
        /// before GameRunner.Start so that it covers the first frame. A null startScene leaves the
        /// profile without an override, which is how the VR test comes to begin at the menu.
        /// </summary>
        public WindowSession(string root, string? startScene)
        {
            GameReset.ResetForTests();
            var (data, user) = RunnerRun.PrepareFolders(root, null, null, profile: startScene is null ? null : new() { ["startScene"] = startScene });
            Data = data;
            User = user;
            File = Path.Combine(root, "window.replay");
            _runtime = new Runtime(new RuntimeOptions { DataPath = data, UserDataPath = user });
            // The fixed seed gives the runner the same course on each run, so the tests can count
            // on a crash within a bounded number of frames.
            Session = ReplaySession.Start(_runtime, GameOptions.Parse([], out _)!, File, keepInMemory: true, seeds: new Dictionary<string, int> { ["runner"] = COURSE })!;
            GameRunner.Start(_runtime);
            // Each frame advances the game by 1/30 second whatever the real speed, so frame counts
            // in these tests are game time: 30 frames are one second. AfterFrame gives the session
            // its turn after each host frame.
            Host = RaylibHost.Open(_runtime, new HostOptions
            {
                Width = W,
                Height = H,
                FixedStep = 1.0 / 30.0,
                Audio = false,
                OnSaveReplay = () => Session.RequestSave(path => F9File = path),
                AfterFrame = Session.AfterFrame,
            }) ?? throw new InvalidOperationException("The window host did not open.");
            // Wraps the input source in place once the window is open, so this has to come after
            // Open. While DrivesPointer is false the window's own mouse is in charge.
            Hands = new AutoPlayInput(_runtime.InputSource);
            _runtime.InputSource = Hands;
            // Puts the real pointer at 160, 90, the same point from which LookAt starts counting.
            Raylib_cs.Raylib.SetMousePosition(W / 2, H / 2);
        }

        public string Data { get; }
        public string User { get; }
        public string File { get; }
        /// <summary>
        /// Stays null until the requested save reports its path, which the F9 test polls for.
        /// </summary>
        public string? F9File { get; private set; }
        public ReplaySession Session { get; }
        public RaylibHost Host { get; }
        public AutoPlayInput Hands { get; }
        /// <summary>
        /// Looked up afresh on each read, and null until a scene with a GameplayManager is running.
        /// </summary>
        public GameplayManager? Game => GameObject.FindObjectOfType<GameplayManager>();

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame();
        }

        /// <summary>
        /// Tests the condition before each frame, so one that already holds costs no frame and play
        /// stops on the very frame that fulfils it. The default limit of 1200 frames is 40 seconds
        /// of game time. The condition is evaluated again for the assertion, so it must not have
        /// side effects.
        /// </summary>
        public void Until(Func<bool> condition, string what, int maxFrames = 30 * 40)
        {
            for (int i = 0; i < maxFrames && !condition(); i++) Host.Frame();
            Assert.True(condition(), "not reached: " + what);
        }

        public Component Button(string name) => GameObject.FindObjectsOfType<Button>().First(b => b.Name == name);

        /// <summary>
        /// Waits for the button to be active and to have a screen point, which is what makes the
        /// non-null Pointer below hold. The pointer then rests on it for two frames, is down for
        /// one and up for two, so that press and release fall in different frames. The real mouse
        /// takes over again at the end.
        /// </summary>
        public void Click(string name)
        {
            Until(() => GameObject.FindObjectsOfType<Button>().Any(b => b.Name == name && b.GameObject.ActiveInHierarchy && AutoPlayer.ScreenPoint(b) is not null), name + " on screen");
            Hands.DrivesPointer = true;
            Hands.Pointer = AutoPlayer.ScreenPoint(Button(name))!.Value;
            Frames(2);
            Hands.PointerDown = true;
            Frames(1);
            Hands.PointerDown = false;
            Frames(2);
            Hands.DrivesPointer = false;
        }

        /// <summary>
        /// Drags 70 pixels a frame for two frames, then releases. From the centre at x = 160,
        /// direction 1 goes through 230 to 300 and direction -1 through 90 to 20, both still inside
        /// the 320 pixel window.
        /// </summary>
        public void Swipe(int direction)
        {
            var centre = new Vector2(W / 2, H * 0.4f);
            Hands.DrivesPointer = true;
            Hands.Pointer = centre;
            Hands.PointerDown = true;
            Frames(1);
            Hands.Pointer = centre + new Vector2(direction * 70, 0);
            Frames(1);
            Hands.Pointer = centre + new Vector2(direction * 140, 0);
            Frames(1);
            Hands.PointerDown = false;
            Frames(1);
            Hands.DrivesPointer = false;
        }

        /// <summary>Moves the real pointer a little each frame, turning the head until the gaze rests on the point and <paramref name="done"/> holds.</summary>
        public void LookAt(Func<Vector3> point, Func<bool> done, string what)
        {
            // Counted from the window's centre and not from where the pointer is now, so after an
            // earlier look aside the first step also brings the pointer back.
            var mouse = new Vector2(W / 2, H / 2);
            for (int i = 0; i < 30 * 20 && !done(); i++)
            {
                // Read again each frame, because the previous step has turned the head. The main
                // camera serves when there is no VR camera.
                var camera = OrvaneApi.VR?.GetVRCamera() ?? Camera.Main!;
                // Brings the point into the camera's own axes, where Z is forward, so the angles
                // below are what is still left to turn. A point at local (1, 0, 1) gives a yaw of
                // 45 degrees, or 225 pixels, cut to 12 pixels: 2.4 degrees in this frame.
                var local = Vector3.Transform(point() - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
                float yaw = MathF.Atan2(local.X, local.Z) * MathEx.RAD2DEG;
                float pitch = -MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * MathEx.RAD2DEG;
                // The emulator turns 0.2 degrees per pixel; the window's y grows downwards, the head looks up for a negative pitch.
                var step = new Vector2(Math.Clamp(yaw / 0.2f, -12f, 12f), Math.Clamp(pitch / 0.2f, -12f, 12f));
                // Keeps the pointer within 2 to 317 across and 2 to 177 down, so it doesn't leave
                // the window.
                mouse = Vector2.Clamp(mouse + step, new Vector2(2, 2), new Vector2(W - 3, H - 3));
                Raylib_cs.Raylib.SetMousePosition((int)mouse.X, (int)mouse.Y);
                Host.Frame();
            }
            Assert.True(done(), "not reached: " + what);
        }

        /// <summary>The recording ends (its file whole) and the window closes; the state as the game ended.</summary>
        public Dictionary<string, JsonNode?> Close()
        {
            // Must be read before Dispose, which tears down the game the summary describes. The
            // frame count is added by hand because SameEnd compares it too.
            var end = Session.Watch.Summary();
            end["frames"] = Session.Recorder.Frames;
            Dispose();
            return end;
        }

        /// <summary>
        /// Closes the window first so no more frames arrive, then ends the recording while the
        /// runtime still exists, and only then drops the runtime and the shared state.
        /// </summary>
        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            Host.Close();
            Session.Dispose();
            _runtime.Dispose();
            Orvane.Internal.PlatformServices.Shutdown();
            GameReset.ResetForTests();
        }
    }

    /// <summary>
    /// Passes only if the replay reports no divergence and all its checks matched, with at least
    /// one check made, so a replay that compared nothing fails. The end values are compared as JSON
    /// text, so 1 and 1.0 would count as different.
    /// </summary>
    private static void SameEnd(Dictionary<string, JsonNode?> live, JsonElement replay)
    {
        Assert.Equal(JsonValueKind.Null, replay.GetProperty("diverged").ValueKind);
        Assert.Equal((int)live["frames"]!, replay.GetProperty("frames").GetInt32());
        Assert.Equal(replay.GetProperty("checks").GetInt32(), replay.GetProperty("matched").GetInt32());
        Assert.InRange(replay.GetProperty("checks").GetInt32(), 1, int.MaxValue);
        foreach (var key in new[] { "scene", "score", "distance", "highScore", "cart", "scenes", "events" })
            Assert.Equal(live[key]!.ToJsonString(), replay.GetProperty(key).GetRawText());
    }

    [Fact]
    public void A_windowed_runner_session_with_swipes_a_pause_a_crash_and_the_summary_replays_headless_to_the_same_end()
    {
        TestDisplay.Require();
        using var game = new WindowSession(_root, GameplayModeScene.NAME);
        game.Until(() => game.Game is not null && SceneManager.ActiveSceneName == GameplayModeScene.NAME, "the runner");
        game.Frames(30);
        game.Click("LeverButton");
        game.Until(() => game.Game!.rideStarted, "the ride starts");
        game.Frames(20);
        var cart = GameObject.FindObjectOfType<CartController>()!;
        game.Swipe(-1);
        // Relies on the swipe's four frames having already set the cart moving; otherwise this
        // would return at once and the lane assertion would fail.
        game.Until(() => !cart.moving, "the lane change");
        Assert.Equal(1, cart.lane);
        game.Frames(10);
        game.Click("PauseButton");
        game.Until(() => GameObject.Find("PauseMenu") is { ActiveInHierarchy: true }, "the pause menu");
        game.Frames(20);
        game.Click("ResumeButton");
        game.Until(() => GameObject.Find("PauseMenu") is not { ActiveInHierarchy: true }, "the game goes on");
        game.Swipe(1);
        game.Until(() => !cart.moving, "the lane change back");
        Assert.Equal(2, cart.lane);
        // The cart is back in the middle lane, where this course has its early obstacle. The limit
        // is 90 seconds of game time.
        game.Until(() => game.Game!.isGameOver, "the crash", 30 * 90);
        game.Until(() => game.Game!.cubeZone is { ActiveInHierarchy: true }, "the summary");
        game.Frames(10);
        var data = game.Data;
        var file = game.File;
        var live = game.Close();
        // Without a real score, two runs that both ended at zero would match and prove little.
        Assert.InRange((int)live["score"]!, 1, int.MaxValue);

        var (code, replay, _) = ReplayTests.Replay(file, data);

        Assert.Equal(0, code);
        SameEnd(live, replay);
    }

    [Fact]
    public void A_VR_runner_ride_with_the_head_turned_by_the_mouse_and_the_lever_pulled_by_gaze_replays_in_the_window_and_headless()
    {
        TestDisplay.Require();
        using var game = new WindowSession(_root, startScene: null);
        game.Until(() => SceneManager.ActiveSceneName == MenuScene.NAME && GameObject.FindObjectOfType<MainMenuManager>() is not null, "the menu");
        game.Frames(15);
        game.Click("ButtonMultiTrack");
        game.Frames(10);
        game.Click("ButtonVR");
        game.Until(() => game.Game is not null && SceneManager.ActiveSceneName == GameplayModeScene.NAME && OrvaneApi.VR!.IsVREnabled(), "the runner in VR");
        game.Frames(30);
        // A look to the side first, then the head comes round to the lever and rests there until it is pulled.
        for (int i = 0; i < 10; i++) { Raylib_cs.Raylib.SetMousePosition(160 + 12 * (i + 1), 90); game.Frames(1); }
        var lever = game.Button("LeverButton");
        game.LookAt(() => AutoPlayer.WorldCentre(lever), () => game.Game!.rideStarted, "the lever pulled by gaze");
        // Shows that the head really was turned through the gyroscope, so the recording has head
        // movement in it to replay.
        Assert.NotEqual(Quaternion.Identity, Input.Gyro.Attitude);
        game.Until(() => game.Game!.isGameOver, "the crash", 30 * 90);
        game.Frames(30);
        var data = game.Data;
        var file = game.File;
        var live = game.Close();

        var (headless, replay, _) = ReplayTests.Replay(file, data);
        Assert.Equal(0, headless);
        SameEnd(live, replay);

        // The same file is replayed a second time in a window at speed 16, and must reach the same
        // live end as the headless run.
        var (windowed, output) = GameCommand.Run(data, "--replay", file, "--speed", "16");
        Assert.Equal(0, windowed);
        SameEnd(live, GameCommand.Line(output, "replay: "));
    }

    [Fact]
    public void F9_saves_a_replay_of_the_session_into_the_user_data_folder_that_replays_headless_to_the_state_at_the_key_press()
    {
        TestDisplay.Require();
        if (!ToolOnPath("xdotool")) TestDisplay.Unavailable("xdotool is not installed: no key can be pressed on the window.");
        using var game = new WindowSession(_root, GameplayModeScene.NAME);
        game.Until(() => game.Game is not null && SceneManager.ActiveSceneName == GameplayModeScene.NAME, "the runner");
        game.Frames(30);
        game.Click("LeverButton");
        game.Until(() => game.Game!.rideStarted, "the ride starts");
        game.Frames(60);

        // Held until the game has taken it: the key reaches the window when the X server sends it, and one
        // released before a frame has seen it down is lost.
        Xdotool("keydown", "F9");
        game.Until(() => game.F9File is not null, "the replay saved", 120);
        Xdotool("keyup", "F9");
        var saved = game.F9File!;
        Assert.Equal(Path.Combine(game.User, GameReplays.FOLDER), Path.GetDirectoryName(saved));
        // Taken before another frame runs, since Until stops on the frame that delivered the path.
        // The 30 frames played afterwards move the live game past the saved state, so the replay
        // has to match the key press and not the session's end.
        var atPress = game.Session.Watch.Summary();
        atPress["frames"] = game.Session.Recorder.Frames;
        var data = game.Data;
        game.Frames(30);
        game.Close();

        var (code, replay, _) = ReplayTests.Replay(saved, data);

        Assert.Equal(0, code);
        SameEnd(atPress, replay);
    }

    /// <summary>
    /// Splits PATH at colons, as on Unix, and only asks whether the file exists, not whether it can
    /// be run.
    /// </summary>
    private static bool ToolOnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => System.IO.File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Arguments go as a list without a shell, so they need no quoting. A non-zero exit fails the
    /// test with the tool's own error text.
    /// </summary>
    private static void Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, "xdotool: " + p.StandardError.ReadToEnd());
    }
}
