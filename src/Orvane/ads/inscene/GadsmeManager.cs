using System.Collections;
using Engine;
using Orvane.Internal;
using Orvane.Privacy.API;
using Sdk.Analytics;
using Sdk.InPlay;

namespace Orvane;

/// <summary>
/// Starts the in-play ad SDK (ads on surfaces inside the 3D scenes) once the user has answered the consent question,
/// keeps its camera and interaction switch up to date, and reports paid impressions as "ad_impression" events. It sits
/// on a root object of the start-up scene and survives scene changes; the consent wait starts on "OnOrvaneReady" and
/// checks once per frame, without a time limit. The ride and the runner switch interactions through the static hooks.
/// </summary>
public sealed class GadsmeManager : Behaviour
{
    internal static GadsmeManager? _manager;
    private bool _init;

    protected override void Start()
    {
        _manager = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Reached by the message "OnOrvaneReady" that the framework broadcasts at the end of its start-up.</summary>
    private void OnOrvaneReady() => StartRoutine(_WaitForConsent());

    private IEnumerator _WaitForConsent()
    {
        if (orvanePrivacy.IsUserQualifiedForConsent())
            while (orvanePrivacy.IsConsentEmpty(orvanePrivacy.TOPIC_BASIC)) yield return null;
        OnConsent();
    }

    private void OnConsent()
    {
        if (_init) return;
        InPlaySdk.SetCamera(Camera.Main);
        InPlaySdk.Init();
        InPlaySdk.OnImpression += OnAdImpression;
        InPlaySdk.OnSurfaceFilled += AddGazeTarget;
        foreach (var surface in InPlaySdk.Surfaces.Where(s => s.IsFilled)) AddGazeTarget(surface);
        _init = true;
    }

    public bool IsReady() => _init;

    /// <summary>The camera that the in-play SDK renders and measures for.</summary>
    public void UpdateActiveCamera(Camera? cam) => InPlaySdk.SetCamera(cam);

    public void EnableInteractions(bool enable) => InPlaySdk.SetInteractionsEnabled(enable);

    /// <summary>Only paid impressions are reported, straight to the analytics service.</summary>
    private void OnAdImpression(InPlayImpression impression)
    {
        if (impression.NetRevenue <= 0) return;
        bool audio = InPlaySdk.IsAudioFormat(impression.AdFormat);
        PlatformServices.Analytics.LogEvent("ad_impression",
        [
            EventParameter.Text("ad_platform", "Gadsme"),
            EventParameter.Text("ad_source", "Gadsme"),
            EventParameter.Text("ad_unit_name", audio ? "AudioAdUnit" : "InPlayUnit"),
            EventParameter.Text("ad_format", audio ? "AudioAd" : "InPlay"),
            EventParameter.Text("currency", impression.Currency),
            EventParameter.Float("value", impression.NetRevenue),
        ]);
    }

    /// <summary>So that the framework's gaze (and tap-as-gaze) trigger reaches the surface.</summary>
    private static void AddGazeTarget(InPlaySurface surface)
    {
        if (surface.Display is { } display && display.GetComponent<InPlayGazeTarget>() is null)
            display.AddComponent<InPlayGazeTarget>().surface = surface;
    }

    // ---- hooks of the ride and the runner ----

    /// <summary>When a ride or run starts: interactions on in normal mode, off in VR.</summary>
    public static void OnRideStart(bool inVrMode)
    {
        Log.Info("OnRideStart (" + (inVrMode ? "True" : "False") + ")");
        if (_manager.IsAlive()) _manager!.EnableInteractions(!inVrMode);
    }

    /// <summary>Once the cart has been released: no interactions while the ride moves.</summary>
    public static void OnRideIntenseMovementStart()
    {
        Log.Info("OnRideIntenseMovementStart");
        if (_manager.IsAlive()) _manager!.EnableInteractions(false);
    }

    public static void OnRideIntenseMovementStartInSeconds(float delay)
    {
        if (_manager.IsAlive()) _manager!.StartRoutine(MovementStartAfter(delay));
    }

    private static IEnumerator MovementStartAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        OnRideIntenseMovementStart();
    }

    protected override void OnDestroy()
    {
        if (Engine.Runtime.CurrentOrNull is not null && _init)
        {
            InPlaySdk.OnImpression -= OnAdImpression;
            InPlaySdk.OnSurfaceFilled -= AddGazeTarget;
        }
        if (_manager == this) _manager = null;
    }

    internal static void ResetForTests() => _manager = null;
}

/// <summary>Passes the framework's gaze trigger on an in-play ad surface to the in-play SDK.</summary>
public sealed class InPlayGazeTarget : Behaviour, IGvrGazeResponder
{
    public InPlaySurface? surface;

    public void OnGazeEnter() { }
    public void OnGazeExit() { }

    public void OnGazeTrigger()
    {
        if (surface.IsAlive()) surface!.GazeTrigger();
    }
}
