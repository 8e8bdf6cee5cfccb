using System.Numerics;
using Engine;
using Engine.UI;

namespace Sdk.UI;

/// <summary>
/// Keeps a root canvas readable in both presentations: without stereo it is a screen overlay; while the XR switch
/// draws stereo views it becomes a world-space panel standing <see cref="Distance"/> in front of the main camera,
/// facing it and covering <see cref="ViewCoverage"/> of the camera's vertical field of view. The panel is placed when it
/// appears and whenever stereo turns on, and then stays put, so that gaze can move across its controls.
/// Checked in LateUpdate, after the head has moved for the frame.
/// </summary>
public sealed class HeadsetPanel : Behaviour
{
    private bool _placedInWorld;

    public float Distance { get; set; } = 1.5f;
    /// <summary>Share of the vertical field of view the panel's height spans.</summary>
    public float ViewCoverage { get; set; } = 0.8f;

    protected override void OnEnable() => _placedInWorld = false;

    protected override void LateUpdate() => Apply();

    /// <summary>Brings the canvas in line with the current presentation at once.</summary>
    public void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null) return;
        bool stereo = Runtime.Current.XR.StereoActive;
        var camera = Camera.Main;
        if (stereo && camera is not null)
        {
            if (!_placedInWorld) PlaceInFront(canvas, camera);
            return;
        }
        if (_placedInWorld || canvas.RenderMode != RenderMode.ScreenSpaceOverlay) ToOverlay(canvas);
    }

    private void PlaceInFront(Canvas canvas, Camera camera)
    {
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var rt = canvas.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = UiKit.REFERENCE;
        float height = 2f * Distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * ViewCoverage;
        float scale = height / UiKit.REFERENCE.Y;
        var head = camera.Transform;
        Transform.Position = head.Position + head.Forward * Distance;
        Transform.Rotation = head.Rotation;
        Transform.LocalScale = new Vector3(scale, scale, scale);
        _placedInWorld = true;
    }

    private void ToOverlay(Canvas canvas)
    {
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        _placedInWorld = false;
    }
}
