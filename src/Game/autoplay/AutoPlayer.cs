using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Orvane;

/// <summary>
/// What the built-in players share: hands on the runtime's input (<see cref="AutoPlayInput"/>), the scenes loaded
/// and analytics events tracked during the run, the steps they work through (waiting for something, clicking a
/// control, holding the gaze on something), and the one-line summary. A player never calls the game directly;
/// it only presses, swipes, tilts and looks.
/// </summary>
public abstract class AutoPlayer : Behaviour
{
    /// <summary>The player's own object, which is not part of the game's state.</summary>
    public const string OBJECT_NAME = "[autoplay]";

    public bool vr;
    public AutoPlayInput? hands;

    private readonly List<string> _scenes = new();
    private readonly List<string> _events = new();
    private readonly Dictionary<string, double> _milestones = new();
    private string _step = "starting";
    private IUrlOpener? _browser;
    private double _seconds;

    public string Result { get; protected set; } = "";
    /// <summary>The run went as it should; the exit code is 0 only then.</summary>
    public abstract bool Finished { get; }
    public IReadOnlyList<string> Scenes => _scenes;
    public IReadOnlyList<string> Events => _events;
    public string Step => _step;
    /// <summary>Game time of the run's moments, by name.</summary>
    public IReadOnlyDictionary<string, double> Milestones => _milestones;
    protected double Seconds => _seconds;
    /// <summary>Game time after which the player gives up.</summary>
    protected virtual float TimeLimit => 600f;
    /// <summary>The player answers the consent question itself; otherwise it waits for the person to.</summary>
    protected virtual bool AnswersConsent => true;
    /// <summary>The player keeps the head straight ahead in VR when it lets go; otherwise the person's own head takes over.</summary>
    protected virtual bool HoldsHeadWhenReleased => true;

    /// <summary>Makes a player for a runtime, before its first scene loads, and puts its hands on the runtime's input.</summary>
    protected static T Attach<T>(Runtime runtime, bool vr, Action<T>? configure = null) where T : AutoPlayer, new()
    {
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        T? player = null;
        runtime.Batch(() =>
        {
            player = go.AddComponent<T>();
            player.vr = vr;
            configure?.Invoke(player);
        });
        player!.UseHands(runtime);
        return player;
    }

    /// <summary>
    /// The hands go under the emulated sensors, so that their pointer turns the head and their keys lean the phone
    /// as a person's mouse and keys do. The window host brings its own sensor stage when it opens (the hands move
    /// into it); without a window the player puts one over the scripted input.
    /// </summary>
    internal void UseHands(Runtime runtime)
    {
        if (runtime.InputSource is SensorInput stage)
        {
            if (stage.Devices is AutoPlayInput mine && mine == hands) return;
            hands = new AutoPlayInput(stage.Devices);
            stage.Devices = hands;
            return;
        }
        hands = new AutoPlayInput(runtime.InputSource);
        runtime.InputSource = new SensorInput(hands, new SensorEmulator(StereoOf(runtime)));
    }

    // Apart, so that the check above, made every frame, does not make the lambda's closure.
    private static Func<bool> StereoOf(Runtime runtime) => () => runtime.XR.StereoActive;

    protected override void Awake()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        Analytics.OnEventTracked += OnEventTracked;
        // Links the menu would open stay closed: nobody is there to read them.
        _browser = Application.UrlOpener;
        Application.UrlOpener = new NoBrowser();
    }

    protected override void OnDestroy()
    {
        if (Runtime.CurrentOrNull is not null) SceneManager.SceneLoaded -= OnSceneLoaded;
        Analytics.OnEventTracked -= OnEventTracked;
        if (_browser is not null) Application.UrlOpener = _browser;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _scenes.Add(scene.Name);
    private void OnEventTracked(string name) => _events.Add(name);

    protected override void Start() => StartRoutine(Play());

    protected abstract IEnumerator Play();

    protected override void Update()
    {
        UseHands(Runtime.Current);
        LookAhead();
        _seconds = Time.RealTimeExact;
        if (Result.Length == 0 && Time.RealTime > TimeLimit) Stop($"time limit reached while {_step}");
    }

    /// <summary>The line printed at the end of the run.</summary>
    public abstract string SummaryLine();

    protected static string Line(Dictionary<string, object> summary)
        => "autoplay: " + JsonSerializer.Serialize(summary, SummaryJson.Summary);

    // ---- steps ----

    /// <summary>The menu's own first steps: wait for it and answer the consent question if it is asked.</summary>
    protected IEnumerator ReachMenu()
    {
        yield return Until("waiting for the menu", () => SceneManager.ActiveSceneName == MenuScene.NAME && GameObject.FindObjectOfType<MainMenuManager>() is not null);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return AnswerConsent();
    }

    private IEnumerator AnswerConsent()
    {
        var consent = GameObject.FindObjectOfType<PrivacyConsentManager>(includeInactive: true);
        if (consent is null || !consent.IsShowingUI()) yield break;
        if (!AnswersConsent)
        {
            // A person is playing: the consent question is theirs to answer.
            _step = "waiting for the player's consent answer";
            while (consent.IsAlive() && consent.IsShowingUI()) yield return null;
            yield break;
        }
        yield return Click("agreeing to the consent question", () => Find<Button>("Agree"));
        yield return new WaitForSecondsRealtime(0.3f);
        yield return Click("closing the consent question", () => Find<Button>("OK"));
        yield return Until("waiting for the consent dialog to close", () => !consent.IsShowingUI());
    }

    protected IEnumerator Until(string step, Func<bool> done, float limit = 60f)
    {
        _step = step;
        double start = Time.RealTimeExact;
        while (!done())
        {
            if (Time.RealTimeExact - start > limit)
            {
                Stop($"stuck in '{SceneManager.ActiveSceneName}' while {step}");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Moves the pointer onto the target, presses and lets go, one frame each, as a mouse click or a tap.</summary>
    protected IEnumerator Click(string step, Func<Component?> target)
    {
        _step = step;
        yield return Until(step, () => target() is { } t && t.IsAlive() && t.GameObject.ActiveInHierarchy && ScreenPoint(t) is not null, 20f);
        if (Result.Length > 0 || hands is null) yield break;
        var point = ScreenPoint(target()!)!.Value;
        hands.DrivesPointer = true;
        hands.Pointer = point;
        hands.PointerDown = false;
        yield return null;
        yield return null;
        hands.PointerDown = true;
        yield return null;
        hands.PointerDown = false;
        yield return null;
        yield return null;
    }

    /// <summary>Degrees of head turn per pixel of pointer motion, as the emulated gyroscope counts them.</summary>
    private const float DEGREES_PER_PIXEL = SensorEmulator.DEGREES_PER_PIXEL;
    /// <summary>The most the hands move the pointer in one frame while turning the head: an unhurried turn.</summary>
    private const float MAX_PIXELS_PER_FRAME = 15f;
    private const float HEAD_TURN_GAIN = 0.25f;

    /// <summary>Turns the head to the point (by moving the pointer, as a person moves the mouse) and keeps it there until <paramref name="done"/> (the gaze's timed select).</summary>
    protected IEnumerator Gaze(string step, Func<Vector3?> target, Func<bool> done)
    {
        _step = step;
        double start = Time.RealTimeExact;
        while (!done())
        {
            if (Time.RealTimeExact - start > 15f)
            {
                Stop($"stuck in '{SceneManager.ActiveSceneName}' while {step}");
                yield break;
            }
            if (target() is { } point) TurnHeadTowards(point);
            yield return null;
        }
    }

    /// <summary>One frame's worth of pointer motion that brings the middle of the view closer to the point.</summary>
    protected void TurnHeadTowards(Vector3 point)
    {
        var camera = OrvaneApi.VR?.GetVRCamera() ?? Camera.Main;
        if (camera is null || hands is null) return;
        var view = camera.Transform;
        var d = Vector3.Transform(point - view.Position, Quaternion.Inverse(view.Rotation));
        float yaw = MathF.Atan2(d.X, d.Z) * MathEx.RAD2DEG;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathEx.RAD2DEG;
        if (!hands.DrivesPointer)
        {
            hands.Pointer = Input.MousePosition;
            hands.DrivesPointer = true;
        }
        // The pointer's y grows upwards on screen, as looking up does.
        // A part of the way each frame: the head follows the sensors a little late, and a full step would overshoot.
        var move = new Vector2(yaw, pitch) * HEAD_TURN_GAIN / DEGREES_PER_PIXEL;
        if (move.Length() > MAX_PIXELS_PER_FRAME) move *= MAX_PIXELS_PER_FRAME / move.Length();
        hands.Pointer += move;
    }

    /// <summary>Lets go of the pointer and the tilt; in VR the head turns back to look straight ahead, or a person gets their own head back.</summary>
    protected void Release()
    {
        if (hands is null) return;
        hands.PointerDown = false;
        hands.HeldKeys.Clear();
        _lookAhead = vr && HoldsHeadWhenReleased && hands.DrivesPointer;
        if (!_lookAhead) hands.DrivesPointer = false;
    }

    private bool _lookAhead;

    /// <summary>After a release in VR the head comes back to the seat's straight ahead, then the hands rest.</summary>
    private void LookAhead()
    {
        if (!_lookAhead) return;
        var camera = OrvaneApi.VR?.GetVRCamera() ?? Camera.Main;
        var seat = camera?.Transform.Parent;
        if (camera is null || seat is null || hands is null)
        {
            _lookAhead = false;
            return;
        }
        var ahead = camera.Transform.Position + seat.Forward * 10f;
        var d = Vector3.Transform(ahead - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (MathF.Abs(MathF.Atan2(d.X, d.Z)) < 0.01f && MathF.Abs(d.Y) < 0.1f) _lookAhead = false;
        else TurnHeadTowards(ahead);
    }

    protected void SetStep(string step) => _step = step;

    protected void Mark(string milestone) => _milestones[milestone] = Math.Round(Time.RealTimeExact, 2);

    protected virtual void Stop(string why)
    {
        if (Result.Length > 0) return;
        Result = why;
        Log.Warning("autoplay: " + why);
        Application.Quit();
    }

    // ---- finding things on screen ----

    protected static T? Find<T>(string name) where T : Component
        => GameObject.FindObjectsOfType<T>().FirstOrDefault(c => c.Name == name);

    /// <summary>The pixel where the target shows: a UI element's centre, or a 3D object's position, on the main camera.</summary>
    protected internal static Vector2? ScreenPoint(Component target)
    {
        if (target.GetComponent<RectTransform>() is { } rt && rt.Canvas is { } canvas)
        {
            var r = rt.CanvasRect;
            var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay) return canvas.CanvasToScreen(centre);
            return OnCamera(canvas.CanvasToWorld(centre));
        }
        return OnCamera(target.Transform.Position);
    }

    private static Vector2? OnCamera(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > Screen.Width || s.Y > Screen.Height) return null;
        return new Vector2(s.X, s.Y);
    }

    protected internal static Vector3 WorldCentre(Component ui)
    {
        var rt = ui.GetComponent<RectTransform>()!;
        var r = rt.CanvasRect;
        return rt.Canvas!.CanvasToWorld(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    internal sealed class NoBrowser : IUrlOpener
    {
        public void Open(string url) => Log.Info("autoplay: not opening " + url);
    }
}

/// <summary>
/// The writer of the summary line, made at build time so that a trimmed build can write it: the values a summary
/// holds are listed, and text is written as it reads (no escapes for quotes or non-ASCII letters).
/// </summary>
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(Dictionary<string, double>))]
internal sealed partial class SummaryJson : System.Text.Json.Serialization.JsonSerializerContext
{
    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<Dictionary<string, object>>? _summary;

    public static System.Text.Json.Serialization.Metadata.JsonTypeInfo<Dictionary<string, object>> Summary
        => _summary ??= new SummaryJson(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).DictionaryStringObject;
}
