using System.Numerics;
using Engine;
using Orvane;

/// <summary>The ride's gaze reticle: a white ring that turns gold and closes in while a timed select runs.</summary>
public class RideReticle : GazeCrosshair
{
    public static readonly Color Idle = new(1f, 1f, 1f, 0.9f);
    public static readonly Color Active = new(1f, 0.78f, 0.25f, 1f);

    public MeshRenderer? ring;
    public Transform? progressDot;

    public override void OnGazeEnter(GameObject target) => Show(0f);
    public override void OnGazeExit(GameObject target) => Show(0f);
    public override void OnGazeUpdate(GameObject target, float progress) => Show(progress);
    public override void OnGazeSelect(GameObject target) => Show(0f);

    private void Show(float progress)
    {
        if (ring.IsAlive()) ring!.Material.Color = Color.Lerp(Idle, Active, progress);
        if (progressDot.IsAlive()) progressDot!.LocalScale = new Vector3(0.2f + 0.8f * progress);
    }
}
