using Engine;
using Engine.UI;
using Orvane.AppUpdates.API;

namespace Orvane.AppUpdates.Behaviours;

/// <summary>
/// A scene component that runs the app update check when its scene starts (in its Start) and raises events that
/// the scene author wires to an update notice or a store button. Checks with network access are at most one per
/// <see cref="checkInterval"/> seconds of real time across all checkers; within it the stored status answers.
/// </summary>
public sealed class AppUpdateChecker : Behaviour
{
    public bool checkOnStart = true;
    /// <summary>Seconds of real time between two checks with network access.</summary>
    public float checkInterval = 720f;

    public UIEvent OnCheck = new();
    public UIEvent OnCompleted = new();
    public UIEvent OnUpToDate = new();
    public UIEvent OnUpdateAvailable = new();
    public UIEvent OnUpdateRequired = new();
    public UIEvent OnFailed = new();

    /// <summary>Real time (seconds since start-up) of the last successful check; 0 means none.</summary>
    private static float _lastCheck;

    protected override void Start()
    {
        if (checkOnStart) CheckForUpdates(false);
    }

    public void CheckForUpdates(bool ignoreInterval)
    {
        OnCheck.Invoke();
        if (_lastCheck > 0 && Time.RealTime <= _lastCheck + checkInterval && !ignoreInterval)
        {
            Completed(orvaneAppUpdates.latestUpdateStatus);
            return;
        }
        orvaneAppUpdates.CheckForUpdates(
            status =>
            {
                _lastCheck = Time.RealTime;
                Completed(status);
            },
            _ =>
            {
                _lastCheck = 0;
                // The check outlives the scene; a checker that has gone with it has nobody left to tell.
                if (this.IsAlive()) OnFailed.Invoke();
            });
    }

    public void OpenStorePage() => orvaneAppUpdates.OpenStorePage();

    private void Completed(UpdateStatus status)
    {
        if (!this.IsAlive()) return;
        OnCompleted.Invoke();
        switch (status)
        {
            case UpdateStatus.LatestVersion: OnUpToDate.Invoke(); break;
            case UpdateStatus.UpdateAvailable: OnUpdateAvailable.Invoke(); break;
            case UpdateStatus.UpdateRequired: OnUpdateRequired.Invoke(); break;
        }
    }

    internal static void ResetStatics() => _lastCheck = 0;
}
