using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Game.Tests.Window;

/// <summary>
/// The renderer leaves the point-light loop out of draws that no point light reaches. Along the ride, the same
/// frozen moment is drawn both ways in one window: the pixels must not change, and where torches are near, some
/// draws must still run the loop (else the comparison would prove nothing).
/// </summary>
public class LightVariantTests
{
    public static TheoryData<string, float, bool> Moments => new()
    {
        // What, seconds after the lever, whether a point light is expected in view.
        { "the start station", 0f, false },
        { "the first torch-lit stretch", -1f, true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_out_unreached_point_lights_keeps_every_pixel(string what, float afterLever, bool torches)
    {
        TestDisplay.Require();
        using var run = new GameRun();
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        using var window = RaylibHost.Open(run.Host.Runtime, new HostOptions { FixedStep = HeadlessHost.DEFAULT_STEP, Audio = false, Title = "variants test" })!;
        Assert.NotNull(window);
        run.Host.Runtime.Scenes.LoadScene(0);

        Func<bool> reached = afterLever >= 0
            ? () => player.Milestones.TryGetValue("lever", out var at) && Time.RealTime > at + afterLever
            : () => player.Milestones.ContainsKey("lever") && TorchNearCamera(6f);
        var draw = run.Host.Runtime.Draw;
        run.Host.Runtime.Draw = null;
        try { run.RunUntil(reached, what, 300); }
        finally { run.Host.Runtime.Draw = draw; }
        window.Frame();
        window.Frame();

        var folder = Path.Combine(Path.GetTempPath(), "light-variants-" + Guid.NewGuid().ToString("N"));
        try
        {
            var with = Shot(window, Path.Combine(folder, "variants.png"), variants: true, out int loopDraws, out int draws);
            var without = Shot(window, Path.Combine(folder, "one-program.png"), variants: false, out int allLoopDraws, out _);
            int differing = 0, worst = 0;
            for (int i = 0; i < with.Length; i++)
            {
                int d = Math.Max(Math.Abs(with[i].R - without[i].R), Math.Max(Math.Abs(with[i].G - without[i].G), Math.Abs(with[i].B - without[i].B)));
                if (d > 1) differing++;
                worst = Math.Max(worst, d);
            }
            Assert.True(differing == 0, $"{what}: {differing} pixels differ (by up to {worst} of 255)");
            if (torches)
            {
                Assert.InRange(loopDraws, 1, draws - 1);
                Assert.Equal(draws, allLoopDraws);
            }
            else Assert.Equal(0, loopDraws);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static bool TorchNearCamera(float distance)
    {
        var camera = Camera.Main;
        if (camera is null) return false;
        foreach (var light in GameObject.FindObjectsOfType<Light>())
            if (light.Type == LightType.Point && light.IsActiveAndEnabled && Vector3.Distance(light.Transform.Position, camera.Transform.Position) < distance)
                return true;
        return false;
    }

    private static Raylib_cs.Color[] Shot(RaylibHost window, string path, bool variants, out int loopDraws, out int draws)
    {
        window.LightVariants = variants;
        window.Frame(0);
        window.RequestScreenshot(path);
        window.Frame(0);
        loopDraws = window.PointLitDraws;
        draws = window.DrawCalls;
        Assert.Equal(Path.GetFullPath(path), window.LastScreenshot);
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
