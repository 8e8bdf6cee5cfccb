using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>
/// Static batches keep the triangles that face about the same way in parts of their own, and a part whose every
/// triangle turns its back to the eye is left out. The rasteriser would have culled all of them, so the picture must
/// be the same to the last bit from every side: above, below, level with a face's plane, among the boxes, in stereo.
/// </summary>
public class FacingCullingTests
{
    // Boxes on a grid (two batches of two hundred), some turned, tilted or mirrored, a wall, round things and a ground
    // plane, all static.
    private static void Build()
    {
        TestCamera.Solid(new Color(0.6f, 0.7f, 0.8f), far: 200f);
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        for (int i = 0; i < 400; i++)
        {
            var box = Static(PrimitiveType.Cube, new Vector3((i % 20 - 10) * 1.2f, 0.5f, (i / 20) * 1.2f), new Color(0.3f + i % 3 * 0.3f, 0.5f, 0.9f - i % 4 * 0.2f));
            if (i % 7 == 0) box.Transform.EulerAngles = new Vector3(0, i % 90, 0);
            if (i % 11 == 0) box.Transform.EulerAngles = new Vector3(20, 10, i % 45);
            if (i % 13 == 0) box.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        Static(PrimitiveType.Cube, new Vector3(0, 2f, -4f), new Color(0.8f, 0.8f, 0.7f)).Transform.LocalScale = new Vector3(12, 4, 0.3f);
        for (int i = 0; i < 6; i++)
            Static(i % 2 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cylinder, new Vector3(-12 + i * 5, 1f, 32f), new Color(0.9f, 0.4f, 0.3f));
        Static(PrimitiveType.Plane, new Vector3(0, 0, 14), new Color(0.4f, 0.6f, 0.3f)).Transform.LocalScale = new Vector3(5, 1, 5);
    }

    private static GameObject Static(PrimitiveType type, Vector3 at, Color color)
    {
        var go = Primitives.Create(type);
        go.IsStatic = true;
        go.Transform.Position = at;
        go.GetComponent<MeshRenderer>()!.Material.Color = color;
        return go;
    }

    public static TheoryData<string, Vector3, Vector3, bool> Views => new()
    {
        { "from above and behind", new Vector3(0, 14, -22), new Vector3(0, 0, 15), false },
        { "from below the ground", new Vector3(3, -6, 5), new Vector3(0, 1, 20), false },
        { "level with the wall's front", new Vector3(-9, 2f, -3.85f), new Vector3(9, 2f, -3.85f), false },
        { "among the boxes", new Vector3(0.6f, 0.5f, 10.2f), new Vector3(-8, 0.2f, 25), false },
        { "in the headset", new Vector3(2, 3, -8), new Vector3(0, 0, 15), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Parts_that_face_away_are_left_out_and_the_picture_stays_the_same(string what, Vector3 eye, Vector3 target, bool stereo)
    {
        TestDisplay.Require();
        using var run = new WindowRun(Build, new HostOptions { Audio = false });
        if (stereo) run.Runtime.XR.LoadDeviceByName("split");
        run.Frames(2);
        Camera.Main!.Transform.Position = eye;
        Camera.Main.Transform.LookAt(target);

        run.Host.FacingCulling = false;
        var all = run.Shoot("all-parts");
        int allTriangles = run.Host.Triangles;
        run.Host.FacingCulling = true;
        var culled = run.Shoot("facing-parts");
        int culledTriangles = run.Host.Triangles;

        var (differing, worst, _, pixels) = culled.Compare(all, tolerance: 0);
        Assert.True(differing == 0, $"{what}: {differing} of {pixels} pixels differ (by up to {worst} of 255)");
        Assert.InRange(culledTriangles, 1, allTriangles * 9 / 10);
    }
}
