using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Bench;

/// <summary>
/// How long this process's threads were ready to run but had no CPU (the kernel's run-queue delay, Linux only),
/// and how much CPU they got: a frame much longer than its work while its threads waited for a CPU was slowed by
/// other processes on the machine, not by the game. Read between frames without allocating (the handles stay
/// open; <see cref="Refresh"/> picks up threads started since, and allocates).
/// </summary>
internal sealed partial class RunQueueWaits : IDisposable
{
    private readonly List<(int Tid, SafeFileHandle Handle)> _threads = [];
    // The last figures read of each thread (same order), and those of threads that have ended since: totals stay whole.
    private readonly List<(double Run, double Wait)> _last = [];
    private double _goneRun, _goneWait;
    private readonly byte[] _buffer = new byte[128];
    private readonly int _mainTid;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    public RunQueueWaits()
    {
        Available = OperatingSystem.IsLinux() && File.Exists("/proc/thread-self/schedstat");
        _mainTid = Available ? GetTid() : 0;
        Refresh();
    }

    public bool Available { get; }

    /// <summary>Opens the threads started since the last call (and drops those that ended).</summary>
    public void Refresh()
    {
        if (!Available) return;
        for (int i = _threads.Count - 1; i >= 0; i--)
            if (!Directory.Exists($"/proc/self/task/{_threads[i].Tid}")) Drop(i);
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int tid) || _threads.Exists(t => t.Tid == tid)) continue;
            try
            {
                var handle = File.OpenHandle(Path.Combine(dir, "schedstat"));
                _threads.Add((tid, handle));
                _last.Add(TryRead(handle, out double run, out double wait) ? (run, wait) : (0, 0));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void Drop(int i)
    {
        _goneRun += _last[i].Run;
        if (_threads[i].Tid != _mainTid) _goneWait += _last[i].Wait;
        _threads[i].Handle.Dispose();
        _threads.RemoveAt(i);
        _last.RemoveAt(i);
    }

    /// <summary>Totals so far in ms: the main thread's wait for a CPU, the other threads' waits summed, and the CPU all threads got; with the number of other threads that ran or waited to since the last read.</summary>
    public Sample Read()
    {
        if (!Available) return default;
        double main = 0, others = _goneWait, cpu = _goneRun;
        int ran = 0;
        for (int i = _threads.Count - 1; i >= 0; i--)
        {
            var (tid, handle) = _threads[i];
            // A thread that has ended reads as nothing, or as zeros before it goes.
            if (!TryRead(handle, out double run, out double wait) || run < _last[i].Run)
            {
                // Ended: only its last moments since the previous read go uncounted.
                Drop(i);
                continue;
            }
            if (tid != _mainTid && (run > _last[i].Run || wait > _last[i].Wait)) ran++;
            _last[i] = (run, wait);
            cpu += run;
            if (tid == _mainTid) main = wait;
            else others += wait;
        }
        return new Sample(main, others, cpu, ran);
    }

    // A schedstat line: "<ns on a CPU> <ns waiting for one> <time slices>".
    private bool TryRead(SafeFileHandle handle, out double runMs, out double waitMs)
    {
        runMs = waitMs = 0;
        int n;
        try { n = RandomAccess.Read(handle, _buffer, 0); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        if (n == 0) return false;
        var span = _buffer.AsSpan(0, n);
        int at = 0;
        long run = Number(span, ref at), wait = Number(span, ref at);
        runMs = run / 1e6;
        waitMs = wait / 1e6;
        return true;
    }

    private static long Number(ReadOnlySpan<byte> s, ref int at)
    {
        while (at < s.Length && s[at] == ' ') at++;
        long v = 0;
        while (at < s.Length && s[at] is >= (byte)'0' and <= (byte)'9') v = v * 10 + (s[at++] - '0');
        return v;
    }

    public void Dispose()
    {
        foreach (var (_, handle) in _threads) handle.Dispose();
        _threads.Clear();
        _last.Clear();
    }

    /// <summary>Running totals in ms (subtract the one before a frame from the one after it); <see cref="Others"/>: the threads besides the main one that ran or waited to since the read before.</summary>
    public readonly record struct Sample(double MainWait, double OthersWait, double Cpu, int Others)
    {
        public static Sample operator -(Sample a, Sample b) => new(a.MainWait - b.MainWait, a.OthersWait - b.OthersWait, a.Cpu - b.Cpu, a.Others);
    }
}
