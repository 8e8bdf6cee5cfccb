using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Frame rate and where the frame's time goes, logged every few seconds while on (F3, or <see cref="HostOptions.Stats"/>):
/// frames per second, the mean and worst frame, the game's own phases, the scene and UI drawing and the present,
/// and the draw calls of the last frame. Only reads a stopwatch when off.
/// </summary>
internal sealed class FrameStats
{
    public const double INTERVAL = 3.0;

    public enum Section { Game, Scene, Ui, Present }

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double[] _sections = new double[4];
    private double _windowStart, _frameStart, _sectionStart, _worst;
    private int _frames;

    public bool Enabled { get; set; }

    /// <summary>The last window's figures as short lines for the on-screen corner (empty until one window has passed).</summary>
    public IReadOnlyList<string> Summary { get; private set; } = [];

    public void BeginFrame()
    {
        _frameStart = _sectionStart = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Charges the time since the last mark to <paramref name="section"/>.</summary>
    public void Mark(Section section)
    {
        if (!Enabled) return;
        double now = _clock.Elapsed.TotalSeconds;
        _sections[(int)section] += now - _sectionStart;
        _sectionStart = now;
    }

    public void EndFrame(int drawCalls, int triangles, int batches)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (!Enabled)
        {
            _windowStart = now;
            return;
        }
        _frames++;
        _worst = Math.Max(_worst, now - _frameStart);
        double span = now - _windowStart;
        if (span < INTERVAL) return;
        double ms(double s) => s * 1000.0 / _frames;
        Log.Info($"Frame stats: {_frames / span:0.0} fps, {ms(span):0.0} ms mean, {_worst * 1000:0.0} ms worst; " +
                 $"game {ms(_sections[0]):0.0} ms, scene {ms(_sections[1]):0.0} ms, ui {ms(_sections[2]):0.0} ms, present {ms(_sections[3]):0.0} ms; " +
                 $"{drawCalls} draw calls, {triangles} triangles, {batches} static batches");
        Summary =
        [
            $"{_frames / span:0.0} fps   {ms(span):0.0} ms mean   {_worst * 1000:0.0} ms worst",
            $"game {ms(_sections[0]):0.0}   scene {ms(_sections[1]):0.0}   ui {ms(_sections[2]):0.0}   present {ms(_sections[3]):0.0} ms",
            $"{drawCalls} draw calls   {triangles} triangles   {batches} batches",
        ];
        Array.Clear(_sections);
        _frames = 0;
        _worst = 0;
        _windowStart = now;
    }
}
