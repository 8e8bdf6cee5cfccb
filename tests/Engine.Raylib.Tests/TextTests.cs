/*
 * Checks the text measurer that a running window installs: it must use real letter widths, grow in
 * step with the font size and fall back to the default font when a file is missing.
 */
using Engine.UI;

namespace Engine.Raylib.Tests;

public class TextTests(ITestOutputHelper output)
{
    [Fact]
    public void Text_is_measured_with_the_real_font_its_styles_and_a_fallback_for_missing_files()
    {
        TestDisplay.Require();
        using var run = new WindowRun(() => new GameObject("cam").AddComponent<Camera>(), new HostOptions { Audio = false });
        var m = Text.Measurer;
        Assert.IsNotType<FixedRatioTextMeasurer>(m);
        output.WriteLine("font: " + (run.Host.Fonts.Path ?? "built-in"));

        float narrow = m.MeasureWidth("iiii", "", 20, FontStyle.Normal), wide = m.MeasureWidth("WWWW", "", 20, FontStyle.Normal);
        Assert.True(wide > narrow * 2, "a proportional font measures letters by their own widths");
        Assert.Equal(2 * m.MeasureWidth("Hello", "", 20, FontStyle.Normal), m.MeasureWidth("Hello", "", 40, FontStyle.Normal), 1);
        // The bold check runs only when a font file was found; with the built-in font Path is
        // null.
        if (run.Host.Fonts.Path is not null)
            Assert.True(m.MeasureWidth("Hello world", "", 20, FontStyle.Bold) > m.MeasureWidth("Hello world", "", 20, FontStyle.Normal));

        Assert.Equal(m.MeasureWidth("Hello", "", 20, FontStyle.Normal), m.MeasureWidth("Hello", "missing-font.ttf", 20, FontStyle.Normal));
        // Asks for the missing file a second time with another text; the log must still hold a
        // single warning.
        m.MeasureWidth("again", "missing-font.ttf", 20, FontStyle.Normal);
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("missing-font.ttf"));
    }
}
