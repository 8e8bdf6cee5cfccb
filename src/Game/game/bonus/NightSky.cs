using Engine;

/// <summary>
/// The look of the bonus ride's night: fog, ambient light and the sky's colours, applied when the scene wakes
/// (they are the render world's, not an object's, so a scene carries them on a component).
/// </summary>
public sealed class NightSky : Behaviour
{
    public bool fog = true;
    public Color fogColor = new(0.03f, 0.04f, 0.1f);
    // A thin haze only: the moon and the stars are far away and must still shine through it.
    public float fogStart = 200f;
    public float fogEnd = 1400f;
    public Color ambient = new(0.08f, 0.09f, 0.16f);
    public Color skyTop = new(0.01f, 0.01f, 0.05f);
    public Color skyHorizon = new(0.06f, 0.08f, 0.2f);
    public Color skyGround = new(0.02f, 0.02f, 0.04f);

    protected override void Awake()
    {
        RenderSettings.Fog = fog;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;
        RenderSettings.AmbientLight = ambient;
        RenderSettings.SkyTopColor = skyTop;
        RenderSettings.SkyHorizonColor = skyHorizon;
        RenderSettings.SkyGroundColor = skyGround;
    }
}
