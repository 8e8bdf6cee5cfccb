using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Resumes routines. In phase 4 every routine whose wait is over runs to its next yield, in the order the
/// routines were started; in phase 7 those waiting for the end of the frame run, in the same order.
/// A routine started while a phase runs first runs at the next phase-4 pass.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private static readonly Predicate<Routine> _isDone = static r => r.IsDone;

    public int Count => _routines.Count;

    public void Add(Routine routine) => _routines.Add(routine);

    public void Resume(bool endOfFrame, int frame)
    {
        // Only a phase-4 or phase-7 step makes a routine wait for the end of the frame, so the phase-4 pass
        // can count them and the phase-7 pass be skipped when there are none.
        if (endOfFrame && _endOfFrameWaiters == 0) return;
        int waiters = 0;
        // A span of the routines present now stays valid while routines are started (removal waits for Compact).
        foreach (var r in CollectionsMarshal.AsSpan(_routines))
        {
            if (r.IsDone) continue;
            if (endOfFrame && !r.WaitsForEndOfFrame) continue;
            r.Step(endOfFrame, frame);
            if (r.IsDone) { if (!r.Owner.IsDestroyed) r.Owner.ForgetRoutine(r); }
            else if (!endOfFrame && r.WaitsForEndOfFrame) waiters++;
        }
        if (!endOfFrame) _endOfFrameWaiters = waiters;
    }

    private int _endOfFrameWaiters;

    /// <summary>A routine ended (finished, stopped or lost its owner): the next compaction has work.</summary>
    internal void NoteFinished() => _anyFinished = true;

    public void Compact()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        _routines.RemoveAll(_isDone);
    }

    private bool _anyFinished;
}
