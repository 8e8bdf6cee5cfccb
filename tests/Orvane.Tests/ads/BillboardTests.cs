/*
 * Tests how a billboard picks among its ad adapters, when it starts loading, and what it shows and
 * reports afterwards. BillboardRig builds a billboard with its overlays and records its events as
 * strings, while TestBillboardAdapter stands in for an ad network with a set bid, answer and
 * delay. A test builds a scene through the headless host, lets simulated time run, and then
 * compares the event list, overlays, log and analytics. Each rig must be completed inside the
 * build callback, because the billboard begins its work in the frames that follow. The last tests
 * cover the component that waits for a group of billboards.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Orvane.AdsBehaviours;

namespace Orvane.Tests.ads;

/// <summary>A billboard adapter of a test: bids what it is told and answers its load after a while (or never).</summary>
internal sealed class TestBillboardAdapter : BillboardAdProvider
{
    public string ProviderName = "test";
    /// <summary>
    /// Init hands this to the billboard. A negative bid takes the adapter out, while 0 still takes
    /// part.
    /// </summary>
    public int Bid;
    public bool Fills = true;
    /// <summary>
    /// When false, the completed callback is never called, which leaves the billboard waiting on
    /// this adapter.
    /// </summary>
    public bool Answers = true;
    public bool Label = true;
    public float AnswerAfter = 0.5f;
    /// <summary>
    /// One list shared by several adapters records the order in which they were asked; it stays
    /// null where the order does not matter.
    /// </summary>
    public List<string>? Asked;

    public override int Init(BillboardAd container) => Bid;

    /// <summary>
    /// The request is recorded before the answer is decided, so an adapter that stays silent is
    /// listed too. The answer comes from a routine and not from within this call, so the billboard
    /// has to cope with a gap between asking and hearing back.
    /// </summary>
    public override void LoadAd(Action<bool> completed)
    {
        Asked?.Add(ProviderName);
        if (Answers) StartRoutine(Answer(completed));
    }

    private IEnumerator Answer(Action<bool> completed)
    {
        yield return new WaitForSeconds(AnswerAfter);
        completed(Fills);
    }

    public override bool IsInteractable() => false;
    public override string GetProviderName() => ProviderName;
    public override bool RequiresAdLabel() => Label;
}

/// <summary>A billboard with its "Providers" child and the adapters on its children, and a record of its events.</summary>
internal sealed class BillboardRig
{
    public BillboardAd Billboard = null!;
    public GameObject Label = null!;
    public GameObject Loading = null!;
    public readonly List<string> Events = new();

    /// <summary>
    /// A null providers callback leaves out the "Providers" child altogether, while an empty
    /// callback creates the child without adapters; the tests use both. The configure callback runs
    /// after the default wiring, so it can override the mode or the overlays.
    /// </summary>
    public static BillboardRig Build(string name, ShowBillboard mode, Vector3 position, Action<GameObject>? providers, Action<BillboardAd>? configure = null)
    {
        var rig = new BillboardRig();
        var go = new GameObject(name);
        go.Transform.Position = position;
        // The label is left active here, so finding it inactive after the build shows that the
        // billboard hid it. The loading overlay is the reverse: it starts inactive, so finding it
        // active shows that the billboard switched it on.
        rig.Label = Child(go, "AdLabel");
        rig.Loading = Child(go, "Loading");
        rig.Loading.SetActive(false);
        Child(go, BillboardAd.EDITOR_AID_OBJECT);
        if (providers is not null) providers(Child(go, BillboardAd.PROVIDERS_OBJECT));
        rig.Billboard = go.AddComponent<BillboardAd>();
        rig.Billboard.showMode = mode;
        rig.Billboard.adLabelOverlay = rig.Label;
        rig.Billboard.loadingOverlay = rig.Loading;
        configure?.Invoke(rig.Billboard);
        // The listeners are attached in the same build step as the component, before its first
        // frame, which is why "start" is the first entry in the lists the tests compare.
        rig.Billboard.OnStart.AddListener(() => rig.Events.Add("start"));
        rig.Billboard.OnLoading.AddListener(() => rig.Events.Add("loading"));
        rig.Billboard.OnAdReady.AddListener(() => rig.Events.Add("ready"));
        rig.Billboard.OnAdFailed.AddListener(() => rig.Events.Add("failed"));
        return rig;
    }

    /// <summary>
    /// With worldPositionStays false the child keeps a local position of zero and so sits at its
    /// parent's place, even when the parent has been moved.
    /// </summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Gives the adapter a child object of its own. The order of calls becomes the child order,
    /// which decides between equal bids.
    /// </summary>
    public static T Adapter<T>(GameObject providers, string childName) where T : BillboardAdProvider, new()
        => Child(providers, childName).AddComponent<T>();
}

public class BillboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// the framework and its scenes are not carried from one case to the next.
    /// </summary>
    private readonly AdsFixture _f = new();
    private HeadlessHost Host => _f.Host;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs one billboard whose adapters all answer without an ad. As none fills, the billboard
    /// moves on to the next one, and the returned list shows the whole order of requests.
    /// </summary>
    private List<string> Asked(params (string Name, int Bid)[] adapters)
    {
        var asked = new List<string>();
        Host.Build(() => BillboardRig.Build("Board", ShowBillboard.Start, default, providers =>
        {
            foreach (var (name, bid) in adapters)
            {
                var a = BillboardRig.Adapter<TestBillboardAdapter>(providers, name);
                (a.ProviderName, a.Bid, a.Fills, a.Asked) = (name, bid, false, asked);
            }
        }), "Game");
        // An adapter takes 0.5 seconds to answer, so 0.6 seconds each plus a spare half second
        // covers the chain. Five adapters get 3.5 seconds, while the four that are asked need
        // about 2.
        Host.RunSeconds(0.6 * adapters.Length + 0.5);
        return asked;
    }

    /// <summary>
    /// In the second case 40 comes first, the two bids of 20 keep their child order (c before d), 0
    /// is still asked last, and -1 is left out.
    /// </summary>
    [Fact]
    public void Adapters_are_asked_in_descending_bid_order_equal_bids_in_child_order_and_declining_ones_never()
    {
        Assert.Equal(["b", "a"], Asked(("a", 30), ("b", 50)));
        Assert.Equal(["x", "c", "d", "y"], Asked(("c", 20), ("declines", -1), ("d", 20), ("x", 40), ("y", 0)));
    }

    /// <summary>
    /// A fixed bid wins over the range: with low 20, high 20 and cpm 35 the result is 35. Low 10
    /// and high 20 without a fixed bid give a draw within 10 to 20. Where min equals max, the
    /// adapter has to return that one number on each draw.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 7, 7, 7)]       // nothing set: the default bid
    [InlineData("10", "20", null, 7, 10, 20)]     // a range to draw from
    [InlineData("20", "20", null, 7, 7, 7)]       // an empty range: the fixed bid
    [InlineData("20", "20", "35", 7, 35, 35)]
    [InlineData(null, null, "-1", 7, -1, -1)]     // a negative fixed bid takes the adapter out
    [InlineData("ten", "x", "many", 7, 7, 7)]      // unparsable settings fall back to their defaults
    public void The_bid_rule_reads_the_cpm_settings(string? low, string? high, string? cpm, int defaultCpm, int min, int max)
    {
        // The online settings file is one source of the settings variables.
        if (low is not null) Settings.onlineSettings["orvane_admix_cpmlow"] = low;
        if (high is not null) Settings.onlineSettings["orvane_admix_cpmhigh"] = high;
        if (cpm is not null) Settings.onlineSettings["orvane_admix_cpm"] = cpm;
        AdMixBillboard adapter = null!;
        Host.Build(() => adapter = new GameObject("AdMix").AddComponent<AdMixBillboard>(), "Game");

        // Two hundred draws make the range check meaningful and let the test tell a fresh draw
        // from a value chosen once and kept: more than three different bids must turn up among the
        // possible ones.
        var bids = Enumerable.Range(0, 200).Select(_ => adapter.GetCpmConfig(defaultCpm)).ToArray();
        Assert.All(bids, b => Assert.InRange(b, min, max));
        if (min != max) Assert.True(bids.Distinct().Count() > 3, "the bid is drawn anew each time");
    }

    /// <summary>
    /// With no adapter left after Init, there is no answer to wait for, so three frames are enough
    /// to reach "failed". The providers list ends up empty, both overlays are off and no impression
    /// is sent.
    /// </summary>
    [Fact]
    public void The_four_adapters_decline_so_the_billboard_fails_without_an_impression()
    {
        BillboardRig rig = null!;
        Host.Build(() => rig = BillboardRig.Build("Board", ShowBillboard.Start, default, providers =>
        {
            BillboardRig.Adapter<AdMixBillboard>(providers, "admix").video = true;
            BillboardRig.Adapter<AdvertyBillboard>(providers, "adverty");
            BillboardRig.Adapter<AnzuBillboard>(providers, "anzu");
            BillboardRig.Adapter<OmniVirtBillboard>(providers, "omnivirt");
        }), "Game");
        Host.Tick(3);

        Assert.Equal(["start", "loading", "failed"], rig.Events);
        Assert.Empty(rig.Billboard.providers);
        Assert.False(rig.Label.ActiveSelf);
        Assert.False(rig.Loading.ActiveSelf);
        Assert.DoesNotContain(_f.Fw.Analytics.Events, e => e.Name == "orvane_show_billboard");
        var adMix = rig.Billboard.GetComponentInChildren<AdMixBillboard>()!;
        Assert.Equal(("admixvid", true, false), (adMix.GetProviderName(), adMix.RequiresAdLabel(), adMix.IsInteractable()));
        Assert.False(rig.Billboard.GetComponentInChildren<AdvertyBillboard>()!.RequiresAdLabel());
    }

    /// <summary>
    /// The first adapter bids 9 but has no ad, so the one bidding 5 fills the board. The impression
    /// must therefore name "second", and the label must follow that adapter's wish.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_filled_billboard_shows_its_label_when_the_adapter_asks_and_reports_the_impression(bool label)
    {
        BillboardRig rig = null!;
        Host.Build(() => rig = BillboardRig.Build("Board", ShowBillboard.Start, default, providers =>
        {
            var empty = BillboardRig.Adapter<TestBillboardAdapter>(providers, "first");
            (empty.ProviderName, empty.Bid, empty.Fills) = ("first", 9, false);
            var filler = BillboardRig.Adapter<TestBillboardAdapter>(providers, "second");
            (filler.ProviderName, filler.Bid, filler.Label) = ("second", 5, label);
        }), "Game");
        Assert.False(rig.Label.ActiveSelf);
        // The rig creates this child active, so the billboard itself must have switched it off.
        Assert.False(rig.Billboard.Transform.Find(BillboardAd.EDITOR_AID_OBJECT)!.GameObject.ActiveSelf);
        Host.Tick(2);
        Assert.True(rig.Loading.ActiveSelf);

        // Two answers of 0.5 seconds each, one after the other, take about 1 second, so both are
        // in by now.
        Host.RunSeconds(1.2);
        Assert.Equal(["start", "loading", "ready"], rig.Events);
        Assert.Equal(label, rig.Label.ActiveSelf);
        Assert.False(rig.Loading.ActiveSelf);
        var lines = _f.Fw.Log.Messages.Where(m => m.StartsWith("Loading...", StringComparison.Ordinal) || m.StartsWith("... ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Loading... first", "... first Done [NoAd]", "Loading... second", "... second Done [OK]"], lines);
        var impression = _f.Fw.Analytics.Last("orvane_show_billboard");
        Assert.Equal("second", impression.Single(p => p.Name == "provider").TextValue);
        Assert.Equal("billboard", _f.Fw.Analytics.Last("orvane_ad_impression").Single(p => p.Name == "type").TextValue);
    }

    /// <summary>
    /// The tag is emptied through configure, before the billboard starts. The load still raises
    /// "loading" before it fails, and the loading overlay must not stay on.
    /// </summary>
    [Fact]
    public void An_empty_placement_stops_the_load()
    {
        BillboardRig rig = null!;
        Host.Build(() => rig = BillboardRig.Build("Board", ShowBillboard.Start, default, _ => { }, b => b.placementTag = ""), "Game");
        Host.Tick(2);
        Assert.Equal(["start", "loading", "failed"], rig.Events);
        Assert.Contains(_f.Fw.Log.Errors, e => e.Message == "Billboard Placement not set");
        Assert.False(rig.Loading.ActiveSelf);
    }

    /// <summary>
    /// These boards have no "Providers" child, so a load fails within a few frames, and "loading"
    /// followed by "failed" is the sign that it ran. A delay of 0 loads right away, a delay of 2
    /// after two seconds, and manual mode waits for the call.
    /// </summary>
    [Fact]
    public void Manual_and_delay_modes_load_when_asked_and_after_the_delay_and_a_billboard_loads_once()
    {
        BillboardRig manual = null!, delayed = null!, atOnce = null!;
        Host.Build(() =>
        {
            manual = BillboardRig.Build("Manual", ShowBillboard.Manual, default, null);
            delayed = BillboardRig.Build("Delayed", ShowBillboard.Delay, default, null, b => b.delay = 2f);
            atOnce = BillboardRig.Build("Zero", ShowBillboard.Delay, default, null, b => b.delay = 0f);
        }, "Game");
        Host.Tick(2);
        Assert.Equal(["start", "loading", "failed"], atOnce.Events);
        Assert.Equal(["start"], delayed.Events);
        Host.RunSeconds(2);
        Assert.Equal(["start", "loading", "failed"], delayed.Events);

        Host.RunSeconds(3);
        Assert.Equal(["start"], manual.Events);
        manual.Billboard.LoadBillboard();
        Host.Tick(2);
        Assert.Equal(["start", "loading", "failed"], manual.Events);
        // Both boards have already loaded and failed. A further call must add no events, so the
        // counts stay at three.
        manual.Billboard.LoadBillboard();
        delayed.Billboard.LoadBillboard();
        Host.Tick(2);
        Assert.Equal(3, manual.Events.Count);
        Assert.Equal(3, delayed.Events.Count);
    }

    /// <summary>
    /// The board stands at z = 100 with a distance of 30. A camera at z = 69 is 31 away and too
    /// far; at z = 70 it is exactly 30 away, which already counts as near.
    /// </summary>
    [Fact]
    public void Distance_mode_loads_when_the_main_camera_comes_near_and_never_without_one()
    {
        BillboardRig near = null!, lonely = null!;
        Camera camera = null!;
        Host.Build(() =>
        {
            camera = new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            near = BillboardRig.Build("Near", ShowBillboard.Distance, new Vector3(0, 0, 100), null, b => b.distance = 30f);
        }, "Game");
        Host.RunSeconds(1);
        Assert.Equal(["start"], near.Events);
        camera.Transform.Position = new Vector3(0, 0, 69);
        Host.Tick(2);
        Assert.Equal(["start"], near.Events);
        camera.Transform.Position = new Vector3(0, 0, 70);
        Host.Tick(2);
        Assert.Equal(["start", "loading", "failed"], near.Events);

        Host.Build(() => lonely = BillboardRig.Build("Lonely", ShowBillboard.Distance, default, null), "NoCamera");
        Host.RunSeconds(1);
        // A main camera that turns up a second after the scene began does not wake the board,
        // although it is then close enough.
        new GameObject("Camera") { Tag = GameObject.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        Host.RunSeconds(1);
        Assert.Equal(["start"], lonely.Events);
    }

    /// <summary>
    /// The boards answer after 0.5 seconds, after 2 seconds and not at all. At 7.5 seconds two are
    /// counted as done and the waiter still holds; the silent one is given up at about 8 seconds.
    /// The run goes on to 10.5 seconds to show that the event is raised a single time.
    /// </summary>
    [Fact]
    public void The_waiter_is_ready_once_when_all_billboards_are_done_or_after_its_time_out()
    {
        var readyAt = new List<float>();
        float builtAt = Time.ScaledTime;
        Host.Build(() =>
        {
            foreach (var (name, after, answers) in new[] { ("quick", 0.5f, true), ("slow", 2f, true), ("silent", 0f, false) })
            {
                BillboardRig.Build(name, ShowBillboard.Start, default, providers =>
                {
                    var a = BillboardRig.Adapter<TestBillboardAdapter>(providers, name);
                    (a.ProviderName, a.AnswerAfter, a.Answers) = (name, after, answers);
                });
            }
            var waiter = new GameObject("Waiter").AddComponent<WaitBillboardAds>();
            waiter.OnReady.AddListener(() => readyAt.Add(Time.ScaledTime - builtAt));
        }, "Game");
        Host.RunSeconds(7.5);
        Assert.Empty(readyAt);
        Assert.Equal(2, GameObject.FindObjectOfType<WaitBillboardAds>()!.readyCount);
        Host.RunSeconds(3);
        var at = Assert.Single(readyAt);
        Assert.InRange(at, 7.9f, 8.2f);
    }

    /// <summary>
    /// With nothing to wait for, the event must come within two frames and not after the time-out.
    /// </summary>
    [Fact]
    public void Without_billboards_the_waiter_is_ready_at_once()
    {
        int ready = 0;
        Host.Build(() => new GameObject("Waiter").AddComponent<WaitBillboardAds>().OnReady.AddListener(() => ready++), "Game");
        Host.Tick(2);
        Assert.Equal(1, ready);
    }
}
