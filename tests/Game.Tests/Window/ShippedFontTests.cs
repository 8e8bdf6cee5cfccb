using Engine;
using Engine.Raylib;

namespace Game.Tests.Window;

/// <summary>The game writes with the font it ships, which has the letters of many languages, not only Latin-1.</summary>
public class ShippedFontTests
{
    [Fact]
    public void The_window_writes_with_the_shipped_font_and_it_has_greek_cyrillic_and_central_european_letters()
    {
        TestDisplay.Require();
        using var run = new GameRun();
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "font test" })!;
        Assert.Equal(Path.Combine(Application.DataPath, "fonts", "DejaVuSans.ttf"), window.FontFile);
        Assert.True(File.Exists(Path.Combine(Application.DataPath, "fonts", "LICENSE.txt")), "the font's licence ships with it");

        foreach (var letter in "ЖжΩωłŁőęçß€–“”…")
            Assert.True(window.FontHas(letter), $"the font has '{letter}'");
    }
}
