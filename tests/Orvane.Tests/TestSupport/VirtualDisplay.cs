using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvane.Tests.TestSupport;

/// <summary>
/// Makes sure window tests have an X display: the session's own when DISPLAY is set (CI runs the tests under
/// xvfb-run), else a virtual one that this process starts once, on a free display number, and stops by its
/// process id when the test process ends.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly object _lock = new();
    private static Process? _server;
    private static string? _failure;

    /// <summary>Null when a display is ready, else why there is none.</summary>
    public static string? Ensure()
    {
        lock (_lock)
        {
            if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (_failure is not null) return _failure;
            for (int number = 90; number < 110; number++)
            {
                if (File.Exists($"/tmp/.X{number}-lock")) continue;
                var server = Start(number);
                if (server is null) return _failure = "Xvfb is not installed (install xvfb or run the tests under xvfb-run).";
                var socket = $"/tmp/.X11-unix/X{number}";
                for (int i = 0; i < 100 && !File.Exists(socket) && !server.HasExited; i++) Thread.Sleep(50);
                if (server.HasExited || !File.Exists(socket)) continue;
                _server = server;
                // The window library reads the native environment, which the managed one does not write through to.
                Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
                setenv("DISPLAY", $":{number}", 1);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return null;
            }
            return _failure = "No virtual display could be started.";
        }
    }

    private static Process? Start(int number)
    {
        try
        {
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(arg);
            var p = Process.Start(info);
            p?.BeginErrorReadLine();
            p?.BeginOutputReadLine();
            return p;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void Stop()
    {
        try { if (_server is { HasExited: false }) _server.Kill(); } catch (InvalidOperationException) { }
    }
}
