using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Engine;
using Orvane;
using Orvane.Internal;

/// <summary>
/// The game's side of replays: what a recording's header holds (version, profile, seeds, how the run was started,
/// the user data files at the start), how a run is started the same way again (the seeds of every random source,
/// a clock that counts game time from the recorded start), and the digest of the game's state that recordings
/// store and replays compare (scene, score, distance, high score, cart, analytics events, and where the scene's
/// objects stand). <see cref="GameRunner"/> calls it before the first scene loads.
/// </summary>
public static class GameReplays
{
    public const string FOLDER = "replays";
    /// <summary>F9 saves this much of the session as the stretch the replay is for.</summary>
    public const int F9_SECONDS = 120;
    /// <summary>User data files larger than this (other than the preference store) are left out of a recording's start state.</summary>
    public const int MAX_STATE_FILE_BYTES = 256 * 1024;

    /// <summary>The game's version, as recordings name it: a replay plays back exactly only on the build that made it.</summary>
    public static string Version { get; } =
        typeof(GameReplays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameReplays).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// A header for a run about to start: new seeds, the options, and the stored files of <paramref name="userData"/>
    /// (the preference store and the files beside it; not the analytics stores or the advertising id) and the loose
    /// files of <paramref name="cache"/> (downloaded configurations; not the bundles in its folders).
    /// </summary>
    public static ReplayHeader NewHeader(GameOptions options, string userData, string? cache = null)
    {
        var header = new ReplayHeader
        {
            GameVersion = Version,
            Profile = options.Profile ?? "",
            StartedUtc = DateTime.UtcNow,
        };
        foreach (var name in SEEDS) header.Seeds[name] = Random.Shared.Next();
        // The built-in runner player meets the same course in every run.
        if (options.Autoplay == "runner") header.Seeds["runner"] = RunnerAutoPlayer.Seed;
        if (options.VR) header.Options["vr"] = "true";
        // The presentation chosen before the first scene (by a test, or a start that skips the menu) is start state too.
        if (ApplicationModel.vrEnabled) header.Options[VR_ENABLED] = "true";
        if (options.Autoplay is { } mode) header.Options["autoplay"] = mode;
        Snapshot(header, userData, "");
        if (cache is not null && Path.GetFullPath(cache) != Path.GetFullPath(userData)) Snapshot(header, cache, CACHE_PREFIX);
        return header;
    }

    private const string CACHE_PREFIX = "cache/";

    private static void Snapshot(ReplayHeader header, string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                var info = new FileInfo(file);
                // The preference store always goes in, whatever its size: the run starts from it.
                bool prefs = prefix.Length == 0 && info.Name == PreferenceStore.FILE_NAME;
                if ((!prefs && info.Length > MAX_STATE_FILE_BYTES) || info.Name.StartsWith('.') || IsPersonal(info.Name)) continue;
                header.Files[prefix + info.Name] = Convert.ToBase64String(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // A replay is shared as a bug report or a high-score run: the player's event history and device id stay home.
    private static bool IsPersonal(string name)
        => name.StartsWith("analytics", StringComparison.Ordinal) || name == Sdk.Device.AdvertisingIdClient.FILE_NAME;

    private const string VR_ENABLED = "vrEnabled";

    /// <summary>The process-wide choices the recorded run started with.</summary>
    public static void RestoreProcessState(ReplayHeader header)
    {
        ApplicationModel.vrEnabled = header.Options.TryGetValue(VR_ENABLED, out var vr) && vr == "true";
    }

    private static readonly string[] SEEDS = ["runner", "framework", "ab", "promo", "mediation", "billboard"];

    /// <summary>Lays the recorded start files into fresh user data and cache folders; names that would leave them are skipped.</summary>
    public static void RestoreFiles(ReplayHeader header, string userData, string cache)
    {
        Directory.CreateDirectory(userData);
        Directory.CreateDirectory(cache);
        foreach (var (key, base64) in header.Files)
        {
            bool cached = key.StartsWith(CACHE_PREFIX, StringComparison.Ordinal);
            var folder = Path.GetFullPath(cached ? cache : userData);
            var name = cached ? key[CACHE_PREFIX.Length..] : key;
            if (SafePath.Resolve(folder, name) is not { } path || Path.GetDirectoryName(path) != folder) continue;
            try { File.WriteAllBytes(path, Convert.FromBase64String(base64)); }
            catch (FormatException) { Log.Warning($"replay: the stored file '{key}' is damaged and is left out."); }
        }
    }

    /// <summary>
    /// Seeds every random source from the header and lets the framework read the wall clock of the frame (recorded,
    /// and in a replay the recorded one), so that the run and its replays draw the same numbers and see the same dates.
    /// </summary>
    public static void StartLikeRecording(Runtime runtime, ReplayHeader header)
    {
        int Seed(string name) => header.Seeds.TryGetValue(name, out var s) ? s : name.GetHashCode(StringComparison.Ordinal);
        RunnerRandom.Seed(Seed("runner"));
        OrvaneApi.Random = new Random(Seed("framework"));
        ABHelper.Random = new Random(Seed("ab"));
        CrossPromoData.Random = new Random(Seed("promo"));
        Sdk.Mediation.MediationSdk.Random = new Random(Seed("mediation"));
        Orvane.AdsBehaviours.BillboardAdProvider.Random = new Random(Seed("billboard"));
        OrvaneApi.UtcNow = () => runtime.FrameUtc;
        PlatformServices.Analytics = new Sdk.Analytics.AnalyticsService(runtime.UserDataPath, () => new DateTimeOffset(runtime.FrameUtc));
    }

    /// <summary>Where F9 saves: the user data folder's "replays" folder, named by the wall clock.</summary>
    public static string F9Path(string userData) => Path.Combine(userData, FOLDER, $"replay-{DateTime.Now:yyyyMMdd-HHmmss-fff}.replay");
}

/// <summary>
/// Watches a run for its digest: the scenes loaded in order, the analytics events tracked, and the runner's numbers
/// as last seen (they stay when the runner's scene is gone). Made before the first scene loads.
/// </summary>
public sealed class GameStateWatch : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<string> _scenes = new();
    private readonly List<string> _events = new();
    private int _score;
    private double _distance;
    private System.Numerics.Vector3 _cart;

    public GameStateWatch(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Analytics.OnEventTracked += _events.Add;
    }

    public IReadOnlyList<string> Scenes => _scenes;
    public IReadOnlyList<string> Events => _events;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _scenes.Add(scene.Name);

    private void Look()
    {
        if (GameObject.FindObjectOfType<GameplayManager>() is { } game && game.IsAlive())
        {
            _score = game.score;
            _distance = Math.Round(game.distanceTravelled / GameplayManager.UNITS_PER_METRE, 1);
            if (game.cartRoot is { } cart) _cart = cart.Position;
        }
        else if (GameObject.FindObjectOfType<TrackCart>() is { } ride && ride.IsAlive()) _cart = ride.Transform.Position;
    }

    /// <summary>The digest a recording stores and a replay compares, with the scene it was taken in.</summary>
    public (string Scene, ulong Digest) Digest(Runtime runtime)
    {
        Look();
        var d = new StateDigest();
        var scene = SceneManager.ActiveSceneName;
        d.Add(scene);
        d.Add(_score);
        d.Add(_distance);
        d.Add(HighScore());
        d.Add(_cart);
        d.Add(_events.Count);
        foreach (var e in _events) d.Add(e);
        d.AddWorld(runtime, go => go.Name != AutoPlayer.OBJECT_NAME);
        return (scene, d.Value);
    }

    private static int HighScore() => Prefs.GetInt(GameplayModeUIManager.PREF_HIGH_SCORE, 0);

    /// <summary>The end state, for the replay's one line.</summary>
    public Dictionary<string, JsonNode?> Summary()
    {
        Look();
        return new Dictionary<string, JsonNode?>
        {
            ["scene"] = SceneManager.ActiveSceneName,
            ["scenes"] = new JsonArray(_scenes.Select(s => (JsonNode?)s).ToArray()),
            ["score"] = _score,
            ["distance"] = _distance,
            ["highScore"] = HighScore(),
            ["cart"] = new JsonArray(Round(_cart.X), Round(_cart.Y), Round(_cart.Z)),
            ["events"] = new JsonArray(_events.Select(e => (JsonNode?)e).ToArray()),
        };
    }

    private static double Round(float v) => Math.Round(v, 3);

    public void Dispose()
    {
        if (Runtime.CurrentOrNull is not null) _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Analytics.OnEventTracked -= _events.Add;
    }
}
