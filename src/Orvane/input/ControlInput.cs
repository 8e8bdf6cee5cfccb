using System.Collections;
using Engine;
using Engine.UI;
using Orvane.Internal;
using Orvane.UniversalInput;
using Sdk.InputMapping;
using Names = Orvane.UniversalInput.UniversalInput;

namespace Orvane;

/// <summary>
/// The framework's one entry point for buttons and axes, on "[input]". Queries ask the override supplier first,
/// then treat Escape (the phone's back key) and the headset's leave request as "Back", and otherwise go to player 0
/// of the input-mapping library when it is in use, else to the engine's named inputs. It also puts the gaze and
/// controller module on every UI event system, at the end of its first frame and after every scene load.
/// Main thread only; the headset "Back" state is updated at the end of every frame.
/// </summary>
public sealed class ControlInput : Behaviour
{
    public const string FALLBACK_CONTROLLER_TAG = "Orvane_Fallback";
    /// <summary>Real seconds without controller input after which gaze selects on its own again.</summary>
    public const float CONTROLLER_REST_SECONDS = 5f;

    public const string _HORIZONTAL = Names.HORIZONTAL;
    public const string _VERTICAL = Names.VERTICAL;
    public const string _SUBMIT = Names.SUBMIT;
    public const string _BACK = Names.BACK;
    public const string _CANCEL = Names.CANCEL;
    public const string _CONTROLLER_DPAD_RIGHT = Names.CONTROLLER_DPAD_RIGHT;
    public const string _CONTROLLER_DPAD_UP = Names.CONTROLLER_DPAD_UP;
    public const string _CONTROLLER_DPAD_LEFT = Names.CONTROLLER_DPAD_LEFT;
    public const string _CONTROLLER_DPAD_DOWN = Names.CONTROLLER_DPAD_DOWN;
    public const string _CONTROLLER_START = Names.CONTROLLER_START;
    public const string _CONTROLLER_BACK = Names.CONTROLLER_BACK;
    public const string _JOYSTICK_DPAD_RIGHT = Names.JOYSTICK_DPAD_RIGHT;
    public const string _JOYSTICK_DPAD_UP = Names.JOYSTICK_DPAD_UP;
    public const string _JOYSTICK_DPAD_LEFT = Names.JOYSTICK_DPAD_LEFT;
    public const string _JOYSTICK_DPAD_DOWN = Names.JOYSTICK_DPAD_DOWN;
    public const string _JOYSTICK_LEFTSTICK_HORIZONTAL = Names.JOYSTICK_LEFTSTICK_HORIZONTAL;
    public const string _JOYSTICK_LEFTSTICK_VERTICAL = Names.JOYSTICK_LEFTSTICK_VERTICAL;
    public const string _JOYSTICK_RIGHTSTICK_HORIZONTAL = Names.JOYSTICK_RIGHTSTICK_HORIZONTAL;
    public const string _JOYSTICK_RIGHTSTICK_VERTICAL = Names.JOYSTICK_RIGHTSTICK_VERTICAL;
    public const string _JOYSTICK_LEFTTRIGGER = Names.JOYSTICK_LEFTTRIGGER;
    public const string _JOYSTICK_RIGHTTRIGGER = Names.JOYSTICK_RIGHTTRIGGER;
    public const string _JOYSTICK_X_BUTTON = Names.JOYSTICK_X_BUTTON;
    public const string _JOYSTICK_Y_BUTTON = Names.JOYSTICK_Y_BUTTON;
    public const string _JOYSTICK_B_BUTTON = Names.JOYSTICK_B_BUTTON;
    public const string _JOYSTICK_A_BUTTON = Names.JOYSTICK_A_BUTTON;
    public const string _JOYSTICK_LEFTBUMPER = Names.JOYSTICK_LEFTBUMPER;
    public const string _JOYSTICK_RIGHTBUMPER = Names.JOYSTICK_RIGHTBUMPER;
    public const string _REMOTE_ALTBUTTON = Names.REMOTE_ALTBUTTON;

    public readonly Dictionary<string, string> labels = new(StringComparer.Ordinal);

    private Settings? _settings;
    private BuildProfile _bp = new();
    private Player? _player;
    private CustomController? _controller;
    private InputManager? _manager;
    private bool _rewiredOn;
    private InputSupplier? _overideInput;
    private bool _blockCustom;
    private int _backVRstate;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;
    private bool _vrWasOn;
    private double _vrOnSince = double.NegativeInfinity;

    /// <summary>The headset's leave request as "Back": 0 idle, 1 held, -1 released this frame.</summary>
    internal int BackVRState => _backVRstate;
    internal InputSupplier? OverrideSupplier => _overideInput;
    internal CustomController? FallbackController => _controller;

    private void SystemInit(GameObject? settingsObject)
    {
        _settings = settingsObject.IsAlive() ? settingsObject!.GetComponent<Settings>() : null;
        if (_settings is not null) _bp = _settings.buildProfile;
        PlatformInputNames.Register(Runtime.Current.Input);
        InitRewired();
        CreateOverRideInputSupplier(_settings);
    }

    private void InitRewired()
    {
        _manager = InputManager.Current;
        if (_bp.disableRewired)
        {
            _rewiredOn = false;
            return;
        }
        if (_manager is null)
        {
            Log.Warning("[orvane] No Rewired InputManager found - Rewired Input through Orvane disabled");
            _rewiredOn = false;
            return;
        }
        _player = _manager.GetPlayer(0);
        if (_player is null)
        {
            Log.Error("[orvane] No Rewired Player (0) available - Rewired Input through Orvane disabled");
            _rewiredOn = false;
            return;
        }
        if (_bp.enableFallbackController)
        {
            _controller = _player.FindCustomControllerByTag(FALLBACK_CONTROLLER_TAG);
            if (_controller is not null) _manager.InputSourcesUpdating += onUpdateRewiredFallbackInput;
        }
        _rewiredOn = true;
    }

    /// <summary>Feeds the fallback controller from the keyboard; called by the library when it updates its input sources.</summary>
    private void onUpdateRewiredFallbackInput()
    {
        if (_controller is null) return;
        if (_blockCustom)
        {
            // Let go of whatever was held when the block began, so that nothing stays pressed.
            _controller.ClearValues();
            return;
        }
        _controller.SetButtonValueById(0, Held(0, DOWN_KEYS));
        _controller.SetButtonValueById(1, Held(1, UP_KEYS));
        _controller.SetButtonValueById(2, Held(2, LEFT_KEYS));
        _controller.SetButtonValueById(3, Held(3, RIGHT_KEYS));
        _controller.SetButtonValueById(4, AnyPadButton0() || Held(4, SUBMIT_KEYS));
        _controller.SetButtonValueById(6, Held(6, F2_KEYS));
    }

    // Fed every frame: the key lists are made once.
    private static readonly KeyCode[] DOWN_KEYS = [KeyCode.DownArrow], UP_KEYS = [KeyCode.UpArrow], LEFT_KEYS = [KeyCode.LeftArrow],
        RIGHT_KEYS = [KeyCode.RightArrow], SUBMIT_KEYS = [KeyCode.Space, KeyCode.Return], F2_KEYS = [KeyCode.F2];

    // The player's own keys for a button's action replace the fallback's keys, so that a rebound key is not
    // pressed behind the player's back by the fallback controller.
    private bool Held(int element, KeyCode[] keys)
    {
        var list = _manager?.Map.ReboundKeys(FALLBACK_CONTROLLER_TAG, element) ?? keys;
        for (int i = 0; i < list.Count; i++)
            if (Input.GetKey(list[i])) return true;
        return false;
    }

    private static bool AnyPadButton0()
    {
        for (int i = 0; i < InputState.MAX_GAMEPADS; i++)
            if (Input.GetPadButton(i, GamepadButton.South)) return true;
        return false;
    }

    private void CreateOverRideInputSupplier(Settings? settings)
        => _overideInput = settings?.buildProfile.vr == VRRuntime.Daydream ? new DaydreamInputSupplier() : null;

    protected override void Awake()
    {
        _onSceneLoaded = (_, _) => PatchEventSystems(false);
        SceneManager.SceneLoaded += _onSceneLoaded;
    }

    protected override void Start() => StartRoutine(EveryFrameEnd());

    protected override void OnDestroy()
    {
        if (_onSceneLoaded is not null && Runtime.CurrentOrNull is not null) SceneManager.SceneLoaded -= _onSceneLoaded;
        if (_manager.IsAlive()) _manager!.InputSourcesUpdating -= onUpdateRewiredFallbackInput;
    }

    private IEnumerator EveryFrameEnd()
    {
        yield return WaitForEndOfFrame.Instance;
        PatchEventSystems(false);
        while (true)
        {
            UpdateBackVRState();
            TrackVRSession();
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private void UpdateBackVRState()
    {
        bool exit = OrvaneApi.VR?.IsRequestingExit() ?? false;
        if (UniversalVRViewer.Current is null) _backVRstate = 0;
        else if (_backVRstate == 0 && exit) _backVRstate = 1;
        else if (_backVRstate == 1 && !exit) _backVRstate = -1;
        else if (_backVRstate == -1) _backVRstate = 0;
    }

    // Keys pressed in the flat menu before VR was chosen say nothing about how the player holds the headset.
    private void TrackVRSession()
    {
        bool on = OrvaneApi.VR?.IsVREnabled() ?? false;
        if (on && !_vrWasOn) _vrOnSince = Time.RealTimeExact;
        _vrWasOn = on;
    }

    // ---- queries ----

    private InputSupplier? ActiveSupplier => _overideInput is { } s && s.IsActive() ? s : null;

    public float GetAxis(string axis)
    {
        if (ActiveSupplier is { } s)
        {
            float v = s.GetAxis(axis);
            if (v != 0f) return v;
            if (s.IsExclusive()) return 0f;
        }
        return _rewiredOn ? _player!.GetAxis(axis) : Input.GetAxis(axis);
    }

    public bool GetButton(string button)
    {
        if (ActiveSupplier is { } s)
        {
            if (s.GetButton(button)) return true;
            if (s.IsExclusive()) return false;
        }
        if (IsBackOrCancel(button) && Input.GetKey(KeyCode.Escape)) return true;
        if (button == Names.BACK && (OrvaneApi.VR?.IsRequestingExit() ?? false)) return true;
        return _rewiredOn ? _player!.GetButton(button) : Input.GetButton(button);
    }

    public bool GetButtonDown(string button)
    {
        if (ActiveSupplier is { } s)
        {
            if (s.GetButtonDown(button)) return true;
            if (s.IsExclusive()) return false;
        }
        if (IsBackOrCancel(button) && Input.GetKeyDown(KeyCode.Escape)) return true;
        if (button == Names.BACK && _backVRstate == 1) return true;
        return _rewiredOn ? _player!.GetButtonDown(button) : Input.GetButtonDown(button);
    }

    public bool GetButtonUp(string button)
    {
        if (ActiveSupplier is { } s)
        {
            if (s.GetButtonUp(button)) return true;
            if (s.IsExclusive()) return false;
        }
        if (IsBackOrCancel(button) && Input.GetKeyUp(KeyCode.Escape)) return true;
        if (button == Names.BACK && _backVRstate == -1) return true;
        return _rewiredOn ? _player!.GetButtonUp(button) : Input.GetButtonUp(button);
    }

    private static bool IsBackOrCancel(string button) => button is Names.BACK or Names.CANCEL;

    public bool IsUsingRewired() => _rewiredOn;

    public bool WasControllerUsed() => _rewiredOn && _player!.GetLastActiveController() is not null;

    /// <summary>
    /// A controller (keys, a pad) is what the player is working the game with now: one was used in this VR session
    /// (in VR; outside it, in this run) and not rested for <see cref="CONTROLLER_REST_SECONDS"/> of real time since.
    /// The mouse is the phone's touch and never counts. The gaze module asks this to choose between timed select and
    /// Submit, so that gaze comes back once the player has put the keys down.
    /// </summary>
    public bool IsControllerInUse()
    {
        if (!WasControllerUsed()) return false;
        TrackVRSession();
        double last = _player!.LastActivityRealTime;
        if ((OrvaneApi.VR?.IsVREnabled() ?? false) && last < _vrOnSince) return false;
        return Time.RealTimeExact - last < CONTROLLER_REST_SECONDS;
    }

    public void BlockFallbackController(bool block) => _blockCustom = block;

    // ---- labels ----

    public string GetLabel(string labelTag) => labels.GetValueOrDefault(labelTag, "");
    public void SetLabel(string labelTag, string labelText) => labels[labelTag] = labelText;
    public void ClearLabel(string labelTag) => labels.Remove(labelTag);
    public void ClearAllLabels() => labels.Clear();

    // ---- event-system patching ----

    private bool DaydreamControllerConnected => _bp.vr == VRRuntime.Daydream && (OrvaneApi.VR?.IsSystemControllerConnected() ?? false);

    public void PatchEventSystems(bool alwaysUpdateModules)
    {
        if (!_rewiredOn || !_bp.autoPatchEventSystem) return;
        foreach (var es in GameObject.FindObjectsOfType<EventSystem>()) PatchEventSystem(es, alwaysUpdateModules);
        if (DaydreamControllerConnected)
            foreach (var caster in GameObject.FindObjectsOfType<GraphicRaycaster>()) caster.Enabled = false;
    }

    public void PatchEventSystem(EventSystem eventSystem, bool alwaysUpdateModules)
    {
        bool changed = false;
        if (!DaydreamControllerConnected)
        {
            var go = eventSystem.GameObject;
            if (go.GetComponent<UniversalStandaloneInputModule>() is { } universal) changed |= Enable(universal);
            else if (go.GetComponent<MappedInputModule>() is { } mapped) changed |= Enable(mapped);
            else
            {
                AddUniversalModule(go);
                changed = true;
            }
            foreach (var plain in go.GetComponents<StandaloneInputModule>())
            {
                if (plain is MappedInputModule || !plain.Enabled) continue;
                plain.Enabled = false;
                changed = true;
            }
        }
        if (changed || alwaysUpdateModules) eventSystem.UpdateModules();
    }

    private static bool Enable(Behaviour module)
    {
        if (module.Enabled) return false;
        module.Enabled = true;
        return true;
    }

    private void AddUniversalModule(GameObject go)
    {
        // Batched so that the module is configured before it wakes up.
        Runtime.Current.Batch(() =>
        {
            var m = go.AddComponent<UniversalStandaloneInputModule>();
            m.UseAllPlayers = true;
            m.MoveOneElementPerAxisPress = true;
            m.AllowMouseInputIfTouchSupported = true;
            m.ForceModuleActive = true;
            m.HorizontalAxis = Names.HORIZONTAL;
            m.VerticalAxis = Names.VERTICAL;
            m.SubmitButton = Names.SUBMIT;
            m.CancelButton = Names.CANCEL;
            m.GazeTimeInSeconds = _bp.gazeTime;
            m.mode = !_bp.gazeTimedSelect ? UniversalStandaloneInputModule.GazeMode.Click
                : _bp.gazeSelectDisabledOnController ? UniversalStandaloneInputModule.GazeMode.GazeIfNoController
                : UniversalStandaloneInputModule.GazeMode.Gaze;
        });
    }
}
