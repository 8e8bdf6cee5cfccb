/*
 * Checks the static UniversalAds entry points against a started framework: which calls reach the
 * provider, and what happens once ads are removed. Each test builds a GameAdsFixture with a chosen
 * select_mode_ads list, makes calls and reads the provider's counters, the time of the last cache
 * call or the state of scene objects. The removal switch is kept in Prefs, so it is tested both
 * through its property and through the stored value.
 */
using Engine;
using Orvane;
using Orvane.AdsBehaviours;

namespace Game.Tests.ads;

public class UniversalAdsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("none")]
    public void Without_interstitials_selected_caching_and_showing_do_nothing(string selectModeAds)
    {
        using var f = new GameAdsFixture(selectModeAds);
        // The provider does have an ad, so the zero shows below come from the selection and not
        // from a lack of ads.
        f.Provider.hasAd = true;

        UniversalAds.CacheInterstitialAd();
        UniversalAds.ShowInterstitialAd();
        f.Host.RunSeconds(2);

        Assert.Equal(0f, f.Ads.last_cache_call_interstitial);
        Assert.Equal(0, f.Provider.ShowCalls);
        Assert.True(UniversalAds.CanShowInterstitial(true), "an interstitial can show"); // still answered by the ad manager
    }

    [Fact]
    public void A_list_that_names_interstitials_lets_them_through()
    {
        // The list is separated by commas, and interstitials count although they are not its first
        // entry.
        using var f = new GameAdsFixture("rewarded,interstitial");

        UniversalAds.CacheInterstitialAd();
        // Time has to pass before the cache call is checked, whereas the show further down reaches
        // the provider within the call itself.
        f.Host.RunSeconds(1);
        Assert.True(f.Ads.last_cache_call_interstitial > 0, $"last interstitial cache call at {f.Ads.last_cache_call_interstitial}");
        Assert.Equal(1, f.Provider.CacheCalls);

        f.Provider.hasAd = true;
        UniversalAds.ShowInterstitialAd();
        Assert.Equal(1, f.Provider.ShowCalls);
    }

    [Fact]
    public void Removed_ads_cache_nothing_answer_no_and_take_the_scene_ads_away()
    {
        using var f = new GameAdsFixture("interstitial");
        f.Provider.hasAd = true;
        // Setting the property also writes 1 to Prefs, which the next line confirms.
        UniversalAds.IsAdsRemoved = true;
        Assert.Equal(1, Prefs.GetInt(UniversalAds.PREF_ADS_REMOVED));

        UniversalAds.PrepareExperienceAds(0);
        UniversalAds.CacheInterstitialAd();
        Assert.Equal(0f, f.Ads.last_cache_call_interstitial);
        Assert.False(UniversalAds.CanShowInterstitial(true), "no interstitial can show");

        GameObject billboard = null!, tile = null!, custom = null!;
        f.Host.Build(() =>
        {
            billboard = new GameObject("Billboard", typeof(BillboardAd));
            tile = new GameObject("Tile", typeof(UITileAd));
            custom = new GameObject("AdCube");
            // The terminator treats its targets differently: the billboard is only hidden, the
            // tile is destroyed and objects in customDisables are hidden. All of it has happened
            // by the time Build returns.
            new GameObject("Terminator").AddComponent<AdTerminator>().customDisables = [custom];
        }, "Menu");

        Assert.False(billboard.ActiveSelf, "billboard is hidden");
        Assert.True(tile.IsDestroyed, "tile is destroyed");
        Assert.False(custom.ActiveSelf, "custom is hidden");
    }

    [Fact]
    public void Ads_stay_when_the_stored_switch_is_anything_but_1()
    {
        using var f = new GameAdsFixture("interstitial");
        // Stores a text where a number is expected; it must read as "not removed", so caching
        // still works and the billboard stays.
        Prefs.SetString(UniversalAds.PREF_ADS_REMOVED, "yes");
        Assert.False(UniversalAds.IsAdsRemoved, "UniversalAds is not ads removed");

        UniversalAds.PrepareExperienceAds(1);
        f.Host.RunSeconds(1);
        Assert.Equal(1, f.Provider.CacheCalls);

        var billboard = new GameObject("Billboard", typeof(BillboardAd));
        // Check is called directly because these objects are created outside a scene build.
        new GameObject("Terminator").AddComponent<AdTerminator>().Check();
        Assert.True(billboard.ActiveSelf, "billboard is shown");
    }

    [Fact]
    public void The_experience_ad_path_loads_the_scene_directly()
    {
        // The extra text starts with a comma because the fixture pastes it after the variables.
        using var f = new GameAdsFixture(profileExtra: """, "enableExperienceAds": true""");

        UniversalAds.LoadExperienceAd("GameplayModeScene", true);
        // The scene change takes effect on a tick, not within the call.
        f.Host.Tick();

        Assert.Equal("GameplayModeScene", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Sources_hide_their_object()
    {
        using var f = new GameAdsFixture();
        // Both components sit on one object, and disabling through AdSource deactivates the whole
        // object.
        var go = new GameObject("Ad", typeof(AdSource), typeof(EasyNativeAd));

        go.GetComponent<AdSource>()!.DisableAds();

        Assert.False(go.ActiveSelf, "go is hidden");
    }
}
