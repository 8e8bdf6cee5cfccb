using Engine;

namespace Sdk.InputMapping;

/// <summary>
/// A player: the controllers it owns and the actions they drive. Its action states are worked out once per
/// frame in phase 1 (after the custom controllers were fed), so every query in a frame gives the same answer
/// and "down"/"up" hold for exactly one frame.
/// </summary>
public sealed class Player
{
    private readonly List<Controller> _controllers = new();
    private readonly Dictionary<string, float> _current = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _previous = new(StringComparer.Ordinal);
    private readonly HashSet<Controller> _activeLastFrame = new();
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private readonly IReadOnlySet<string> _actions;

    internal Player(int id, string name, IReadOnlySet<string> actions)
    {
        Id = id;
        Name = name;
        _actions = actions;
    }

    public int Id { get; }
    public string Name { get; }
    public IReadOnlyList<Controller> Controllers => _controllers;
    public IEnumerable<CustomController> CustomControllers => _controllers.OfType<CustomController>();

    /// <summary>The controller whose bound element most recently became active; null until one has.</summary>
    public Controller? LastActiveController { get; private set; }

    public Controller? GetLastActiveController() => LastActiveController;

    /// <summary>Real time of the last frame in which any bound element of a controller was in use; −∞ until one was.</summary>
    public double LastActivityRealTime { get; private set; } = double.NegativeInfinity;

    public CustomController? FindCustomControllerByTag(string tag) => CustomControllers.FirstOrDefault(c => c.Tag == tag);

    internal void AddController(Controller controller) => _controllers.Add(controller);

    public float GetAxis(string action) => IsKnown(action) ? _current.GetValueOrDefault(action) : 0f;
    public bool GetButton(string action) => IsKnown(action) && _current.GetValueOrDefault(action) != 0f;
    public bool GetButtonDown(string action) => GetButton(action) && _previous.GetValueOrDefault(action) == 0f;
    public bool GetButtonUp(string action) => IsKnown(action) && _current.GetValueOrDefault(action) == 0f && _previous.GetValueOrDefault(action) != 0f;

    /// <summary>Forgets the last active controller (a new session, a test).</summary>
    public void ClearLastActiveController()
    {
        LastActiveController = null;
        LastActivityRealTime = double.NegativeInfinity;
    }

    internal void Evaluate()
    {
        _previous.Clear();
        foreach (var kv in _current) _previous[kv.Key] = kv.Value;
        _current.Clear();

        foreach (var controller in _controllers)
        {
            if (!controller.IsConnected) { _activeLastFrame.Remove(controller); continue; }
            bool active = false;
            foreach (ref readonly var b in controller.Bindings)
            {
                float v = controller.Evaluate(b);
                if (v == 0f) continue;
                active = true;
                // Several bindings of one action: the strongest wins.
                if (MathF.Abs(v) > MathF.Abs(_current.GetValueOrDefault(b.Action))) _current[b.Action] = v;
            }
            if (active) LastActivityRealTime = Time.RealTimeExact;
            if (active && _activeLastFrame.Add(controller)) LastActiveController = controller;
            else if (!active) _activeLastFrame.Remove(controller);
        }
    }

    private bool IsKnown(string action)
    {
        if (_actions.Contains(action)) return true;
        if (_unknownReported.Add(action)) Log.Warning($"Input action '{action}' is not in the action map.");
        return false;
    }
}
