using System.Collections;
using Engine;
using Orvane.Privacy.API;
using Sdk.AudioAds;

namespace Orvane.Internal;

/// <summary>
/// The audio ad manager on the root object "[audioAds]", created by <see cref="Ads"/> on the first audio-ad call.
/// The settings variable "audioAds_mode" switches audio ads: "live" (also when empty or missing) needs a key, "test"
/// runs with the audio-ad SDK's test key from the build data, anything else is off. When on, the manager survives
/// scene changes, waits (in half-second steps of real time) until the framework is initialised and the consent topic
/// "basic" is answered, starts the SDK, and then creates its one audio-logo ad unit, whose impressions are reported
/// through <see cref="Analytics.TrackAdValue"/>. The application's pause and resume are passed on to the SDK.
/// </summary>
public sealed class AudioAdsManager : Behaviour
{
    /// <summary>Where the audio ad's logo is shown (the audio-ad SDK's position values).</summary>
    public enum LogoPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, CenterLeft = 3, Centered = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

    public const string VAR_MODE = "audioAds_mode";
    public const string MODE_LIVE = "live";
    public const string MODE_TEST = "test";
    public const int LOGO_SIZE = 70;

    public LogoPosition position = LogoPosition.CenterLeft;
    public string? apiKey;
    public string? iosAppId;
    /// <summary>Called once the ad unit has been created.</summary>
    public Action? onInitialized;
    /// <summary>The one audio-logo ad unit.</summary>
    public AudioLogoAdUnit? adUnit;
    private AdUserLevelData _adUserLevelData = new();
    private bool _listening;

    /// <summary>The revenue record of the last impression.</summary>
    public AdUserLevelData LastImpression => _adUserLevelData;

    /// <summary>"audioAds_mode", read at each check; empty or missing counts as "live".</summary>
    private static string Mode()
    {
        var mode = OrvaneApi.Settings?.GetVariable(VAR_MODE, "") ?? "";
        return mode.Length == 0 ? MODE_LIVE : mode;
    }

    public bool CheckTestMode() => Mode() == MODE_TEST;

    public bool CheckEnabled()
    {
        if (CheckTestMode()) return true;
        if (string.IsNullOrEmpty(apiKey)) return false;
        return Mode() == MODE_LIVE;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        if (CheckEnabled()) DontDestroyOnLoad(GameObject);
        while (!OrvaneApi.IsInitDone() || orvanePrivacy.IsConsentEmpty(orvanePrivacy.TOPIC_BASIC))
            yield return new WaitForSecondsRealtime(0.5f);
        if (!CheckEnabled())
        {
            Log.Info($"[orvane] audio ads are off (mode '{Mode()}'{(string.IsNullOrEmpty(apiKey) ? ", no key" : "")}).");
            yield break;
        }
        AudioAdSdk.OnInitializationFinished += OnSDKInit;
        _listening = true;
        Initialize();
    }

    public void Initialize()
    {
        if (!CheckEnabled()) return;
        string key;
        if (CheckTestMode())
        {
            key = AudioAdSdk.TestApiKey;
            apiKey = key;
        }
        else key = apiKey!;
        try { AudioAdSdk.Initialize(key, iosAppId); }
        catch (Exception e)
        {
            Log.Warning("[orvane] the audio-ad SDK failed to start: " + e.Message);
            OrvaneApi.Analytics?.TrackEvent("playOn_init_exception");
        }
    }

    private void OnSDKInit() => StartRoutine(_FinalizeInit());

    private IEnumerator _FinalizeInit()
    {
        yield return null;
        yield return new WaitForSecondsRealtime(0.33f);
        AudioAdSdk.SetGdprConsent(orvanePrivacy.CheckConsent(orvanePrivacy.TOPIC_PERSONALADS));
        CreateAd();
        try { onInitialized?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "[orvane] audio ads onInitialized"); }
    }

    public void CreateAd()
    {
        if (!CheckEnabled())
        {
            adUnit = null;
            return;
        }
        adUnit?.CloseAd();
        try { adUnit = AudioAdSdk.CreateAudioLogoAd(); }
        catch (AudioAdException e)
        {
            Log.Warning("[orvane] no audio ad unit: " + e.Message);
            adUnit = null;
            return;
        }
        adUnit.SetLogoPosition((Sdk.AudioAds.LogoPosition)(int)position, 0, 0, LOGO_SIZE);
        adUnit.OnImpression += AdOnImpression;
    }

    /// <summary>The SDK reports revenue per thousand impressions.</summary>
    private void AdOnImpression(AudioImpressionData data)
    {
        _adUserLevelData = new AdUserLevelData
        {
            adPlatform = "Odeeo",
            adFormat = "Audio",
            adSource = "Odeeo",
            amount = data.GetRevenue() / 1000.0,
            adUnitName = "AudioUnit",
            currency = "USD",
            placement = "audio_placement",
        };
        OrvaneApi.Analytics?.TrackAdValue(_adUserLevelData with { });
    }

    public bool IsAvailable() => adUnit is not null && adUnit.IsAdAvailable();

    public void ShowAd()
    {
        if (adUnit is not null && adUnit.IsAdAvailable()) adUnit.ShowAd();
    }

    public void CloseAd() => adUnit?.CloseAd();

    protected override void OnApplicationPause(bool paused) => AudioAdSdk.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        if (_listening && Engine.Runtime.CurrentOrNull is not null) AudioAdSdk.OnInitializationFinished -= OnSDKInit;
    }
}
