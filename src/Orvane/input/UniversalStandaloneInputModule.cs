using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Internal;
using Sdk.InputMapping;

namespace Orvane.UniversalInput;

/// <summary>
/// The UI input module that the control input puts on every event system. Outside VR it is the input-mapping
/// library's module (mouse, touch, controller navigation). While VR is on and the build profile asks for gaze
/// input, the point under the reticle is the pointer: looking at a clickable element starts a timer and, in
/// <see cref="GazeMode.Gaze"/>, clicks it after <see cref="GazeTimeInSeconds"/> of real time (also while the
/// game is paused); in <see cref="GazeMode.Click"/> a tap or "Submit" clicks what is looked at. A tap (the phone's
/// screen touched) clicks what is looked at in every mode. In <see cref="GazeMode.GazeIfNoController"/> the module
/// is click-only while a controller is in use (<see cref="ControlInput.IsControllerInUse"/>) and times the gaze
/// again once the player has rested the keys; reticles and signs read <see cref="IsClickOnly"/> to say which.
/// The event system calls it in its Update.
/// </summary>
public class UniversalStandaloneInputModule : MappedInputModule
{
    public enum GazeMode { Click = 0, Gaze = 1, GazeIfNoController = 2 }

    public const float TAP_DRAGMARGIN = 30f;
    public const string NO_CROSSHAIR_ERROR = "Gaze input requires a Crosshair";

    public bool activeOnceForInit;
    public GazeMode mode = GazeMode.Click;
    public float GazeTimeInSeconds = 2f;
    public float gazePercentage;
    public RaycastResult CurrentRaycast;
    public Vector3 mouseDownPos;
    public bool tapDetected;
    public PointerEventData? pointerEventData;
    public GameObject? currentLookAtHandler;
    public float currentLookAtHandlerClickTime;

    public event Action<GameObject>? OnGazeEnter;
    public event Action<GameObject>? OnGazeSelect;
    public event Action<GameObject>? OnGazeExit;
    public event Action<GameObject, float>? OnGazeUpdate;

    private GazeCrosshair? _pointer;
    private GazeInteraction? _gi;
    private bool _gazing;
    private GazeMode _effective = GazeMode.Gaze;

    /// <summary>The gaze module of the current event system, if it has one.</summary>
    public static UniversalStandaloneInputModule? Current => EventSystem.Current?.GetComponent<UniversalStandaloneInputModule>();

    /// <summary>The gaze is the pointer and only a tap or "Submit" selects (no timed select) in this frame.</summary>
    public bool IsClickOnly => _gazing && _effective == GazeMode.Click;

    /// <summary>The gaze is the pointer (VR with gaze input) in this frame.</summary>
    public bool IsGazing => _gazing;

    private static bool VROn => OrvaneApi.VR?.IsVREnabled() ?? false;

    public override bool ShouldActivateModule()
    {
        if (!OrvaneApi.IsInitDone()) return false;
        if (VROn) return true;
        if (!activeOnceForInit)
        {
            activeOnceForInit = true;
            return true;
        }
        return base.ShouldActivateModule();
    }

    public override void Process()
    {
        if (!OrvaneApi.IsInitDone()) return;
        if (VROn && (OrvaneApi.Settings?.buildProfile.inputVRGaze ?? false))
        {
            _gazing = true;
            HandleLook();
            HandleSelection();
            return;
        }
        if (_gazing) EndGaze();
        base.Process();
    }

    // Leaving VR: the element last looked at must not stay hovered.
    private void EndGaze()
    {
        _gazing = false;
        if (currentLookAtHandler is not null) NotifyExit(currentLookAtHandler);
        currentLookAtHandler = null;
        gazePercentage = 0f;
        if (pointerEventData is not null) HandlePointerExitAndEnter(pointerEventData, null);
    }

    private void HandleLook()
    {
        pointerEventData ??= new PointerEventData(EventSystem) { PointerId = int.MinValue };
        if (!_pointer.IsAlive()) _pointer = GameObject.FindObjectOfType<GazeCrosshair>();
        if (_pointer is null)
        {
            Log.Error(NO_CROSSHAIR_ERROR);
            return;
        }
        var camera = OrvaneApi.VR?.GetVRCamera();
        if (camera.IsAlive())
        {
            var screen = camera!.WorldToScreenPoint(_pointer.GetCrosshairPosition());
            pointerEventData.Position = new Vector2(screen.X, screen.Y);
        }
        pointerEventData.Delta = Vector2.Zero;
        EventSystem?.RaycastAll(pointerEventData, RaycastResultCache);
        var result = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
        pointerEventData.PointerCurrentRaycast = result;
        CurrentRaycast = result;
        _pointer.OnUpdateOverUI(result);
        ProcessMove(pointerEventData);
    }

    private void HandleSelection()
    {
        float now = Time.RealTime;
        var before = _effective;
        var effective = _effective = EffectiveMode();
        var hovered = pointerEventData?.PointerEnter;
        if (!hovered.IsAlive())
        {
            if (currentLookAtHandler is not null) NotifyExit(currentLookAtHandler);
            currentLookAtHandler = null;
            gazePercentage = 0f;
            ClearTap();
            return;
        }

        DetectTap();
        // Gaze coming back after the keys rested starts the timer afresh, so the player sees it fill.
        if (before == GazeMode.Click && effective == GazeMode.Gaze && currentLookAtHandlerClickTime < float.MaxValue)
        {
            currentLookAtHandlerClickTime = now + GazeTimeInSeconds;
            gazePercentage = 0f;
        }

        var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hovered);
        if (handler != currentLookAtHandler)
        {
            if (currentLookAtHandler is not null) NotifyExit(currentLookAtHandler);
            currentLookAtHandler = handler;
            gazePercentage = 0f;
            currentLookAtHandlerClickTime = now + GazeTimeInSeconds;
            if (currentLookAtHandler is not null) NotifyEnter(currentLookAtHandler);
        }
        else if (gazePercentage < 1f)
        {
            if (_gi is null || _gi.IsInteractable())
            {
                float elapsed = now - (currentLookAtHandlerClickTime - GazeTimeInSeconds);
                gazePercentage = elapsed < GazeTimeInSeconds ? elapsed / GazeTimeInSeconds : 1f;
                if (effective == GazeMode.Gaze && currentLookAtHandler is not null) NotifyUpdate(currentLookAtHandler, gazePercentage);
            }
            if (_gi is not null && !_gi.IsInteractable()) gazePercentage = 0f;
        }

        bool select;
        // A tap is the phone's answer to "this one": it selects what the gaze rests on in every mode.
        if (currentLookAtHandler is not null && _gi is not null && effective == GazeMode.Gaze && _gi.IsInteractable())
            select = now > currentLookAtHandlerClickTime || tapDetected;
        else
            select = effective == GazeMode.Click
                ? tapDetected || (OrvaneApi.Input?.GetButtonDown(UniversalInput.SUBMIT) ?? false)
                : tapDetected && currentLookAtHandler is not null;
        if (select) Select();
        ClearTap();
    }

    // Not latched: a player who pressed a key once and then put the keyboard down would otherwise be left with a
    // gaze that silently never selects again.
    private GazeMode EffectiveMode()
    {
        if (mode != GazeMode.GazeIfNoController) return mode;
        return OrvaneApi.Input?.IsControllerInUse() ?? false ? GazeMode.Click : GazeMode.Gaze;
    }

    private void DetectTap()
    {
        var pos = PrimaryPointer.Position;
        if (PrimaryPointer.WentDown) mouseDownPos = new Vector3(pos, 0f);
        if (PrimaryPointer.WentUp && (new Vector3(pos, 0f) - mouseDownPos).LengthSquared() < TAP_DRAGMARGIN) tapDetected = true;
    }

    private void ClearTap()
    {
        if (!tapDetected) return;
        tapDetected = false;
        mouseDownPos = Vector3.Zero;
    }

    private void Select()
    {
        var es = EventSystem;
        if (es?.CurrentSelectedGameObject is { } old) Log.Info("old " + old.Name);
        es?.SetSelectedGameObject(currentLookAtHandler, pointerEventData);
        var data = pointerEventData ?? (BaseEventData)GetBaseEventData();
        ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, data, ExecuteEvents.SubmitHandler);
        Log.Info("CLICK");
        if (currentLookAtHandler is not null) NotifySelect(currentLookAtHandler);
        currentLookAtHandlerClickTime = float.MaxValue;
        gazePercentage = 1f;
        if (es?.CurrentSelectedGameObject is { } selected) ExecuteEvents.Execute(selected, data, ExecuteEvents.DeselectHandler);
    }

    private void NotifyEnter(GameObject target)
    {
        OnGazeEnter?.Invoke(target);
        _gi = target.GetComponent<GazeInteraction>() ?? GameObject.FindObjectOfType<GazeInteraction>();
        _gi?.OnGazeEnter(target);
        if (_pointer.IsAlive()) _pointer!.OnGazeEnter(target);
    }

    private void NotifyExit(GameObject target)
    {
        OnGazeExit?.Invoke(target);
        if (_gi.IsAlive()) _gi!.OnGazeExit(target);
        if (_pointer.IsAlive()) _pointer!.OnGazeExit(target);
    }

    private void NotifyUpdate(GameObject target, float progress)
    {
        if (_gi is not null && !_gi.IsInteractable()) return;
        OnGazeUpdate?.Invoke(target, progress);
        if (_gi.IsAlive()) _gi!.OnGazeUpdate(target, progress);
        if (_pointer.IsAlive()) _pointer!.OnGazeUpdate(target, progress);
    }

    private void NotifySelect(GameObject target)
    {
        if (_gi is not null && !_gi.IsInteractable()) return;
        OnGazeSelect?.Invoke(target);
        if (_gi.IsAlive()) _gi!.OnGazeSelect(target);
        if (_pointer.IsAlive()) _pointer!.OnGazeSelect(target);
    }
}
