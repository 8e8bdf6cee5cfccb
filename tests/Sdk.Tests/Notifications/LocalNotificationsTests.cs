/*
 * Covers scheduling of local notifications and their display on the desktop. The scheduling test
 * runs a headless host in real time with a presenter that records ids; the other two call the
 * desktop presenter directly and change PATH to decide whether notify-send can be found. PATH and
 * the current runtime are shared by the process, so these tests rely on not running in parallel,
 * and PATH is restored in a finally block.
 */
using Engine;
using Sdk.Notifications;

namespace Sdk.Tests.Notifications;

public class LocalNotificationsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Only a name at first: one test creates the folder, another depends on it being absent, hence
    /// the existence check in Dispose.
    /// </summary>
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "sdk-bin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_bin)) Directory.Delete(_bin, recursive: true);
    }

    [Fact]
    public void Notifications_are_shown_when_due_in_real_time_and_cancelled_ones_never()
    {
        var scheduler = LocalNotifications.ForCurrentRuntime();
        var shown = new List<int>();
        scheduler.Presenter = new Recording(shown);
        int soon = scheduler.Schedule(1, new NotificationContent("a", "b"));
        int later = scheduler.Schedule(2, new NotificationContent("c", "d"));
        int cancelled = scheduler.Schedule(1.5, new NotificationContent("e", "f"));
        Assert.True(scheduler.Cancel(cancelled));
        Time.TimeScale = 0; // real time still runs

        // The runs end at about 0.9, 1.1 and 2.1 seconds. The first id is due between the first
        // two, the second in the last run, and the cancelled one, due at 1.5, would also have
        // shown there.
        _host.RunSeconds(0.9);
        Assert.Empty(shown);
        _host.RunSeconds(0.2);
        Assert.Equal(new[] { soon }, shown);
        _host.RunSeconds(1);
        Assert.Equal(new[] { soon, later }, shown);
        Assert.Same(scheduler, LocalNotifications.ForCurrentRuntime());
    }

    [Fact]
    public void Notify_send_gets_the_texts_as_separate_arguments_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_bin);
        var record = Path.Combine(_bin, "args.txt");
        var script = Path.Combine(_bin, "notify-send");
        // Writes each argument on its own line, so an argument split in two would show up as an
        // extra line.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // Putting the folder first makes this script win over an installed notify-send.
        Environment.SetEnvironmentVariable("PATH", _bin + Path.PathSeparator + path);
        try
        {
            var presenter = new DesktopNotificationPresenter();
            // The title starts like an option and holds shell syntax; it must come after "--" and
            // arrive unchanged.
            presenter.Show(1, new NotificationContent("-t $(touch pwned); title", "body `id`"));
            // The script runs as a child process: wait for it to have written its four arguments.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && (!File.Exists(record) || File.ReadAllLines(record).Length < 4)) Thread.Yield();

            var args = File.ReadAllLines(record);
            Assert.Equal(new[] { "--app-name=Game", "--", "-t $(touch pwned); title", "body `id`" }, args);
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")), "the injected command did not run");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Fact]
    public void Without_notify_send_the_notification_is_logged()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        // PATH now names only a folder that this test never creates, so no notify-send can be
        // found through it.
        Environment.SetEnvironmentVariable("PATH", _bin);
        try
        {
            new DesktopNotificationPresenter().Show(7, new NotificationContent("Title", "Text"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
        Assert.Contains("Notification 7: Title: Text", _host.Log.Messages);
    }

    private sealed class Recording(List<int> shown) : INotificationPresenter
    {
        public void Show(int id, NotificationContent content) => shown.Add(id);
    }
}
