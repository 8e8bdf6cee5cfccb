using System.Collections;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The engine's own figures, each beside a plain loop doing the same work in the same run:
/// frame dispatch (10,000 updates and 1,000 routines waiting for the next frame), a named message,
/// and the allocations of a frame in steady state (also with physics, a track cart and tweens running).
/// </summary>
internal static class EngineFigures
{
    private const int COMPONENTS = 10_000;
    private const int ROUTINES = 1_000;

    private sealed class Spinner : Behaviour
    {
        public long Count;
        protected internal override void Update() => Count++;
        public void Spin() => Count++;
    }

    private sealed class Waiter : Behaviour
    {
        public long Count;
        protected internal override void Start() => StartRoutine(Loop());

        public IEnumerator Loop()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }
    }

    private sealed class Part : Behaviour { }

    private sealed class Receiver : Behaviour
    {
        public long Count;
        private void Ping() => Count++;
        public void PingDirect() => Count++;
    }

    public static int Run()
    {
        Console.WriteLine("Engine figures (per frame or per call; fastest round of each, engine and plain rounds alternating)");
        FrameDispatch();
        NamedMessage();
        BusyFrameAllocations();
        return 0;
    }

    private static void FrameDispatch()
    {
        using var host = new HeadlessHost();
        var spinners = new List<Spinner>();
        var waiters = new List<Waiter>();
        host.Build(() =>
        {
            for (int i = 0; i < COMPONENTS; i++) spinners.Add(new GameObject("s" + i).AddComponent<Spinner>());
            var owner = new GameObject("routines");
            for (int i = 0; i < ROUTINES; i++) waiters.Add(owner.AddComponent<Waiter>());
        });
        host.Tick(2); // Start has run, the routines wait for the next frame

        // The same work without the engine: the same Update methods as delegates and the same routine bodies.
        var updates = spinners.Select(s => (Action)s.Spin).ToArray();
        var bodies = waiters.Select(w => w.Loop()).ToArray();
        var (engine, plain) = Harness.Compare(() => host.Tick(), () =>
        {
            foreach (var update in updates) update();
            foreach (var body in bodies) body.MoveNext();
        }, callsPerRound: 300);

        Harness.Report($"frame: {COMPONENTS:N0} updates + {ROUTINES:N0} routines", engine, plain, goalRatio: 2);
        Harness.ReportAllocations("allocations per frame in steady state", engine.BytesPerCall);
    }

    private static void NamedMessage()
    {
        using var host = new HeadlessHost();
        GameObject? target = null;
        Receiver? receiver = null;
        host.Build(() =>
        {
            target = new GameObject("[ads]");
            for (int i = 0; i < 4; i++) target.AddComponent<Part>();
            receiver = target.AddComponent<Receiver>();
        });
        host.Tick(1);

        Action direct = receiver!.PingDirect;
        var (engine, plain) = Harness.Compare(() => target!.SendMessage("Ping"), direct, callsPerRound: 200_000);

        Harness.Report("named message to an object of 5 components", engine, plain, goalRatio: double.NaN);
        Harness.ReportAllocations("allocations per named message", engine.BytesPerCall);
    }

    private sealed class Gate : Behaviour
    {
        public int Entered;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
    }

    /// <summary>A ride-like frame: a cart on a long track passing triggers, ray casts, and tweens running.</summary>
    private static void BusyFrameAllocations()
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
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
        host.Tick(10);
        var ray = new Ray(Vector3.Zero, MathEx.Forward);
        var frame = Harness.Measure(() =>
        {
            Engine.Physics.Raycast(ray, out _);
            host.Tick();
        }, callsPerRound: 300);
        Console.WriteLine($"{"busy frame: cart, 200 triggers, 50 tweens, a ray",-48} engine {Harness.Time(frame.NanosecondsPerCall),10}");
        Harness.ReportAllocations("allocations per busy frame", frame.BytesPerCall);
    }
}
