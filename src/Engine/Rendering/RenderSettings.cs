namespace Engine;

public enum FogMode { Linear = 1 }

/// <summary>
/// The runtime's drawing state: fog, ambient light, the sky gradient, and the enabled renderers and lights
/// that the window host draws. One per runtime, so tests that make many runtimes never share it.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    /// <summary>View distance where fog begins (linear fog).</summary>
    public float FogStartDistance { get; set; }
    /// <summary>View distance where fog hides everything (linear fog).</summary>
    public float FogEndDistance { get; set; } = 300f;
    /// <summary>
    /// Everything wholly beyond the fog's end stands in front of fogged ground or walls (a canyon, not open land under
    /// the sky), so static scenery there may be left out: it would be drawn in the fog's colour over the same colour.
    /// Long static objects (the ground and walls themselves) are still drawn where they rise above the eye; wholly
    /// below it, they and anything else there are left out too, as every line of sight through them runs on down
    /// onto more fogged ground or into the sky under the horizon.
    /// </summary>
    public bool FogHidesFar { get; set; }
    /// <summary>What hides parts of the scene from its views (see <see cref="IViewOcclusion"/>); none by default and after each scene change.</summary>
    public IViewOcclusion? Occlusion { get; set; }
    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);
    /// <summary>The gradient sky that cameras clearing to the sky box show.</summary>
    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f);
    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color SkyGroundColor { get; set; } = new(0.35f, 0.33f, 0.3f);

    /// <summary>Enabled renderers of active objects, in the order they were enabled. Do not keep the list.</summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            if (_leaving > 0) Compact();
            return _renderers;
        }
    }
    public IReadOnlyList<Light> Lights => _lights;

    // A scene's build enables thousands of renderers in one go and a module switched off disables as many: a search
    // of the list for each (to keep it free of doubles, or to take one out) made that quadratic, 25 ms for the ride.
    // Each renderer knows whether it is listed; one taken out stays in the list, marked, until the list is next read.
    private int _leaving;

    internal void Add(MeshRenderer r)
    {
        if (r._listed == MeshRenderer.Listing.In) return;
        // Taken out and back in before the list was read: it goes to the end, as it did when it was taken out at once.
        if (r._listed == MeshRenderer.Listing.Leaving) Compact();
        r._listed = MeshRenderer.Listing.In;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r._listed != MeshRenderer.Listing.In) return;
        r._listed = MeshRenderer.Listing.Leaving;
        _leaving++;
    }

    private void Compact()
    {
        _renderers.RemoveAll(static r =>
        {
            if (r._listed != MeshRenderer.Listing.Leaving) return false;
            r._listed = MeshRenderer.Listing.Out;
            return true;
        });
        _leaving = 0;
    }

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);
}

/// <summary>The current runtime's fog, ambient light and sky, for game code.</summary>
public static class RenderSettings
{
    private static RenderWorld W => Runtime.Current.Rendering;

    public static bool Fog { get => W.Fog; set => W.Fog = value; }
    public static FogMode FogMode { get => W.FogMode; set => W.FogMode = value; }
    public static Color FogColor { get => W.FogColor; set => W.FogColor = value; }
    public static float FogStartDistance { get => W.FogStartDistance; set => W.FogStartDistance = value; }
    public static float FogEndDistance { get => W.FogEndDistance; set => W.FogEndDistance = value; }
    public static bool FogHidesFar { get => W.FogHidesFar; set => W.FogHidesFar = value; }
    public static IViewOcclusion? Occlusion { get => W.Occlusion; set => W.Occlusion = value; }
    public static Color AmbientLight { get => W.AmbientLight; set => W.AmbientLight = value; }
    public static Color SkyTopColor { get => W.SkyTopColor; set => W.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => W.SkyHorizonColor; set => W.SkyHorizonColor = value; }
    public static Color SkyGroundColor { get => W.SkyGroundColor; set => W.SkyGroundColor = value; }
}
