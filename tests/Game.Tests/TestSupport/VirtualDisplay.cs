using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// The X display for window tests: the desktop's own when there is one, else a virtual frame buffer started for the
/// test (and stopped after it), so the real window host can draw without a screen.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previous;

    private VirtualDisplay(Process? server, string? previous)
    {
        _server = server;
        _previous = previous;
    }

    /// <summary>
    /// The desktop's display, or a virtual one. <paramref name="ownDisplay"/> always starts a display for this test
    /// alone: tests that move the focus or type keys must not share them with windows of other test processes.
    /// </summary>
    public static VirtualDisplay Open(bool ownDisplay = false)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && !ownDisplay) return new VirtualDisplay(null, existing);
        for (int number = 91; number < 120; number++)
        {
            ReclaimIfStale(number);
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) continue;
            var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var ready = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !server.HasExited && ready.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (server.HasExited) continue;
            SetDisplay($":{number}");
            return new VirtualDisplay(server, string.IsNullOrEmpty(existing) ? null : existing);
        }
        throw new InvalidOperationException("No X display and no virtual frame buffer could be started (is Xvfb installed?).");
    }

    /// <summary>A display whose server has died leaves its lock and socket behind; they are removed so the number can be used again.</summary>
    private static void ReclaimIfStale(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}")) return;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{number}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The window library reads the variable from the C environment, which .NET's own copy does not reach.</summary>
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_server is null) return;
        SetDisplay(_previous);
        // Asked to stop, the server removes its lock and socket; killed outright, it would leave them behind.
        try
        {
            kill(_server.Id, SIGTERM);
            if (!_server.WaitForExit(5000)) _server.Kill();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
