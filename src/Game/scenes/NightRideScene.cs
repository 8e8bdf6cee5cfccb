using System.Numerics;
using Engine;

/// <summary>The bonus scene shipped as a content bundle: a short night ride.</summary>
public static class NightRideScene
{
    public const string NAME = "night-ride";

    public static readonly Type[] ComponentTypes = [typeof(Camera)];

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        cam.Transform.LocalPosition = new Vector3(0, 2, -8);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.02f, 0.03f, 0.1f);
    }
}
