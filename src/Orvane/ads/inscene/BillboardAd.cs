using System.Collections;
using Engine;
using Engine.UI;

namespace Orvane.AdsBehaviours;

/// <summary>When a billboard loads.</summary>
public enum ShowBillboard { Start = 0, Manual = 1, Delay = 2, Distance = 3 }

/// <summary>
/// Turns a scene object into an ad billboard. When it starts it loads at once, after <see cref="delay"/> seconds of
/// game time, when the main camera comes within <see cref="distance"/>, or only when the scene calls
/// <see cref="LoadBillboard"/>. Loading asks the adapters on the children of its "Providers" child, in descending bid
/// order, one at a time, until one fills it; then the ad label is shown if that adapter asks for it, and the impression
/// is reported. A billboard loads at most once and never refreshes. Waits are routines on the billboard (end of frame).
/// </summary>
public class BillboardAd : Behaviour
{
    public const string PROVIDERS_OBJECT = "Providers";
    public const string EDITOR_AID_OBJECT = "@@editor@@";

    public ShowBillboard showMode = ShowBillboard.Start;
    /// <summary>Seconds of game time to wait in <see cref="ShowBillboard.Delay"/> mode.</summary>
    public float delay = 1f;
    /// <summary>Trigger distance (world units) in <see cref="ShowBillboard.Distance"/> mode.</summary>
    public float distance = 50f;
    /// <summary>The placement name given to the networks; an empty tag stops the load.</summary>
    public string placementTag = "billboard";
    public bool staticObject = true;
    public bool allowVideo = true;
    public bool allowInteraction = true;
    public GameObject? loadingOverlay;
    public GameObject? adLabelOverlay;

    public readonly UIEvent OnStart = new();
    public readonly UIEvent OnLoading = new();
    public readonly UIEvent OnAdReady = new();
    public readonly UIEvent OnAdFailed = new();

    public GameObject? rootProviders;
    /// <summary>The adapters that take part, in descending bid order (equal bids in child order).</summary>
    public List<BillboardAdProvider> providers = new();
    private bool _loadCalled;

    protected override void Awake()
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.Name == EDITOR_AID_OBJECT) child.GameObject.SetActive(false);
        SetActive(adLabelOverlay, false);
    }

    protected override void Start() => StartRoutine(StartBillboard());

    /// <summary>Loads the billboard (for <see cref="ShowBillboard.Manual"/>); does nothing once a load has started.</summary>
    public void LoadBillboard()
    {
        if (_loadCalled) return;
        StartRoutine(_LoadBillboard());
    }

    private IEnumerator StartBillboard()
    {
        OnStart.Invoke();
        switch (showMode)
        {
            case ShowBillboard.Start:
                yield return _LoadBillboard();
                break;
            case ShowBillboard.Delay:
                if (delay > 0f) yield return new WaitForSeconds(delay);
                yield return _LoadBillboard();
                break;
            case ShowBillboard.Distance:
                if (Camera.Main is null) yield break;
                while (true)
                {
                    yield return WaitForEndOfFrame.Instance;
                    if (Camera.Main is { } camera && System.Numerics.Vector3.Distance(Transform.Position, camera.Transform.Position) <= distance) break;
                }
                yield return _LoadBillboard();
                break;
        }
    }

    private IEnumerator _LoadBillboard()
    {
        if (_loadCalled) yield break;
        _loadCalled = true;
        OnLoading.Invoke();
        SetActive(loadingOverlay, true);

        if (string.IsNullOrEmpty(placementTag))
        {
            Log.Error("Billboard Placement not set");
            SetActive(loadingOverlay, false);
            OnAdFailed.Invoke();
            yield break;
        }

        rootProviders = Transform.Children.FirstOrDefault(c => c.Name == PROVIDERS_OBJECT)?.GameObject;
        providers = rootProviders is null ? new List<BillboardAdProvider>() : BidList(rootProviders);

        bool filled = false;
        bool labelRequired = true;
        string filledBy = "";
        foreach (var provider in providers)
        {
            var name = provider.GetProviderName();
            Log.Info("Loading... " + name);
            bool loading = true;
            bool answered = false;
            void Completed(bool ok)
            {
                // Only the first answer of the adapter that is being asked counts.
                if (answered || !loading) return;
                answered = true;
                filled = ok;
                if (ok)
                {
                    filledBy = name;
                    labelRequired = provider.RequiresAdLabel();
                }
                loading = false;
                Log.Info("... " + name + " Done [" + (ok ? "OK]" : "NoAd]"));
            }
            try { provider.LoadAd(Completed); }
            catch (Exception e)
            {
                Log.Exception(e, $"[orvane] billboard adapter '{name}' failed to load");
                loading = false;
            }
            while (loading && !filled) yield return WaitForEndOfFrame.Instance;
            if (filled) break;
        }

        SetActive(loadingOverlay, false);
        if (filled)
        {
            SetActive(adLabelOverlay, labelRequired);
            OnAdReady.Invoke();
            OrvaneApi.Analytics?.TrackAdImpression(filledBy, 7, true, null);
        }
        else OnAdFailed.Invoke();
    }

    /// <summary>Each adapter of the children, in child order, bids through its Init; a negative bid leaves it out.</summary>
    private List<BillboardAdProvider> BidList(GameObject root)
    {
        var list = new List<(BillboardAdProvider Provider, int Bid)>();
        foreach (var child in root.Transform.Children.ToArray())
        {
            var provider = child.GameObject.GetComponent<BillboardAdProvider>();
            if (provider is null) continue;
            int bid;
            try { bid = provider.Init(this); }
            catch (Exception e)
            {
                Log.Exception(e, $"[orvane] billboard adapter on '{child.Name}' failed to start");
                continue;
            }
            if (bid < 0) continue;
            int at = list.FindIndex(entry => entry.Bid < bid);
            list.Insert(at < 0 ? list.Count : at, (provider, bid));
        }
        return list.Select(entry => entry.Provider).ToList();
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }
}
