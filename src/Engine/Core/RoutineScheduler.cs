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
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (endOfFrame && !r.WaitsForEndOfFrame) continue;
            r.Step(endOfFrame, frame);
            if (r.IsDone && !r.Owner.IsDestroyed) r.Owner.ForgetRoutine(r);
        }
    }

    public void Compact()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsDone) { _routines.RemoveAll(_isDone); return; }
        }
    }
}
