using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// A small queue of named, frame-stepped tasks that run one at a time in priority order, on the framework
/// object (added by <see cref="OrvaneApi"/>, so it survives scene changes). A task that has waited longer than
/// its own time-out (unscaled seconds) starts even while another task runs, so one stuck task cannot block
/// the rest. The scheduler runs in the routine phase of every frame and starts at most one task per frame.
/// </summary>
public sealed class PQ : Behaviour
{
    public enum TaskPriority { High = 0, Medium = 1, Low = 2 }

    /// <summary>Means "no time-out": the task only starts while nothing runs.</summary>
    public const float NO_TIMEOUT = float.MinValue;

    public sealed class PQTask
    {
        public TaskPriority priority = TaskPriority.Medium;
        public string id = "";
        public IEnumerator? function;
        public float timeOut = NO_TIMEOUT;
        public Action? onStart;
        public Action? onEnd;
        public bool finished;
    }

    private static PQ? _instance;

    private readonly List<PQTask> _tasks = new();
    private bool _active = true;
    private int _running;

    /// <summary>Number of tasks whose routine is running.</summary>
    public int RunningCount => _running;

    /// <summary>Queues a task unless one of that name is waiting; a <paramref name="maxWait"/> of -1 or less means no time-out.</summary>
    public static void AddTask(string id, IEnumerator function, TaskPriority priority = TaskPriority.Medium, Action? onStart = null, Action? onEnd = null, float maxWait = 5)
    {
        if (!_instance.IsAlive())
        {
            var framework = OrvaneApi.FindFrameworkObject();
            if (framework is not null) _instance = framework.GameObject.AddComponent<PQ>();
        }
        if (!_instance.IsAlive() || HasTask(id)) return;
        _instance!.AddTask(_AddTask(id, function, priority, onStart, onEnd, maxWait <= -1 ? NO_TIMEOUT : maxWait));
    }

    /// <summary>True while a task of exactly that name waits (a started task no longer counts).</summary>
    public static bool HasTask(string id)
    {
        if (!_instance.IsAlive()) return false;
        foreach (var t in _instance!._tasks)
            if (t.id == id) return true;
        return false;
    }

    public static void SetActive(bool active)
    {
        if (!_instance.IsAlive()) return;
        _instance!._active = active;
        Log.Info("tq: PQ active=" + (active ? "True" : "False"));
    }

    private static PQTask _AddTask(string id, IEnumerator function, TaskPriority priority, Action? onStart, Action? onEnd, float timeOut)
        => new() { id = id, function = function, priority = priority, onStart = onStart, onEnd = onEnd, timeOut = timeOut };

    private void AddTask(PQTask task)
    {
        int index = _tasks.FindIndex(t => t.priority > task.priority);
        if (index < 0) _tasks.Add(task);
        else _tasks.Insert(index, task);
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        // A queue added to the framework object before it started registers itself at once (AddTask).
        if (!_instance.IsAlive() || _instance == this) _instance = this;
        StartRoutine(TaskRunner());
    }

    /// <summary>Registers this queue before its Start, so that tasks queued in the same frame find it.</summary>
    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    private IEnumerator TaskRunner()
    {
        yield return new WaitForSeconds(0.5f);
        while (true)
        {
            if (_active) StartNextTask();
            yield return null;
        }
    }

    private void StartNextTask()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task.timeOut > 0) task.timeOut -= dt;
            bool mayStart = task.timeOut == NO_TIMEOUT ? _running == 0 : task.timeOut <= 0 || _running == 0;
            if (!mayStart) continue;
            _tasks.RemoveAt(i);
            // Counted from here, not from inside the routine: that first runs a frame later, and a task
            // without a time-out looking at the count in between would start beside this one.
            _running++;
            StartRoutine(ExecuteTask(task));
            return;
        }
    }

    private IEnumerator ExecuteTask(PQTask task)
    {
        Log.Info("tq: start ExecuteTask (" + task.id + ")");
        Invoke(task.onStart, task.id);
        // A routine that fails is ended (and logged) by the engine, so the task still ends here.
        if (task.function is not null) yield return StartRoutine(task.function);
        Log.Info("tq: end ExecuteTask (" + task.id + ")");
        task.finished = true;
        Invoke(task.onEnd, task.id);
        _running--;
    }

    private static void Invoke(Action? callback, string id)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "tq: callback of task " + id); }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}
