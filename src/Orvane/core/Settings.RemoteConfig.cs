using System.Collections;
using Engine;
using Orvane.Internal;

namespace Orvane;

public sealed partial class Settings
{
    /// <summary>
    /// Frame-stepped: asks the analytics service to fetch and activate the remote configuration, polls it at
    /// the end of every frame (no limit of its own: the service's fetch has its own time-out), records the
    /// key names it then holds (this fetch's, or those an earlier run activated), and hands over.
    /// </summary>
    private IEnumerator _LoadAndActivateRemoteConfig(Action? done)
    {
        var service = PlatformServices.Analytics;
        var fetch = service.FetchAndActivateAsync(_buildProfile.remoteConfigURL);
        yield return WaitForEndOfFrame.Instance;
        while (!fetch.IsCompleted) yield return WaitForEndOfFrame.Instance;

        haveFirebaseSettings = true;
        foreach (var key in service.GetKeys()) firebaseKeys.Add(key);
        Log.Info("========================== Firebase Remote Done");
        yield return WaitForEndOfFrame.Instance;

        StartRoutine(_ApplyUserSegment());
        done?.Invoke();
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
