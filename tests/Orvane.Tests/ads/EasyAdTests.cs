/*
 * Tests the component that performs an ad action when its scene starts. One test runs it before
 * the framework has been started and expects nothing to happen; the other runs it on a ready
 * framework and counts the calls that reach a fake provider.
 */
using Engine;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.ads;

public class EasyAdTests
{
    [Fact]
    public void An_action_at_start_before_the_framework_is_ready_does_nothing()
    {
        using var data = TestData.Default();
        using var fw = new FrameworkHost(data);
        EasyAd easy = null!;
        fw.Host.Build(() =>
        {
            easy = new GameObject("Easy").AddComponent<EasyAd>();
            easy.actionAtStart = EasyAd.AdAction.ShowAd;
        });
        fw.Host.Tick(3);

        Assert.False(OrvaneApi.IsInitDone(), "OrvaneApi is not init done");
        // Doing nothing also means staying quiet: a warning or an error in the log would fail
        // here.
        Assert.DoesNotContain(fw.Log.Entries, e => e.Level != LogLevel.Info);
        easy.CacheAd();
        easy.ShowVRAd();
        Assert.False(OrvaneApi.IsInitDone(), "OrvaneApi is not init done"); // the operations did not start the framework either
    }

    [Theory]
    [InlineData(EasyAd.AdAction.ShowAd, 1, 0)]
    [InlineData(EasyAd.AdAction.CacheAd, 0, 1)]
    [InlineData(EasyAd.AdAction.None, 0, 0)]
    public void Once_ready_the_action_at_start_reaches_the_ad_manager(EasyAd.AdAction action, int shows, int caches)
    {
        using var f = new AdsFixture();
        var p = f.Provider("p").Loaded();
        // The cache case needs a provider without an ad, so that the request is passed on to it.
        if (action == EasyAd.AdAction.CacheAd) p.hasAd = false;
        f.Ads.adProviders = [p];

        // The action is set inside the build callback, before the component's first frame reads
        // it.
        f.Host.Build(() => new GameObject("Easy").AddComponent<EasyAd>().actionAtStart = action, "Scene");
        f.Host.RunSeconds(1);

        Assert.Equal(shows, p.ShowCalls);
        Assert.Equal(caches, p.CacheCalls);
    }
}
