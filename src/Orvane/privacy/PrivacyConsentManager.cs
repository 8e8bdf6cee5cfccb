using Engine;
using Engine.UI;
using Orvane.Privacy.API;
using Sdk.Consent;

namespace Orvane;

/// <summary>
/// Drives the consent flow in the scenes that carry it (the main menu). When it starts it finds its dialog
/// (<see cref="PrivacyConsentUIImpl"/>, a descendant), raises the qualified / not qualified and consent-required
/// events and, when consent is required, opens the quick screen. While the dialog shows, the back key quits the app
/// if consent is still required (no dialog can be dismissed without an answer) and closes it otherwise; the C key
/// opens the detailed screen. In consent-management mode ("orvane_privacy_consent" starts with "tcf") the
/// consent-management SDK, set up at framework start-up by <see cref="SystemInitPrivacy"/>, shows its own layers
/// and its consent string is stored. Main thread; the SDK's completions arrive there too.
/// </summary>
public sealed class PrivacyConsentManager : Behaviour
{
    public const string CMP_OBJECT_NAME = "Usercentrics";
    public const string VAR_SETTINGS_ID = "orvane_usercentrics";

    public bool autoShowIfRequired = true;
    public bool autoHandleEscape = true;
    /// <summary>The topics asked for, in display order.</summary>
    public List<ConsentTopic> consentTopics = new();
    /// <summary>Font of the dialog texts (a font name; empty for the default font).</summary>
    public string font = "";
    /// <summary>Base font size of the dialog texts.</summary>
    public int fontSize = 24;
    public Sprite? background;
    public Sprite? logo;
    public string textQuickConsent = "";
    public string textQuickWithdraw = "";
    public string textDetailedContactUs = "";
    public string textAgree = "";
    public string textOK = "";
    /// <summary>Address of the privacy policy.</summary>
    public string privacyURL = "";

    public readonly UIEvent OnUserQualified = new();
    public readonly UIEvent OnUserNotQualified = new();
    public readonly UIEvent OnConsentRequired = new();

    private PrivacyConsentUIImpl? _impl;
    private bool _cmpShowing;
    /// <summary>The consent-management SDK reported that it must collect consent.</summary>
    private static bool _cmpNeedsConsent;
    private static ConsentManagementSdk? _cmp;

    /// <summary>The consent-management SDK set up at start-up, or null outside consent-management mode.</summary>
    internal static ConsentManagementSdk? Cmp => _cmp.IsAlive() ? _cmp : null;

    // ---- framework start-up ----

    /// <summary>Called first by the framework once the settings are loaded, before the services are created.</summary>
    public static void SystemInitPrivacy()
    {
        var settings = OrvaneApi.Settings;
        Log.Info("=============== SysInitPrivacy => " + (settings?.GetVariable(orvanePrivacy.VAR_PRIVACY_CONSENT) ?? "-"));
        if (!IsCmpMode()) return;

        var go = new GameObject(CMP_OBJECT_NAME);
        DontDestroyOnLoad(go);
        _cmp = go.AddComponent<ConsentManagementSdk>();
        _cmp.SettingsId = settings?.GetVariable(VAR_SETTINGS_ID, settings.buildProfile.userCentricsSettingsID) ?? "";
        _cmp.ConsentMediation = true;
        _cmp.Initialize(
            status => _cmpNeedsConsent = status.ShouldCollectConsent,
            _ => Log.Warning("Usercentrics consent failed to initialize"));
    }

    private static bool IsCmpMode() => orvanePrivacy.PrivacyMode().ToLowerInvariant().StartsWith("tcf", StringComparison.Ordinal);

    // ---- queries ----

    public bool IsCmp() => IsCmpMode();

    public bool IsUserQualifiedForConsent() => orvanePrivacy.IsUserQualifiedForConsent();

    public bool IsConsentRequired()
    {
        if (IsCmp()) return _cmpNeedsConsent;
        return IsUserQualifiedForConsent() && !IsPartialConsentGiven();
    }

    public bool IsConsentGiven(string topic) => orvanePrivacy.CheckConsent(topic);

    /// <summary>False when some required topic is not consented.</summary>
    public bool IsPartialConsentGiven() => consentTopics.All(t => !t.required || t.IsSet());

    public bool IsFullConsentGiven() => consentTopics.Count(t => t.IsSet()) >= consentTopics.Count;

    public void ConfirmFullConsent()
    {
        foreach (var topic in consentTopics) orvanePrivacy.SetConsent(topic.topicId, true);
    }

    public bool IsShowingUI() => IsCmp() ? _cmpShowing : _impl.IsAlive() && _impl!.IsActive();

    // ---- the dialog ----

    public void ShowUI(bool detailedUI)
    {
        if (IsCmp())
        {
            ShowCmp(detailedUI);
            return;
        }
        if (!_impl.IsAlive())
        {
            Log.Warning("[orvane] the consent manager has no dialog among its descendants.");
            return;
        }
        if (detailedUI) _impl!.ActivateDetailedUI();
        else _impl!.ActivateQuickUI();
    }

    private void ShowCmp(bool detailedUI)
    {
        var cmp = Cmp;
        if (cmp is not { IsInitialized: true })
        {
            Log.Warning("[orvane] the consent-management dialog cannot open: the SDK is not initialised.");
            return;
        }
        _cmpShowing = true;
        Action<ConsentDismissal> dismissed = _ =>
        {
            _cmpShowing = false;
            _cmpNeedsConsent = false;
            cmp.GetConsentData(orvanePrivacy.SetTcfData);
        };
        if (detailedUI) cmp.ShowSecondLayer(showCloseButton: true, dismissed);
        else cmp.ShowFirstLayer(dismissed);
    }

    /// <summary>Closes the own dialog; the consent-management SDK's layers are closed only by the user.</summary>
    public void CloseUI()
    {
        if (IsCmp()) return;
        if (_impl.IsAlive()) _impl!.CloseUI();
    }

    // ---- lifecycle ----

    protected override void Start()
    {
        _impl = GetComponentInChildren<PrivacyConsentUIImpl>(includeInactive: true);
        _impl?.Init(this);
        if (IsUserQualifiedForConsent()) OnUserQualified.Invoke();
        else OnUserNotQualified.Invoke();
        if (IsConsentRequired()) OnConsentRequired.Invoke();
        if (autoShowIfRequired && IsConsentRequired()) ShowUI(false);
    }

    protected override void Update()
    {
        if (autoHandleEscape && IsShowingUI() && BackPressed())
        {
            if (IsConsentRequired()) OrvaneApi.QuitApp();
            else CloseUI();
        }
        if (Input.GetKeyDown(KeyCode.C) && !IsShowingUI()) ShowUI(true);
    }

    /// <summary>The phone's back key (Escape), or "Back" of the unified input (pads, the headset's leave request).</summary>
    private static bool BackPressed()
        => Input.GetKeyDown(KeyCode.Escape) || (OrvaneApi.IsInitDone() && (OrvaneApi.Input?.GetButtonDown(UniversalInput.UniversalInput.BACK) ?? false));

    internal static void ResetForTests()
    {
        _cmpNeedsConsent = false;
        _cmp = null;
    }
}
