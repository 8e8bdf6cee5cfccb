using System.Numerics;

namespace Engine.Raylib.Tests;

public class StereoTests
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.6f);
    private static readonly Color Wall = Color.White;
    private static readonly Color Post = new(1f, 0.1f, 0.1f);

    // A level camera facing a white wall whose top edge runs above the middle of the view, and a red post close by.
    private static void Build()
    {
        TestCamera.Solid(Background);
        Unlit(PrimitiveType.Cube, new Vector3(0, -2.5f, 4f), new Vector3(40f, 6f, 0.1f), Wall);
        Unlit(PrimitiveType.Cube, new Vector3(0, -0.6f, 1.5f), new Vector3(0.1f, 0.4f, 0.1f), Post);
    }

    private static void Unlit(PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = Primitives.Create(type);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var m = go.GetComponent<MeshRenderer>()!.Material;
        m.Shading = MaterialShading.Unlit;
        m.Color = color;
    }

    [Fact]
    public void Stereo_draws_two_eye_views_offset_by_the_eye_separation_and_bent_by_the_lens()
    {
        TestDisplay.Require();
        using var run = new WindowRun(Build, new HostOptions { Audio = false });
        run.Frames(1);
        var mono = run.Shoot("mono");
        run.Runtime.XR.LoadDeviceByName("split");
        run.Frames(1);
        Assert.True(run.Runtime.XR.StereoActive, "stereo drawing is on");
        var stereo = run.Shoot("stereo");
        int half = stereo.Width / 2, h = stereo.Height;

        // Mono: the wall's top edge is straight. Stereo: each half is dark in its corners and its edge bows.
        Assert.InRange(EdgeRow(mono, 140) - EdgeRow(mono, 640), -1, 1);
        foreach (int x0 in new[] { 0, half })
        {
            Assert.InRange(Screenshot.Distance(stereo.At(x0 + 3, 3), Color.Black), 0f, 0.05f);
            Assert.InRange(Screenshot.Distance(stereo.At(x0 + half - 4, h - 4), Color.Black), 0f, 0.05f);
            int middle = EdgeRow(stereo, x0 + half / 2), side = EdgeRow(stereo, x0 + half / 2 - 200);
            Assert.True(side - middle >= 4, $"edge at row {middle} in the middle and {side} at the side of the half at {x0}");
        }

        // The near post sits further right in the left eye's view than in the right eye's (parallax of ~64 mm at 1.5 m).
        float left = PostColumn(stereo, 0, half), right = PostColumn(stereo, half, half) - half;
        Assert.InRange(left - right, 8f, 60f);
    }

    // The first row, from the top, that shows the wall in a column.
    private static int EdgeRow(Screenshot s, int x)
    {
        for (int y = 0; y < s.Height; y++)
            if (Screenshot.Distance(s.At(x, y), Wall) < 0.1f) return y;
        return -1;
    }

    private static float PostColumn(Screenshot s, int x0, int width)
    {
        float sum = 0;
        int n = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (Screenshot.Distance(s.At(x, y), Post) < 0.15f) { sum += x; n++; }
        Assert.True(n > 20, $"the post is not in the view ({n} of its pixels)");
        return sum / n;
    }
}
