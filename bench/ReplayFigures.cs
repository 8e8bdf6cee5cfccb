/*
 * Measures two costs of recording: the bytes that 3600 headless ticks put in the file, and the
 * milliseconds each window frame spends in the recorder. The size part runs first and needs no
 * display, so its figure is printed even when the window part is skipped. Both parts build a small
 * scene with `Scenery`, make a recorder through `Recorder` and wrap the runtime's input source in
 * `RestlessHands`. The size comes from a stream that only counts; the time comes from a tap
 * wrapped around the recorder. A missed goal changes the printed verdict, not the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// What recording a replay costs (run with --replay; the window part needs a display, e.g. xvfb-run): the window
/// host's frame time over a scene of 500 boxes with and without a recorder (digests every 60 frames over every
/// object included), and the bytes a minute of play takes in the file, with input that changes in every frame (the
/// pointer and the head always moving, keys and a finger coming and going), which is more than a person makes.
/// </summary>
public static class ReplayFigures
{
    /// <summary>
    /// Untimed frames run before each timed block, so the switch from the other variant stays out
    /// of the samples. One round is 10 + 60 frames per variant.
    /// </summary>
    private const int WARMUP = 10;
    private const int FRAMES = 60;
    private const int ROUNDS = 5;
    private const int WINDOW_BOXES = 500;
    /// <summary>
    /// A share of the plain frame time. The report line spells the goal out as 5 %, so the two
    /// change together, as do the next constant and its 1024 KB.
    /// </summary>
    private const double COST_GOAL = 0.05;
    private const double BYTES_PER_MINUTE_GOAL = 1024 * 1024;

    public static int Run()
    {
        Log.ToConsole = false;
        Console.WriteLine("Replay figures:");
        SizePerMinute();
        return WindowCost();
    }

    /// <summary>
    /// The callback starts a new `StateDigest` each time it is called, so each value covers the
    /// world at that moment only.
    /// </summary>
    private static ReplayRecorder Recorder(Runtime runtime, Stream? file)
        => new(runtime, new ReplayHeader { GameVersion = "bench" }, r => { var d = new StateDigest(); d.AddWorld(r); return ("bench", d.Value); }, file, keepInMemory: true);

    private static void SizePerMinute()
    {
        using var host = new HeadlessHost();
        host.Build(() => Scenery(200));
        var file = new CountingStream();
        // The block ends before `file.Written` is read, so bytes written while the recorder is
        // disposed count too.
        using (var recorder = Recorder(host.Runtime, file))
        {
            var restless = new RestlessHands(host.Runtime.InputSource);
            host.Runtime.InputSource = restless;
            host.Tick(60 * 60);
        }
        double perMinute = file.Written;
        Console.WriteLine($"  {"file size, one minute at 60 fps",-40} {perMinute / 1024.0,8:0.0} KB  (input changing every frame; goal: at most 1024 KB)  {(perMinute <= BYTES_PER_MINUTE_GOAL ? "[met]" : "[missed]")}");
    }

    private static int WindowCost()
    {
        // Without a display the part is skipped and returns 0, so the size figure alone still
        // makes a successful run. A window that fails to open further down returns
        // `EXIT_NO_DISPLAY` instead.
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.WriteLine($"  recording cost in the window: skipped ({reason})");
            return 0;
        }
        // The fresh GUID keeps runs apart and lets the recursive delete at the end touch only this
        // run's folder.
        var dir = Path.Combine(Path.GetTempPath(), "bench-replay-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { UserDataPath = dir });
        runtime.Scenes.CreateScene("boxes", _ => Scenery(WINDOW_BOXES));
        var host = RaylibHost.Open(runtime, new HostOptions { Uncapped = true, Audio = false, Title = "bench" });
        if (host is null) return RaylibHost.EXIT_NO_DISPLAY;
        var path = Path.Combine(dir, "bench.replay");
        Directory.CreateDirectory(dir);
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var restless = new RestlessHands(runtime.InputSource);
        runtime.InputSource = restless;
        // Both stay null until the first recorded frame, so the first plain block runs before any
        // recorder exists. Later rounds reuse them, which keeps one file and one running total for
        // the whole run.
        ReplayRecorder? recorder = null;
        TimedTap? timed = null;
        try
        {
            void Plain() { runtime.Tap = null; host.Frame(); }
            void Recorded()
            {
                recorder ??= Recorder(runtime, file);
                timed ??= new TimedTap(recorder);
                // Set again in each recorded frame because `Plain` clears it; the wrapper, not the
                // bare recorder, has to be the tap for its time to be counted.
                runtime.Tap = timed;
                host.Frame();
            }
            // Interleaved rounds, median per variant: the machine's other load drifts over a run.
            var samples = new[] { new List<double>(), new List<double>() };
            var variants = new Action[] { Plain, Recorded };
            for (int round = 0; round < ROUNDS; round++)
                for (int v = 0; v < variants.Length; v++)
                {
                    for (int i = 0; i < WARMUP; i++) variants[v]();
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < FRAMES; i++) variants[v]();
                    samples[v].Add(sw.Elapsed.TotalMilliseconds / FRAMES);
                }
            double plain = Median(samples[0]), recorded = Median(samples[1]);
            // The recorder's own time in each frame is the figure: the difference of two frame times is mostly the machine's noise.
            double inRecorder = timed!.Milliseconds / timed.Frames;
            // The recorder's total includes the warm-up frames, 5 × 70 = 350 in all, and is
            // divided by that same count. For example, 0.1 ms in the recorder against a plain
            // median of 4 ms gives 0.025, printed as 2.50 %.
            double cost = inRecorder / plain;
            Console.WriteLine($"  {$"window host, {WINDOW_BOXES} boxes, not recording",-40} {plain,8:0.00} ms per frame");
            Console.WriteLine($"  {$"window host, {WINDOW_BOXES} boxes, recording",-40} {recorded,8:0.00} ms per frame");
            Console.WriteLine($"  {"time in the recorder",-40} {inRecorder,8:0.000} ms per frame, {cost * 100:0.00} % of the frame  (goal: at most 5 %)  {(cost <= COST_GOAL ? "[met]" : "[missed]")}");
            return 0;
        }
        finally
        {
            // The recorder goes first, while the host and runtime it was built on are still open;
            // the folder goes last because it holds the replay file.
            recorder?.Dispose();
            host.Close();
            // An `IOException` only leaves the temporary folder behind; it must not replace the
            // result or hide an earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Five samples give index 2, the middle one. An even count gives the upper of the two middle
    /// values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> s) => s.Order().ElementAt(s.Count / 2);

    private static void Scenery(int boxes)
    {
        var cam = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(0, 12, -25);
        cam.Transform.LookAt(new Vector3(0, 0, 30));
        cam.AddComponent<Camera>();
        cam.AddComponent<Light>();
        for (int i = 0; i < boxes; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube);
            // Rows of 50 centred on x = 0: box 0 is at x = -39.2 and box 49 at 39.2. `i / 50` is
            // an integer division, so box 50 starts the next row at z = 1.6.
            box.Transform.Position = new Vector3((i % 50 - 24.5f) * 1.6f, 0.5f, i / 50 * 1.6f);
        }
    }

    /// <summary>Times the recorder's work in the frame (input encoded, digests, blocks compressed and written).</summary>
    private sealed class TimedTap(IFrameTap inner) : IFrameTap
    {
        public double Milliseconds;
        /// <summary>
        /// Counted in `OnInput` alone while both callbacks add time, so the quotient is the sum of
        /// both per frame.
        /// </summary>
        public int Frames;

        public void OnInput(Runtime runtime, InputState next)
        {
            long t = Stopwatch.GetTimestamp();
            inner.OnInput(runtime, next);
            Milliseconds += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            Frames++;
        }

        public void OnFrameEnd(Runtime runtime)
        {
            long t = Stopwatch.GetTimestamp();
            inner.OnFrameEnd(runtime);
            Milliseconds += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    }

    /// <summary>Counts what is written and keeps nothing.</summary>
    private sealed class CountingStream : Stream
    {
        public long Written { get; private set; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Written += count;
        /// <summary>
        /// Overridden as well because the base version copies the span into an array and calls the
        /// other overload. Neither override calls the other, so nothing is counted twice.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Written += buffer.Length;
    }

    /// <summary>Input that never rests: over whatever the devices report, the pointer and the head move every frame.</summary>
    private sealed class RestlessHands(IInputSource? devices) : IInputSource
    {
        /// <summary>
        /// Drives all the motion, so the made-up input depends on the number of samples taken and
        /// not on the clock.
        /// </summary>
        private int _frame;

        public void Sample(InputState next)
        {
            // The devices come first so that the values below overwrite theirs; with no devices
            // only the made-up input remains.
            devices?.Sample(next);
            _frame++;
            float t = _frame / 60f;
            next.MousePosition = new Vector2(640 + 300 * MathF.Sin(t), 360 + 200 * MathF.Cos(t * 1.3f));
            next.GyroAttitude = Quaternion.CreateFromYawPitchRoll(MathF.Sin(t) * 0.8f, MathF.Cos(t * 0.7f) * 0.3f, 0f);
            next.GyroRotationRate = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f);
            next.Acceleration = new Vector3(MathF.Sin(t * 0.5f) * 0.3f, -0.95f, 0f);
            next.CompassHeading = MathF.Sin(t) * 180f + 180f;
            // Down for ten samples and up for ten: samples 20 to 29 touch, 30 to 39 don't. Mouse
            // button 0 then follows the finger.
            if (_frame % 20 < 10) next.Fingers[0] = next.MousePosition; else next.Fingers.Remove(0);
            next.MouseButtons[0] = next.Fingers.ContainsKey(0);
            // Space is held for one sample in 30 and removed in the others, even if a device
            // reports it.
            if (_frame % 30 == 0) next.Keys.Add(KeyCode.Space); else next.Keys.Remove(KeyCode.Space);
        }
    }
}
