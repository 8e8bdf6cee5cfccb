using Engine.Raylib;

namespace Bench;

/// <summary>
/// The plain raylib loop beside a frozen view: the raylib calls of one host frame, recorded once, then made again
/// each frame with nothing of the host in between (see <see cref="DrawLog"/>). The ratio host / replay is what the
/// host's own work costs on top of the drawing.
/// </summary>
internal sealed class PlainReplay : IDisposable
{
    private readonly DrawLog _log;

    private PlainReplay(DrawLog log) => _log = log;

    public static PlainReplay Record(RaylibHost host)
    {
        var log = new DrawLog();
        DrawLog.Active = log;
        try { host.Frame(0); }
        finally { DrawLog.Active = null; }
        return new PlainReplay(log);
    }

    public int Calls => _log.Count;

    public void Draw() => _log.Replay();

    public void Dispose() => _log.Release();
}
