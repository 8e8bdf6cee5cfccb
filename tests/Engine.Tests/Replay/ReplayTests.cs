/*
 * Records a headless run to a file, plays it back in a second host and checks that the second run
 * sees the same things in the same frames. Game puts a Fetcher into a host; its Seen list is what
 * the tests compare and, through Digest, part of the state value handed to recorder and player.
 * The recorder is attached once the game is built and has to be disposed before ReplayFile.Read
 * opens the file. The input test needs no player: it compares the frames read back with copies
 * taken from the live input.
 */
using System.Numerics;

namespace Engine.Tests.Replay;

/// <summary>A runtime recorded and played back: its input, its time steps and the web answers it waited for.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test a
    /// folder of its own, and file names such as run.replay can repeat between tests.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw an IOException. It is swallowed so that
        // cleaning up does not fail a test that passed; the folder then stays in the temp
        // directory.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game under test: it asks the server at frame 3 and notes what it got and when, and what keys it saw.</summary>
    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public readonly List<string> Seen = new();
        private WebRequestOperation? _ok, _missing;

        /// <summary>
        /// Both requests leave in frame 3, and the loop then looks at them in each later frame. An
        /// answer is noted once, in the first frame that finds it done, because a line starting
        /// with its name and a space blocks a second one. The frame number in the line is what
        /// makes a late answer show up as a difference.
        /// </summary>
        protected internal override void Update()
        {
            if (Time.FrameCount == 3)
            {
                _ok = WebRequest.Get(Url + "/hello").Send();
                _missing = WebRequest.Get(Url + "/missing").Send();
            }
            foreach (var (name, op) in new[] { ("ok", _ok), ("missing", _missing) })
                if (op is { IsDone: true } && !Seen.Any(s => s.StartsWith(name + " ", StringComparison.Ordinal)))
                    Seen.Add($"{name} {op.ResponseCode} '{op.Text}' at frame {Time.FrameCount}");
            if (Input.GetKeyDown(KeyCode.Space)) Seen.Add($"space at frame {Time.FrameCount}");
            // The test moves the pointer to X 300 in frame 40; the Contains check keeps the
            // position, which stays there, from adding a line per frame.
            if (Input.MousePosition.X > 100 && !Seen.Contains("pointer")) Seen.Add("pointer");
        }
    }

    /// <summary>
    /// Folds the lines of Seen and then the world into one value. Since those lines hold frame
    /// numbers, an answer that comes a frame late changes the value even if its text is the same. A
    /// Fetcher must exist in the runtime, or the lookup yields null and this throws.
    /// </summary>
    private static (string, ulong) Digest(Runtime runtime)
    {
        var d = new StateDigest();
        foreach (var s in GameObject.FindObjectOfType<Fetcher>()!.Seen) d.Add(s);
        d.AddWorld(runtime);
        return ("Test", d.Value);
    }

    /// <summary>
    /// The address is set after the build and before the first tick, which is early enough because
    /// Update does not read it until frame 3.
    /// </summary>
    private static Fetcher Game(HeadlessHost host, string url)
    {
        Fetcher? f = null;
        host.Build(() => f = new GameObject("fetcher").AddComponent<Fetcher>());
        f!.Url = url;
        return f;
    }

    /// <summary>
    /// Ninety frames are recorded with a server running, then played with the server disposed. The
    /// replayed game still uses the old address, so its requests match the recorded ones by name
    /// while nothing answers there any more.
    /// </summary>
    [Fact]
    public void Web_answers_and_input_come_back_from_the_recording_in_their_frames_without_asking_the_server_again()
    {
        var file = Path.Combine(_dir, "run.replay");
        List<string> recorded;
        int asked;
        string url;
        using (var server = new LocalHttpServer())
        {
            url = server.Url("");
            server.Text("/hello", "hi there");
            server.Text("/missing", "no such page", 404);
            using var host = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "a") });
            var game = Game(host, url);
            // The inner block ends the recording before the game's notes are copied, and closes
            // the file well before it is read below.
            using (new ReplayRecorder(host.Runtime, new ReplayHeader { CheckEvery = 10 }, Digest, File.Create(file), keepInMemory: false))
            {
                for (int frame = 1; frame <= 90; frame++)
                {
                    if (frame == 20) host.Input.PressKey(KeyCode.Space);
                    if (frame == 40) host.Input.MouseMove(new Vector2(300, 200));
                    // Transfers finish on their own time. Waiting for them before the tick lets
                    // the requests sent in frame 3 be complete when frame 4 starts, instead of in
                    // a frame that depends on the machine's speed.
                    WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
                    host.Tick();
                }
            }
            // Copied while host and server are still alive, as both are disposed at the end of
            // this block.
            recorded = game.Seen.ToList();
            asked = server.Requests.Count;
        }
        Assert.Equal(2, asked);
        Assert.Contains(recorded, s => s.StartsWith("ok 200 'hi there' at frame ", StringComparison.Ordinal));
        Assert.Contains(recorded, s => s.StartsWith("missing 404 'no such page' at frame ", StringComparison.Ordinal));

        // The server is gone: the answers can only come from the file.
        var recording = ReplayFile.Read(file);
        using var replayHost = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "b") });
        var replayed = Game(replayHost, url);
        using var player = new ReplayPlayer(replayHost.Runtime, recording, Digest);
        while (player.StepNext()) { }

        Assert.True(recording.Ended);
        Assert.Equal(90, player.FramesPlayed);
        Assert.Null(player.Divergence);
        // One check per 10 frames over 90 frames gives 9, so a count of 9 with no divergence means
        // that the digests were really compared.
        Assert.Equal(9, player.ChecksMatched);
        Assert.Equal(recorded, replayed.Seen);
    }

    /// <summary>
    /// The game is the same but its base address is not, so the first request of frame 3 already
    /// differs from the recorded one. The divergence has to name that frame and the address asked
    /// for.
    /// </summary>
    [Fact]
    public void A_replay_whose_game_asks_for_something_else_says_where_it_went_off()
    {
        var file = Path.Combine(_dir, "run.replay");
        using (var server = new LocalHttpServer())
        {
            server.Text("/hello", "hi");
            server.Text("/missing", "no", 404);
            using var host = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "a") });
            Game(host, server.Url(""));
            using var recorder = new ReplayRecorder(host.Runtime, new ReplayHeader(), Digest, File.Create(file), keepInMemory: false);
            for (int frame = 1; frame <= 30; frame++)
            {
                WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
                host.Tick();
            }
        }

        using var replayHost = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "b") });
        Game(replayHost, "http://127.0.0.1:1/elsewhere");
        using var player = new ReplayPlayer(replayHost.Runtime, ReplayFile.Read(file), Digest);
        // Stops at the first divergence, since that is the one the asserts describe; StepNext
        // returning false ends the loop if none occurs.
        while (player.Divergence is null && player.StepNext()) { }

        Assert.NotNull(player.Divergence);
        Assert.Equal(3, player.Divergence!.Frame);
        Assert.Contains("http://127.0.0.1:1/elsewhere/hello", player.Divergence.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same file is read under two user data paths. The recording names it relative to the user
    /// folder, so a request from the other folder counts as the same work.
    /// </summary>
    [Fact]
    public void A_replay_in_other_folders_knows_the_game_s_own_files_for_the_same_work()
    {
        var file = Path.Combine(_dir, "files.replay");
        // AbsoluteUri escapes the blank in the file name, which is why the recorded name below
        // contains my%20notes.txt.
        string Local(string folder) => new Uri(Path.Combine(folder, "notes", "my notes.txt")).AbsoluteUri;
        string[] recordedSeen;
        using (var host = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "player one") }))
        {
            Directory.CreateDirectory(Path.Combine(host.Runtime.UserDataPath, "notes"));
            File.WriteAllText(Path.Combine(host.Runtime.UserDataPath, "notes", "my notes.txt"), "kept");
            var game = Game(host, "");
            using (new ReplayRecorder(host.Runtime, new ReplayHeader(), Digest, File.Create(file), keepInMemory: false))
            {
                WebRequestOperation? op = null;
                for (int frame = 1; frame <= 20; frame++)
                {
                    // Sent from outside the game just before the tick of frame 5. The playback has
                    // to send it at the same point.
                    if (frame == 5) op = WebRequest.Get(Local(host.Runtime.UserDataPath)).Send();
                    WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
                    host.Tick();
                    if (op is { IsDone: true } && !game.Seen.Contains("kept")) game.Seen.Add(op.Text);
                }
            }
            recordedSeen = game.Seen.ToArray();
        }
        Assert.Contains("kept", recordedSeen);
        var recording = ReplayFile.Read(file);
        Assert.Contains(recording.Frames.SelectMany(f => f.HandOvers), h => h.What == "web GET file://<user>/notes/my%20notes.txt" && h.BodyFromFile);

        using var other = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "someone else") });
        Directory.CreateDirectory(Path.Combine(other.Runtime.UserDataPath, "notes"));
        File.WriteAllText(Path.Combine(other.Runtime.UserDataPath, "notes", "my notes.txt"), "kept");
        var replayed = Game(other, "");
        using var player = new ReplayPlayer(other.Runtime, recording, Digest);
        WebRequestOperation? again = null;
        while (player.Divergence is null && !player.AtEnd)
        {
            // Four frames played means that frame 5 comes next, the same place as frame == 5 in
            // the recording loop. AtEnd is tested by the loop so that this can run ahead of
            // StepNext.
            if (player.FramesPlayed == 4) again = WebRequest.Get(Local(other.Runtime.UserDataPath)).Send();
            player.StepNext();
            if (again is { IsDone: true } && !replayed.Seen.Contains("kept")) replayed.Seen.Add(again.Text);
        }

        Assert.Null(player.Divergence);
        Assert.Equal(recordedSeen, replayed.Seen);
    }

    /// <summary>
    /// Each step changes some inputs and ticks once, so entry i of states belongs to recorded frame
    /// i. The digest is a constant because this host has no Fetcher for Digest to find.
    /// </summary>
    [Fact]
    public void Every_input_field_survives_the_file_as_it_was_in_each_frame()
    {
        var file = Path.Combine(_dir, "input.replay");
        var states = new List<InputState>();
        using (var host = new HeadlessHost(new RuntimeOptions { UserDataPath = Path.Combine(_dir, "a") }))
        using (var recorder = new ReplayRecorder(host.Runtime, new ReplayHeader(), _ => ("", 0), File.Create(file), keepInMemory: false))
        {
            // Together the steps touch keys, mouse, fingers, pads, sensors and screen. Some values
            // are released later, and the empty last step records a frame without new input, so
            // what carries over or resets is compared too.
            var steps = new Action<InputScript>[]
            {
                i => { i.KeyDown(KeyCode.A); i.KeyDown(KeyCode.LeftShift); i.MouseMove(new Vector2(1.5f, 2.25f)); },
                i => { i.MouseButton(1, true); i.Scroll(-3f); i.TouchDown(2, new Vector2(10, 20)); i.TouchDown(0, new Vector2(5, 6)); },
                i => { i.Pad(1, GamepadButton.South, true, "Pad One"); i.PadAxis(1, GamepadAxis.RightTrigger, 0.75f); },
                i => { i.Gyro(Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f), new Vector3(1, 2, 3)); i.Acceleration(new Vector3(0.2f, -0.9f, 0.1f)); i.Compass(271.5f); },
                i => { i.ScreenSize(800, 600, 144f); i.KeyUp(KeyCode.A); i.TouchUp(2); i.GyroSupported(false); },
                _ => { },
            };
            foreach (var step in steps)
            {
                step(host.Input);
                host.Tick();
                // Current is the runtime's live state; the copy keeps this frame's values when
                // later steps change it.
                var copy = new InputState();
                copy.CopyFrom(host.Runtime.Input.Current);
                states.Add(copy);
            }
        }

        var frames = ReplayFile.Read(file).Frames;
        Assert.Equal(states.Count, frames.Count);
        for (int i = 0; i < states.Count; i++)
        {
            InputState want = states[i], got = frames[i].Input;
            // Keys and fingers are sorted first, because the order in which they are enumerated is
            // not part of what must survive.
            Assert.Equal(want.Keys.Order(), got.Keys.Order());
            Assert.Equal(want.MousePosition, got.MousePosition);
            Assert.Equal(want.MouseButtons, got.MouseButtons);
            Assert.Equal(want.MouseScroll, got.MouseScroll);
            Assert.Equal(want.Fingers.OrderBy(f => f.Key), got.Fingers.OrderBy(f => f.Key));
            for (int p = 0; p < InputState.MAX_GAMEPADS; p++)
            {
                Assert.Equal(want.Gamepads[p].Name, got.Gamepads[p].Name);
                Assert.Equal(want.Gamepads[p].Buttons, got.Gamepads[p].Buttons);
                Assert.Equal(want.Gamepads[p].Axes, got.Gamepads[p].Axes);
            }
            Assert.Equal((want.GyroSupported, want.GyroAttitude, want.GyroRotationRate), (got.GyroSupported, got.GyroAttitude, got.GyroRotationRate));
            Assert.Equal((want.Acceleration, want.CompassHeading), (got.Acceleration, got.CompassHeading));
            Assert.Equal((want.ScreenWidth, want.ScreenHeight, want.ScreenDpi, want.HasFocus), (got.ScreenWidth, got.ScreenHeight, got.ScreenDpi, got.HasFocus));
            Assert.Equal(1.0 / 60.0, frames[i].Step);
        }
    }
}
