using System.Collections;

namespace Engine;

/// <summary>
/// Something a routine can yield to wait on. Besides these, a routine may yield <c>null</c> (the next frame),
/// another <see cref="Routine"/> (until it ends) or an <see cref="IEnumerator"/> (run inline as a nested routine).
/// </summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when a routine starts waiting on this instruction.</summary>
    internal virtual void Begin(RoutineWait wait) { }
    internal abstract bool IsReady(RoutineWait wait);
    internal virtual bool AtEndOfFrame => false;
}

/// <summary>Per-routine bookkeeping of the wait in progress.</summary>
internal struct RoutineWait
{
    public double StartScaled;
    public double StartReal;
    public int StartFrame;
    /// <summary>The wait began in the end-of-frame phase.</summary>
    public bool BeganAtEndOfFrame;
}

/// <summary>Waits for seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Slack on the comparison: a float such as 0.1f lies a hair above 0.1, and without it a 0.1 s wait
    /// at 60 frames per second would take seven frames instead of six.
    /// </summary>
    internal const double TOLERANCE = 1e-5;

    public float Seconds { get; } = seconds;
    internal override bool IsReady(RoutineWait w) => Time.ScaledTimeExact - w.StartScaled >= Seconds - TOLERANCE;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
    internal override bool IsReady(RoutineWait w) => Time.RealTimeExact - w.StartReal >= Seconds - WaitForSeconds.TOLERANCE;
}

/// <summary>Resumes after drawing, in phase 7 of the frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override bool AtEndOfFrame => true;
    internal override bool IsReady(RoutineWait w) => true;
}

/// <summary>Waits until the condition holds (checked once per frame, in phase 4).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool IsReady(RoutineWait w) => condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool IsReady(RoutineWait w) => !condition();
}

/// <summary>An operation that finishes on a later frame (a web request, a scene load); routines can yield it.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised on the main thread when the operation finishes (at once if it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal override bool IsReady(RoutineWait w) => IsDone;

    /// <summary>Finishes the operation; call on the main thread.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "AsyncOperation.Completed handler"); }
    }
}

/// <summary>A frame-stepped routine owned by a behaviour. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    // The innermost running body, and the bodies that wait for a nested one to end. Most routines never
    // nest, so they carry no stack: one object less to touch per routine and frame.
    private IEnumerator? _body;
    private Stack<IEnumerator>? _outer;
    private object? _waitingOn;
    private RoutineWait _wait;
    private bool _hasRun;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal override bool IsReady(RoutineWait w) => IsDone;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Runtime.CurrentOrNull?.Routines.NoteFinished();
        _body = null;
        _outer?.Clear();
        _waitingOn = null;
    }

    /// <summary>True when this routine waits for the end-of-frame phase.</summary>
    internal bool WaitsForEndOfFrame => _waitingOn is YieldInstruction { AtEndOfFrame: true };

    /// <summary>Checks the wait and, when it is over, runs the body to its next yield.</summary>
    internal void Step(bool endOfFramePhase, int frame)
    {
        if (IsDone) return;
        if (_hasRun && !IsWaitOver(endOfFramePhase, frame)) return;
        if (!_hasRun && endOfFramePhase) return;
        _hasRun = true;
        Advance(frame, endOfFramePhase);
    }

    private bool IsWaitOver(bool endOfFramePhase, int frame)
    {
        switch (_waitingOn)
        {
            case null:
                return !endOfFramePhase && frame > _wait.StartFrame;
            case YieldInstruction { AtEndOfFrame: true }:
                return endOfFramePhase && (frame > _wait.StartFrame || !_wait.BeganAtEndOfFrame);
            case YieldInstruction y:
                return !endOfFramePhase && y.IsReady(_wait);
            default:
                return !endOfFramePhase && frame > _wait.StartFrame;
        }
    }

    private void Advance(int frame, bool endOfFramePhase)
    {
        while (_body is { } top)
        {
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of '{SafeName()}' ({Owner.GetType().Name}) failed");
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                _body = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested && yielded is not YieldInstruction)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(top);
                _body = nested;
                continue;
            }
            _waitingOn = yielded;
            _wait = new RoutineWait { StartScaled = Time.ScaledTimeExact, StartReal = Time.RealTimeExact, StartFrame = frame, BeganAtEndOfFrame = endOfFramePhase };
            if (yielded is YieldInstruction y) y.Begin(_wait);
            return;
        }
        Finish();
    }

    private string SafeName() => Owner.IsDestroyed ? "(destroyed)" : Owner.Name;
}
