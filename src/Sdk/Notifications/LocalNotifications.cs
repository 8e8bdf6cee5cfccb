using System.Diagnostics;
using Engine;

namespace Sdk.Notifications;

/// <summary>What a local notification shows.</summary>
public sealed record NotificationContent(string Title, string Text, string SmallIcon = "icon_bell", string LargeIcon = "app_icon", Color? Accent = null);

/// <summary>Shows a due notification to the user.</summary>
public interface INotificationPresenter
{
    void Show(int id, NotificationContent content);
}

/// <summary>
/// The local-notification plug-in: notifications are scheduled in-process against the runtime's real-time
/// clock and shown when due (checked at the start of every frame). One scheduler per runtime.
/// </summary>
public sealed class LocalNotifications : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<(int Id, double Due, NotificationContent Content)> _pending = new();
    private int _nextId = 1;

    private LocalNotifications(Runtime runtime) => _runtime = runtime;

    public INotificationPresenter Presenter { get; set; } = new DesktopNotificationPresenter();
    public int PendingCount => _pending.Count;

    /// <summary>The scheduler of the current runtime, made on first use.</summary>
    public static LocalNotifications ForCurrentRuntime()
    {
        var runtime = Runtime.Current;
        var existing = runtime.GetSystem<LocalNotifications>();
        if (existing is not null) return existing;
        var created = new LocalNotifications(runtime);
        runtime.AddSystem(created);
        return created;
    }

    /// <summary>Shows <paramref name="content"/> after <paramref name="delaySeconds"/> seconds of real time; returns its id.</summary>
    public int Schedule(double delaySeconds, NotificationContent content)
    {
        int id = _nextId++;
        var delay = double.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0;
        _pending.Add((id, _runtime.Clock.RealTime + delay, content));
        return id;
    }

    public bool Cancel(int id) => _pending.RemoveAll(p => p.Id == id) > 0;

    public void CancelAll() => _pending.Clear();

    void IFrameSystem.OnFrameStart()
    {
        if (_pending.Count == 0) return;
        var now = _runtime.Clock.RealTime;
        var due = _pending.Where(p => p.Due <= now).ToList();
        if (due.Count == 0) return;
        _pending.RemoveAll(p => p.Due <= now);
        foreach (var (id, _, content) in due)
        {
            try { Presenter.Show(id, content); }
            catch (Exception e) { Log.Exception(e, "Showing a notification"); }
        }
    }
}

/// <summary>
/// Shows notifications on the desktop through notify-send when it is on the PATH (arguments passed as a
/// list, never through a shell), and logs them otherwise.
/// </summary>
public sealed class DesktopNotificationPresenter : INotificationPresenter
{
    private readonly string? _notifySend = FindOnPath("notify-send");

    public void Show(int id, NotificationContent content)
    {
        if (_notifySend is null)
        {
            Log.Info($"Notification {id}: {content.Title}: {content.Text}");
            return;
        }
        var info = new ProcessStartInfo(_notifySend) { UseShellExecute = false };
        info.ArgumentList.Add("--app-name=" + Application.ProductName);
        // "--" ends the options, so a title that starts with "-" is shown as text.
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(content.Title);
        info.ArgumentList.Add(content.Text);
        try
        {
            using var process = Process.Start(info);
            Log.Info($"Notification {id} shown: {content.Title}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Notification {id} could not be shown ({e.Message}): {content.Title}: {content.Text}");
        }
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
