using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;
using Orvane.UniversalInput;

/// <summary>
/// The gaze reticle of the VR scenes: a white ring with a gold arc that runs round it while a timed select counts
/// down (clockwise from the top, full when the select fires), so the player sees how long to keep looking. While the gaze module only selects on "Submit" or a tap
/// (a controller is in use), the ring turns blue, no arc runs and a small sign under it says so. The gaze module
/// reports progress through the reticle's gaze operations; the state is shown in LateUpdate, after the module has
/// decided for the frame.
/// </summary>
public class GazeReticle : GazeCrosshair
{
    public const string CLICK_ONLY_TEXT = "press Submit";
    public static readonly Color Idle = new(1f, 1f, 1f, 0.9f);
    public static readonly Color Active = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color ClickOnly = new(0.45f, 0.75f, 1f, 1f);

    public MeshRenderer? ring;
    /// <summary>The arc's pieces in clockwise order from the top; the first <c>progress × count</c> are shown.</summary>
    public MeshRenderer[] progressArc = [];
    /// <summary>Shown under the ring while only "Submit" or a tap selects.</summary>
    public GameObject? clickOnlySign;

    private float _progress;

    /// <summary>The progress shown, 0 to 1.</summary>
    public float Progress => _progress;
    public bool ShowsClickOnly { get; private set; }

    public override void OnGazeEnter(GameObject target) => _progress = 0f;
    public override void OnGazeExit(GameObject target) => _progress = 0f;
    public override void OnGazeUpdate(GameObject target, float progress) => _progress = Math.Clamp(progress, 0f, 1f);
    public override void OnGazeSelect(GameObject target) => _progress = 0f;

    protected override void LateUpdate()
    {
        var module = UniversalStandaloneInputModule.Current;
        bool shown = !ring.IsAlive() || ring!.Enabled;
        ShowsClickOnly = shown && (module?.IsClickOnly ?? false);
        if (ShowsClickOnly || module is not { IsGazing: true }) _progress = 0f;
        var colour = ShowsClickOnly ? ClickOnly : Idle;
        if (ring.IsAlive() && ring!.Material.Color != colour) ring.Material.Color = colour;
        int lit = shown ? (int)MathF.Round(_progress * progressArc.Length) : 0;
        for (int i = 0; i < progressArc.Length; i++)
            if (progressArc[i].IsAlive()) progressArc[i].Enabled = i < lit;
        if (clickOnlySign.IsAlive() && clickOnlySign!.ActiveSelf != ShowsClickOnly) clickOnlySign.SetActive(ShowsClickOnly);
    }

    /// <summary>
    /// Builds the reticle under the camera: the ring, a gold arc of <paramref name="pieces"/> parts just outside
    /// it, and the click-only sign. Everything draws after the scene's transparent objects, so that the reticle
    /// stays visible on what it rests on.
    /// </summary>
    public static GazeReticle Build(Transform camera, float defaultDistance, float rayReach, int pieces = 24)
    {
        var reticleObject = new GameObject("Reticle");
        reticleObject.Transform.SetParent(camera, worldPositionStays: false);
        var reticle = reticleObject.AddComponent<GazeReticle>();
        var visual = new GameObject("Crosshair");
        visual.Transform.SetParent(reticleObject.Transform, worldPositionStays: false);
        reticle.crosshair = visual.Transform;
        reticle.defaultDistance = defaultDistance;
        reticle.defaultScale = 0.02f;
        reticle.rayCastObjectDistance = rayReach;

        reticle.ring = Part(visual.Transform, "Ring", Arc(0.6f, 1f, 0f, MathF.Tau, 32), Idle);
        reticle.progressArc = new MeshRenderer[pieces];
        for (int i = 0; i < pieces; i++)
        {
            // Clockwise from twelve o'clock, as a clock's hand runs.
            float a0 = MathF.PI / 2f - MathF.Tau * i / pieces, a1 = MathF.PI / 2f - MathF.Tau * (i + 1) / pieces;
            reticle.progressArc[i] = Part(visual.Transform, "Arc", Arc(1.15f, 1.6f, a1, a0, 3), Active);
            reticle.progressArc[i].Enabled = false;
        }

        var sign = MenuStyle.WorldCanvas("ClickOnlySign", new Vector2(400, 70), 0.024f);
        sign.Transform.SetParent(visual.Transform, worldPositionStays: false);
        sign.Transform.LocalPosition = new Vector3(0f, -2.9f, 0f);
        sign.Transform.LocalScale = new Vector3(0.024f);
        var back = MenuStyle.PanelImage(sign.Transform, "Panel", new Color(0.05f, 0.1f, 0.2f, 0.85f), new Vector2(400, 70));
        back.RectTransform.StretchToParent();
        back.RaycastTarget = false;
        var text = MenuStyle.Label(sign.Transform, "Text", CLICK_ONLY_TEXT, 44, ClickOnly, new Vector2(390, 64), style: FontStyle.Bold);
        MenuStyle.Place(text, new Vector2(0.5f, 0.5f), new Vector2(390, 64));
        sign.GameObject.SetActive(false);
        reticle.clickOnlySign = sign.GameObject;
        return reticle;
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Shading = MaterialShading.Unlit, Color = color, RenderQueue = Material.TRANSPARENT_QUEUE + 10 };
        return r;
    }

    /// <summary>A flat band between two radii from angle <paramref name="from"/> to <paramref name="to"/> (radians), facing −z.</summary>
    private static Mesh Arc(float inner, float outer, float from, float to, int steps)
    {
        var b = new MeshBuilder("reticle arc");
        for (int i = 0; i < steps; i++)
        {
            float a0 = from + (to - from) * i / steps, a1 = from + (to - from) * (i + 1) / steps;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            b.FlatQuad(d0 * inner, d0 * outer, d1 * outer, d1 * inner, -Vector3.UnitZ, Color.White, Vector2.Zero, Vector2.One);
        }
        return b.Build();
    }
}
