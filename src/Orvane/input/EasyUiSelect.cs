using System.Collections;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// On a menu: selects its first control at the right moment (at once, or after the first controller input) so
/// that directional keys have a starting point, selects it again when the selection is lost, and can recolour
/// the highlight of every control by input kind (touch and mouse, controller, gaze). Initialises once the
/// framework is ready and again each time it is re-enabled; works in Update, only outside VR.
/// </summary>
public class EasyUiSelect : Behaviour
{
    public enum EasyUiSelectMode { Immediate = 0, WairForControllerInput = 1, WairForControllerInputOnce = 2 }

    /// <summary>Mouse movement has been seen in this run (all menus share it).</summary>
    public static bool detectedMouseInput;

    public GameObject? firstSelected;
    public EasyUiSelectMode mode = EasyUiSelectMode.Immediate;
    public bool forceImmediateOnTV;
    public bool recover = true;
    public string horizontal = "Horizontal";
    public string vertical = "Vertical";
    public string submit = "Submit";
    public bool conditionalHighlight;
    public Color noController = new(1f, 1f, 1f, 1f);
    public Color controllerUsed = new(0f, 1f, 0f, 1f);
    public Color vrGazing = new(0f, 1f, 0f, 1f);
    public bool seeMouseAsController = true;
    public bool assumeControllerOnTV = true;
    public bool waitingForInput;
    public bool initOnEnable;
    public bool wasControllerUsed;
    private bool _readyForUse;

    public bool IsReadyForUse => _readyForUse;

    private static bool VROn => OrvaneApi.VR?.IsVREnabled() ?? false;
    private static bool ControllerUsedNow => OrvaneApi.Input?.WasControllerUsed() ?? false;
    private static bool IsTV => OrvaneApi.Settings?.GetDeviceType() == DeviceType.TV;

    protected override void Start()
    {
        if (OrvaneApi.IsInitDone()) Init();
        else StartRoutine(InitWhenReady());
    }

    protected override void OnEnable()
    {
        if (!initOnEnable) return;
        initOnEnable = false;
        StartRoutine(InitWhenReady());
    }

    protected override void OnDisable()
    {
        initOnEnable = true;
        _readyForUse = false;
    }

    private IEnumerator InitWhenReady()
    {
        while (!OrvaneApi.IsInitDone()) yield return WaitForEndOfFrame.Instance;
        Init();
    }

    public void Init()
    {
        if (conditionalHighlight) InitConditionalHighlight();
        wasControllerUsed = ControllerUsedNow;
        waitingForInput = false;
        if (mode == EasyUiSelectMode.WairForControllerInputOnce && !wasControllerUsed) WaitForInput();
        else if (mode == EasyUiSelectMode.WairForControllerInput) WaitForInput();

        if (waitingForInput)
        {
            if (!(forceImmediateOnTV && IsTV))
            {
                _readyForUse = true;
                return;
            }
            waitingForInput = false;
        }
        if (!VROn) SetFirstSelect(true);
        _readyForUse = true;
    }

    private void WaitForInput()
    {
        waitingForInput = true;
        if (EventSystem.Current is { } es)
        {
            es.SetSelectedGameObject(null);
            es.FirstSelectedGameObject = null;
        }
    }

    protected override void Update()
    {
        if (!_readyForUse || VROn) return;
        if (conditionalHighlight)
        {
            if (!wasControllerUsed && ControllerUsedNow)
            {
                InitConditionalHighlight();
                wasControllerUsed = true;
            }
            else if (seeMouseAsController && !detectedMouseInput && Input.TouchCount == 0
                     && (Input.GetAxis("Mouse X") != 0f || Input.GetAxis("Mouse Y") != 0f))
            {
                detectedMouseInput = true;
                InitConditionalHighlight();
            }
        }
        if (waitingForInput)
        {
            if (!ControllerInputSeen()) return;
            waitingForInput = false;
            SetFirstSelect(true);
            return;
        }
        if (recover && EventSystem.Current is { CurrentSelectedGameObject: null }) SetFirstSelect(true);
    }

    private bool ControllerInputSeen()
    {
        var input = OrvaneApi.Input;
        if (input is null) return false;
        return (horizontal.Length > 0 && input.GetAxis(horizontal) != 0f)
            || (vertical.Length > 0 && input.GetAxis(vertical) != 0f)
            || (submit.Length > 0 && input.GetButton(submit));
    }

    /// <summary>Sets the highlighted colour of every selectable control to the colour of the input kind in use.</summary>
    public void InitConditionalHighlight()
    {
        var colour = HighlightColour();
        foreach (var s in GameObject.FindObjectsOfType<Selectable>())
        {
            var block = s.Colors;
            block.HighlightedColor = colour;
            s.Colors = block;
        }
    }

    private Color HighlightColour()
    {
        if (VROn && (OrvaneApi.Settings?.buildProfile.inputVRGaze ?? false)) return vrGazing;
        bool mouseCounts = detectedMouseInput && seeMouseAsController;
        bool controller = wasControllerUsed || ControllerUsedNow;
        return !mouseCounts && !controller && !(IsTV && assumeControllerOnTV) ? noController : controllerUsed;
    }

    /// <summary>Selects <see cref="firstSelected"/> when nothing is selected, or always with <paramref name="force"/>.</summary>
    public void SetFirstSelect(bool force)
    {
        var es = EventSystem.Current;
        if (es is null || !firstSelected.IsAlive()) return;
        if (es.CurrentSelectedGameObject is not null && !force) return;
        es.SetSelectedGameObject(null);
        es.SetSelectedGameObject(firstSelected);
        es.FirstSelectedGameObject = firstSelected;
    }

    internal static void ResetForTests() => detectedMouseInput = false;
}
