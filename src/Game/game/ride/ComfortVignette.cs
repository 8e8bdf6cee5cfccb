using System.Numerics;
using Engine;

/// <summary>
/// Darkens the edges of the view while the cart accelerates hard (drops, turns, the chain lift's crest), when the
/// player keeps the comfort setting on. It measures the cart's change of velocity, smoothed over a fraction of a
/// second, and fades a vignette in front of the camera accordingly; in both eyes, since it lives in the 3D scene.
/// </summary>
public class ComfortVignette : Behaviour
{
    /// <summary>Accelerations (m/s²) below this leave the view clear; at <see cref="FULL"/> the vignette is at its darkest.</summary>
    public const float THRESHOLD = 2.5f;
    public const float FULL = 7f;
    public const float MAX_ALPHA = 0.85f;
    /// <summary>The headset's field of view per eye (the window host's stereo lens).</summary>
    public const float STEREO_FIELD_OF_VIEW = 90f;

    public TrackCart? cart;
    public MeshRenderer? vignette;

    private Vector3 _lastVelocity;
    private float _smoothed;
    private bool _enabled;

    public float Strength { get; private set; }

    protected override void Start()
    {
        _enabled = ComfortSettings.VignetteEnabled;
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        FitToView();
        float dt = Time.DeltaTime;
        if (!_enabled || !cart.IsAlive() || dt <= 0f)
        {
            Apply(0f);
            return;
        }
        var v = cart!.Velocity;
        float accel = (v - _lastVelocity).Length() / dt;
        _lastVelocity = v;
        // A quarter-second smoothing keeps the edge from flickering at the joins of the track.
        _smoothed += (accel - _smoothed) * Math.Clamp(dt * 4f, 0f, 1f);
        Apply(Math.Clamp((_smoothed - THRESHOLD) / (FULL - THRESHOLD), 0f, 1f));
    }

    /// <summary>Covers exactly what the eye sees, so the darkest edge sits at the border of the view in both presentations.</summary>
    private void FitToView()
    {
        if (!vignette.IsAlive() || GetComponent<Camera>() is not { } camera) return;
        bool stereo = XRSettings.Enabled && XRSettings.IsDeviceActive;
        float fov = stereo ? STEREO_FIELD_OF_VIEW : camera.FieldOfView;
        float aspect = stereo && Screen.Height > 0 ? Screen.Width * 0.5f / Screen.Height : camera.Aspect;
        float distance = vignette!.Transform.LocalPosition.Z;
        float height = 2f * distance * MathF.Tan(fov * 0.5f * MathEx.DEG2RAD);
        vignette.Transform.LocalScale = new Vector3(height * aspect, height, 1f);
    }

    private void Apply(float strength)
    {
        Strength = strength;
        if (!vignette.IsAlive()) return;
        vignette!.Enabled = strength > 0.01f;
        vignette.Material.Color = new Color(1f, 1f, 1f, strength * MAX_ALPHA);
    }
}
