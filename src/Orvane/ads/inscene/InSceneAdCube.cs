using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Internal;

namespace Orvane;

/// <summary>
/// The place of an in-scene ad cube in a 3D scene. When it is enabled it asks the registered cube providers, in
/// registration order, for the first that can serve it and lets that provider create the cube; it then follows the
/// provider's events: it shows its loading objects while the cube is being made, reports the impression when the cube
/// is ready, hides objects and mutes sounds while the cube is expanded, and releases the provider when the cube is
/// destroyed, fails or the placeholder is disabled. Every frame (Update) it tells the provider when the placeholder
/// has moved or turned and when VR was switched; pause and resume are passed on. For each moment the code event is
/// raised first, then the scene event. Without a provider that can serve it, both failure events are raised at every
/// enable (and after every resume). No provider registers itself in this build.
/// </summary>
public class InSceneAdCube : Behaviour
{
    public const string DUMMY_CHILD = "dummy";

    /// <summary>For providers: the cube may expand.</summary>
    public bool allowExpandableCube = true;
    /// <summary>For providers: expand on user interaction or by itself.</summary>
    public CubeExpandMode expandActivation = CubeExpandMode.UserInteraction;
    /// <summary>For providers: the cube offers a reward.</summary>
    public bool rewarded;
    /// <summary>Shown while a provider is creating the cube, hidden otherwise.</summary>
    public GameObject?[] showWhileLoading = [];
    public GameObject?[] hideWhileExpanded = [];
    public AudioSource?[] audioMuteWhileExpanded = [];

    public readonly UIEvent OnLoaded = new();
    public readonly UIEvent OnFailed = new();
    public readonly UIEvent OnExpand = new();
    public readonly UIEvent OnClose = new();
    public readonly UIEvent OnReward = new();
    /// <summary>The scene event of the cube's destruction (not the component's lifecycle step).</summary>
    public new readonly UIEvent OnDestroy = new();

    public event Action<InSceneAdCube>? OnLoadedEvent;
    public event Action<InSceneAdCube>? OnFailedEvent;
    public event Action<InSceneAdCube>? OnExpandEvent;
    public event Action<InSceneAdCube>? OnCloseEvent;
    public event Action<InSceneAdCube>? OnRewardCompletedEvent;
    public event Action<InSceneAdCube>? OnDestroyEvent;

    /// <summary>The registered cube providers, in registration order; created on the first enable. They outlive scenes.</summary>
    internal static List<IInSceneCubeProvider>? _providers;

    public IInSceneCubeProvider? currentProvider;
    public GameObject? cubeInstance;
    private Vector3 _position;
    private Vector3 _rotation;
    private bool _vrOnAtCreation;

    /// <summary>Adds a cube provider; cubes enabled from now on may ask it.</summary>
    public static void RegisterProvider(IInSceneCubeProvider provider)
    {
        _providers ??= new List<IInSceneCubeProvider>();
        if (!_providers.Contains(provider)) _providers.Add(provider);
    }

    public static IReadOnlyList<IInSceneCubeProvider> Providers => _providers ?? (IReadOnlyList<IInSceneCubeProvider>)[];

    protected override void Awake()
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Name == DUMMY_CHILD) Destroy(Transform.GetChild(0).GameObject);
    }

    protected override void OnEnable()
    {
        RecordPlacement();
        _providers ??= new List<IInSceneCubeProvider>();
        FindProvider();
    }

    protected override void OnDisable() => ReleaseProvider();

    protected override void Update()
    {
        if (Transform.Position != _position || Transform.EulerAngles != _rotation)
        {
            RefreshCube();
            RecordPlacement();
        }
        bool vr = IsVROn();
        if (vr != _vrOnAtCreation)
        {
            RefreshCube();
            _vrOnAtCreation = vr;
            SetupNonVRInput(!vr);
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (currentProvider is not null && cubeInstance is not null)
            Call(currentProvider, "pause", p => p.Pause(this, cubeInstance, pause));
        if (!pause && currentProvider is null) FindProvider();
    }

    private void FindProvider()
    {
        if (currentProvider is not null) return;
        var provider = _providers?.FirstOrDefault(CanCreate);
        if (provider is null)
        {
            SetActive(showWhileLoading, false);
            Raise(OnFailedEvent, OnFailed);
            return;
        }
        currentProvider = provider;
        RecordPlacement();
        _vrOnAtCreation = IsVROn();
        Call(provider, "create", p => p.Create(this, (cube, type) => HandleEvent(provider, cube, type)));
        SetActive(showWhileLoading, true);
        SetupNonVRInput(!IsVROn());
    }

    private bool CanCreate(IInSceneCubeProvider provider)
    {
        try { return provider.CanCreate(this); }
        catch (Exception e)
        {
            Log.Exception(e, $"[orvane] cube provider '{SafeName(provider)}' failed to answer");
            return false;
        }
    }

    /// <summary>The provider's event callback: the actions of each event, then the code event and the scene event.</summary>
    private void HandleEvent(IInSceneCubeProvider provider, GameObject? cube, CubeEventType type)
    {
        if (IsDestroyed) return;
        if (provider != currentProvider)
        {
            Log.Warning($"[orvane] in-scene cube '{Name}': {type} from provider '{SafeName(provider)}', which does not serve it; ignored.");
            return;
        }
        bool hasCube = cubeInstance is not null;
        switch (type)
        {
            case CubeEventType.CubeReady:
                if (cube is null)
                {
                    Log.Warning($"[orvane] in-scene cube '{Name}': provider '{SafeName(provider)}' reported a ready cube without the cube; ignored.");
                    return;
                }
                SetActive(showWhileLoading, false);
                cubeInstance = cube;
                OrvaneApi.Analytics?.TrackAdImpression(SafeName(provider), 4, true, null);
                Raise(OnLoadedEvent, OnLoaded);
                break;
            case CubeEventType.Expand when hasCube:
                SetActive(hideWhileExpanded, false);
                Mute(true);
                Raise(OnExpandEvent, OnExpand);
                break;
            case CubeEventType.Close when hasCube:
                SetActive(hideWhileExpanded, true);
                Mute(false);
                Raise(OnCloseEvent, OnClose);
                break;
            case CubeEventType.RewardCompleted when hasCube:
                Raise(OnRewardCompletedEvent, OnReward);
                break;
            case CubeEventType.Destroy when hasCube:
                Raise(OnDestroyEvent, OnDestroy);
                ReleaseProvider();
                break;
            case CubeEventType.Expand or CubeEventType.Close or CubeEventType.RewardCompleted or CubeEventType.Destroy:
                Log.Warning($"[orvane] in-scene cube '{Name}': {type} before provider '{SafeName(provider)}' delivered a cube; ignored.");
                break;
            case CubeEventType.Error or CubeEventType.ErrorNoFill:
                SetActive(showWhileLoading, false);
                Raise(OnFailedEvent, OnFailed);
                ReleaseProvider();
                break;
        }
    }

    /// <summary>Only with both a provider and a cube; a provider that failed before it delivered a cube stays the cube's provider.</summary>
    private void ReleaseProvider()
    {
        if (currentProvider is null || cubeInstance is null) return;
        var provider = currentProvider;
        var cube = cubeInstance;
        Call(provider, "release", p => p.Release(this, cube));
        currentProvider = null;
        cubeInstance = null;
        SetActive(showWhileLoading, false);
        SetActive(hideWhileExpanded, true);
        Mute(false);
    }

    private void RefreshCube()
    {
        if (currentProvider is not null && cubeInstance is not null)
            Call(currentProvider, "refresh", p => p.Refresh(this, cubeInstance));
    }

    /// <summary>Outside VR the cube reacts to touch and mouse as if gazed at.</summary>
    private void SetupNonVRInput(bool enable)
    {
        var own = GetComponent<TouchMouseAsGaze>();
        if (own is not null)
        {
            own.Enabled = enable;
            return;
        }
        if (!enable || GameObject.FindObjectsOfType<TouchMouseAsGaze>().Any(t => t.IsActiveAndEnabled)) return;
        GameObject.AddComponent<TouchMouseAsGaze>().Enabled = true;
    }

    private void RecordPlacement()
    {
        _position = Transform.Position;
        _rotation = Transform.EulerAngles;
    }

    private static bool IsVROn() => OrvaneApi.IsInitDone() && (OrvaneApi.VR?.IsVREnabled() ?? false);

    private void Raise(Action<InSceneAdCube>? codeEvent, UIEvent sceneEvent)
    {
        try { codeEvent?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"[orvane] in-scene cube '{Name}' event handler"); }
        sceneEvent.Invoke();
    }

    private void Call(IInSceneCubeProvider provider, string what, Action<IInSceneCubeProvider> call)
    {
        try { call(provider); }
        catch (Exception e) { Log.Exception(e, $"[orvane] cube provider '{SafeName(provider)}' failed to {what}"); }
    }

    private static string SafeName(IInSceneCubeProvider provider)
    {
        try { return provider.GetProviderName(); }
        catch (Exception) { return provider.GetType().Name; }
    }

    private static void SetActive(GameObject?[] objects, bool active)
    {
        foreach (var go in objects)
            if (go.IsAlive()) go!.SetActive(active);
    }

    private void Mute(bool mute)
    {
        foreach (var source in audioMuteWhileExpanded)
            if (source.IsAlive()) source!.Mute = mute;
    }

    internal static void ResetForTests() => _providers = null;
}
