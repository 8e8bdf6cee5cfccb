using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// The screen of the start-up scene, a child of the framework object (so the framework object receives its
/// "_ShowStartMessage"). The framework drives it: <see cref="Init"/> and <see cref="ActiveLoading"/> when the
/// framework object is created, <see cref="EnterVRMode"/> when the profile starts in VR, and
/// <see cref="TryActivateMessage"/> when the start-up routine ends. It shows the optional start message, then
/// performs the framework's ready action and removes itself. Its Update watches the back key and the selection.
/// </summary>
public sealed class StartupUI : Behaviour
{
    public const string PREF_MSG_OK_COUNT = "[orvane].msg-ok-count";
    public const int DEFAULT_FONT_SIZE = 14;

    public GameObject? loadingRoot;
    public GameObject? msgRoot;
    public Text? uiTxtMsg;
    public Button? buttonOK;
    public Button? buttonMore;
    public Text? uiTxtOK;
    public Text? uiTxtMore;
    public EventSystem? eventSystem;
    public Canvas? canvas;

    private bool _vrEnabled;
    private string _moreUrl = "";

    public bool IsVREnabled => _vrEnabled;

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    public void Init()
    {
        Switch(Animation(buttonOK), false);
        Switch(Animation(buttonMore), false);
        SetActive(loadingRoot, false);
        SetActive(msgRoot, false);
    }

    public void ActiveLoading(bool active) => SetActive(loadingRoot, active);

    /// <summary>Moves the screen into the VR view: world-space canvas, in front of the VR viewer when there is one.</summary>
    public void EnterVRMode()
    {
        _vrEnabled = true;
        if (canvas.IsAlive()) canvas!.RenderMode = RenderMode.WorldSpace;
        var viewer = FindVRViewer();
        if (viewer is null) return;
        Transform.SetParent(viewer, worldPositionStays: false);
        Transform.LocalPosition = new Vector3(0, 0, 600);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(0.5f);
        if (!canvas.IsAlive()) return;
        canvas!.Transform.SetParent(Transform, worldPositionStays: false);
        canvas.Transform.LocalPosition = Vector3.Zero;
        canvas.Transform.LocalRotation = Quaternion.Identity;
        canvas.Transform.LocalScale = Vector3.One;
    }

    // The VR viewer belongs to the VR system; it is found by its type name so that this screen needs nothing else of it.
    private static Transform? FindVRViewer()
        => GameObject.FindObjectsOfType<Behaviour>().FirstOrDefault(b => b.GetType().Name == "UniversalVRViewer")?.Transform;

    /// <summary>Shows the start message, or performs the ready action at once when there is none.</summary>
    public void TryActivateMessage()
    {
        var settings = OrvaneApi.Settings;
        string text = settings?.GetVariable("orvane_msg_text") ?? "";
        bool updateStyle = settings?.GetVariable("orvane_msg_style") == "update";
        string okLabel = settings?.GetVariable("orvane_msg_oklabel") ?? "";
        string moreLabel = settings?.GetVariable("orvane_msg_morelabel") ?? "";
        _moreUrl = settings?.GetVariable("orvane_msg_moreurl") ?? "";
        int fontSize = ParseFontSize(settings?.GetVariable("orvane_msg_fontsize"));

        SetActive(msgRoot, text.Length > 0);
        if (text.Length == 0)
        {
            DoActionReady();
            Close(1);
            return;
        }

        Transform.Parent?.GameObject.SendMessage("_ShowStartMessage", null, SendMessageOptions.RequireReceiver);

        if (uiTxtMsg.IsAlive())
        {
            uiTxtMsg!.Value = text;
            uiTxtMsg.FontSize = fontSize;
        }
        if (uiTxtOK.IsAlive()) uiTxtOK!.Value = okLabel.Length > 0 ? okLabel : "OK";
        if (updateStyle) SwapButtonColours();

        bool showMore = _moreUrl.Length > 0;
        if (buttonMore.IsAlive()) buttonMore!.GameObject.SetActive(showMore);
        if (showMore && uiTxtMore.IsAlive()) uiTxtMore!.Value = moreLabel.Length > 0 ? moreLabel : "privacy policy";

        if (OrvaneApi.Input?.IsUsingRewired() != true) UseStandardInputModule();
        buttonOK?.Select();
    }

    internal static int ParseFontSize(string? value)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : DEFAULT_FONT_SIZE;

    /// <summary>The "update" style: the two buttons (and their labels) exchange colours.</summary>
    private void SwapButtonColours()
    {
        var okImage = buttonOK?.TargetGraphic as Image ?? buttonOK?.GetComponent<Image>();
        var moreImage = buttonMore?.TargetGraphic as Image ?? buttonMore?.GetComponent<Image>();
        if (okImage.IsAlive() && moreImage.IsAlive()) (okImage!.Color, moreImage!.Color) = (moreImage.Color, okImage.Color);
        if (uiTxtOK.IsAlive() && uiTxtMore.IsAlive()) (uiTxtOK!.Color, uiTxtMore!.Color) = (uiTxtMore.Color, uiTxtOK.Color);
    }

    /// <summary>Without the input-mapping library, the screen's event system uses the standard input module only.</summary>
    private void UseStandardInputModule()
    {
        if (!eventSystem.IsAlive()) return;
        foreach (var module in eventSystem!.GetComponents<BaseInputModule>())
            if (module.GetType() != typeof(StandaloneInputModule)) module.Enabled = false;
        var standard = eventSystem.GetComponent<StandaloneInputModule>() ?? eventSystem.GameObject.AddComponent<StandaloneInputModule>();
        standard.Enabled = true;
        eventSystem.UpdateModules();
    }

    public void OnClickOK()
    {
        Prefs.SetInt(PREF_MSG_OK_COUNT, Prefs.GetInt(PREF_MSG_OK_COUNT, 0) + 1);
        Prefs.Save();
        StartRoutine(AfterClickAction());
    }

    public void OnClickMore() => Application.OpenURL(_moreUrl);

    private IEnumerator AfterClickAction()
    {
        SetActive(msgRoot, false);
        var framework = OrvaneApi.FindFrameworkObject();
        if (framework is not null && framework.showLoadingUI) ActiveLoading(true);
        yield return WaitForEndOfFrame.Instance;
        DoActionReady();
        Close(0);
    }

    private static void DoActionReady() => OrvaneApi.FindFrameworkObject()?.PerformReadyAction();

    /// <summary>With a delay, the start-up scene's event system goes at once and the screen after the delay.</summary>
    public void Close(float delay)
    {
        if (delay > 0)
        {
            var firstEventSystem = GameObject.FindObjectOfType<EventSystem>();
            if (firstEventSystem is not null) Destroy(firstEventSystem.GameObject);
        }
        if (delay > 0) StartRoutine(DestroyAfter(delay));
        else Destroy(GameObject);
    }

    private IEnumerator DestroyAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        Destroy(GameObject);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex != 0) Destroy(GameObject);
    }

    protected override void Update()
    {
        if (!msgRoot.IsAlive() || !msgRoot!.ActiveInHierarchy) return;
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            Application.Quit();
            return;
        }
        HighlightSelection();
    }

    private void HighlightSelection()
    {
        var selected = (eventSystem.IsAlive() ? eventSystem : EventSystem.Current)?.CurrentSelectedGameObject;
        var ok = Animation(buttonOK);
        var more = Animation(buttonMore);
        if (selected is null)
        {
            Switch(ok, false);
            Switch(more, false);
        }
        else if (buttonOK.IsAlive() && selected == buttonOK!.GameObject)
        {
            Switch(ok, true);
            Switch(more, false);
        }
        else if (buttonMore.IsAlive() && selected == buttonMore!.GameObject)
        {
            Switch(ok, false);
            Switch(more, true);
        }
    }

    private static void Switch(ButtonAnimation? animation, bool on)
    {
        if (animation is null) return;
        animation.Enabled = on;
        if (on) animation.Play();
        else animation.Stop();
    }

    private static ButtonAnimation? Animation(Button? button) => button.IsAlive() ? button!.GetComponent<ButtonAnimation>() : null;

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }
}
