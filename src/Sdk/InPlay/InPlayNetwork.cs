/*
 * Fills registered ad surfaces with creatives, counts an impression once a surface has been in
 * view long enough, and opens a creative's link when its surface is clicked. Initialize loads the
 * configuration and creates the runner object, whose Update passes pointer input to HandlePointer
 * and whose LateUpdate calls Tick. Tick first fills empty surfaces, then measures the filled ones
 * against the active camera. Progress is kept on the surfaces themselves, while the network holds
 * the list, the loaded images and the creative rotation. Surfaces may register before Initialize;
 * they wait in the list until ticking starts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.AudioAds;

namespace Sdk.InPlay;

/// <summary>The in-play SDK's state for one engine runtime; reached through <see cref="InPlaySdk"/>.</summary>
internal sealed class InPlayNetwork
{
    /// <summary>Below this width or height (world units) a surface has no size to show an ad on.</summary>
    private const float MIN_SIZE = 1e-4f;

    private readonly List<InPlaySurface> _surfaces = new();
    /// <summary>
    /// Keyed by image path, so creatives with the same picture share one texture. A null value
    /// records a failed read and keeps it from being tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _images = new(StringComparer.Ordinal);
    private InPlayConfig _config = new();
    private InPlayRunner? _runner;
    private Camera? _camera;
    private bool _warnedNoCamera;
    /// <summary>
    /// Shared by all surfaces, so the rotation carries on from one fill to the next.
    /// </summary>
    private int _nextCreative;
    private AudioClip? _sound;

    public InPlayNetwork(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public event Action<InPlayImpression>? Impression;
    public event Action<InPlaySurface>? SurfaceFilled;
    public string ConfigPath { get; set; } = InPlayConfig.DEFAULT_PATH;
    public bool IsInitialized { get; private set; }
    public bool InteractionsEnabled { get; set; } = true;
    public IReadOnlyList<InPlaySurface> Surfaces => _surfaces;

    /// <summary>
    /// A chosen camera that is destroyed or disabled falls back to the main camera, and is used
    /// again if it is re-enabled.
    /// </summary>
    public Camera? ActiveCamera => _camera.IsAlive() && _camera!.IsActiveAndEnabled ? _camera : Camera.Main;

    public void SetCamera(Camera? camera)
    {
        _camera = camera;
        // Lets the missing-camera warning be given again after a change of camera.
        _warnedNoCamera = false;
    }

    public void Register(InPlaySurface surface)
    {
        // A surface listed twice would be measured twice a frame and reach its impression in half
        // the time.
        if (!_surfaces.Contains(surface)) _surfaces.Add(surface);
    }

    public void Unregister(InPlaySurface surface) => _surfaces.Remove(surface);

    public void Initialize()
    {
        // A second call would add another runner, and viewing time would count double. ConfigPath
        // therefore has to be set before the first call.
        if (IsInitialized) return;
        _config = InPlayConfig.Load(ConfigPath);
        IsInitialized = true;
        var go = new GameObject("[in-play]");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<InPlayRunner>();
        _runner.Network = this;
        Log.Info($"In-play ads: initialised with {_config.Creatives.Count} creative(s) of '{_config.NetworkName}'.");
    }

    // ---- every frame (LateUpdate of the SDK's object) ----

    public void Tick(float realSeconds)
    {
        if (!IsInitialized) return;
        _surfaces.RemoveAll(s => !s.IsAlive());
        // A copy kept between frames: filling or measuring a surface may register or drop one.
        var surfaces = _ticking;
        surfaces.Clear();
        surfaces.AddRange(_surfaces);
        // Filling comes before the camera check, so it works without a camera, and a surface
        // filled here can be measured in the same frame.
        foreach (var s in surfaces)
            if (s.IsActiveAndEnabled && !s.IsFilled && !s.FillFailed) TryFill(s);

        var camera = ActiveCamera;
        if (camera is null)
        {
            if (!_warnedNoCamera && surfaces.Exists(s => s.IsFilled)) Log.Warning("In-play ads: no camera to measure the ad surfaces with; no impression is counted.");
            _warnedNoCamera = true;
            surfaces.Clear();
            return;
        }
        _warnedNoCamera = false;
        foreach (var s in surfaces)
            if (s.IsActiveAndEnabled && s.IsFilled && !s.ImpressionCounted) Measure(s, camera, realSeconds);
        surfaces.Clear();
    }

    private readonly List<InPlaySurface> _ticking = new();

    private void Measure(InPlaySurface surface, Camera camera, float realSeconds)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        surface.WorldCorners(corners);
        var view = SurfaceView.Measure(camera, corners, surface.WorldFront);
        if (!view.IsSeen(_config))
        {
            // Viewing time must be unbroken: with 1 second required, 0.6 seconds in view followed
            // by one unseen frame starts again from zero.
            surface.SecondsSeen = 0f;
            return;
        }
        if (surface.format == InPlayFormat.Audio && !surface.SoundPlayed)
        {
            // Set before playing, so the following frames in view do not start the sound again.
            surface.SoundPlayed = true;
            surface.PlaySound(_sound ??= AdSound.Jingle("in-play-audio", 3f));
        }
        surface.SecondsSeen += realSeconds;
        // The small tolerance absorbs rounding in the summed frame times: 0.99995 passes for a
        // required 1.0. With a requirement of 0, the first seen frame counts.
        if (surface.SecondsSeen + 1e-4f < _config.SecondsToImpression) return;
        // Marked before the handlers run, so one that throws cannot cause the same impression to
        // be counted again next frame.
        surface.ImpressionCounted = true;
        var impression = new InPlayImpression(surface.PlacementName, surface.Creative!.Id, _config.RevenueFor(surface.format), surface.format, _config.Currency);
        Log.Info($"In-play ads: impression of '{impression.CreativeId}' on '{impression.Placement}'.");
        try { Impression?.Invoke(impression); }
        catch (Exception e) { Log.Exception(e, "In-play ads: impression handler"); }
    }

    private void TryFill(InPlaySurface surface)
    {
        var size = surface.WorldSize;
        if (size.X < MIN_SIZE || size.Y < MIN_SIZE)
        {
            Log.Warning($"In-play ads: surface '{surface.Name}' has no size; it is not filled.");
            // Tick skips surfaces with this flag, which also keeps the warning from repeating each
            // frame.
            surface.FillFailed = true;
            return;
        }
        var creatives = _config.Creatives;
        // One round at most, so unreadable images cannot loop forever; with no creatives the body
        // is skipped and the surface is marked failed.
        for (int i = 0; i < creatives.Count; i++)
        {
            // With three creatives and the counter at 4, this takes index 1, then 2, then 0.
            // Skipped creatives advance the counter too.
            var creative = creatives[_nextCreative++ % creatives.Count];
            if (ImageOf(creative) is not { } image) continue;
            surface.Fill(creative, image);
            try { SurfaceFilled?.Invoke(surface); }
            catch (Exception e) { Log.Exception(e, "In-play ads: surface-filled handler"); }
            return;
        }
        if (creatives.Count > 0) Log.Warning($"In-play ads: no creative image could be loaded for surface '{surface.Name}'; it stays empty.");
        surface.FillFailed = true;
    }

    /// <summary>The creative's picture, read once; null (logged once) when it cannot be read.</summary>
    private Texture2D? ImageOf(InPlayCreative creative)
    {
        if (_images.TryGetValue(creative.Image, out var cached)) return cached;
        var image = Resources.Exists(creative.Image) ? Resources.LoadTexture(creative.Image) : null;
        if (image is null) Log.Warning($"In-play ads: image '{creative.Image}' of creative '{creative.Id}' cannot be read; the creative is skipped.");
        _images[creative.Image] = image;
        return image;
    }

    // ---- input (Update of the SDK's object) ----

    public void HandlePointer()
    {
        if (!IsInitialized || !InteractionsEnabled || !PointerWentDown(out var position)) return;
        var camera = ActiveCamera;
        if (camera is null || PointerOverUi(position)) return;
        if (SurfaceAlong(camera.ScreenPointToRay(position)) is { } surface) Interact(surface);
    }

    public void Interact(InPlaySurface surface)
    {
        // Repeats the checks of HandlePointer because it can also be called directly.
        // TakeInteraction stands last, so it is called only when the other conditions hold.
        if (!IsInitialized || !InteractionsEnabled || !surface.IsAlive() || !surface.IsFilled || !surface.TakeInteraction()) return;
        var link = surface.Creative!.Link;
        if (!IsWebLink(link))
        {
            Log.Warning($"In-play ads: link '{link}' of creative '{surface.Creative.Id}' is not an http or https address; not opened.");
            return;
        }
        Log.Info($"In-play ads: '{surface.PlacementName}' clicked.");
        Application.OpenURL(link);
    }

    /// <summary>
    /// Refuses relative links and other schemes such as mailto or file, so configuration data can
    /// open nothing but web addresses.
    /// </summary>
    internal static bool IsWebLink(string link)
        => Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>The first ad surface along the ray, unless something solid stands in front of it (triggers do not count).</summary>
    private static InPlaySurface? SurfaceAlong(Ray ray)
    {
        // Triggers are included because a surface's own collider may be one. The loop relies on
        // hits arriving nearest first: trigger zone, ad, wall gives the ad; wall, ad gives null.
        foreach (var hit in Physics.RaycastAll(ray, float.PositiveInfinity, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide))
        {
            if (hit.GameObject.GetComponent<InPlaySurfaceDisplay>()?.Surface is { } surface && surface.IsAlive()) return surface;
            if (!hit.Collider.IsTrigger) return null;
        }
        return null;
    }

    private static bool PointerWentDown(out Vector2 position)
    {
        // While a finger is down the mouse is ignored, and just the first touch counts. A held
        // finger returns false, so one press gives one click.
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.Position;
            return touch.Phase == TouchPhase.Began;
        }
        position = Input.MousePosition;
        return Input.GetMouseButtonDown(0);
    }

    /// <summary>A click on a UI element over the scene belongs to the UI.</summary>
    private static bool PointerOverUi(Vector2 position)
    {
        var es = EventSystem.Current;
        if (es is null) return false;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = position }, results);
        // Hits from other raycasters are scene objects, possibly the ad itself, and must not block
        // the click.
        return results.Any(r => r.Module is GraphicRaycaster);
    }
}

/// <summary>Runs the SDK every frame on a hidden object that survives scene changes.</summary>
internal sealed class InPlayRunner : Behaviour
{
    public InPlayNetwork? Network { get; set; }

    protected override void Update() => Network?.HandlePointer();

    /// <summary>
    /// Unscaled time keeps impressions counting in real seconds when the game is slowed or paused.
    /// </summary>
    protected override void LateUpdate() => Network?.Tick(Time.UnscaledDeltaTime);
}
