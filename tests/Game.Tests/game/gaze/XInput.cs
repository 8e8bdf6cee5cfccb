using System.Diagnostics;
using System.Globalization;

namespace Game.Tests.gaze;

/// <summary>
/// A person's hands on the X display the window host reads: pointer motion, button and key presses sent through
/// xdotool as real device events, so the game sees them exactly as it sees a mouse and a keyboard. Each call
/// returns once the display server has the event; the game reads it on its next frame.
/// </summary>
internal static class XInput
{
    public static string? MissingReason()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return null;
        return "xdotool is not installed: real input cannot be sent to the window.";
    }

    public static void MoveTo(int x, int y) => Run("mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    public static void MoveBy(int dx, int dy) => Run("mousemove_relative", "--sync", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));
    public static void ButtonDown() => Run("mousedown", "1");
    public static void ButtonUp() => Run("mouseup", "1");
    public static void KeyDown(string key) => Run("keydown", key);
    public static void KeyUp(string key) => Run("keyup", key);

    private static void Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {err}");
    }
}
