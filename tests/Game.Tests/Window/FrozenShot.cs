using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>
/// A screenshot of a frozen moment as the window draws it now: one frame drawn with no time passing (so that a
/// switch set before it is in force), then the screenshot in the next.
/// </summary>
public static class FrozenShot
{
    public static Screenshot Take(RaylibHost window, string name)
    {
        var path = Screenshot.NewPath(name);
        window.Frame(0);
        window.RequestScreenshot(path);
        window.Frame(0);
        Assert.Equal(Path.GetFullPath(path), window.LastScreenshot);
        return Screenshot.Load(path);
    }
}
