/*
 * Times three benchmark classes in this process and prints their results against fixed goals. Run
 * builds one shared configuration, runs FrameDispatch, NamedMessage and BusyFrame in turn, then
 * has Figure look up single methods in the summaries and Goal print a met or missed line. Each
 * benchmark class builds its own headless world in its global setup, ticks it past its first
 * frames and keeps it until the global cleanup. The small behaviours, such as Spinner, Waiter and
 * Receiver, are the load: they count up, so engine and baseline perform the same increment.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;

namespace Bench;

/// <summary>
/// The engine's own figures through BenchmarkDotNet, each beside a plain loop doing the same work as its baseline:
/// frame dispatch (10,000 updates and 1,000 routines waiting for the next frame), a named message, and a busy
/// ride-like frame, with the memory diagnoser's bytes per operation for the zero-allocation goals. In process (the
/// machine is shared; no child builds), with the median, the spread and the ratio to the baseline in the table.
/// </summary>
internal static class EngineFigures
{
    /// <summary>
    /// Highest accepted quotient of the engine tick's median over the plain loop's. Exactly 2.0
    /// still counts as met.
    /// </summary>
    public const double FRAME_RATIO_GOAL = 2.0;

    /// <summary>
    /// The exit code is 1 when a summary has critical validation errors. A missed goal is printed
    /// but leaves the code at 0.
    /// </summary>
    public static int Run(bool quick = false)
    {
        var job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance).WithId(quick ? "short" : "default");
        // An empty configuration brings no columns or logger of its own, so whatever the output
        // needs has to be added here. The process id in the artifacts path keeps two runs at the
        // same time out of each other's folder.
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddColumn(StatisticColumn.Median, StatisticColumn.P95)
            .AddLogger(ConsoleLogger.Default)
            .WithOptions(ConfigOptions.DisableLogFile)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "bench-engine-" + Environment.ProcessId));
        // The goal lines below pick these summaries by position, so a change of order here must be
        // repeated there.
        var summaries = new[]
        {
            BenchmarkRunner.Run<FrameDispatch>(config),
            BenchmarkRunner.Run<NamedMessage>(config),
            BenchmarkRunner.Run<BusyFrame>(config),
        };
        Console.WriteLine();
        Console.WriteLine("Engine goals (medians; bytes from the memory diagnoser):");
        var frame = Figure(summaries[0], nameof(FrameDispatch.Engine));
        var plain = Figure(summaries[0], nameof(FrameDispatch.Plain));
        // Without both medians there is no quotient, and the line is left out.
        if (frame is { } f && plain is { } p)
            Goal($"frame: {FrameDispatch.COMPONENTS:N0} updates + {FrameDispatch.ROUTINES:N0} routines / plain loop", f.Median / p.Median, FRAME_RATIO_GOAL, "x");
        // The limit is 0 bytes, so a single small object per operation already misses the goal.
        foreach (var (summary, name, what) in new[]
        {
            (summaries[0], nameof(FrameDispatch.Engine), "allocations per frame in steady state"),
            (summaries[1], nameof(NamedMessage.SendMessage), "allocations per named message"),
            (summaries[2], nameof(BusyFrame.Frame), "allocations per busy frame (cart, triggers, tweens, a ray)"),
        })
            if (Figure(summary, name) is { } fig) Goal(what, fig.Bytes, 0, "B");
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }

    /// <summary>
    /// Takes the first report whose benchmark method has this name, which is enough while the
    /// configuration holds one job. The result is null when there is no such report or it has no
    /// statistics, and the callers then print nothing.
    /// </summary>
    private static (double Median, double Bytes)? Figure(Summary summary, string method)
    {
        var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
        if (report?.ResultStatistics is not { } stats) return null;
        // NaN stands for a missing memory figure. It compares false with every limit, so Goal
        // shows it as missed, not as met.
        return (stats.Median, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? double.NaN);
    }

    private static void Goal(string what, double value, double limit, string unit)
        => Console.WriteLine($"  {what,-64} {value,8:0.00} {unit,-2} (goal: at most {limit:0.#})  {(value <= limit ? "[met]" : "[missed]")}");
}

// ---- the figures ----

internal sealed class Spinner : Behaviour
{
    /// <summary>
    /// Update and Spin both raise this field, which keeps the engine's path and the delegate's path
    /// equal in work.
    /// </summary>
    public long Count;
    protected internal override void Update() => Count++;
    public void Spin() => Count++;
}

/// <summary>
/// Start hands one routine to the engine, while Loop is public so that the baseline can create a
/// second enumerator with the same body on the same instance.
/// </summary>
internal sealed class Waiter : Behaviour
{
    public long Count;
    protected internal override void Start() => StartRoutine(Loop());

    public IEnumerator Loop()
    {
        while (true)
        {
            // One increment per resumption, then the wait for the next frame. The loop has no end,
            // so the number of waiting routines stays constant while measuring.
            Count++;
            yield return null;
        }
    }
}

internal sealed class Part : Behaviour { }

internal sealed class Receiver : Behaviour
{
    public long Count;
    /// <summary>
    /// Reached through the string "Ping" in NamedMessage.SendMessage, so a rename here must change
    /// that string as well.
    /// </summary>
    private void Ping() => Count++;
    public void PingDirect() => Count++;
}

internal sealed class Gate : Behaviour
{
    public int Entered;
    protected internal override void OnTriggerEnter(Collider other) => Entered++;
}

/// <summary>One frame of the engine against the same Update methods as delegates and the same routine bodies.</summary>
public class FrameDispatch
{
    public const int COMPONENTS = 10_000;
    public const int ROUTINES = 1_000;
    private HeadlessHost? _host;
    private Action[] _updates = [];
    private IEnumerator[] _bodies = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var spinners = new List<Spinner>();
        var waiters = new List<Waiter>();
        _host.Build(() =>
        {
            for (int i = 0; i < COMPONENTS; i++) spinners.Add(new GameObject("s" + i).AddComponent<Spinner>());
            var owner = new GameObject("routines");
            // The waiters share one object, whereas each spinner has an object of its own.
            for (int i = 0; i < ROUTINES; i++) waiters.Add(owner.AddComponent<Waiter>());
        });
        _host.Tick(2); // Start has run, the routines wait for the next frame
        // The delegates are created once here, so the baseline's timed loop does not pay for their
        // allocation.
        _updates = spinners.Select(s => (Action)s.Spin).ToArray();
        // These enumerators are separate from those the engine is running, so Plain and Engine do
        // not advance each other's routines.
        _bodies = waiters.Select(w => w.Loop()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Engine() => _host!.Tick();

    [Benchmark(Baseline = true)]
    public void Plain()
    {
        foreach (var update in _updates) update();
        // Each MoveNext does one increment and stops at the yield, which is what a routine does in
        // one frame.
        foreach (var body in _bodies) body.MoveNext();
    }
}

/// <summary>A named message to an object of five components against a direct call.</summary>
public class NamedMessage
{
    private HeadlessHost? _host;
    private GameObject? _target;
    private Action _direct = () => { };

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Receiver? receiver = null;
        _host.Build(() =>
        {
            _target = new GameObject("[ads]");
            // Four components without a Ping method go on before the receiver, which makes the
            // five added to the target.
            for (int i = 0; i < 4; i++) _target.AddComponent<Part>();
            receiver = _target.AddComponent<Receiver>();
        });
        _host.Tick(1);
        // Bound once, so the baseline measures the call through a delegate and not its creation.
        _direct = receiver!.PingDirect;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void SendMessage() => _target!.SendMessage("Ping");

    [Benchmark(Baseline = true)]
    public void Direct() => _direct();
}

/// <summary>A ride-like frame: a cart on a long track passing triggers, ray casts, and tweens running.</summary>
public class BusyFrame
{
    private HeadlessHost? _host;
    private readonly Ray _ray = new(Vector3.Zero, MathEx.Forward);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Build(() =>
        {
            // The 50 points lie 40 apart along Z, from 0 to 1960, and swing up to 20 to either
            // side. Point 5, for example, is at about X 19.9 (sin 1.5 times 20) and Z 200.
            var points = Enumerable.Range(0, 50).Select(i => new Vector3(MathF.Sin(i * 0.3f) * 20, 0, i * 40)).ToArray();
            var piece = new GameObject("track").AddComponent<TrackPiece>();
            piece.SetPoints(points);
            piece.Acceleration = 5;
            piece.TargetSpeed = 30;
            var cart = new GameObject("cart").AddComponent<TrackCart>();
            cart.Piece = piece;
            cart.GameObject.AddComponent<BoxCollider>();
            for (int i = 0; i < 200; i++)
            {
                var gate = new GameObject("gate" + i);
                // The positions asked of the track run from 0 in steps of 9 up to 1791 for the
                // last of the 200 gates.
                gate.Transform.Position = piece.GetPosition(i * 9f);
                gate.AddComponent<BoxCollider>().IsTrigger = true;
                gate.AddComponent<Gate>();
            }
            for (int i = 0; i < 50; i++)
            {
                var cloud = new GameObject("cloud" + i);
                Tween.MoveTo(cloud, new Vector3(i, 100, 10_000), 1f);
            }
        });
        // Ten ticks take the world past its start-up frames, so their one-off work stays out of
        // the measurement.
        _host.Tick(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        // One operation is a ray cast plus a tick. The world is not rebuilt in between, so each
        // operation goes on from where the previous one left the cart and the tweens.
        Engine.Physics.Raycast(_ray, out _);
        _host!.Tick();
    }
}
