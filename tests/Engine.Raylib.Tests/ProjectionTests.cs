/*
 * Checks that the matrices from ViewSetup.For and the camera's own WorldToViewportPoint agree on
 * where a point lands: each case takes a point in camera space to world space, projects it both
 * ways and compares X and Y to four decimals.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class ProjectionTests
{
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 8f)]
    [InlineData(-5f, 4f, 30f)]
    public void The_drawing_matrices_put_a_point_where_the_camera_data_says(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Build(() =>
        {
            var go = new GameObject("cam");
            go.Transform.Position = new Vector3(1, 2, -3);
            go.Transform.EulerAngles = new Vector3(15, -40, 0);
            cam = go.AddComponent<Camera>();
            cam.FieldOfView = 50f;
        });
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var view = ViewSetup.For(cam, 1280, 720);
        var clip = Vector4.Transform(new Vector4(world, 1f), view.View * view.Projection);
        // The divide by W gives coordinates from -1 to 1; the asserts halve them and add 0.5 to
        // reach the viewport's 0 to 1, so 0 becomes 0.5, the middle.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var expected = cam.WorldToViewportPoint(world);

        Assert.Equal(expected.X, ndc.X * 0.5f + 0.5f, 4);
        Assert.Equal(expected.Y, ndc.Y * 0.5f + 0.5f, 4);
        Assert.InRange(ndc.Z, -1f, 1f);
        Assert.True(view.MayContain(world, 0.1f), $"a point in front, at {world}, may be in view");
        Assert.False(view.MayContain(cam.Transform.TransformPoint(new Vector3(0, 0, -5)), 1f), "a point behind the camera is out of view");
    }
}
