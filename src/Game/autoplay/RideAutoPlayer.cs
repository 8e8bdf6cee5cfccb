using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The built-in player of "--autoplay ride": from the menu (answering the consent question if it is asked) it
/// picks the ride and the presentation, pulls the lever (a click, or in VR a gaze held on it), stops at the end
/// menu and rides on, and is done when the finish line has brought it back to the menu. It only ever acts through
/// the input (<see cref="AutoPlayInput"/>) and records the scenes loaded and the analytics events tracked, for the
/// one-line summary. With <see cref="rideOnly"/> off after the mode choice (the plain "--vr" start), it hands over
/// to the person once the ride has been chosen.
/// </summary>
public sealed class RideAutoPlayer : Behaviour
{
    public const string RESULT_FINISHED = "finished";
    /// <summary>Game time after which the player gives up (a ride takes about three minutes).</summary>
    public const float TIME_LIMIT = 600f;
    public const float STEP_LIMIT = 240f;
    /// <summary>How long the player lingers at the end menu before riding on.</summary>
    public const float END_MENU_PAUSE = 2f;

    public bool vr;
    /// <summary>Plays the whole ride; false only chooses the ride and the presentation, then leaves the controls to the person.</summary>
    public bool rideOnly = true;
    public AutoPlayInput? hands;

    private readonly List<string> _scenes = new();
    private readonly List<string> _events = new();
    private readonly Dictionary<string, double> _milestones = new();
    private string _step = "starting";
    private IUrlOpener? _browser;
    private double _seconds;

    public string Result { get; private set; } = "";
    public bool Finished => Result == RESULT_FINISHED;
    public IReadOnlyList<string> Scenes => _scenes;
    public IReadOnlyList<string> Events => _events;
    public string Step => _step;
    /// <summary>Game time of the ride's moments: "ride", "lever", "end-menu", "resumed", "finish".</summary>
    public IReadOnlyDictionary<string, double> Milestones => _milestones;

    /// <summary>Makes the player for a runtime, before its first scene loads, and puts its hands on the runtime's input.</summary>
    public static RideAutoPlayer Attach(Runtime runtime, bool vr, bool rideOnly = true)
    {
        var go = new GameObject("[autoplay]");
        DontDestroyOnLoad(go);
        var player = go.AddComponent<RideAutoPlayer>();
        player.vr = vr;
        player.rideOnly = rideOnly;
        player.UseHands(runtime);
        return player;
    }

    /// <summary>The window host sets its input source when it opens: the hands go over it again.</summary>
    internal void UseHands(Runtime runtime)
    {
        if (runtime.InputSource != hands || hands is null)
        {
            hands = new AutoPlayInput(runtime.InputSource);
            runtime.InputSource = hands;
        }
    }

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

    protected override void Update()
    {
        UseHands(Runtime.Current);
        _seconds = Time.RealTimeExact;
        if (rideOnly && Result.Length == 0 && Time.RealTime > TIME_LIMIT) Stop($"time limit reached while {_step}");
    }

    private IEnumerator Play()
    {
        yield return Until("waiting for the menu", () => SceneManager.ActiveSceneName == MenuScene.NAME && GameObject.FindObjectOfType<MainMenuManager>() is not null);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return AnswerConsent();
        var menu = GameObject.FindObjectOfType<MainMenuManager>()!;
        yield return Click("pressing the ride button", () => Find<Button>("ButtonRide"));
        yield return Until("waiting for the mode selection", () => menu.IsAlive() && menu.modeSelectButtons is { ActiveSelf: true });
        yield return new WaitForSecondsRealtime(0.3f);
        yield return Click(vr ? "choosing VR" : "choosing normal mode", () => Find<Button>(vr ? "ButtonVR" : "ButtonNormal"));
        if (!rideOnly)
        {
            Release();
            yield break;
        }

        yield return Until("waiting for the ride", () => SceneManager.ActiveSceneName == AncientRideScene.NAME && GameObject.FindObjectOfType<RideManager>() is not null);
        var ride = GameObject.FindObjectOfType<RideManager>()!;
        Mark("ride");
        yield return Until("waiting at the station", () => ride.IsAlive() && ride.Cart.IsAlive() && ride.Cart!.GetComponent<TrackCart>()!.IsHeld && ride.leverHint is { ActiveSelf: true });
        // Let the fade-in show the station before reaching for the lever.
        yield return new WaitForSeconds(2.5f);
        var lever = Find<LeverControl>("LeverButton");
        if (vr) yield return Gaze("looking at the lever", () => lever.IsAlive() ? lever!.Transform.Position : null, () => ride.RideStarted);
        else yield return Click("pulling the lever", () => lever);
        yield return Until("waiting for the lever", () => ride.IsAlive() && ride.RideStarted);
        Mark("lever");
        Release();

        var end = GameObject.FindObjectOfType<EndMenu>(includeInactive: true);
        yield return Until("riding to the end menu", () => end.IsAlive() && end!.vrCanvas is { ActiveInHierarchy: true }, STEP_LIMIT);
        Mark("end-menu");
        yield return new WaitForSeconds(END_MENU_PAUSE);
        var resume = Find<Button>("ButtonResume");
        if (vr) yield return Gaze("looking at RIDE ON", () => resume.IsAlive() ? WorldCentre(resume!) : null, () => end.IsAlive() && end!.vrCanvas is { ActiveInHierarchy: false });
        else yield return Click("pressing RIDE ON", () => resume);
        yield return Until("leaving the end menu", () => end.IsAlive() && end!.vrCanvas is { ActiveInHierarchy: false });
        Mark("resumed");
        Release();

        int visits = _scenes.Count(s => s == MenuScene.NAME);
        yield return Until("riding to the finish line", () => _scenes.Count(s => s == MenuScene.NAME) > visits && SceneManager.ActiveSceneName == MenuScene.NAME, STEP_LIMIT);
        Mark("finish");
        yield return new WaitForSecondsRealtime(1f);
        Result = RESULT_FINISHED;
        Log.Info("autoplay: the ride is done and the menu is back");
        Application.Quit();
    }

    // ---- steps ----

    private IEnumerator AnswerConsent()
    {
        var consent = GameObject.FindObjectOfType<PrivacyConsentManager>(includeInactive: true);
        if (consent is null || !consent.IsShowingUI()) yield break;
        if (!rideOnly)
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

    private IEnumerator Until(string step, Func<bool> done, float limit = 60f)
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
    private IEnumerator Click(string step, Func<Component?> target)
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

    /// <summary>Turns the head to the point and keeps it there until <paramref name="done"/> (the gaze's timed select).</summary>
    private IEnumerator Gaze(string step, Func<Vector3?> target, Func<bool> done)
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
            var camera = OrvaneApi.VR?.GetVRCamera() ?? Camera.Main;
            if (camera is not null && target() is { } point && hands is not null)
            {
                var parent = camera.Transform.Parent?.Rotation ?? Quaternion.Identity;
                var look = MathEx.LookRotation(point - camera.Transform.Position);
                hands.Head = Quaternion.Normalize(Quaternion.Inverse(parent) * look);
            }
            yield return null;
        }
    }

    /// <summary>Lets go of the pointer; while riding in VR the head looks straight ahead, and a person gets their own head back.</summary>
    private void Release()
    {
        if (hands is null) return;
        hands.DrivesPointer = false;
        hands.PointerDown = false;
        hands.Head = vr && rideOnly ? Quaternion.Identity : null;
    }

    private void Mark(string milestone) => _milestones[milestone] = Math.Round(Time.RealTimeExact, 2);

    private void Stop(string why)
    {
        if (!rideOnly)
        {
            // Only starting the game for a person: they carry on from wherever this got to.
            Log.Warning("--vr start: " + why);
            Release();
            StopAllRoutines();
            return;
        }
        if (Result.Length > 0) return;
        Result = why;
        Log.Warning("autoplay: " + why);
        Application.Quit();
    }

    // ---- finding things on screen ----

    private static T? Find<T>(string name) where T : Component
        => GameObject.FindObjectsOfType<T>().FirstOrDefault(c => c.Name == name);

    /// <summary>The pixel where the target shows: a UI element's centre, or a 3D object's position, on the main camera.</summary>
    private static Vector2? ScreenPoint(Component target)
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

    private static Vector3 WorldCentre(Component ui)
    {
        var rt = ui.GetComponent<RectTransform>()!;
        var r = rt.CanvasRect;
        return rt.Canvas!.CanvasToWorld(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    // ---- the summary ----

    /// <summary>The line printed at the end of the run.</summary>
    public string SummaryLine()
    {
        var summary = new Dictionary<string, object>
        {
            ["mode"] = vr ? "vr" : "normal",
            ["result"] = Result.Length > 0 ? Result : $"not finished: stopped while {_step}",
            ["scenes"] = _scenes,
            ["events"] = _events,
            ["seconds"] = Math.Round(_seconds, 2),
            ["milestones"] = _milestones,
        };
        return "autoplay: " + JsonSerializer.Serialize(summary, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private sealed class NoBrowser : IUrlOpener
    {
        public void Open(string url) => Log.Info("autoplay: not opening " + url);
    }
}
