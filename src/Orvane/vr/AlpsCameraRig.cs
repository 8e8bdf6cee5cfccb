using System.Numerics;
using Engine;

namespace Orvane;

/// <summary>
/// The stereo kit's camera rig, the code-built resource "ALPSCamera": a root with this controller and two eye
/// cameras side by side (left and right half of the screen, half the eye distance either side of the head).
/// The window host draws every enabled camera into its viewport, so while the rig is active the two eye views
/// are what the player sees; the VR camera itself is set to draw nothing.
/// </summary>
public class ALPSController : Behaviour
{
    public const string RESOURCE_NAME = "ALPSCamera";
    /// <summary>Above ordinary scene cameras, so the eye views are drawn last.</summary>
    public const float EYE_DEPTH = 50f;

    /// <summary>Distance between the eyes, in world units.</summary>
    public float interpupillaryDistance = 0.064f;
    /// <summary>The object whose pose the rig follows; it receives the head tracking.</summary>
    public GameObject? head;
    public Camera? leftEye;
    public Camera? rightEye;
    public bool initialised;

    /// <summary>Builds an inactive rig; the VR runtime parents and initialises it.</summary>
    public static ALPSController Instantiate()
    {
        var root = new GameObject(RESOURCE_NAME);
        root.SetActive(false);
        var controller = root.AddComponent<ALPSController>();
        controller.leftEye = MakeEye(root.Transform, "Left", new Rect(0f, 0f, 0.5f, 1f), -1f);
        controller.rightEye = MakeEye(root.Transform, "Right", new Rect(0.5f, 0f, 0.5f, 1f), 1f);
        controller.PlaceEyes();
        return controller;
    }

    private static Camera MakeEye(Transform rig, string side, Rect viewport, float sign)
    {
        var eye = new GameObject(RESOURCE_NAME + " " + side);
        eye.Transform.SetParent(rig, worldPositionStays: false);
        var cam = eye.AddComponent<Camera>();
        cam.ViewportRect = viewport;
        cam.Depth = EYE_DEPTH;
        return cam;
    }

    private void PlaceEyes()
    {
        if (leftEye.IsAlive()) leftEye!.Transform.LocalPosition = new Vector3(-interpupillaryDistance / 2f, 0f, 0f);
        if (rightEye.IsAlive()) rightEye!.Transform.LocalPosition = new Vector3(interpupillaryDistance / 2f, 0f, 0f);
    }

    /// <summary>
    /// Gives the head its tracker: the gyroscope one when the device has a gyroscope, else, when the profile
    /// allows it, the accelerometer-and-compass one. The eye cameras copy the head camera's lens.
    /// </summary>
    public void Init(BuildProfile profile)
    {
        initialised = true;
        PlaceEyes();
        if (!head.IsAlive()) return;
        if (head!.GetComponent<Camera>() is { } headCam)
        {
            foreach (var eye in new[] { leftEye, rightEye })
            {
                if (!eye.IsAlive()) continue;
                eye!.FieldOfView = headCam.FieldOfView;
                eye.NearClipPlane = headCam.NearClipPlane;
                eye.FarClipPlane = headCam.FarClipPlane;
                eye.BackgroundColor = headCam.BackgroundColor;
                eye.ClearFlags = headCam.ClearFlags;
            }
        }
        if (Input.Gyro.IsSupported) EnsureEnabled<GyroCamera>(head);
        else if (profile.useAccelerometerNoGyro) EnsureEnabled<NoGyroHeadTracking>(head);
    }

    private static void EnsureEnabled<T>(GameObject go) where T : Behaviour, new()
    {
        if (go.GetComponent<T>() is { } c) c.Enabled = true;
        else go.AddComponent<T>();
    }
}
