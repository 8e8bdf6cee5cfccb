using System.Collections;
using Engine;

namespace Orvane;

/// <summary>
/// The screen of the start-up scene, a child of the framework object. The framework drives it: Init and
/// ActiveLoading when it is created, EnterVRMode when the profile starts in VR, TryActivateMessage when the
/// start-up routine ends. It shows the optional start message, performs the framework's ready action and
/// removes itself.
/// </summary>
public sealed class StartupUI : Behaviour
{
    public const string PREF_MSG_OK_COUNT = "[orvane].msg-ok-count";

    public GameObject? loadingRoot;
    public GameObject? msgRoot;

    private bool _vrEnabled;

    public bool IsVREnabled => _vrEnabled;

    public void Init()
    {
        if (loadingRoot.IsAlive()) loadingRoot!.SetActive(false);
        if (msgRoot.IsAlive()) msgRoot!.SetActive(false);
    }

    public void ActiveLoading(bool active)
    {
        if (loadingRoot.IsAlive()) loadingRoot!.SetActive(active);
    }

    public void EnterVRMode() => _vrEnabled = true;

    public void TryActivateMessage()
    {
        var text = OrvaneApi.Settings?.GetVariable("orvane_msg_text") ?? "";
        if (msgRoot.IsAlive()) msgRoot!.SetActive(text.Length > 0);
        if (text.Length == 0)
        {
            DoActionReady();
            Close(1);
            return;
        }
        Transform.Parent?.GameObject.SendMessage("_ShowStartMessage", null, SendMessageOptions.RequireReceiver);
    }

    public void OnClickOK()
    {
        Prefs.SetInt(PREF_MSG_OK_COUNT, Prefs.GetInt(PREF_MSG_OK_COUNT, 0) + 1);
        Prefs.Save();
        StartRoutine(AfterClickAction());
    }

    private IEnumerator AfterClickAction()
    {
        if (msgRoot.IsAlive()) msgRoot!.SetActive(false);
        var framework = OrvaneApi.FindFrameworkObject();
        if (framework is not null && framework.showLoadingUI) ActiveLoading(true);
        yield return WaitForEndOfFrame.Instance;
        DoActionReady();
        Close(0);
    }

    private static void DoActionReady() => OrvaneApi.FindFrameworkObject()?.PerformReadyAction();

    public void Close(float delay) => StartRoutine(DestroyAfter(delay));

    private IEnumerator DestroyAfter(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        Destroy(GameObject);
    }
}
