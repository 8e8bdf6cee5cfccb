using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Privacy.API;
using Orvane.Tests.TestSupport;
using Orvane.Tests.vr;
using Sdk.Mediation;

namespace Orvane.Tests.ads;

/// <summary>In VR the consent dialog and the ads stand as panels in front of the player and are worked by gaze alone.</summary>
public class GazeTests : IDisposable
{
    private const string VR_PROFILE = """
        { "vr": "SplitStereo", "enableVRAtStart": true, "gazeTime": 2,
          "appLovingSdkKey": "house-key", "maxPlacementId": "inter-unit", "maxRwdPlacementId": "rwd-unit" }
        """;

    private readonly TestData _data = TestData.Default(VR_PROFILE);
    private readonly FrameworkHost _fw;
    private ViewerRig _rig = null!;

    public GazeTests()
    {
        _data.Write("ads/mediation.json", AdsFixture.MEDIATION);
        _fw = new FrameworkHost(_data);
        _fw.Start(api => api.actionReady = OrvaneApi.ActionReady.Nothing);
        _fw.RunStartUp();
    }

    public void Dispose()
    {
        _fw.Dispose();
        _data.Dispose();
    }

    private HeadlessHost Host => _fw.Host;

    /// <summary>A scene with a VR viewer that switches stereo on, an event system, and what the test adds.</summary>
    private void Scene(Action? more = null)
    {
        Host.Build(() =>
        {
            _rig = ViewerRig.Build(UniversalVRViewer.StartMode.On);
            var events = new GameObject("Events");
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
            more?.Invoke();
        });
        Host.RunUntilOrThrow(() => Runtime.Current.XR.StereoActive && OrvaneApi.VR!.IsVREnabled(), "stereo VR", 600);
        Host.Tick(2);
    }

    /// <summary>Turns the phone (and with it the head) towards the middle of a UI element and holds the gaze there past the gaze time.</summary>
    private void GazeAt(Component target, float seconds = 2.5f)
    {
        var corners = new Vector3[4];
        target.GameObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        Host.Input.Gyro(MathEx.LookRotation(Vector3.Normalize(centre - _rig.Camera.Transform.Position)));
        Host.RunSeconds(seconds);
    }

    [Fact]
    public void The_consent_dialog_is_answered_by_gaze()
    {
        PrivacyConsentManager manager = null!;
        Scene(() =>
        {
            manager = new GameObject("Privacy").AddComponent<PrivacyConsentManager>();
            manager.consentTopics.Add(new ConsentTopic(orvanePrivacy.TOPIC_BASIC, true, "Basic", "Needed."));
            PrivacyConsentDialogBuilder.Build(manager);
        });
        Host.Tick(3);
        var dialog = manager.GetComponentInChildren<PrivacyConsentUIImpl>()!;
        Assert.True(OrvaneApi.VR!.IsVREnabled(), "OrvaneApi.VR is VR enabled");
        Assert.Equal(RenderMode.WorldSpace, dialog.GetComponent<Canvas>()!.RenderMode);

        GazeAt(dialog.butAgree!);
        Assert.True(dialog.agreed);
        GazeAt(dialog.butOK!);

        Assert.True(orvanePrivacy.CheckConsent(orvanePrivacy.TOPIC_BASIC), "basic is agreed");
        Assert.False(manager.IsShowingUI(), "manager is not showing UI");
    }

    [Fact]
    public void The_close_control_of_an_ad_is_chosen_by_gaze_and_the_headset_button()
    {
        Scene();
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_PERSONALADS, true);
        Host.RunUntilOrThrow(() => MaxAdsProvider.IsMaxReady(), "the mediation SDK", 120);
        var ads = OrvaneApi.Ads!;
        ads.CacheAd();
        Host.RunUntilOrThrow(() => ads.HasAd(), "an interstitial");
        ads.ShowAd(false);
        Host.RunSeconds(5.1);

        var ad = MediationSdk.ShowingAd!;
        Assert.Equal(RenderMode.WorldSpace, ad.Screen.GetComponent<Canvas>()!.RenderMode);
        // The SDK's controls carry no gaze timer: looking at the close control and pressing the headset's button closes it.
        GazeAt(ad.Screen.Transform.Find("Close")!, 0.5f);
        Host.Input.PressKey(KeyCode.Return);
        Host.Tick(3);

        Assert.Null(MediationSdk.ShowingAd);
        Assert.False(Ads.isAdInterstitialActive, "Ads is not ad interstitial active");
    }
}
