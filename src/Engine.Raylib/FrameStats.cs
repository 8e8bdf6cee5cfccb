using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>One frame as the host saw it: where its time went, what the main thread spent, what it allocated and drew.</summary>
public readonly record struct FrameSample(
    double Milliseconds, double GameMs, double SceneMs, double UiMs, double PresentMs, double AudioMs,
    double CpuMs, long GameBytes, long HostBytes, int DrawCalls, int Triangles);

/// <summary>The figures of the last few seconds, as the log line and the on-screen stats show them.</summary>
public readonly record struct FrameStatsReport(
    double Fps, double MeanMs, double WorstMs, double GameMs, double SceneMs, double UiMs, double PresentMs, double AudioMs,
    double CpuMs, double HostBytesPerFrame, int DrawCalls, int Triangles, int StaticBatches, bool Synced);

/// <summary>
/// Frame rate and where the frame's time goes. Every frame is sampled (<see cref="Last"/>: a few clock and counter
/// reads); while on (F3, or <see cref="HostOptions.Stats"/>) the figures are summed and logged every few seconds
/// (<see cref="Latest"/>). The host calls <see cref="BeginFrame"/>, a <see cref="Mark"/> at the end of each section
/// and <see cref="EndFrame"/>, all on the main thread.
/// </summary>
/// <remarks>
/// Drawing calls only queue work for the GPU, so without <see cref="Sync"/> a section is charged for the wait on work
/// queued before it (the present and the UI mostly show the 3D scene). With it, each mark first waits for the GPU to
/// finish, which makes the split honest and the frame slower.
/// </remarks>
public sealed class FrameStats
{
    public const double INTERVAL = 3.0;

    public enum Section { Game, Scene, Ui, Present, Audio }

    private const int SECTIONS = 5;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double[] _frameSections = new double[SECTIONS];
    private readonly long[] _frameBytes = new long[SECTIONS];
    private readonly double[] _sums = new double[SECTIONS];
    private double _windowStart, _frameStart, _sectionStart, _worst, _cpuStart, _cpuSum;
    private long _bytesStart, _hostBytesSum;
    private int _frames;

    /// <summary>Sums and logs the figures (F3 toggles it).</summary>
    public bool Enabled { get; set; }
    /// <summary>Waits for the GPU at every mark, so each section is charged only its own work.</summary>
    public bool Sync { get; set; }
    /// <summary>The last frame's figures (sampled whether or not the stats are on).</summary>
    public FrameSample Last { get; private set; }
    /// <summary>The figures of the last finished interval while on; default before the first.</summary>
    public FrameStatsReport Latest { get; private set; }
    /// <summary>Called when <see cref="Latest"/> changes (the on-screen stats listen).</summary>
    public event Action<FrameStatsReport>? Reported;

    /// <summary>The last window's figures as short lines for the on-screen corner (empty until one window has passed).</summary>
    public IReadOnlyList<string> Summary { get; private set; } = [];

    /// <summary>Milliseconds since this frame began.</summary>
    internal double FrameMilliseconds => (_clock.Elapsed.TotalSeconds - _frameStart) * 1000;

    internal void BeginFrame()
    {
        if (Sync) GlSync.Finish();
        _frameStart = _sectionStart = _clock.Elapsed.TotalSeconds;
        _cpuStart = ThreadCpu.Seconds();
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        Array.Clear(_frameSections);
        Array.Clear(_frameBytes);
    }

    /// <summary>Charges the time and allocations since the last mark to <paramref name="section"/>.</summary>
    internal void Mark(Section section)
    {
        if (Sync) GlSync.Finish();
        double now = _clock.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _frameSections[(int)section] += now - _sectionStart;
        _frameBytes[(int)section] += bytes - _bytesStart;
        _sectionStart = now;
        _bytesStart = bytes;
    }

    internal void EndFrame(int drawCalls, int triangles, int batches)
    {
        double now = _clock.Elapsed.TotalSeconds;
        double cpu = ThreadCpu.Seconds() - _cpuStart;
        long hostBytes = _frameBytes[(int)Section.Scene] + _frameBytes[(int)Section.Ui] + _frameBytes[(int)Section.Present] + _frameBytes[(int)Section.Audio];
        Last = new FrameSample((now - _frameStart) * 1000, _frameSections[0] * 1000, _frameSections[1] * 1000, _frameSections[2] * 1000,
            _frameSections[3] * 1000, _frameSections[4] * 1000, cpu * 1000, _frameBytes[(int)Section.Game], hostBytes, drawCalls, triangles);
        if (!Enabled)
        {
            _windowStart = now;
            _frames = 0;
            return;
        }
        _frames++;
        _worst = Math.Max(_worst, now - _frameStart);
        for (int i = 0; i < SECTIONS; i++) _sums[i] += _frameSections[i];
        _cpuSum += cpu;
        _hostBytesSum += hostBytes;
        double span = now - _windowStart;
        if (span < INTERVAL) return;
        double ms(double s) => s * 1000.0 / _frames;
        var report = new FrameStatsReport(_frames / span, ms(span), _worst * 1000, ms(_sums[0]), ms(_sums[1]), ms(_sums[2]), ms(_sums[3]), ms(_sums[4]),
            ms(_cpuSum), (double)_hostBytesSum / _frames, drawCalls, triangles, batches, Sync);
        Latest = report;
        Log.Info(Describe(report));
        Summary = Lines(report);
        Reported?.Invoke(report);
        Array.Clear(_sums);
        _cpuSum = 0;
        _hostBytesSum = 0;
        _frames = 0;
        _worst = 0;
        _windowStart = now;
    }

    /// <summary>A report as the short lines of the on-screen corner.</summary>
    public static IReadOnlyList<string> Lines(FrameStatsReport r) =>
    [
        $"{r.Fps:0.0} fps   {r.MeanMs:0.0} ms mean   {r.WorstMs:0.0} ms worst{(r.Synced ? "   (GPU waited)" : "")}",
        $"game {r.GameMs:0.0}   scene {r.SceneMs:0.0}   ui {r.UiMs:0.0}   present {r.PresentMs:0.0}   audio {r.AudioMs:0.0} ms",
        $"main thread {r.CpuMs:0.0} ms CPU   host {r.HostBytesPerFrame:0} B per frame",
        $"{r.DrawCalls} draw calls   {r.Triangles} triangles   {r.StaticBatches} batches",
    ];

    /// <summary>The log line of a report.</summary>
    public static string Describe(FrameStatsReport r) =>
        $"Frame stats{(r.Synced ? " (GPU waited for at each section)" : "")}: {r.Fps:0.0} fps, {r.MeanMs:0.0} ms mean, {r.WorstMs:0.0} ms worst; " +
        $"game {r.GameMs:0.0} ms, scene {r.SceneMs:0.0} ms, ui {r.UiMs:0.0} ms, present {r.PresentMs:0.0} ms, audio {r.AudioMs:0.0} ms; " +
        $"main thread {r.CpuMs:0.0} ms CPU, host {r.HostBytesPerFrame:0} bytes allocated per frame; " +
        $"{r.DrawCalls} draw calls, {r.Triangles} triangles, {r.StaticBatches} static batches";
}

/// <summary>CPU time of the calling thread (Linux; elsewhere always 0, and the figure reads 0).</summary>
internal static partial class ThreadCpu
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool _available = OperatingSystem.IsLinux();

    public static double Seconds()
    {
        if (!_available || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return 0;
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}

/// <summary>Waits until the GPU has finished everything queued so far (raylib's batch flushed first).</summary>
internal static unsafe class GlSync
{
    private static delegate* unmanaged<void> _finish;
    private static bool _looked;

    public static void Finish()
    {
        if (!_looked)
        {
            _looked = true;
            string name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f)) _finish = (delegate* unmanaged<void>)f;
            else Log.Warning("glFinish not found: the frame stats cannot wait for the GPU.");
        }
        if (_finish == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _finish();
    }
}
