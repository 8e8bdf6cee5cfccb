/*
 * Checks the triangles of filled images by measuring them: total area, the side of the rectangle
 * they lie on and the range of their texture coordinates. Filled builds a 200 × 100 image and asks
 * it for its mesh directly, without a tick, and Area adds up the result. Positions are relative to
 * the centre of the rectangle, so their signs tell the quarters apart.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageMeshTests
{
    private static (Image image, List<UIVertex> mesh) Filled(HeadlessHost host, Image.FillMethodKind method, int origin, float amount, bool clockwise = true)
    {
        Image image = null!;
        host.Build(() =>
        {
            image = UIFactory.CreateImage(UIFactory.CreateCanvas().Transform, "img", Color.White, new Vector2(200, 100));
            image.Type = Image.ImageType.Filled;
            image.FillMethod = method;
            image.FillOrigin = origin;
            image.FillAmount = amount;
            image.FillClockwise = clockwise;
        });
        var mesh = new List<UIVertex>();
        image.PopulateMesh(mesh);
        return (image, mesh);
    }

    /// <summary>
    /// Takes three vertices per triangle and adds half the absolute cross product of two edges. The
    /// absolute value makes the winding irrelevant; overlapping triangles would count twice, so an
    /// overlap shows as too large an area. A count not divisible by three would run past the end of
    /// the list.
    /// </summary>
    private static float Area(List<UIVertex> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var u = tris[i + 1].Position - tris[i].Position;
            var v = tris[i + 2].Position - tris[i].Position;
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2f;
        }
        return a;
    }

    // The rectangle is 200 × 100. Radial fills sweep an angle: half of radial 360 or 180 is half the area, while half of
    // radial 90 from the bottom-left corner is the 45° wedge up to (100, 100), a quarter of the area.
    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0.3f, 6000f)]
    [InlineData(Image.FillMethodKind.Vertical, 0.6f, 12000f)]
    [InlineData(Image.FillMethodKind.Radial360, 0.5f, 10000f)]
    [InlineData(Image.FillMethodKind.Radial360, 1f, 20000f)]
    [InlineData(Image.FillMethodKind.Radial360, 0f, 0f)]
    [InlineData(Image.FillMethodKind.Radial180, 0.5f, 10000f)]
    [InlineData(Image.FillMethodKind.Radial90, 0.5f, 5000f)]
    public void A_filled_image_covers_the_swept_part_of_its_rectangle(Image.FillMethodKind method, float amount, float area)
    {
        using var host = new HeadlessHost();
        var (_, mesh) = Filled(host, method, 0, amount);
        Assert.Equal(0, mesh.Count % 3);
        Assert.Equal(area, Area(mesh), 1);
    }

    /// <summary>
    /// Clockwise from the bottom leads to the left, so a quarter turn fills the part where X and Y
    /// are both at most 0; counter-clockwise it fills the lower right. The tolerance of 0.001
    /// admits rounding on the centre lines.
    /// </summary>
    [Fact]
    public void A_quarter_radial_fill_from_the_bottom_sweeps_clockwise_into_the_lower_left()
    {
        using var host = new HeadlessHost();
        var (_, mesh) = Filled(host, Image.FillMethodKind.Radial360, (int)Image.Origin360.Bottom, 0.25f);
        Assert.All(mesh, v => Assert.True(v.Position.X <= 1e-3f && v.Position.Y <= 1e-3f, $"{v.Position}"));
        Assert.Equal(200 * 100 * 0.25f, Area(mesh), 1);

        var (_, ccw) = Filled(host, Image.FillMethodKind.Radial360, (int)Image.Origin360.Bottom, 0.25f, clockwise: false);
        Assert.All(ccw, v => Assert.True(v.Position.X >= -1e-3f && v.Position.Y <= 1e-3f, $"{v.Position}"));
    }

    /// <summary>
    /// A quarter of 200 leaves a strip 50 wide. The sprite takes pixels 32 to 64 of a 64 pixel
    /// texture, so U runs from 0.5 to 1, and its right quarter starts at 1 - 0.25 × 0.5 = 0.875.
    /// </summary>
    [Fact]
    public void A_horizontal_fill_cuts_the_sprite_coordinates_with_the_rectangle()
    {
        using var host = new HeadlessHost();
        var (image, _) = Filled(host, Image.FillMethodKind.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f);
        image.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        // The mesh from Filled was made before the sprite was set, so a second one is taken here.
        var mesh = new List<UIVertex>();
        image.PopulateMesh(mesh);
        Assert.Equal(50f, mesh.Max(v => v.Position.X) - mesh.Min(v => v.Position.X), 3);
        Assert.Equal(0.875f, mesh.Min(v => v.Uv.X), 4);   // the right quarter of the sprite's half of the texture
        Assert.Equal(1f, mesh.Max(v => v.Uv.X), 4);
    }
}
