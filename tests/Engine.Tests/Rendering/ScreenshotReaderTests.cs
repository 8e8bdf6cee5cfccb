using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>The window tests' screenshot reader against a picture written by the engine's own encoder.</summary>
public class ScreenshotReaderTests
{
    [Fact]
    public void A_picture_reads_back_by_file_rows_from_the_top_and_by_screen_points_from_the_bottom()
    {
        // Texture rows count from the bottom, as screen points do: (0,0) is the bottom left.
        var texture = new Texture2D(3, 2);
        texture.SetPixels([
            new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255),
            new Color32(10, 20, 30, 40), new Color32(255, 255, 255), new Color32(0, 0, 0),
        ]);
        var path = Screenshot.NewPath("reader");
        File.WriteAllBytes(path, texture.EncodeToPng());

        var shot = Screenshot.Load(path);

        Assert.Equal((3, 2), (shot.Width, shot.Height));
        Assert.Equal(new Color32(10, 20, 30, 40), shot.At(0, 0));
        Assert.Equal(new Color32(255, 0, 0), shot.AtScreen(0, 0));
        Assert.Equal(new Color32(0, 0, 255), shot.AtScreen(new Vector2(2, 0)));
        Assert.Equal(new Color32(0, 0, 0), shot.At(99, -5)); // clamped to the picture
        Assert.Equal(2, shot.Count(new Rect(-10, -10, 100, 100), c => c.B == 255));
        Assert.Equal(0.5f, shot.Share(new Rect(0, 0, 2, 1), c => c.R == 255));
        Assert.StartsWith(Screenshot.Folder, path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused()
    {
        var path = Screenshot.NewPath("not-a-png");
        File.WriteAllText(path, "hello");
        Assert.Throws<InvalidDataException>(() => Screenshot.Load(path));
    }
}
