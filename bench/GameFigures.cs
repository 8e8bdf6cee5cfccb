/*
 * Plays the game's scenes in a real window and measures the frames, then prints tables and a list
 * of goals. Run first plays the ride and the runner through Play, then draws frozen moments
 * through Frozen, and passes both result lists to PrintGoals. The order matters: the mono ride's
 * play run finds the heaviest moment that the frozen ride views show. Each measurement owns a
 * GameWindow, which sets up a temporary user folder, the headless runtime and the window, and
 * tears them down before the next one starts.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Orvane;
using Orvane.Internal;

namespace Bench;

/// <summary>
/// The game's own scenes in the window host (run with --game under a display, e.g. xvfb-run): the ride and the
/// runner played through by the built-in players with a fixed step (so every run shows the same frames), then
/// frozen views (the same moment drawn again and again: the ride's heaviest stretch, the runner at speed, the menu
/// with the consent dialog, the shop), each beside a plain raylib loop replaying the very draws of that frame.
/// Uncapped, audio off, at the window size asked for (1280×720 by default).
/// </summary>
internal static class GameFigures
{
    /// <summary>
    /// The window advances the game by this much per frame, however long the frame took to draw. It
    /// also turns seconds of play into a frame limit: 10 s are 600 frames.
    /// </summary>
    private const double STEP = 1.0 / 60.0;
    private const int FROZEN_WARMUP = 15;
    private const int FROZEN_FRAMES = 40;
    /// <summary>
    /// Five rounds of 40 frames give 200 samples for the host, but five values for the plain
    /// replay, one average per round.
    /// </summary>
    private const int FROZEN_ROUNDS = 5;
    /// <summary>The first frames after a scene load carry its uploads and batches: they count as the load's.</summary>
    private const int LOAD_FRAMES = 3;
    /// <summary>Seconds into the ride (after the lever) of its heaviest stretch (the densest ruins), when no play run found it.</summary>
    private const double RIDE_HEAVY_DEFAULT = 120;
    /// <summary>
    /// Seconds after the player's "lever" milestone at which the runner's frozen view is taken.
    /// </summary>
    private const double RUNNER_AT_SPEED = 45;

    /// <summary>
    /// PlaySeconds of 0 or less sets no frame limit. Only is a part of a view's name, matched
    /// without regard to case, and RideAt overrides the searched moment of the ride's frozen view.
    /// </summary>
    public sealed record Settings(double PlaySeconds, bool Play, bool Frozen, int Width, int Height, string? Only = null, bool SlowFrames = false, double? RideAt = null);

    /// <param name="SlowWaiting">Frames over 33 ms that would not have been without the time the game's threads waited for a CPU (another process had it).</param>
    private sealed record PlayResult(string Name, List<FrameSample> Play, List<double> LoadFrames, int Gen0, double? HeaviestAt, int SlowWaiting = 0);

    /// <summary>
    /// Host is built from single frames, while PlainMs is the median of averages over whole rounds.
    /// </summary>
    private sealed record FrozenResult(string Name, FrameFigures Host, double PlainMs, int Gen0);

    /// <summary>Frame times; the main thread's CPU, draw calls and triangles as medians; host bytes as median (the usual frame) and mean (with one-off building, such as a module of the ride coming into view).</summary>
    public readonly record struct FrameFigures(double Median, double P95, double P99, double Worst, double Cpu, double HostBytes, double HostBytesMean, double GameBytes, int DrawCalls, int Triangles, int Count)
    {
        public static FrameFigures Of(IReadOnlyList<FrameSample> s)
        {
            // No samples give zeros in all figures, not NaN, and spare the averages below from an
            // empty sequence, on which they would throw.
            if (s.Count == 0) return default;
            var ms = s.Select(f => f.Milliseconds).Order().ToArray();
            // Nearest rank on the sorted times: position q times n, rounded up, minus one for the
            // index. With 10 samples the median is index 4 and p95 is index 9 (9.5 rounded up to
            // 10), which is the worst frame.
            double at(double q) => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];
            return new FrameFigures(at(0.5), at(0.95), at(0.99), ms[^1], GameFigures.Median(s.Select(f => f.CpuMs)), GameFigures.Median(s.Select(f => (double)f.HostBytes)),
                s.Average(f => (double)f.HostBytes), s.Average(f => (double)f.GameBytes), (int)GameFigures.Median(s.Select(f => (double)f.DrawCalls)), (int)GameFigures.Median(s.Select(f => (double)f.Triangles)), s.Count);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        // An even count gives the upper of the two middle values, so 1, 2, 3, 4 yields 3. The
        // quantile function in FrameFigures takes the lower one for its median.
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }

    /// <summary>
    /// Missing a goal does not change the exit code: it is 0 unless there is no display to open a
    /// window on.
    /// </summary>
    public static int Run(Settings settings)
    {
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.EXIT_NO_DISPLAY;
        }
        // Log lines would otherwise run through the printed tables.
        Log.ToConsole = false;
        Console.WriteLine($"Game figures at {settings.Width}x{settings.Height}, uncapped, fixed step of 1/60 s, audio off");
        Console.WriteLine("(ms per frame; CPU: main thread per frame; host B: bytes the window host allocates in the median frame, mean: on average; game B: the game's mean)");
        var plays = new List<PlayResult>();
        var frozen = new List<FrozenResult>();
        if (settings.Play)
        {
            Console.WriteLine($"{"played",-30} {"median",7} {"p95",7} {"p99",7} {"worst",7} {"CPU",6} {"host B",7} {"mean",7} {"game B",8} {"calls",5} {"tris",7}  worst load, frames > 33 ms outside loads, gen0");
            // PrintGoals and the search for the heaviest moment find results by these exact names.
            // After a rename they would find nothing, and the goals would read as not measured.
            foreach (var (name, mode, vr) in new[] { ("ride, mono", "ride", false), ("ride, stereo", "ride", true), ("runner, mono", "runner", false), ("runner, stereo", "runner", true) })
            {
                if (settings.Only is { } only && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var r = Play(name, mode, vr, settings);
                plays.Add(r);
                var f = FrameFigures.Of(r.Play);
                // Max throws on an empty list, hence the 0 for a run without load frames.
                Console.WriteLine($"{name,-30} {f.Median,7:0.0} {f.P95,7:0.0} {f.P99,7:0.0} {f.Worst,7:0.0} {f.Cpu,6:0.0} {f.HostBytes,7:0} {f.HostBytesMean,7:0} {f.GameBytes,8:0} {f.DrawCalls,5} {f.Triangles,7}  " +
                    $"{(r.LoadFrames.Count == 0 ? 0 : r.LoadFrames.Max()),6:0} ms, {r.Play.Count(p => p.Milliseconds > 33)} of {r.Play.Count} ({r.SlowWaiting} waiting for a CPU), {r.Gen0}");
            }
            Console.WriteLine();
        }
        if (settings.Frozen)
        {
            // A moment given in the settings wins, then the one found by this run's mono ride,
            // then the default of 120 s. A filter that leaves the mono ride out therefore leads to
            // the default.
            double heavy = settings.RideAt ?? plays.FirstOrDefault(p => p.Name == "ride, mono")?.HeaviestAt ?? RIDE_HEAVY_DEFAULT;
            Console.WriteLine($"{"frozen view",-30} {"median",7} {"p95",7} {"p99",7} {"worst",7} {"CPU",6} {"host B",7} {"mean",7} {"game B",8} {"calls",5} {"tris",7}  {"plain",7} {"ratio",6}");
            foreach (var view in FrozenViews(heavy))
            {
                if (settings.Only is { } only && !view.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var r = Frozen(view, settings);
                frozen.Add(r);
                var f = r.Host;
                // The ratio is the host's median over the plain replay's: 6 ms against 4 ms prints
                // 1.50x.
                Console.WriteLine($"{r.Name,-30} {f.Median,7:0.0} {f.P95,7:0.0} {f.P99,7:0.0} {f.Worst,7:0.0} {f.Cpu,6:0.0} {f.HostBytes,7:0} {f.HostBytesMean,7:0} {f.GameBytes,8:0} {f.DrawCalls,5} {f.Triangles,7}  {r.PlainMs,7:0.0} {f.Median / r.PlainMs,5:0.00}x");
            }
            Console.WriteLine();
        }
        PrintGoals(plays, frozen);
        return 0;
    }

    // ---- goals ----

    private static void PrintGoals(List<PlayResult> plays, List<FrozenResult> frozen)
    {
        Console.WriteLine("Goals:");
        // Null when the scene was not played, which Goal prints as not measured.
        FrameFigures? PlayOf(string name) => plays.FirstOrDefault(p => p.Name == name) is { } p ? FrameFigures.Of(p.Play) : null;
        FrozenResult? FrozenOf(string name) => frozen.FirstOrDefault(p => p.Name == name);
        void Goal(string what, double? value, double limit, string unit)
        {
            // A value equal to the limit meets the goal, so the goals with a limit of 0 are met by
            // exactly none.
            if (value is not { } v) Console.WriteLine($"  {what,-56} (not measured in this run)");
            else Console.WriteLine($"  {what,-56} {v,8:0.0} {unit,-3} (goal: at most {limit:0.#})  {(v <= limit ? "[met]" : "[missed]")}");
        }
        Goal("ride stereo, played: median", PlayOf("ride, stereo")?.Median, 14, "ms");
        Goal("ride stereo, played: p99", PlayOf("ride, stereo")?.P99, 20, "ms");
        Goal("ride mono, played: median", PlayOf("ride, mono")?.Median, 8, "ms");
        Goal("runner stereo, played: median", PlayOf("runner, stereo")?.Median, 25, "ms");
        Goal("runner stereo at speed: main thread CPU", FrozenOf("runner at speed, stereo")?.Host.Cpu, 20, "ms");
        Goal("menu with the consent dialog: median", FrozenOf("menu with consent, mono")?.Host.Median, 12, "ms");
        // A run without load frames counts as 0 here. With no runs at all the goal has no value,
        // as there is nothing to take a maximum of.
        Goal("worst frame of a scene load (first menu frame included)", plays.Count == 0 ? null : plays.Max(p => p.LoadFrames.DefaultIfEmpty(0).Max()), 100, "ms");
        Goal("frames over 33 ms during play outside loads", plays.Count == 0 ? null : plays.Sum(p => p.Play.Count(f => f.Milliseconds > 33)), 0, "");
        if (plays.Sum(p => p.SlowWaiting) is > 0 and var waiting)
            Console.WriteLine($"    of which {waiting} would have been under 33 ms without the time the game's threads waited for a CPU that another process had");
        // Each scene contributes its median, and the goal looks at the highest of them, so one
        // costly scene is not evened out by the others.
        var hostBytes = plays.Select(p => FrameFigures.Of(p.Play).HostBytes).Concat(frozen.Select(f => f.Host.HostBytes)).ToList();
        Goal("window host, bytes allocated in the median frame (worst scene)", hostBytes.Count == 0 ? null : hostBytes.Max(), 2048, "B");
        Goal("gen0 collections during play and frozen views", plays.Count + frozen.Count == 0 ? null : plays.Sum(p => p.Gen0) + frozen.Sum(f => f.Gen0), 0, "");
    }

    // ---- a run of the game in the window host ----

    /// <summary>The game on a fresh user folder (consent answered unless asked otherwise), in a window, stepped by hand.</summary>
    internal sealed class GameWindow : IDisposable
    {
        /// <summary>
        /// A new folder for each window, so preferences saved by one measurement do not reach the
        /// next.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "bench-game-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost Headless;
        public readonly RaylibHost Window;
        /// <summary>
        /// Raised on each SceneLoaded event. Play compares it with the number it saw last to notice
        /// a load during a frame.
        /// </summary>
        public int Loads;

        /// <summary>
        /// The order of the steps counts: the preferences file exists before the runtime is created
        /// on its folder, and the scenes, the player and the load counter are in place before scene
        /// 0 is loaded. The player may be null, as in the menu views.
        /// </summary>
        public GameWindow(Settings settings, bool consentGiven, Func<Runtime, AutoPlayer?> attach)
        {
            GameReset.ResetForTests();
            Directory.CreateDirectory(_root);
            var store = new JsonObject();
            // Without these two entries the file holds an empty object, and the menu view can wait
            // for the consent dialog to show.
            if (consentGiven)
            {
                store["orvane.consent.basic"] = new JsonObject { ["int"] = 1 };
                store["orvane.consent.personalads"] = new JsonObject { ["int"] = 1 };
            }
            // Written even when empty of entries, so the folder starts from a known file.
            File.WriteAllText(Path.Combine(_root, PreferenceStore.FILE_NAME), store.ToJsonString());
            Headless = new HeadlessHost(new RuntimeOptions
            {
                ProductName = GameRunner.PRODUCT_NAME,
                CompanyName = GameRunner.COMPANY_NAME,
                UserDataPath = _root,
            });
            GameScenes.RegisterAll(Headless.Runtime.Scenes);
            GameAssets.WarmUpInBackground();
            Player = attach(Headless.Runtime);
            Headless.Runtime.Scenes.SceneLoaded += (_, _) => Loads++;
            Window = RaylibHost.Open(Headless.Runtime, new HostOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                Uncapped = true,
                Audio = false,
                FixedStep = STEP,
                Title = "bench",
            }) ?? throw new InvalidOperationException("The window could not be created.");
            Headless.Runtime.Scenes.LoadScene(0);
        }

        public AutoPlayer? Player { get; }
        public Runtime Runtime => Headless.Runtime;
        public bool Done => Runtime.QuitRequested || Window.ShouldClose;

        /// <summary>Steps without drawing (as fast as the game's own code runs) until the condition holds.</summary>
        public void SkipUntil(Func<bool> condition, string what, double limitSeconds = 400)
        {
            // With the draw callback taken away, the steps run the game's code alone. The finally
            // block puts it back even when the wait throws, as later frames need it to show the
            // scene.
            var draw = Runtime.Draw;
            Runtime.Draw = null;
            // The limit counts steps, not real seconds: 400 s become 24,000 steps of a sixtieth.
            try { Headless.RunUntilOrThrow(condition, what, (int)(limitSeconds * 60)); }
            finally { Runtime.Draw = draw; }
        }

        public void Dispose()
        {
            // The window goes before the runtime it was opened on, and the folder goes last, when
            // the host has been disposed. A folder that cannot be deleted is left behind without
            // ending the run.
            Window.Close();
            Headless.Dispose();
            PlatformServices.Shutdown();
            GameReset.ResetForTests();
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static PlayResult Play(string name, string mode, bool vr, Settings settings)
    {
        // The runner gets at most 180 s: a setting of 30 gives 30, while 300 or 0 gives 180. The
        // ride's player takes no duration, so its run ends by itself or at the frame limit below.
        using var game = new GameWindow(settings, consentGiven: true, rt => mode == "ride"
            ? RideAutoPlayer.Attach(rt, vr)
            : RunnerAutoPlayer.Attach(rt, vr, settings.PlaySeconds > 0 ? Math.Min(settings.PlaySeconds, 180) : 180));
        var play = new List<FrameSample>();
        var loadFrames = new List<double>();
        var frameAt = new List<double>();
        // Starting at LOAD_FRAMES means that no load is in progress. The first load then sets the
        // counter back to 0.
        int sinceLoad = LOAD_FRAMES, loads = 0;
        // Counts frames that the wait for a CPU pushed over 33 ms. A 40 ms frame with 4 ms of
        // waiting on the main thread and 6 ms over two other threads comes to 40 - 4 - 3 = 33,
        // which counts.
        int gen0 = 0, slowWaiting = 0;
        double sceneLoadWorst = 0;
        // PlaySeconds becomes a number of frames, so the limit is in game time and does not depend
        // on the speed of the machine.
        long frames = 0, limit = settings.PlaySeconds > 0 ? (long)(settings.PlaySeconds / STEP) : long.MaxValue;
        using var waits = new RunQueueWaits();
        using var events = settings.SlowFrames ? new RuntimeEvents() : null;
        var slowLines = new List<(string Line, DateTime From, DateTime To)>();
        var playWindows = new List<(DateTime From, DateTime To)>();
        while (!game.Done && frames++ < limit)
        {
            var frameFrom = DateTime.UtcNow;
            double monoFrom = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
            int before = GC.CollectionCount(0);
            var waited = waits.Read();
            // These counters keep growing, so their values before the frame are needed to tell how
            // much this one frame uploaded and rebuilt.
            var (meshUploads, textureUploads, uploadTicks, rebuilds) = (game.Window.Cache.MeshUploads, game.Window.Cache.TextureUploads, game.Window.Cache.UploadTicks, game.Window.Scene.StaticBatchRebuilds);
            game.Window.Frame();
            var f = game.Window.Stats.Last;
            waited = waits.Read() - waited;
            // Checked after the frame, so the frame in which the load happened is itself counted
            // as a load frame.
            if (game.Loads != loads)
            {
                loads = game.Loads;
                sinceLoad = 0;
                sceneLoadWorst = 0;
                waits.Refresh();
            }
            // The black frames that prepare the new scene belong to its load, as does the first frame that shows it.
            else if (game.Window.Prepared) sinceLoad = 1;
            // Load frames go into their own list and skip the rest of the loop. After a load the
            // counter runs 0, 1, 2, so three frames are taken. A prepared frame sets it to 1 each
            // time, which leaves just one frame after the last prepared one to the load.
            if (sinceLoad < LOAD_FRAMES)
            {
                sinceLoad++;
                loadFrames.Add(f.Milliseconds);
                sceneLoadWorst = Math.Max(sceneLoadWorst, f.Milliseconds);
                if (settings.SlowFrames && f.Milliseconds > 50)
                    slowLines.Add((FormattableString.Invariant($"  load: {name}, frame {frames} (monotonic {monoFrom:0.000}-{System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency:0.000} s), {SceneManager.ActiveSceneName}, {(game.Window.Prepared ? $"black frame {game.Window.PrepareFrames}" : "shown")}: {f.Milliseconds:0.0} ms (game {f.GameMs:0.0}, scene {f.SceneMs:0.0}, UI {f.UiMs:0.0}, present {f.PresentMs:0.0}, audio {f.AudioMs:0.0}; CPU {f.CpuMs:0.0}; {f.DrawCalls} calls; waited for a CPU: main {waited.MainWait:0.0}; uploads: {game.Window.Cache.MeshUploads - meshUploads} meshes, {game.Window.Cache.TextureUploads - textureUploads} textures, {(game.Window.Cache.UploadTicks - uploadTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms; batches built {game.Window.Scene.StaticBatchRebuilds - rebuilds}; bytes: game {f.GameBytes}, host {f.HostBytes})"), frameFrom, DateTime.UtcNow));
                continue;
            }
            // Reached by play frames alone, so collections during loads are not held against the
            // goal of none.
            gen0 += GC.CollectionCount(0) - before;
            if (settings.SlowFrames && sinceLoad == LOAD_FRAMES)
            {
                // Moves the counter past LOAD_FRAMES, so this line is written once per load and
                // not for each later frame.
                sinceLoad++;
                slowLines.Add((FormattableString.Invariant($"  shown: {name}, frame {frames}, {SceneManager.ActiveSceneName} after {game.Window.PrepareFrames} black frames, {game.Window.Scene.StaticBatchesAhead} batches built ahead, {game.Window.Scene.StaticBatchCount} batches; worst frame of its load {sceneLoadWorst:0.0} ms"), frameFrom, frameFrom));
            }
            // Slower frames are left to the line further down, which also gives the number of
            // batches, so a frame is not reported twice.
            if (settings.SlowFrames && game.Window.Scene.StaticBatchRebuilds != rebuilds && f.Milliseconds <= 33)
                slowLines.Add((FormattableString.Invariant($"  built in play: {name}, frame {frames}, {Time.RealTimeExact - (game.Player?.Milestones.GetValueOrDefault("lever") ?? 0):0.00} s after the lever: {game.Window.Scene.StaticBatchRebuilds - rebuilds} batches, {f.Milliseconds:0.0} ms, host {f.HostBytes} B"), frameFrom, frameFrom));
            // Entry i here and entry i of frameAt belong to the same frame. The search for the
            // heaviest second relies on that, so both must be filled together.
            play.Add(f);
            if (events is not null) playWindows.Add((frameFrom, DateTime.UtcNow));
            // Seconds since the lever. While the player has no such milestone, or there is no
            // player, 0 is subtracted and the value is the plain clock.
            frameAt.Add(Time.RealTimeExact - (game.Player?.Milestones.GetValueOrDefault("lever") ?? 0));
            // Without the main thread's wait for a CPU and the mean wait of the other threads that ran in the frame
            // (mostly the drawing threads it waits for; the one held up longest may have held it up more), would the
            // frame have been in time?
            if (f.Milliseconds > 33 && waits.Available && f.Milliseconds - waited.MainWait - waited.OthersWait / Math.Max(1, waited.Others) <= 33) slowWaiting++;
            if (settings.SlowFrames && f.Milliseconds > 33)
                slowLines.Add((FormattableString.Invariant($"  slow: {name}, frame {frames} (monotonic {monoFrom:0.000}-{System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency:0.000} s), {frameAt[^1]:0.00} s after the lever, {SceneManager.ActiveSceneName}: {f.Milliseconds:0.0} ms (game {f.GameMs:0.0}, scene {f.SceneMs:0.0}, UI {f.UiMs:0.0}, present {f.PresentMs:0.0}, audio {f.AudioMs:0.0}; CPU {f.CpuMs:0.0}; {f.DrawCalls} calls, {f.Triangles} triangles; gen0 {GC.CollectionCount(0) - before}; waited for a CPU: main {waited.MainWait:0.0}, other threads {waited.OthersWait:0.0} over the {waited.Others} that ran; all threads' CPU {waited.Cpu:0.0}; uploads: {game.Window.Cache.MeshUploads - meshUploads} meshes, {game.Window.Cache.TextureUploads - textureUploads} textures, {(game.Window.Cache.UploadTicks - uploadTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms; batches built {game.Window.Scene.StaticBatchRebuilds - rebuilds}; bytes: game {f.GameBytes}, host {f.HostBytes})"), frameFrom, DateTime.UtcNow));
        }
        // Printed after the loop, so the output does not slow the frames being measured.
        events?.Print(slowLines, playWindows);
        // The heaviest second of the ride after the lever, for the frozen view.
        double? heaviest = null;
        // The runner has no such search, and 60 frames or fewer leave the result null, which makes
        // Run fall back to its default.
        if (mode == "ride" && play.Count > 60)
        {
            double best = 0;
            // Windows of 60 frames, one second of game time, start every 30 frames and so overlap
            // by half.
            for (int i = 0; i + 60 <= play.Count; i += 30)
            {
                double mean = 0;
                for (int j = i; j < i + 60; j++) mean += play[j].Milliseconds;
                // The variable holds the sum of the window, which ranks windows as well as a mean
                // would because they are equally long. The moment kept is the window's middle: for
                // i = 600 it covers frames 600 to 659 and stores the time of frame 630.
                if (mean > best && frameAt[i] > 1) { best = mean; heaviest = frameAt[i + 30]; }
            }
        }
        return new PlayResult(name, play, loadFrames, gen0, heaviest, slowWaiting);
    }

    // ---- frozen views ----

    private sealed record View(string Name, bool ConsentGiven, Func<Runtime, AutoPlayer?> Attach, Action<GameWindow> Reach);

    /// <summary>
    /// Yields descriptions, not running games: Attach and Reach are called later by Frozen, so a
    /// view left out by the filter opens no window.
    /// </summary>
    private static IEnumerable<View> FrozenViews(double rideHeavyAt)
    {
        foreach (bool vr in new[] { false, true })
        {
            string eyes = vr ? "stereo" : "mono";
            yield return new View($"ride heaviest, {eyes}", true, rt => RideAutoPlayer.Attach(rt, vr), g =>
                g.SkipUntil(() => g.Player!.Milestones.TryGetValue("lever", out var at) && Time.RealTimeExact > at + rideHeavyAt, "the ride's heaviest stretch"));
            // The 600 given to the player lies far beyond the moment waited for, so the run should
            // not end before the view is reached.
            yield return new View($"runner at speed, {eyes}", true, rt => RunnerAutoPlayer.Attach(rt, vr, 600), g =>
                g.SkipUntil(() => g.Player!.Milestones.TryGetValue("lever", out var at) && Time.RealTimeExact > at + RUNNER_AT_SPEED, "the runner at speed"));
        }
        // Consent is left unanswered and no player is attached, as either could keep the dialog
        // from staying open.
        yield return new View("menu with consent, mono", false, _ => null, g =>
        {
            g.SkipUntil(() => SceneManager.ActiveSceneName == MenuScene.NAME && GameObject.FindObjectOfType<PrivacyConsentManager>(includeInactive: true) is { } c && c.IsShowingUI(), "the consent dialog");
            // 60 more steps, one second of game time, let the dialog settle before the view is
            // frozen.
            g.Headless.Tick(60);
        });
        yield return new View("shop open, mono", true, _ => null, g =>
        {
            g.SkipUntil(() => SceneManager.ActiveSceneName == MenuScene.NAME && GameObject.FindObjectOfType<HeaderBarController>() is { } h && h.GameObject.ActiveInHierarchy, "the shop bar");
            g.Headless.Tick(30);
            // Invoking the button's own event runs the handlers a click would run, without
            // simulating a pointer. The wait above makes sure that the bar exists and is active.
            GameObject.FindObjectOfType<HeaderBarController>()!.openShopButton!.OnClick.Invoke();
            g.Headless.Tick(60);
        });
    }

    /// <summary>
    /// Reaches the moment without drawing, settles it, then times the host and a bare replay of the
    /// same draws in turn.
    /// </summary>
    private static FrozenResult Frozen(View view, Settings settings)
    {
        using var game = new GameWindow(settings, view.ConsentGiven, view.Attach);
        view.Reach(game);
        // Two frames with the clock running settle the view (uploads, batches), then the moment is drawn again and again.
        game.Window.Frame();
        game.Window.Frame();
        // A step of 0 redraws the scene without moving the game's clock, so each sample shows the
        // same moment.
        for (int i = 0; i < FROZEN_WARMUP; i++) game.Window.Frame(0);
        // Recorded after the warm-up, so the replay holds the draws of a settled frame and not
        // those of one still building its batches.
        using var plain = PlainReplay.Record(game.Window);
        for (int i = 0; i < FROZEN_WARMUP; i++) plain.Draw();
        var host = new List<FrameSample>();
        var plainMs = new List<double>();
        int gen0 = 0;
        // The host and the replay take turns within each round, so a slow spell of the machine
        // weighs on both sides of the ratio.
        for (int round = 0; round < FROZEN_ROUNDS; round++)
        {
            int before = GC.CollectionCount(0);
            for (int i = 0; i < FROZEN_FRAMES; i++)
            {
                game.Window.Frame(0);
                host.Add(game.Window.Stats.Last);
            }
            // Read before the replay starts, so its collections are not charged to the host.
            gen0 += GC.CollectionCount(0) - before;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < FROZEN_FRAMES; i++) plain.Draw();
            // The average of a round: 480 ms for the 40 draws would be 12 ms per frame.
            plainMs.Add(sw.Elapsed.TotalMilliseconds / FROZEN_FRAMES);
        }
        // The median over the rounds keeps one disturbed round from shifting the plain figure.
        return new FrozenResult(view.Name, FrameFigures.Of(host), Median(plainMs), gen0);
    }
}
