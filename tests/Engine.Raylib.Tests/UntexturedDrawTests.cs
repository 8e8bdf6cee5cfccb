using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>
/// Materials without a texture are drawn by programs that fetch none, and those that surely come out opaque without
/// blending. Both must keep every pixel of the one program that samples the white texture and blends everything:
/// lit and unlit, batched and not, and an opaque-queue material whose colour is not opaque, which must still blend.
/// </summary>
public class UntexturedDrawTests
{
    private static void Build()
    {
        TestCamera.Solid(new Color(0.55f, 0.6f, 0.7f), new Vector3(0, 3, -9), new Vector3(0, 0.5f, 0));
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, 20, 0);
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 4f;
        lamp.Transform.Position = new Vector3(-3, 1.5f, -1);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 30f;

        Box(new Vector3(-3, 0.5f, 0), new Color(0.9f, 0.3f, 0.2f), isStatic: true);
        Box(new Vector3(-1.5f, 0.5f, 0), new Color(0.2f, 0.8f, 0.3f), isStatic: false);
        Box(new Vector3(0, 0.5f, 0), new Color(0.3f, 0.4f, 0.9f), isStatic: false).Material.Shading = MaterialShading.Unlit;
        Box(new Vector3(1.5f, 0.5f, 0), Color.White, isStatic: false).Material.MainTexture = DemoScene.Checker(16, new Color32(200, 40, 40), new Color32(40, 40, 200));
        // Drawn last of the opaque ones (farthest), over the big wall behind: half its colour must show the wall.
        Box(new Vector3(3, 1f, 1f), new Color(1f, 1f, 0.2f, 0.5f), isStatic: false);
        Box(new Vector3(0, 1.5f, 6), new Color(0.8f, 0.8f, 0.8f), isStatic: true).Transform.LocalScale = new Vector3(14, 5, 0.5f);
    }

    private static MeshRenderer Box(Vector3 at, Color color, bool isStatic)
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        go.IsStatic = isStatic;
        go.Transform.Position = at;
        var r = go.GetComponent<MeshRenderer>()!;
        r.Material.Color = color;
        return r;
    }

    [Fact]
    public void Untextured_and_unblended_draws_keep_the_pixels_of_the_program_that_samples_and_blends_everything()
    {
        TestDisplay.Require();
        using var run = new WindowRun(Build, new HostOptions { Audio = false });
        run.Frames(2);
        run.Host.LightVariants = false;
        var reference = run.Shoot("one-program");
        run.Host.LightVariants = true;
        var variants = run.Shoot("variants");

        var (differing, worst, _, pixels) = variants.Compare(reference, tolerance: 1);
        Assert.True(differing == 0, $"{differing} of {pixels} pixels differ (by up to {worst} of 255)");
        int lit = variants.Count(new Rect(0, 0, variants.Width, variants.Height), c => Screenshot.Difference(c, new Color32(140, 153, 179)) > 20);
        Assert.InRange(lit, pixels / 20, pixels);
    }
}
