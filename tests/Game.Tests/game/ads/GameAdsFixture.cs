/*
 * Starts the ad framework on a headless host with settings written to temporary folders, then
 * swaps its interstitial providers for one that the test controls. The constructor returns only
 * once start-up has completed, so a test can use Host, Ads and Provider at once. Tests set hasAd
 * on the provider and read its two counters to see what reached it.
 */
using Engine;
using Orvane;
using Orvane.Internal;

namespace Game.Tests.ads;

/// <summary>A provider that has an ad whenever the test says so.</summary>
internal sealed class ReadyProvider : AdProviderBase
{
    public int CacheCalls;
    public int ShowCalls;

    public override void CacheAd() => CacheCalls++;

    /// <summary>
    /// Showing uses up the ad, so a test must set hasAd again before it can expect another show.
    /// </summary>
    public override void ShowAd()
    {
        ShowCalls++;
        hasAd = false;
    }

    public override string GetName() => "ready";
}

/// <summary>A started framework (its own build data and user folder) whose interstitial list is one test provider.</summary>
internal sealed class GameAdsFixture : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "game-ads-data-" + Guid.NewGuid().ToString("N"));
    private readonly string _user = Path.Combine(Path.GetTempPath(), "game-ads-user-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// An empty selectModeAds leaves the variable out of the profile. The text in profileExtra is
    /// pasted straight after the variables array, so it must begin with a comma, as in ,
    /// "enableExperienceAds": true.
    /// </summary>
    public GameAdsFixture(string selectModeAds = "", string profileExtra = "")
    {
        OrvaneReset.ResetForTests();
        var variables = selectModeAds.Length > 0 ? $$"""[ { "name": "select_mode_ads", "value": "{{selectModeAds}}" } ]""" : "[]";
        Write("Settings/CoreSettings.json", """{ "currentBuildProfile": "Test", "appVersion": "1.0" }""");
        Write("Settings/Profiles/Test.json", $$"""{ "defaultVariables": {{variables}} {{profileExtra}} }""");
        Host = new HeadlessHost(new RuntimeOptions { DataPath = _data, UserDataPath = _user });
        Host.Runtime.Scenes.Register("Startup", _ => { });
        Host.Runtime.Scenes.Register("GameplayModeScene", _ => { });
        bool complete = false;
        // Subscribed before the scene is built, so a completion raised during the build is not
        // missed.
        OrvaneApi.OnInitComplete += _ => complete = true;
        Host.Build(() => new GameObject("[orvane]").AddComponent<OrvaneApi>().startScene = "", "Startup");
        Host.RunUntilOrThrow(() => complete, "the framework's start-up");
        Ads = OrvaneApi.Ads!;
        var go = new GameObject("[ready]");
        go.Transform.SetParent(Ads.Transform, false);
        Provider = go.AddComponent<ReadyProvider>();
        // Replaces the whole list, so no provider from start-up can answer in place of the test's
        // own.
        Ads.adProviders = [Provider];
    }

    public HeadlessHost Host { get; }
    public Orvane.Ads Ads { get; }
    public ReadyProvider Provider { get; }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        OrvaneReset.ResetForTests();
        // Each folder has its own try, so a failure on the first still lets the second be deleted.
        foreach (var dir in new[] { _data, _user })
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
