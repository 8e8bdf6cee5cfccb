using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

/// <summary>
/// The built-in player of "--autoplay runner": from the menu it picks the multi-track game and the presentation,
/// pulls the lever (a click, or in VR a gaze held on it), then steers the cart by what it sees ahead: swipes in
/// normal mode, a sideways head tilt in VR. It dodges the obstacles it has seen for a moment (it sees only so
/// far, and needs a moment to react, so a fast game can beat it) and goes for coins in free lanes. It plays
/// until the cart crashes and the summary stands, or until the run's time is up; in the last seconds of a
/// limited run it stops steering, so that the run normally ends with a real game over and a stored high score.
/// </summary>
public sealed class RunnerAutoPlayer : AutoPlayer
{
    public const string RESULT_CRASHED = "crashed";
    public const string RESULT_TIME_UP = "time up";
    /// <summary>How far ahead, in scene units, the player notices obstacles and coins.</summary>
    public const float SIGHT = 80f;
    /// <summary>How long an obstacle must have been in sight before the player reacts to it.</summary>
    public const float REACTION_SECONDS = 0.3f;
    /// <summary>In a run limited to some seconds, the player lets go of the controls this long before the end.</summary>
    public const float LET_GO_SECONDS = 20f;
    /// <summary>The cart not moving for this long while the game runs is a stall.</summary>
    public const float STALL_SECONDS = 3f;
    public const float SWIPE_PIXELS = 140f;
    public const float TILT = 0.6f;

    /// <summary>The run's game time limit (--seconds), 0 for none.</summary>
    public float secondsLimit;

    private readonly List<string> _log = new();
    private readonly Dictionary<ObstacleScript, double> _firstSeen = new();
    private IDisposable? _errorSink;
    private string? _exception;
    private GameplayManager? _game;
    private GameplayModeUIManager? _ui;
    private int _laneChanges;
    private int _coins;
    private int _superCoins;
    private int _lastLevel = 1;
    private string _summaryDistance = "";
    private bool _playing;
    private bool _gesture;
    private (int Score, double Metres, int Level, int HighScore) _last;

    /// <summary>A run given its own time (--seconds) ends with that time; the player's own limit is for runs without one.</summary>
    protected override float TimeLimit => secondsLimit > 0f ? float.PositiveInfinity : base.TimeLimit;

    public override bool Finished => _exception is null && (Result == RESULT_CRASHED || (Result.Length == 0 && _playing));

    /// <summary>The course the player meets: the same coins and obstacles in every run, so its runs can be compared.</summary>
    public static int Seed { get; set; } = 1;

    public static RunnerAutoPlayer Attach(Runtime runtime, bool vr, double? seconds)
    {
        RunnerRandom.Seed(Seed);
        return Attach<RunnerAutoPlayer>(runtime, vr, p => p.secondsLimit = (float)(seconds ?? 0));
    }

    protected override void Awake()
    {
        base.Awake();
        _errorSink = Log.AddSink(e =>
        {
            // An exception the engine caught and logged is a fault of the run, whatever the game made of it.
            if (_exception is null && e.Level == LogLevel.Error && e.Message.Contains("Exception: ", StringComparison.Ordinal) && e.Message.Contains('\n'))
                _exception = e.Message.Split('\n')[0];
        });
    }

    protected override void OnDestroy()
    {
        _errorSink?.Dispose();
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        Snapshot();
    }

    // The summary is printed after the run's runtime has ended: it reports what was last seen.
    protected override void OnApplicationQuit() => Snapshot();

    private void Snapshot()
    {
        int high = Prefs.GetInt(GameplayModeUIManager.PREF_HIGH_SCORE, 0);
        _last = _game.IsAlive()
            ? (_game!.score, Math.Round(_game.distanceTravelled / GameplayManager.UNITS_PER_METRE, 1), _game.currentLevel, high)
            : _last with { HighScore = high };
    }

    private void Note(string what) => _log.Add(Time.RealTimeExact.ToString("0.00", CultureInfo.InvariantCulture) + " " + what);

    protected override IEnumerator Play()
    {
        yield return ReachMenu();
        Note("menu");
        var menu = GameObject.FindObjectOfType<MainMenuManager>()!;
        yield return Click("pressing the multi-track button", () => Find<Button>("ButtonMultiTrack"));
        yield return Until("waiting for the mode selection", () => menu.IsAlive() && menu.modeSelectButtons is { ActiveSelf: true });
        yield return new WaitForSecondsRealtime(0.3f);
        yield return Click(vr ? "choosing VR" : "choosing normal mode", () => Find<Button>(vr ? "ButtonVR" : "ButtonNormal"));

        yield return Until("waiting for the runner", () => SceneManager.ActiveSceneName == GameplayModeScene.NAME && GameObject.FindObjectOfType<GameplayManager>() is not null);
        _game = GameObject.FindObjectOfType<GameplayManager>()!;
        _ui = GameObject.FindObjectOfType<GameplayModeUIManager>();
        Note("runner");
        Mark("runner");
        // Mapped at once, while the new scene is still behind its black loading frames: it walks the whole course,
        // the longest single step the player takes, and in play it would make the first frame after the lever late.
        var map = MapCourse();
        // A look at the start before reaching for the lever.
        yield return new WaitForSeconds(2.5f);
        var lever = Find<Button>("LeverButton");
        if (vr) yield return Gaze("looking at the lever", () => lever.IsAlive() ? WorldCentre(lever!) : null, () => _game.IsAlive() && _game!.rideStarted);
        else yield return Click("pulling the lever", () => lever);
        yield return Until("waiting for the lever", () => _game.IsAlive() && _game!.rideStarted);
        Release();
        if (Result.Length > 0) yield break;
        Note("lever");
        Mark("lever");

        _playing = true;
        SetStep("playing");
        var cart = GameObject.FindObjectOfType<CartController>()!;
        var body = GameObject.FindObjectOfType<TrackCart>()!;
        var coins = GameObject.FindObjectsOfType<CoinScript>();
        // Sized at once: the run should not make garbage growing them.
        var collected = new HashSet<CoinScript>(coins.Length);
        if (map is null || map.First != body.Piece || map.Coins.Count != coins.Length) map = MapCourse()!;
        _firstSeen.EnsureCapacity(map.Holders.Count);
        float lastDistance = 0f;
        double lastMove = Time.ScaledTimeExact;
        while (_game.IsAlive() && !_game!.isGameOver)
        {
            if (!_gesture && cart.IsAlive() && !cart.moving && !LettingGo() && Target(cart, body, map) is { } target && target != cart.lane)
                StartRoutine(Steer(cart, Math.Sign(target - cart.lane)));
            Count(coins, collected);
            if (_game.currentLevel != _lastLevel)
            {
                _lastLevel = _game.currentLevel;
                Note("level " + _lastLevel);
            }
            if (_game.distanceTravelled > lastDistance + 0.01f)
            {
                lastDistance = _game.distanceTravelled;
                lastMove = Time.ScaledTimeExact;
            }
            else if (Time.TimeScale > 0f && Time.ScaledTimeExact - lastMove > STALL_SECONDS)
            {
                Stop($"stalled: the cart has not moved for {STALL_SECONDS} s");
                yield break;
            }
            yield return null;
        }
        _playing = false;
        Release();
        if (!_game.IsAlive()) yield break;
        Note("crash");
        Mark("crash");
        yield return Until("waiting for the summary", () => _game.IsAlive() && _game!.cubeZone is { ActiveInHierarchy: true }, 10f);
        if (Result.Length > 0) yield break;
        _summaryDistance = _ui?.summaryDistance?.Value ?? "";
        Note("summary");
        yield return new WaitForSeconds(1.5f);
        Result = RESULT_CRASHED;
        Application.Quit();
    }

    private bool LettingGo() => secondsLimit > 0f && Time.RealTime > secondsLimit - LET_GO_SECONDS;

    /// <summary>The lane to be in: out of the way of the nearest obstacles it has seen, towards a coin when that is safe.</summary>
    private int? Target(CartController cart, TrackCart body, CourseMap map)
    {
        float here = map.DistanceOf(body);
        ObstacleScript? first = null, second = null;
        float firstAhead = float.MaxValue, secondAhead = float.MaxValue;
        foreach (var (holder, at) in map.Holders)
        {
            if (!holder.IsAlive() || holder.obstacleLanes[0] == 0) continue;
            float ahead = map.Ahead(here, at);
            if (ahead > SIGHT) continue;
            if (!_firstSeen.ContainsKey(holder)) _firstSeen[holder] = Time.ScaledTimeExact;
            if (Time.ScaledTimeExact - _firstSeen[holder] < REACTION_SECONDS) continue;
            if (ahead < firstAhead) { second = first; secondAhead = firstAhead; first = holder; firstAhead = ahead; }
            else if (ahead < secondAhead) { second = holder; secondAhead = ahead; }
        }
        static bool Free(int lane, ObstacleScript? h) => h is null || !h.Blocks(lane);
        // The lanes the nearest obstacle leaves free, nearest to the cart first, then those the next one leaves
        // free too; ties keep the lanes' order. Asked every frame, so no lists.
        Span<int> safe = stackalloc int[3];
        int count = 0, lane = cart.lane;
        for (int l = 1; l <= 3; l++)
            if (Free(l, first)) safe[count++] = l;
        int Rank(int l) => Math.Abs(l - lane) * 2 + (Free(l, second) ? 0 : 1);
        for (int i = 1; i < count; i++)
        {
            int l = safe[i], j = i - 1;
            for (; j >= 0 && Rank(safe[j]) > Rank(l); j--) safe[j + 1] = safe[j];
            safe[j + 1] = l;
        }
        if (count == 0) return null;
        if (first is not null && !Free(lane, first)) return safe[0];
        if (CoinAhead(map, here, firstAhead) is { } coinLane && safe[..count].Contains(coinLane) && Math.Abs(coinLane - lane) == 1) return coinLane;
        return lane;
    }

    private static int? CoinAhead(CourseMap map, float here, float before)
    {
        int? lane = null;
        float best = float.MaxValue;
        foreach (var (coin, at) in map.Coins)
        {
            if (!coin.IsAlive() || coin.coinLane == 0 || coin.coinCollected) continue;
            float ahead = map.Ahead(here, at);
            if (ahead < 1f || ahead > MathF.Min(SIGHT, before) || ahead >= best) continue;
            best = ahead;
            lane = coin.coinLane;
        }
        return lane;
    }

    /// <summary>The course from where the cart stands, or null before it is on the track.</summary>
    private static CourseMap? MapCourse() => GameObject.FindObjectOfType<TrackCart>()?.Piece is { } first
        ? new CourseMap(first, GameObject.FindObjectsOfType<ObstacleScript>(), GameObject.FindObjectsOfType<CoinScript>())
        : null;

    /// <summary>
    /// Where the spawn points lie along the looping track, measured once: the player reads what is ahead of it
    /// along the rails, not through the canyon walls to the far side of the course.
    /// </summary>
    private sealed class CourseMap
    {
        private const float STEP = 2f;
        private readonly Dictionary<TrackPiece, float> _startOf = new();
        private readonly float _length;

        public CourseMap(TrackPiece first, IReadOnlyList<ObstacleScript> holders, IReadOnlyList<CoinScript> coins)
        {
            First = first;
            var points = new List<Vector3>();
            var distances = new List<float>();
            float offset = 0f;
            for (var piece = first; piece is not null && !_startOf.ContainsKey(piece); piece = piece.Next)
            {
                _startOf[piece] = offset;
                for (float d = 0f; d < piece.Length; d += STEP)
                {
                    points.Add(piece.GetPosition(d));
                    distances.Add(offset + d);
                }
                offset += piece.Length;
            }
            _length = offset;
            // The first of the nearest samples, in a plain loop: about a thousand samples for each object.
            float Nearest(Vector3 p)
            {
                int best = 0;
                float bestSquared = float.PositiveInfinity;
                for (int i = 0; i < points.Count; i++)
                    if (Vector3.DistanceSquared(points[i], p) is var d && d < bestSquared)
                    {
                        bestSquared = d;
                        best = i;
                    }
                return distances.Count == 0 ? 0f : distances[best];
            }
            Holders = new List<(ObstacleScript, float)>(holders.Count);
            foreach (var h in holders) Holders.Add((h, Nearest(h.Transform.Position)));
            Coins = new List<(CoinScript, float)>(coins.Count);
            foreach (var c in coins) Coins.Add((c, Nearest(c.Transform.Position)));
        }

        public TrackPiece First { get; }

        public List<(ObstacleScript Holder, float At)> Holders { get; }
        public List<(CoinScript Coin, float At)> Coins { get; }

        public float DistanceOf(TrackCart cart) => cart.Piece is { } p && _startOf.TryGetValue(p, out var start) ? start + cart.Distance : 0f;

        /// <summary>How far ahead along the loop <paramref name="at"/> is; a point just passed (still beside the cart) counts as slightly behind.</summary>
        public float Ahead(float here, float at)
        {
            float d = at - here;
            if (_length > 0f) d = ((d % _length) + _length) % _length;
            return d > _length - 6f ? d - _length : d;
        }
    }

    /// <summary>One lane change: a swipe of the finger in normal mode, in VR a tilt of the head held until the cart moves.</summary>
    private IEnumerator Steer(CartController cart, int direction)
    {
        if (hands is null) yield break;
        _gesture = true;
        int from = cart.lane;
        if (vr)
        {
            // Q and E lean the phone; the emulated accelerometer reads the lean as the cart's steering does.
            var key = direction < 0 ? SensorEmulator.TILT_LEFT : SensorEmulator.TILT_RIGHT;
            hands.HeldKeys.Add(key);
            double start = Time.ScaledTimeExact;
            while (cart.IsAlive() && cart.lane == from && Time.ScaledTimeExact - start < 0.5) yield return null;
            hands.HeldKeys.Remove(key);
        }
        else
        {
            var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
            hands.DrivesPointer = true;
            hands.Pointer = centre;
            hands.PointerDown = true;
            yield return null;
            hands.Pointer = centre + new Vector2(direction * SWIPE_PIXELS * 0.5f, 0f);
            yield return null;
            hands.Pointer = centre + new Vector2(direction * SWIPE_PIXELS, 0f);
            yield return null;
            hands.PointerDown = false;
            yield return null;
            hands.DrivesPointer = false;
        }
        if (cart.IsAlive() && cart.lane != from) _laneChanges++;
        _gesture = false;
    }

    private void Count(CoinScript[] coins, HashSet<CoinScript> collected)
    {
        foreach (var coin in coins)
        {
            if (!coin.IsAlive()) continue;
            if (coin.coinCollected && collected.Add(coin))
            {
                if (coin.coinIndex == CoinScript.SUPER_COIN) _superCoins++;
                else _coins++;
            }
            else if (!coin.coinCollected) collected.Remove(coin);
        }
    }

    public override string SummaryLine()
    {
        string result = _exception is not null ? "exception: " + _exception
            : Result.Length > 0 ? Result
            : _playing ? RESULT_TIME_UP
            : $"not finished: stopped while {Step}";
        var summary = new Dictionary<string, object>
        {
            ["mode"] = "runner",
            ["presentation"] = vr ? "vr" : "normal",
            ["result"] = result,
            ["score"] = _last.Score,
            ["distance"] = _last.Metres,
            ["level"] = _last.Level,
            ["highScore"] = _last.HighScore,
            ["coins"] = _coins,
            ["superCoins"] = _superCoins,
            ["laneChanges"] = _laneChanges,
            ["summaryDistance"] = _summaryDistance,
            ["events"] = _log,
            ["analytics"] = Events,
            ["scenes"] = Scenes,
            ["seconds"] = Math.Round(Seconds, 2),
            ["milestones"] = Milestones,
        };
        return Line(summary);
    }
}
