/*
 * Tests the detour through a special scene that shows an ad between two game scenes. The nested
 * Detour class starts the framework with a fake provider and registers both the detour scene and
 * the "Next" scene that follows it. Most tests call Go, let frames pass, and check which scene is
 * active and which events were reported. The fades, the background and the support checks are
 * tested apart from that flow, on a manager with its start decision switched off or through static
 * calls. The manager keeps its target scene and its VR preparation state in statics, so the order
 * of calls matters.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Internal;

namespace Orvane.Tests.ads;

public class ExperienceAdTests
{
    /// <summary>The framework with experience ads on, the detour scene (a sphere, a fade image, the manager) and a next scene.</summary>
    private sealed class Detour : IDisposable
    {
        /// <summary>
        /// With registerScene false the detour scene is unknown to the runtime, and the Sphere,
        /// Fade and Manager fields stay null. The provider starts without an ad; a test that wants
        /// one calls Loaded on it.
        /// </summary>
        public Detour(string profileJson = """{ "enableExperienceAds": true }""", bool registerScene = true)
        {
            F = new AdsFixture(profileJson);
            // The two pictures must be in the data folder before a test asks for the background,
            // which finds them by file name without the extension.
            File.WriteAllBytes(Path.Combine(F.Data.Folder, "stars-background.png"), new Texture2D(4, 4).EncodeToPng());
            File.WriteAllBytes(Path.Combine(F.Data.Folder, "nebula.png"), new Texture2D(2, 2).EncodeToPng());
            if (registerScene)
                F.Host.Runtime.Scenes.Register(ExperienceAdSceneManager.SCENE_NAME, _ =>
                {
                    // This callback runs when the scene is loaded, so the fields it fills can be
                    // used only after Go.
                    Sphere = Primitives.Create(PrimitiveType.Sphere, "Sphere");
                    Sphere.SetActive(false);
                    Fade = new GameObject("Fade").AddComponent<Image>();
                    Manager = new GameObject("Manager").AddComponent<ExperienceAdSceneManager>();
                    Manager.backgroundSphere = Sphere;
                    Manager.fadeImage = Fade;
                });
            F.Host.Runtime.Scenes.Register("Next", _ => { });
            Provider = F.Provider("house");
            F.Ads.adProviders = [Provider];
        }

        public AdsFixture F { get; }
        public FakeProvider Provider { get; }
        public GameObject Sphere = null!;
        public Image Fade = null!;
        public ExperienceAdSceneManager Manager = null!;
        public HeadlessHost Host => F.Host;
        public string Scene => SceneManager.ActiveSceneName;
        public bool Reported(string eventName) => F.Fw.Analytics.Events.Any(e => e.Name == eventName);

        /// <summary>
        /// Requests the detour and runs one frame, after which the detour scene is active but its
        /// manager has not yet decided what to do. The next frame brings that decision, so tests
        /// tick once more before checking it.
        /// </summary>
        public void Go()
        {
            ExperienceAdSceneManager.LoadAd("Next", loadAsync: false);
            Host.Tick();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Without_a_loaded_interstitial_the_next_scene_loads_at_once_without_an_impression()
    {
        using var d = new Detour();
        d.Go();
        Assert.Equal(ExperienceAdSceneManager.SCENE_NAME, d.Scene);
        d.Host.Tick();
        Assert.Equal("Next", d.Scene);
        Assert.False(d.Reported("orvane_show_experience"));
    }

    [Fact]
    public void With_an_interstitial_the_impression_is_reported_the_ad_shown_and_the_next_scene_waits_for_its_close()
    {
        using var d = new Detour();
        d.Provider.Loaded();
        // The game may have been slowed down or paused when it left. The detour has to put the
        // time scale back to 1.
        Time.TimeScale = 0.5f;
        d.Go();
        d.Host.Tick();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Color.Black, d.Fade.Color);
        // The two events name different things: the experience event carries the kind of ad,
        // "interstitial", and the ad event carries the network, "house".
        Assert.Equal("interstitial", d.F.Fw.Analytics.Last("orvane_show_experience").Single(p => p.Name == "provider").TextValue);
        Assert.False(d.Sphere.IsAlive(), "Sphere is not alive");
        Assert.Equal(1, d.Provider.ShowCalls);
        Assert.Equal("house", d.F.Fw.Analytics.Last("orvane_show_ad").Single(p => p.Name == "provider").TextValue);

        // The provider reports the ad on screen, as the mediation SDK does at the start of the next frame.
        Ads.isAdInterstitialActive = true;
        d.Host.RunSeconds(5);
        Assert.Equal(ExperienceAdSceneManager.SCENE_NAME, d.Scene);
        // The manager watches this flag. Five seconds with the flag set kept the detour open, and
        // two frames after it is cleared the next scene is active.
        Ads.isAdInterstitialActive = false;
        d.Host.Tick(2);
        Assert.Equal("Next", d.Scene);
    }

    /// <summary>
    /// Uses the real mediation provider in place of the fake one, so the active flag is set and
    /// cleared by the ad itself. Consent is switched off in the profile, so the provider can load
    /// without an answer from the user.
    /// </summary>
    [Fact]
    public void With_the_house_network_the_detour_lasts_until_the_interstitial_is_closed()
    {
        using var d = new Detour("""
            { "enableExperienceAds": true, "appLovingSdkKey": "house", "maxPlacementId": "inter-unit",
              "defaultVariables": [ { "name": "orvane_privacy_consent", "value": "false" } ] }
            """);
        var ads = d.F.Ads;
        ads.adProviders = ads.GetComponentsInChildren<MaxAdsProvider>();
        d.Host.RunUntilOrThrow(() => ads.HasAd(), "a house interstitial");
        d.Go();
        d.Host.RunUntilOrThrow(() => Sdk.Mediation.MediationSdk.ShowingAd is not null, "the interstitial on screen");
        d.Host.RunSeconds(3);
        Assert.Equal(ExperienceAdSceneManager.SCENE_NAME, d.Scene);
        Assert.True(Ads.isAdInterstitialActive, "Ads is ad interstitial active");

        d.Host.RunSeconds(2.5);
        Sdk.Mediation.MediationSdk.ShowingAd!.Close();
        d.Host.RunUntilOrThrow(() => d.Scene == "Next", "the next scene");
        Assert.False(Ads.isAdInterstitialActive, "Ads is not ad interstitial active");
    }

    /// <summary>
    /// The provider has an ad ready, so VR mode is what keeps it from being shown: there is no
    /// impression and no show call.
    /// </summary>
    [Fact]
    public void In_VR_the_next_scene_loads_at_once_without_an_impression_even_with_an_ad()
    {
        using var d = new Detour("""{ "enableExperienceAds": true, "vr": "Cardboard", "flags": ["VR_EMULATOR"], "enableVRAtStart": true }""");
        Assert.True(OrvaneApi.VR!.IsVREnabled(), "OrvaneApi.VR is VR enabled");
        d.Provider.Loaded();
        d.Go();
        d.Host.Tick();
        Assert.Equal("Next", d.Scene);
        Assert.False(d.Reported("orvane_show_experience"));
        Assert.Equal(0, d.Provider.ShowCalls);
    }

    /// <summary>
    /// The black image loses its alpha over 2.5 seconds, so at 1.25 seconds it is near 0.5 and at
    /// 2.55 seconds it is exactly 0. Fading out takes about 1.67 seconds: at 1.6 seconds alpha is
    /// about 0.96 and the scene is unchanged, and by 1.8 seconds the next one is active.
    /// </summary>
    [Fact]
    public void Fade_in_takes_two_and_a_half_seconds_and_fade_out_about_one_and_two_thirds()
    {
        using var d = new Detour(registerScene: false);
        Image fade = null!;
        ExperienceAdSceneManager manager = null!;
        d.Host.Build(() =>
        {
            fade = new GameObject("Fade").AddComponent<Image>();
            fade.Color = Color.Black;
            manager = new GameObject("Manager").AddComponent<ExperienceAdSceneManager>();
            manager.fadeImage = fade;
            manager.Enabled = false; // only the fades, no start decision
        }, "Fades");
        // FadeOutAndExit loads the scene named here. LoadAd is not called in this test, so the
        // name is set by hand.
        ExperienceAdSceneManager.sceneAfterAd = "Next";
        manager.FadeIn();
        d.Host.RunSeconds(1.25);
        Assert.InRange(fade.Color.A, 0.45f, 0.55f);
        d.Host.RunSeconds(1.3);
        Assert.Equal(0f, fade.Color.A);

        manager.FadeOutAndExit();
        d.Host.RunSeconds(1.6);
        Assert.Equal("Fades", d.Scene);
        Assert.InRange(fade.Color.A, 0.9f, 0.99f);
        d.Host.RunSeconds(0.2);
        Assert.Equal("Next", d.Scene);
    }

    /// <summary>
    /// An empty profile gives the stars picture with a tiling of 9; the second profile replaces
    /// both values. Tiling applies equally to both texture axes.
    /// </summary>
    [Theory]
    [InlineData("{}", "stars-background", 9)]
    [InlineData("""{ "custom360Background": "nebula", "backgroundTiling": 3 }""", "nebula", 3)]
    public void The_360_background_takes_the_stars_or_the_profile_s_own_picture(string profileJson, string texture, int tiling)
    {
        using var d = new Detour(profileJson, registerScene: false);
        GameObject sphere = null!;
        ExperienceAdSceneManager manager = null!;
        d.Host.Build(() =>
        {
            sphere = Primitives.Create(PrimitiveType.Sphere, "Sphere");
            // The sphere starts hidden, so its being active later shows that the call switched it
            // on.
            sphere.SetActive(false);
            manager = new GameObject("Manager").AddComponent<ExperienceAdSceneManager>();
            manager.backgroundSphere = sphere;
            manager.Enabled = false;
        }, "Background");
        manager.Activate360Background();
        Assert.True(sphere.ActiveSelf, "sphere is shown");
        var material = sphere.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(texture, material.MainTexture!.Name);
        Assert.Equal(new Vector2(tiling, tiling), material.MainTextureScale);
    }

    /// <summary>
    /// Outside VR, the Current mode leads to an interstitial and leaves the VR cache time at 0. A
    /// VR preparation spans a frame, so a second request made in between meets one still running;
    /// after one tick the flag must be clear again.
    /// </summary>
    [Fact]
    public void Preparing_for_the_normal_mode_caches_an_interstitial_and_for_VR_one_preparation_at_a_time()
    {
        using var d = new Detour();
        var ads = d.F.Ads;
        ExperienceAdSceneManager.PrepareAd(PrepareExperienceAdMode.Current);
        Assert.True(ads.last_cache_call_interstitial > 0, $"last interstitial cache call at {ads.last_cache_call_interstitial}");
        Assert.Equal(0, ads.last_cache_call_vr);

        ExperienceAdSceneManager.PrepareAd(PrepareExperienceAdMode.VR);
        Assert.True(ExperienceAdSceneManager.IsPreparingVR, "ExperienceAdSceneManager is preparing VR");
        ExperienceAdSceneManager.PrepareAd(PrepareExperienceAdMode.VR);
        d.Host.Tick();
        Assert.True(ads.last_cache_call_vr > 0, $"last VR cache call at {ads.last_cache_call_vr}");
        Assert.False(ExperienceAdSceneManager.IsPreparingVR, "ExperienceAdSceneManager is not preparing VR");
    }

    /// <summary>
    /// The second argument asks whether an ad must be loaded already: with true the answer turns
    /// from false to true once the provider has one. Current is not resolved to Normal here, so it
    /// gets false even outside VR.
    /// </summary>
    [Fact]
    public void Interstitials_serve_the_normal_mode_only_and_VR_ads_never()
    {
        using var d = new Detour();
        Assert.True(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.Normal, false));
        Assert.False(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.Normal, true));
        d.Provider.Loaded();
        Assert.True(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.Normal, true));
        Assert.False(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.Current, false));
        Assert.False(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.VR, false));
        Assert.False(ExperienceAdSceneManager.CheckVRAdSupport(PrepareExperienceAdMode.VR, false));
    }

    /// <summary>
    /// The provider has an ad, yet the missing scene takes precedence: the player reaches "Next"
    /// within a frame and the log says why.
    /// </summary>
    [Fact]
    public void Without_the_detour_scene_in_the_build_the_player_goes_straight_on()
    {
        using var d = new Detour(registerScene: false);
        d.Provider.Loaded();
        d.F.Ads.LoadExperienceAd("Next", useCooldown: false);
        d.Host.Tick();
        Assert.Equal("Next", d.Scene);
        Assert.Contains(d.F.Fw.Log.Messages, m => m.Contains("'experience-ad' is not in the build", StringComparison.Ordinal));
    }
}
