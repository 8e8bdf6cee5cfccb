/*
 * Checks the ads that sit in a scene's layout, the corner ad and the badge, and the static
 * orvaneAds calls that answer for the ad manager. A corner ad has no state of its own: it follows
 * orvaneAds._cornerAdState, so the tests set that field and watch which events the component
 * raises. AdsFixture supplies the host and the ad manager, and time moves only when a test runs
 * frames or seconds.
 */
using Engine;
using Engine.UI;
using Orvane.AdsAPI;
using Orvane.AdsBehaviours;
using Orvane.AdsBehaviours.implementation;

namespace Orvane.Tests.ads;

public class LayoutAdTests : IDisposable
{
    private readonly AdsFixture _f = new();
    private HeadlessHost Host => _f.Host;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sets the flags and listeners inside the build, before the ad starts, so events raised at
    /// start are caught. The list returned is the live one and goes on filling as the host runs.
    /// </summary>
    private (CornerAd Ad, List<string> Events) Corner(bool loadOnStart, bool showOnStart)
    {
        var events = new List<string>();
        CornerAd ad = null!;
        Host.Build(() =>
        {
            ad = new GameObject("Corner").AddComponent<CornerAd>();
            ad.loadOnStart = loadOnStart;
            ad.showOnStart = showOnStart;
            ad.OnLoad.AddListener(() => events.Add("load"));
            ad.OnLoadComplete.AddListener(() => events.Add("complete"));
            ad.OnShow.AddListener(() => events.Add("show"));
            ad.OnFail.AddListener(() => events.Add("fail"));
        }, "Game");
        return (ad, events);
    }

    /// <summary>
    /// Rows give the shared state, loadOnStart, showOnStart and the expected events. With NoAd,
    /// showOnStart alone still leads to "load". With Loading the ad waits in silence, and with
    /// AdReady "show" follows "complete" only if showOnStart is set.
    /// </summary>
    [Theory]
    [InlineData(AdState.NoAd, true, true, "load")]
    [InlineData(AdState.NoAd, false, true, "load")]
    [InlineData(AdState.Loading, true, true, "")]
    [InlineData(AdState.Loading, false, false, "")]
    [InlineData(AdState.AdReady, true, true, "complete,show")]
    [InlineData(AdState.AdReady, true, false, "complete")]
    [InlineData(AdState.Unavailable, false, true, "fail")]
    public void A_corner_ad_follows_the_shared_state_at_start(AdState state, bool loadOnStart, bool showOnStart, string expected)
    {
        // Has to be set before the ad is built, since the ad reads the shared state when it
        // starts.
        orvaneAds._cornerAdState = state;
        var (_, events) = Corner(loadOnStart, showOnStart);
        Host.RunSeconds(3);
        Assert.Equal(expected, string.Join(",", events));
        // Only the first preload moves the state, and nothing moves it on.
        Assert.Equal(state == AdState.NoAd ? AdState.Loading : state, orvaneAds.GetLayoutAdState(LayoutAdType.CornerAd));
    }

    [Fact]
    public void A_waiting_corner_ad_reports_when_a_network_settles_the_state()
    {
        var (ad, events) = Corner(loadOnStart: true, showOnStart: true);
        Host.RunSeconds(1);
        // Asked for while the state is still loading, so nothing is raised yet, but the request is
        // kept. Once the state is AdReady there are two "show" events, one from showOnStart and
        // one from this call.
        ad.ShowAd();
        Host.RunSeconds(1);
        Assert.Equal(["load"], events);

        orvaneAds._cornerAdState = AdState.AdReady;
        Host.Tick();
        Assert.Equal(["load", "complete", "show", "show"], events);
    }

    [Fact]
    public void The_interstitial_state_is_loading_while_any_provider_loads()
    {
        // This provider already has an ad, so the state is AdReady until the other one begins to
        // load. Loading then wins over the ad that is held.
        var holder = _f.Provider("holder").Loaded();
        var loader = _f.Provider("loader", p => p.LoadSeconds = 2f);
        _f.Ads.adProviders = [holder, loader];
        Assert.Equal(AdState.AdReady, orvaneAds.GetInterstitialState());
        loader.CacheAd();
        Assert.Equal(AdState.Loading, orvaneAds.GetInterstitialState());
        // Just past the 2 seconds that the loader needs, so its load has ended.
        Host.RunSeconds(2.1);
        Assert.Equal(AdState.AdReady, orvaneAds.GetInterstitialState());
        _f.Ads.adProviders = [_f.Provider("none")];
        Assert.Equal(AdState.NoAd, orvaneAds.GetInterstitialState());
    }

    [Fact]
    public void The_scene_ad_facade_goes_to_the_scene_through_the_ad_manager()
    {
        Host.Runtime.Scenes.Register("Next", _ => { });
        orvaneAds.ShowSceneAd("Next", true);
        // The scene change is not finished inside the call, so the host runs two frames before the
        // active scene is read.
        Host.Tick(2);
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.Equal(_f.Ads.GetRemainingCooldown(), orvaneAds.GetInterstitialCooldown());
    }

    [Fact]
    public void A_badge_hides_itself_and_takes_a_delivered_image()
    {
        UIBadgeAd badge = null!;
        Host.Build(() =>
        {
            badge = new GameObject("Badge").AddComponent<UIBadgeAd>();
            badge.imgBadge = new GameObject("Image").AddComponent<Image>();
            // Starts transparent, so the white colour checked below can only come from
            // OnAttachSprite.
            badge.imgBadge.Color = Color.Clear;
        }, "Game");
        Host.Tick();
        Assert.False(badge.GameObject.ActiveSelf, "badge is hidden");

        var sprite = Sprite.FromTexture(new Texture2D(4, 4));
        badge.OnAttachSprite(sprite);
        Assert.Same(sprite, badge.imgBadge!.Sprite);
        Assert.Equal(Color.White, badge.imgBadge.Color);
        Assert.True(badge.IsLoaded, "badge is loaded");
        // A delivered image marks the badge as loaded but does not show it. Code that wants it
        // visible has to activate the object itself.
        Assert.False(badge.GameObject.ActiveSelf, "badge is hidden");
    }
}
