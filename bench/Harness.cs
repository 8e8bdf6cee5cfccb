using System.Diagnostics;

namespace Bench;

/// <summary>A lean timing harness: warm up, then time several rounds of many calls and keep the fastest round.</summary>
internal static class Harness
{
    public readonly record struct Figure(double NanosecondsPerCall, double BytesPerCall);

    /// <summary>Times one call, warming up first for <paramref name="warmupSeconds"/> so the JIT has settled.</summary>
    public static Figure Measure(Action call, int callsPerRound, int rounds = 7, double warmupSeconds = 0.5)
        => Compare(call, null, callsPerRound, rounds, warmupSeconds).Engine;

    /// <summary>
    /// Times the engine's call and the plain reference in alternating rounds, so that both see the same
    /// machine load, and keeps the fastest round of each.
    /// </summary>
    public static (Figure Engine, Figure Plain) Compare(Action engine, Action? plain, int callsPerRound, int rounds = 9, double warmupSeconds = 0.5)
    {
        WarmUp(engine, warmupSeconds);
        if (plain is not null) WarmUp(plain, warmupSeconds);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var e = new Round();
        var p = new Round();
        for (int r = 0; r < rounds; r++)
        {
            e.Run(engine, callsPerRound);
            if (plain is not null) p.Run(plain, callsPerRound);
        }
        return (e.Result(callsPerRound, rounds), plain is null ? default : p.Result(callsPerRound, rounds));
    }

    private static void WarmUp(Action call, double seconds)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            for (int i = 0; i < 50; i++) call();
        } while (watch.Elapsed.TotalSeconds < seconds);
    }

    private sealed class Round
    {
        private double _best = double.MaxValue;
        private long _allocated;

        public void Run(Action call, int calls)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) call();
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _best = Math.Min(_best, ns / calls);
        }

        public Figure Result(int calls, int rounds) => new(_best, (double)_allocated / ((long)calls * rounds));
    }

    public static string Time(double ns) => ns >= 1_000_000 ? $"{ns / 1_000_000:0.00} ms" : ns >= 1_000 ? $"{ns / 1_000:0.0} us" : $"{ns:0.0} ns";

    /// <summary>One line per figure: the engine, the plain reference, their ratio and the goal.</summary>
    public static void Report(string name, Figure engine, Figure reference, double goalRatio)
    {
        double ratio = engine.NanosecondsPerCall / reference.NanosecondsPerCall;
        string verdict = double.IsNaN(goalRatio) ? "" : ratio <= goalRatio ? $"  (goal <= {goalRatio:0.#}x: met)" : $"  (goal <= {goalRatio:0.#}x: MISSED)";
        Console.WriteLine($"{name,-48} engine {Time(engine.NanosecondsPerCall),10}  plain {Time(reference.NanosecondsPerCall),10}  ratio {ratio,5:0.00}x{verdict}");
    }

    public static void ReportAllocations(string name, double bytesPerCall)
    {
        string verdict = bytesPerCall < 0.5 ? "(goal 0: met)" : "(goal 0: MISSED)";
        Console.WriteLine($"{name,-48} {bytesPerCall,10:0.0} bytes  {verdict}");
    }
}
