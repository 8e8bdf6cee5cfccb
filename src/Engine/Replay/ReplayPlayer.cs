using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Plays a recording back into a runtime: the driver (headless loop or window) asks for each frame in turn with
/// <see cref="Next"/>, sets the recorded background state and steps the runtime by the recorded step; in phase 1
/// the recorded input replaces whatever the devices reported, and the results of outside work are applied in the
/// frames they were applied in then (web answers from the file, other work done again and waited for). After each
/// frame that carries a digest the game's state is compared with it; the first difference, or outside work the
/// game did not start as recorded, marks the replay as having gone off its recording.
/// </summary>
public sealed class ReplayPlayer : IFrameTap, IOutsideWorkTap, IDisposable
{
    /// <summary>How long a frame waits for outside work that was done by then in the recording.</summary>
    public static readonly TimeSpan WORK_WAIT = TimeSpan.FromSeconds(30);

    private readonly Runtime _runtime;
    private readonly ReplayRecording _recording;
    private readonly Func<Runtime, (string Scene, ulong Digest)> _digest;
    private readonly Dictionary<int, OutsideTicket> _tickets = new();
    private readonly Dictionary<int, HandOver> _results = new();
    private readonly Dictionary<int, ReplayHandOver> _answers = new();
    private ReplayFrame? _frame;
    private int _index;

    public ReplayPlayer(Runtime runtime, ReplayRecording recording, Func<Runtime, (string Scene, ulong Digest)> digest)
    {
        _runtime = runtime;
        _recording = recording;
        _digest = digest;
        // Web answers are looked up by ticket when the game sends the request.
        foreach (var f in recording.Frames)
            foreach (var h in f.HandOvers)
                if (!h.IsProgress && h.Answer is not null && !h.BodyFromFile) _answers[h.Ticket] = h;
        runtime.Tap = this;
        runtime.OutsideWork.Tap = this;
    }

    public ReplayRecording Recording => _recording;
    /// <summary>Frames replayed so far.</summary>
    public int FramesPlayed => _index;
    public int FrameCount => _recording.Frames.Count;
    public bool AtEnd => _index >= _recording.Frames.Count;
    /// <summary>Digests compared so far, and how many of them matched.</summary>
    public int Checks { get; private set; }
    public int ChecksMatched { get; private set; }
    /// <summary>Where the replay went off its recording, or null while it follows it.</summary>
    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>The next recorded frame for the driver to step, or null at the end.</summary>
    public ReplayFrame? Next()
    {
        if (AtEnd) return null;
        _frame = _recording.Frames[_index++];
        return _frame;
    }

    /// <summary>Steps the runtime through the next recorded frame; false at the end.</summary>
    public bool StepNext()
    {
        var frame = Next();
        if (frame is null) return false;
        _runtime.SetPaused(frame.Paused);
        _runtime.Step(frame.Step);
        return true;
    }

    void IFrameTap.OnInput(Runtime runtime, InputState next)
    {
        if (_frame is null) return;
        next.CopyFrom(_frame.Input);
        runtime.FrameUtc = _frame.Utc;
    }

    void IFrameTap.OnFrameEnd(Runtime runtime)
    {
        if (_frame?.Check is not { } check || Divergence is not null) return;
        Checks++;
        var (scene, digest) = _digest(runtime);
        if (scene == check.Scene && digest == check.Digest) ChecksMatched++;
        else Diverge(check.Frame, scene, scene == check.Scene
            ? "the game's state differs from the recording's"
            : $"the recording was in scene '{check.Scene}'");
    }

    WebResponse? IOutsideWorkTap.RecordedAnswer(OutsideTicket ticket)
    {
        _tickets[ticket.Id] = ticket;
        if (!_answers.TryGetValue(ticket.Id, out var h)) return null;
        if (h.What != ticket.What)
        {
            Diverge(_runtime.Clock.FrameCount, SceneName(), $"outside work {ticket.Id} is '{ticket.What}'; the recording has '{h.What}'");
            return null;
        }
        return h.Answer;
    }

    void IOutsideWorkTap.HandOver(int frame, ConcurrentQueue<HandOver> arrived)
    {
        Collect(arrived);
        if (_frame is null) return;
        foreach (var recorded in _frame.HandOvers)
        {
            if (recorded.IsProgress)
            {
                // The worker's own progress is not used: the recorded amount is applied in the recorded frame.
                if (_tickets.TryGetValue(recorded.Ticket, out var owner) && owner.ProgressSink is { } apply)
                {
                    try { apply(recorded.Amount); }
                    catch (Exception e) { Log.Exception(e, "Outside work progress"); }
                }
                continue;
            }
            if (!_results.Remove(recorded.Ticket, out var result)) result = WaitFor(recorded.Ticket, arrived);
            if (result is null)
            {
                Diverge(frame, SceneName(), _tickets.TryGetValue(recorded.Ticket, out var t) || _results.ContainsKey(recorded.Ticket)
                    ? $"outside work '{recorded.What}' did not finish in time"
                    : $"the game did not start '{recorded.What}'");
                continue;
            }
            if (result.Ticket.What != recorded.What)
            {
                Diverge(frame, SceneName(), $"outside work {recorded.Ticket} is '{result.Ticket.What}'; the recording has '{recorded.What}'");
                continue;
            }
            OutsideWork.Apply(result);
        }
    }

    private void Collect(ConcurrentQueue<HandOver> arrived)
    {
        while (arrived.TryDequeue(out var h))
        {
            _tickets[h.Ticket.Id] = h.Ticket;
            if (h.Kind == HandOverKind.Result) _results[h.Ticket.Id] = h;
        }
    }

    // Work the recording had finished by this frame is waited for; work the game never started is not.
    private HandOver? WaitFor(int ticket, ConcurrentQueue<HandOver> arrived)
    {
        if (ticket > _runtime.OutsideWork.TicketCount) return null;
        var deadline = DateTime.UtcNow + WORK_WAIT;
        var spin = new SpinWait();
        while (DateTime.UtcNow < deadline)
        {
            Collect(arrived);
            if (_results.Remove(ticket, out var h)) return h;
            if (spin.NextSpinWillYield) Thread.Sleep(1);
            spin.SpinOnce();
        }
        return null;
    }

    private void Diverge(int frame, string scene, string why)
    {
        Divergence ??= new ReplayDivergence(frame, scene, why);
    }

    private static string SceneName() => SceneManager.ActiveSceneName;

    public void Dispose()
    {
        if (_runtime.Tap == this) _runtime.Tap = null;
        if (_runtime.OutsideWork.Tap == this) _runtime.OutsideWork.Tap = null;
    }
}

/// <summary>Where a replay went off its recording: the frame, the scene the game was in, and what differed.</summary>
public sealed record ReplayDivergence(int Frame, string Scene, string Reason);
