using System.Collections;
using Engine;
using Orvane.Internal;

namespace Orvane;

public sealed partial class Settings
{
    /// <summary>
    /// Frame-stepped: takes the fetch the start-up routine began (<see cref="PrefetchRemoteConfig"/>) or asks the
    /// analytics service to fetch and activate the remote configuration now, polls it at
    /// the end of every frame (no limit of its own: the service's fetch has its own time-out), records the
    /// key names it then holds (this fetch's, or those an earlier run activated), and hands over.
    /// </summary>
    private IEnumerator _LoadAndActivateRemoteConfig(Action? done)
    {
        var service = PlatformServices.Analytics;
        var url = _buildProfile.remoteConfigURL;
        var fetch = _prefetch is { } early && early.Url == url ? early.Fetch : service.FetchAndActivateAsync(url);
        _prefetch = null;
        yield return WaitForEndOfFrame.Instance;
        while (!fetch.IsCompleted) yield return WaitForEndOfFrame.Instance;

        haveFirebaseSettings = true;
        foreach (var key in service.GetKeys()) firebaseKeys.Add(key);
        Log.Info("========================== Firebase Remote Done");
        yield return WaitForEndOfFrame.Instance;

        StartRoutine(_ApplyUserSegment());
        done?.Invoke();
    }

    private static (string Url, Task Fetch)? _prefetch;

    /// <summary>
    /// Called by the start-up routine once the service is ready, before the online settings are fetched: the
    /// remote fetch of the build profile's address starts now, so that a slow server costs the two waits side
    /// by side rather than one after the other. The settings routine later waits for this fetch instead of
    /// starting its own.
    /// </summary>
    internal static void PrefetchRemoteConfig()
    {
        if (_prefetch is not null) return;
        var url = CoreSettings.Load()?.currentBuildProfile?.remoteConfigURL;
        if (url is null) return;
        try { _prefetch = (url, PlatformServices.Analytics.FetchAndActivateAsync(url)); }
        catch (Exception e) { Log.Exception(e, "Remote configuration fetch"); }
    }

    /// <summary>Draws or restores the A/B group once the framework is initialised.</summary>
    private IEnumerator _ApplyUserSegment()
    {
        do yield return WaitForEndOfFrame.Instance;
        while (OrvaneApi.initInProgress);
        yield return WaitForEndOfFrame.Instance;
        ABHelper.Init();
    }
}
