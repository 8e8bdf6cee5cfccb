using Engine;

namespace Sdk.InputMapping;

/// <summary>
/// The library's manager: placed once in the start-up scene and kept for the whole run. On Awake it reads the
/// action map from the build data, lays the player's own bindings from the user data folder over it, and builds player 0 with the keyboard, the four game-pad slots and the
/// custom controllers of the map. In phase 1 of every frame (after the engine sampled its devices) it raises
/// <see cref="InputSourcesUpdating"/>, so that code can feed custom controllers, and then works out every
/// player's actions for the frame.
/// </summary>
public sealed class InputManager : Behaviour
{
    public const string OBJECT_NAME = "InputManager";

    private static InputManager? _current;
    private static Runtime? _currentRuntime;
    private readonly List<Player> _players = new();

    /// <summary>Resource path of the action map in the build data; set before Awake.</summary>
    public string actionMapResource = ActionMap.DEFAULT_RESOURCE;

    /// <summary>The live manager of the running engine, or null.</summary>
    public static InputManager? Current => _current.IsAlive() && _currentRuntime == Runtime.CurrentOrNull ? _current : null;

    public static bool IsReady => Current is not null;

    /// <summary>Raised in phase 1 of every frame before the players read their controllers.</summary>
    public event Action? InputSourcesUpdating;

    public ActionMap Map { get; private set; } = ActionMap.KeyboardDefaults();

    /// <summary>The player's own bindings, laid over the built-in map at start (see <see cref="ActionMap.WithUserOverrides"/>).</summary>
    public static string UserMapFile => Path.Combine(Application.PersistentDataPath, ActionMap.USER_FILE);
    public IReadOnlyList<Player> Players => _players;

    public Player? GetPlayer(int id) => id >= 0 && id < _players.Count ? _players[id] : null;

    /// <summary>Makes the manager object for a start-up scene.</summary>
    public static InputManager Create(string? actionMapResource = null)
    {
        var manager = new GameObject(OBJECT_NAME).AddComponent<InputManager>();
        if (actionMapResource is not null) manager.actionMapResource = actionMapResource;
        return manager;
    }

    protected override void Awake()
    {
        if (Current is { } other && other != this)
        {
            // The start-up scene loaded again: the first manager keeps serving.
            Log.Info("A second input manager was ignored.");
            Enabled = false;
            return;
        }
        _current = this;
        _currentRuntime = Runtime.Current;
        DontDestroyOnLoad(GameObject);
        Map = ActionMap.LoadOrDefaults(actionMapResource).WithUserOverrides(UserMapFile);
        _players.Add(BuildPlayer(0));
        Runtime.Current.AddSystem(new FrameHook(this));
    }

    protected override void OnDestroy()
    {
        if (_current == this) { _current = null; _currentRuntime = null; }
    }

    private Player BuildPlayer(int id)
    {
        var player = new Player(id, "Player" + id, Map.Actions);
        player.AddController(new KeyboardController(Map.Keyboard));
        for (int slot = 0; slot < InputState.MAX_GAMEPADS; slot++)
            player.AddController(new JoystickController(slot, Map.Joystick, Map.JoystickDeadZone));
        for (int i = 0; i < Map.CustomControllers.Count; i++)
            player.AddController(new CustomController(i, Map.CustomControllers[i]));
        return player;
    }

    private void UpdateInputSources()
    {
        try { InputSourcesUpdating?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Input source update handler"); }
        foreach (var p in _players) p.Evaluate();
    }

    private sealed class FrameHook(InputManager manager) : IFrameSystem
    {
        void IFrameSystem.OnFrameStart()
        {
            if (manager.IsAlive() && manager.Enabled) manager.UpdateInputSources();
        }
    }
}
