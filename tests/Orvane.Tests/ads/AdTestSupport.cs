/*
 * Supplies the test doubles for the ad tests: an ad provider driven by properties and a fixture
 * that runs the framework on a temporary data folder. A test creates the fixture, makes providers
 * through it and assigns them to the manager's lists, because making one does not register it.
 * When the manager calls CacheAd, the provider notes a due time, and its Update settles the load
 * once real time reaches it.
 */
using Engine;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.ads;

/// <summary>A provider whose load takes <see cref="LoadSeconds"/> of real time and then fills or not, as the test says.</summary>
internal sealed class FakeProvider : AdProviderBase
{
    /// <summary>
    /// Starts at the far end of time, so no load counts as due until CacheAd has set a real moment.
    /// </summary>
    private double _loadedAt = double.MaxValue;

    public string ProviderName { get; set; } = "fake";
    public bool Available { get; set; } = true;
    public bool ForStartAd { get; set; } = true;
    public bool Fills { get; set; } = true;
    public float LoadSeconds { get; set; } = 1f;
    /// <summary>False: a request is counted but loads nothing.</summary>
    public bool Ready { get; set; } = true;
    public int CacheCalls { get; private set; }
    public int ShowCalls { get; private set; }
    public double AskedAt { get; private set; }

    /// <summary>
    /// The call is counted and timed before the Ready check, so tests can see requests that loaded
    /// nothing.
    /// </summary>
    public override void CacheAd()
    {
        CacheCalls++;
        AskedAt = Time.RealTimeExact;
        if (!Ready) return;
        loadingAd = true;
        _loadedAt = Time.RealTimeExact + LoadSeconds;
    }

    public override void ShowAd()
    {
        ShowCalls++;
        hasAd = false;
    }

    public override bool IsAvailable() => Available;
    public override bool UseForStartAd() => ForStartAd;
    public override string GetName() => ProviderName;

    /// <summary>
    /// A load of 1 s asked for at 10 s settles in the first Update at or after 11 s. With Fills
    /// false it ends without an ad.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        if (!loadingAd || Time.RealTimeExact < _loadedAt) return;
        loadingAd = false;
        hasAd = Fills;
    }

    /// <summary>Pretends an ad is already loaded.</summary>
    public FakeProvider Loaded()
    {
        hasAd = true;
        return this;
    }
}

/// <summary>A started framework with its real ad manager, whose provider lists a test can replace.</summary>
internal sealed class AdsFixture : IDisposable
{
    public const string MEDIATION = """
        { "network": "HouseAds", "initLatency": 0.5,
          "adUnits": [
            { "id": "inter-unit", "format": "interstitial", "fillRate": 1, "loadLatency": 1.0, "revenue": 0.015, "closeDelay": 5,
              "creatives": [ { "id": "ride", "art": "ruins", "title": "Ride the ruins", "link": "https://example.org/ride" } ] },
            { "id": "rwd-unit", "format": "rewarded", "fillRate": 1, "loadLatency": 0.5, "revenue": 0.04, "duration": 10,
              "reward": { "label": "coins", "amount": 250 }, "creatives": [ { "art": "canyon" } ] } ] }
        """;

    public AdsFixture(string profileJson = "{}", Action<FrameworkHost>? beforeStart = null, bool realAnalytics = false)
    {
        Data = TestData.Default(profileJson);
        // The mediation data and the beforeStart hook both have to come before Start, and Ads is
        // read only after start-up has run.
        Data.Write("ads/mediation.json", MEDIATION);
        Fw = new FrameworkHost(Data, realAnalytics: realAnalytics);
        beforeStart?.Invoke(Fw);
        Fw.Start();
        Fw.RunStartUp();
        Ads = OrvaneApi.Ads!;
    }

    public TestData Data { get; }
    public FrameworkHost Fw { get; }
    public Orvane.Ads Ads { get; }
    public HeadlessHost Host => Fw.Host;

    public FakeProvider Provider(string name, Action<FakeProvider>? configure = null)
    {
        var go = new GameObject("[" + name + "]");
        go.Transform.SetParent(Ads.Transform, false);
        var p = go.AddComponent<FakeProvider>();
        p.ProviderName = name;
        configure?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Counts log lines by exact text, so a change to the queue's message makes this return 0.
    /// </summary>
    public int TaskStarts(string id) => Fw.Log.Messages.Count(m => m == $"tq: start ExecuteTask ({id})");

    public void Dispose()
    {
        Fw.Dispose();
        Data.Dispose();
    }
}
