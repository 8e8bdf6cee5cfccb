using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Fuzz;

/// <summary>
/// Runs one target for a given time with the project's own mutator: first every seed as it is, then mutants of
/// the corpus. An input whose reader took a path not seen before (a new outcome label) joins the corpus. Crashes
/// (an exception out of the target, an input allocating more than <see cref="AllocationLimit"/>, a hang) are saved
/// under the output folder with their stack; inputs slower than <see cref="SlowSeconds"/> are saved as slow.
/// </summary>
public sealed class FuzzLoop(Target target, string corpusFolder, string outputFolder, Mutator mutator, Random random)
{
    public const double SlowSeconds = 1.0;
    public const double HangSeconds = 20.0;
    public const long AllocationLimit = 512L * 1024 * 1024;
    private const int MAX_CORPUS = 2000;
    private const int LONG_INPUT = 1024;

    private readonly List<byte[]> _corpus = new();
    private readonly HashSet<string> _outcomes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _crashSignatures = new(StringComparer.Ordinal);
    private byte[]? _current;
    private long _currentStarted;

    public long Inputs { get; private set; }
    public int Crashes { get; private set; }
    public int UniqueCrashes => _crashSignatures.Count;
    public int Slow { get; private set; }
    public double SlowestMs { get; private set; }
    public bool Hung { get; private set; }

    private string CrashFolder => Path.Combine(outputFolder, "crashes");
    private string SlowFolder => Path.Combine(outputFolder, "slow");

    /// <returns>The process exit code: 0 with nothing found, 1 with crashes or slow inputs, 3 on a hang.</returns>
    public int Run(double seconds)
    {
        Directory.CreateDirectory(CrashFolder);
        Directory.CreateDirectory(SlowFolder);
        if (Directory.Exists(corpusFolder))
            foreach (var file in Directory.GetFiles(corpusFolder).Order(StringComparer.Ordinal))
                _corpus.Add(File.ReadAllBytes(file));
        if (_corpus.Count == 0) _corpus.Add([]);
        int seeds = _corpus.Count;

        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var worker = new Thread(() =>
        {
            foreach (var seed in _corpus.ToArray()) One(seed);
            while (Stopwatch.GetTimestamp() < deadline) One(mutator.Mutate(_corpus[random.Next(_corpus.Count)], _corpus));
        }) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();

        // The watchdog: a reader that never returns cannot be stopped, so the hang is saved and the process ends.
        while (!worker.Join(100))
        {
            var started = Interlocked.Read(ref _currentStarted);
            if (started != 0 && Stopwatch.GetElapsedTime(started).TotalSeconds > HangSeconds && _current is { } stuck)
            {
                Hung = true;
                Save(CrashFolder, "hang", stuck, $"no answer after {HangSeconds} s");
                Crashes++;
                _crashSignatures.Add("hang");
                break;
            }
        }
        Report(seeds);
        if (!Hung) File.Delete(Path.Combine(outputFolder, "running-input"));
        return Hung ? 3 : Crashes > 0 || Slow > 0 ? 1 : 0;
    }

    private void One(byte[] input)
    {
        _current = input;
        // A stack overflow ends the process past any handler; it needs a long input, so the long ones are kept on disk while they run.
        if (input.Length > LONG_INPUT) File.WriteAllBytes(Path.Combine(outputFolder, "running-input"), input);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref _currentStarted, started);
        string? outcome = null;
        Exception? error = null;
        try { outcome = target.Run(input); }
        catch (Exception e) { error = e; }
        Interlocked.Exchange(ref _currentStarted, 0);
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Inputs++;
        if (ms > SlowestMs) SlowestMs = ms;

        if (error is not null) Crash(input, Signature(error), error.ToString());
        else if (allocated > AllocationLimit) Crash(input, "allocation", $"{allocated / (1024 * 1024)} MB allocated for {input.Length} bytes");
        else if (outcome is not null && _outcomes.Add(outcome) && _corpus.Count < MAX_CORPUS) _corpus.Add(input);

        if (ms > SlowSeconds * 1000)
        {
            Slow++;
            Save(SlowFolder, "slow", input, $"{ms:F0} ms");
        }
    }

    private void Crash(byte[] input, string signature, string details)
    {
        Crashes++;
        if (_crashSignatures.Add(signature)) Save(CrashFolder, "crash", input, signature + "\n\n" + details);
    }

    /// <summary>The exception type and the first two frames of the project's own code: one signature per place of failure, not per input.</summary>
    internal static string Signature(Exception e)
    {
        var frames = (e.StackTrace ?? "").Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith("at ", StringComparison.Ordinal) && !l.StartsWith("at System.", StringComparison.Ordinal)
                        && !l.StartsWith("at Microsoft.", StringComparison.Ordinal) && !l.StartsWith("at Fuzz.", StringComparison.Ordinal))
            .Select(l => l.Contains(" in ", StringComparison.Ordinal) ? l[..l.IndexOf(" in ", StringComparison.Ordinal)] : l).Take(2);
        // A logged exception: its first line (context and type) and the first frames of its stack.
        if (e is ContractViolation && e.Message.Contains('\n', StringComparison.Ordinal))
            frames = e.Message.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("at ", StringComparison.Ordinal) && !l.StartsWith("at System.", StringComparison.Ordinal))
                .Select(l => l.Contains(" in ", StringComparison.Ordinal) ? l[..l.IndexOf(" in ", StringComparison.Ordinal)] : l).Take(2)
                .Prepend(System.Text.RegularExpressions.Regex.Match(e.Message, @"\w+Exception").Value);
        return e.GetType().FullName + " | " + string.Join(" | ", frames);
    }

    private static void Save(string folder, string kind, byte[] input, string details)
    {
        var name = kind + "-" + Convert.ToHexStringLower(SHA1.HashData(input));
        File.WriteAllBytes(Path.Combine(folder, name), input);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), details + "\n");
    }

    /// <summary>The shortest input found by cutting pieces out of <paramref name="input"/> that still fails at the same place.</summary>
    public static byte[] Minimize(Target target, byte[] input)
    {
        string? Fails(byte[] data)
        {
            try { target.Run(data); return null; }
            catch (Exception e) { return Signature(e); }
        }
        var signature = Fails(input) ?? throw new ArgumentException("the input does not fail");
        var best = input;
        for (int chunk = Math.Max(1, best.Length / 2); chunk >= 1; chunk /= 2)
        {
            for (int at = 0; at + chunk <= best.Length;)
            {
                var shorter = best[..at].Concat(best[(at + chunk)..]).ToArray();
                if (Fails(shorter) == signature) best = shorter;
                else at += chunk;
            }
        }
        return best;
    }

    private void Report(int seeds)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{target.Name}: {Inputs} inputs, {Crashes} crashes ({UniqueCrashes} unique), {Slow} slow (>{SlowSeconds:0} s), slowest {SlowestMs:F1} ms, corpus {seeds}+{_corpus.Count - seeds}{(Hung ? ", HUNG" : "")}");
        Console.WriteLine(line);
        File.WriteAllText(Path.Combine(outputFolder, "summary.txt"), line + "\n");
    }
}
