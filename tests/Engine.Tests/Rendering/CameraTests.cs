/*
 * Checks that the camera's two conversions, world to screen and screen to ray, undo each other,
 * and that the screen centre looks straight ahead. No ticks are needed, as the camera answers from
 * its transform at once.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(2f, -1f, 5f)]
    [InlineData(-3f, 2f, 20f)]
    public void A_world_point_and_the_ray_through_its_screen_pixel_agree(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Build(() =>
        {
            // The tag is what makes Camera.Main return this camera.
            var go = new GameObject("cam") { Tag = GameObject.MAIN_CAMERA_TAG };
            go.Transform.Position = new Vector3(1, 2, -3);
            go.Transform.EulerAngles = new Vector3(10, 30, 0);
            cam = go.AddComponent<Camera>();
        });
        // The point is given in the camera's own space, so z is its depth in front of the camera
        // and must come back as screen.Z.
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's own origin, because for a point off the axis the distance along
        // the ray is not its depth z.
        var onRay = ray.GetPoint(Vector3.Distance(ray.Origin, world));

        Assert.Equal(z, screen.Z, 3);
        Assert.InRange(Vector3.Distance(world, onRay), 0f, 1e-3f);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void The_centre_of_the_screen_is_straight_ahead()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Build(() => cam = new GameObject("cam").AddComponent<Camera>());
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.InRange(Vector3.Distance(MathEx.Forward, ray.Direction), 0f, 1e-5f);
    }
}
