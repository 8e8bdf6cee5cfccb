using Engine;
using Sdk.Notifications;

namespace Orvane;

/// <summary>
/// Local notifications on "[notifications]", through the local-notification plug-in. Every operation
/// initialises first when needed.
/// </summary>
public sealed class Notifications : Behaviour
{
    private static bool _initialized;

    private void SystemInit(GameObject settingsObject)
    {
        if (settingsObject?.GetComponent<Settings>()?.buildProfile.initNotificationsOnStart == true) Initialize();
    }

    public void Initialize() => _initialized = true;

    public bool IsInitialized() => _initialized;

    /// <summary>Shows a notification after <paramref name="time"/> seconds; returns the plug-in's id for it.</summary>
    public int ScheduleNotification(float time, string title, string description)
    {
        if (!_initialized) Initialize();
        return LocalNotifications.ForCurrentRuntime().Schedule(time, new NotificationContent(title, description, SmallIcon: "icon_bell", LargeIcon: "app_icon", Accent: Color.Red));
    }

    public void CancelAllNotifications()
    {
        if (!_initialized) Initialize();
        LocalNotifications.ForCurrentRuntime().CancelAll();
    }

    public void CancelNotification(int id)
    {
        if (!_initialized) Initialize();
        LocalNotifications.ForCurrentRuntime().Cancel(id);
    }

    internal static void ResetForTests() => _initialized = false;
}
