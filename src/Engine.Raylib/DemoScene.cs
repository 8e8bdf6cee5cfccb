/*
 * Builds a demonstration scene from engine objects and runs it in a window. Demo.Run turns the
 * arguments into host options, checks for a display, registers DemoScene.Build as the scene's
 * builder and hands the runtime to RaylibHost.Run, whose result is the exit code. Build sets fog
 * and light, places the objects, then adds the world panel and the overlay. After that the scene
 * changes through Spin, which turns the box each update, and through the overlay's listeners,
 * which count clicks and switch the fog in RenderSettings.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// A small scene that shows what the host draws: a lit, turning box in the middle, a textured ground plane that
/// fades into linear fog towards the horizon, static pillars (batched), a transparent sphere, a point light,
/// a world-space panel, and an overlay with a label and a button that lights up on hover and counts clicks.
/// </summary>
public static class DemoScene
{
    public const string NAME = "Demo";
    public static readonly Color FogColor = new(0.78f, 0.82f, 0.86f);
    public static readonly Color BoxColor = new(0.85f, 0.25f, 0.2f);
    public static readonly Color LabelColor = new(1f, 0.9f, 0.2f);
    public static readonly Color ButtonNormal = new(0.2f, 0.35f, 0.75f);
    public static readonly Color ButtonHighlighted = new(0.1f, 0.85f, 0.3f);
    public static readonly Color ButtonPressed = new(0.9f, 0.4f, 0.1f);

    /// <summary>Builds the demo into the scene being made (call it from a scene builder).</summary>
    public static void Build()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = FogColor;
        // The camera stands at z -7, so the box, about 7 units away, is clear of the fog, while
        // the last pillars, about 37 away, are roughly three quarters faded.
        RenderSettings.FogStartDistance = 12f;
        RenderSettings.FogEndDistance = 45f;
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.35f);
        // The horizon takes the fog's colour, so that the faded ground runs into the sky without a
        // visible edge.
        RenderSettings.SkyHorizonColor = FogColor;

        var cam = new GameObject("Main Camera") { Tag = GameObject.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(0, 2.2f, -7f);
        // Aims at the centre of the box, which is placed at the same point below.
        cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 200f;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.96f, 0.9f);

        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(2.2f, 2f, -1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.6f, 0.2f);
        lampLight.Intensity = 1.5f;
        lampLight.Range = 6f;

        var box = Primitives.Create(PrimitiveType.Cube, "Box");
        // With sides of 1.5 the box reaches down to 0.15, so it turns just above the ground.
        box.Transform.Position = new Vector3(0, 0.9f, 0);
        box.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        box.GetComponent<MeshRenderer>()!.Material.Color = BoxColor;
        box.AddComponent<Spin>();

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.IsStatic = true;
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        var groundMat = ground.GetComponent<MeshRenderer>()!.Material;
        // Two squares along each side of the texture, 32 pixels each; the scale below repeats that
        // pattern 40 times each way.
        groundMat.MainTexture = Checker(64, new Color32(120, 135, 95), new Color32(90, 104, 70));
        groundMat.MainTextureScale = new Vector2(40, 40);

        for (int i = 0; i < 12; i++)
        {
            var pillar = Primitives.Create(PrimitiveType.Cylinder, "Pillar " + i);
            pillar.IsStatic = true;
            // Even numbers stand on the left and odd ones on the right. The whole-number division
            // i / 2 gives both of a pair the same depth, from 0 to 30: pillar 5 is at x 4.5, z 12.
            float side = i % 2 == 0 ? -4.5f : 4.5f;
            pillar.Transform.Position = new Vector3(side, 1.5f, (i / 2) * 6f);
            pillar.Transform.LocalScale = new Vector3(0.8f, 1.5f, 0.8f);
            pillar.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.85f, 0.8f, 0.7f);
        }

        var glass = Primitives.Create(PrimitiveType.Sphere, "Glass");
        glass.Transform.Position = new Vector3(-2.2f, 0.8f, -1f);
        glass.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var glassMat = glass.GetComponent<MeshRenderer>()!.Material;
        // The alpha of 0.45 goes with the transparent queue set next, which keeps the sphere apart
        // from the opaque objects, so that what lies behind can show through.
        glassMat.Color = new Color(0.3f, 0.6f, 1f, 0.45f);
        glassMat.RenderQueue = Material.TRANSPARENT_QUEUE;

        BuildWorldPanel();
        BuildOverlay();
    }

    private static void BuildWorldPanel()
    {
        var canvas = UIFactory.CreateCanvas("World Panel", RenderMode.WorldSpace);
        // Canvas units, which the scale of 0.01 below brings down to a panel 3 wide and 1 high in
        // the world; the caption's size of 28 becomes 0.28.
        canvas.RectTransform.SizeDelta = new Vector2(300, 100);
        canvas.Transform.Position = new Vector3(2.6f, 2.6f, 1.5f);
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.Transform.EulerAngles = new Vector3(0, -20, 0);
        var panel = UIFactory.CreateImage(canvas.Transform, "Background", new Color(0.1f, 0.1f, 0.15f, 0.8f));
        panel.RectTransform.StretchToParent();
        var text = UIFactory.CreateText(canvas.Transform, "Caption", "A panel in the world", 28);
        text.RectTransform.StretchToParent();
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    private static void BuildOverlay()
    {
        // The event system serves the button, toggle and slider made below, which need it to
        // receive the pointer.
        UIFactory.CreateEventSystem();
        // Sizes and offsets below are in units of this 1280 by 720 reference layout.
        var canvas = UIFactory.CreateCanvas("Overlay", RenderMode.ScreenSpaceOverlay, new Vector2(1280, 720));

        var label = UIFactory.CreateText(canvas.Transform, "Label", "Ruins engine demo", 40, new Vector2(600, 60));
        // Equal minimum and maximum anchors pin an element to one point and leave its size fixed.
        // Here that is the top centre, so the offset of -50 moves the label down from the edge.
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        label.RectTransform.AnchoredPosition = new Vector2(0, -50);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = LabelColor;

        var button = UIFactory.CreateButton(canvas.Transform, "Button", "Click me", new Vector2(240, 60));
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        button.RectTransform.AnchoredPosition = new Vector2(0, 70);
        // Starts from the default block, so that values not named here keep their defaults. The
        // selected colour equals the normal one, so a clicked button does not stay tinted while it
        // holds the selection.
        button.Colors = ColorBlock.DefaultColorBlock with
        {
            NormalColor = ButtonNormal,
            HighlightedColor = ButtonHighlighted,
            PressedColor = ButtonPressed,
            SelectedColor = ButtonNormal,
        };
        var caption = button.GetComponentInChildren<Text>()!;
        caption.FontSize = 28;
        caption.Color = Color.White;
        // Captured by the listener, so the count lives as long as the button's handler and starts
        // at 0 with each build. It is raised before it is shown: the first click gives "Clicked
        // 1".
        int clicks = 0;
        button.OnClick.AddListener(() => caption.Value = $"Clicked {++clicks}");

        var toggle = UIFactory.CreateToggle(canvas.Transform, "Fog toggle", "Fog", isOn: true, new Vector2(160, 30));
        toggle.RectTransform.AnchorMin = toggle.RectTransform.AnchorMax = new Vector2(0f, 0f);
        toggle.RectTransform.AnchoredPosition = new Vector2(110, 110);
        // Writes the setting Build turned on, which is why the toggle is created with isOn true.
        toggle.OnValueChanged.AddListener(on => RenderSettings.Fog = on);
        var slider = UIFactory.CreateSlider(canvas.Transform, "Spin slider", new Vector2(200, 20));
        slider.RectTransform.AnchorMin = slider.RectTransform.AnchorMax = new Vector2(0f, 0f);
        slider.RectTransform.AnchoredPosition = new Vector2(130, 60);
        slider.Value = 0.3f;

        var fill = UIFactory.CreateImage(canvas.Transform, "Gauge", new Color(1f, 1f, 1f, 0.85f), new Vector2(80, 80));
        fill.RectTransform.AnchorMin = fill.RectTransform.AnchorMax = new Vector2(1f, 0f);
        fill.RectTransform.AnchoredPosition = new Vector2(-70, 70);
        fill.Type = Engine.UI.Image.ImageType.Filled;
        fill.FillMethod = Engine.UI.Image.FillMethodKind.Radial360;
        // Seven tenths of the circle, which is 252 degrees.
        fill.FillAmount = 0.7f;
    }

    /// <summary>A checkerboard texture made in code.</summary>
    public static Texture2D Checker(int size, Color32 a, Color32 b, int cells = 2)
    {
        var tex = new Texture2D(size, size, "checker");
        // Multiplying before dividing keeps the cell number whole: with size 64 and 2 cells, x 31
        // gives 0 and x 32 gives 1. An even sum of the two cell numbers takes a, an odd one b, so
        // (32, 0) is b and (32, 32) is a again.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        // Called once, after all pixels are set, to put them into effect together.
        tex.Apply();
        return tex;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 30f;
        /// <summary>
        /// Scaled by the frame time, so the speed does not depend on the frame rate: 0.02 s turns
        /// it by 0.6 degrees, and a full turn takes 12 s. World space keeps the axis upright even
        /// if the object is tilted.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * (float)Time.DeltaTime, Space.World);
    }
}

/// <summary>Runs the demo scene in a window: <c>Demo.Run(args)</c> from a program's entry point.</summary>
public static class Demo
{
    /// <summary>
    /// Options: --vr (split-screen stereo), --screenshot FILE --at SECONDS, --frames N, --seconds S, --uncapped,
    /// --fullscreen, --data-dir DIR. Returns the process exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = new HostOptions { Title = "Engine demo" };
        string? dataDir = null;
        bool vr = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument as a value and moves i past it, so the loop does not
            // read it as an option. At the end of the list it gives null and leaves i alone.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--vr": vr = true; break;
                case "--uncapped": options = options with { Uncapped = true }; break;
                case "--fullscreen": options = options with { FullScreen = true }; break;
                case "--screenshot": options = options with { ScreenshotPath = Next() }; break;
                // The invariant culture reads "2.5" alike on every system. Next runs inside the
                // guard, so a value that does not parse is already taken when the default case
                // reports it: "--frames abc" names abc as ignored.
                case "--at" when double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var at): options = options with { ScreenshotAt = at }; break;
                case "--frames" when int.TryParse(Next(), out var n): options = options with { MaxFrames = n }; break;
                case "--seconds" when double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var s): options = options with { MaxSeconds = s }; break;
                case "--data-dir": dataDir = Next(); break;
                default: Console.Error.WriteLine($"Unknown option '{args[i]}' ignored."); break;
            }
        }
        // Checked before the runtime is made, so without a display nothing has to be undone.
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return RaylibHost.EXIT_NO_DISPLAY;
        }
        // The data path is null unless --data-dir was given with a value.
        using var runtime = new Runtime(new RuntimeOptions { ProductName = "EngineDemo", UserDataPath = dataDir });
        runtime.Scenes.CreateScene(DemoScene.NAME, _ => DemoScene.Build());
        // Chosen before the host starts, so that stereo is already set when it takes over the
        // runtime.
        if (vr) runtime.XR.LoadDeviceByName("split");
        return RaylibHost.Run(runtime, options);
    }
}
