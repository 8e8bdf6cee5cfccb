using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// Steps a window's game without drawing (the window keeps its input), for the frames between screenshots:
/// transfers in flight finish between frames, as in a headless run.
/// </summary>
internal static class UndrawnFrames
{
    public static void Step(RaylibHost window, int n) => Run(window, () => false, n);

    public static void Until(RaylibHost window, Func<bool> until, string what, int max = 60 * 60)
    {
        Run(window, until, max);
        Assert.True(until(), "not reached: " + what);
    }

    private static void Run(RaylibHost window, Func<bool> until, int max)
    {
        var runtime = Runtime.Current;
        var draw = runtime.Draw;
        runtime.Draw = null;
        try
        {
            for (int i = 0; i < max && !until(); i++)
            {
                WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
                window.Frame();
            }
        }
        finally { runtime.Draw = draw; }
    }
}
