using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Game.Tests.Window;

/// <summary>
/// A virtual X display for one test alone, for tests that move the focus or type keys: on the shared display of a
/// test run, windows of other test processes would take them. The server picks a free display number itself
/// (-displayfd), so that no two runs can collide; the previous display is back when this is disposed.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private OwnDisplay(Process server, string? previous)
    {
        _server = server;
        _previous = previous;
    }

    /// <summary>The tools the tests that use it need, or the one that is missing.</summary>
    public static string? MissingTool()
        => new[] { "Xvfb", "xdotool", "xwininfo" }.FirstOrDefault(t => !File.Exists("/usr/bin/" + t)) is { } tool ? tool + " is not installed" : null;

    public static OwnDisplay Start()
    {
        if (MissingTool() is { } missing) Assert.Skip(missing);
        var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display number once it accepts clients.
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start.");
        }
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(":" + number.Trim());
        return new OwnDisplay(server, previous);
    }

    // The window library reads the variable from the C environment, which .NET's own copy does not reach.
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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        SetDisplay(_previous);
        // Asked to stop, the server removes its lock and socket; killed outright, it would leave them behind.
        try
        {
            kill(_server.Id, 15);
            if (!_server.WaitForExit(5000)) _server.Kill();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
