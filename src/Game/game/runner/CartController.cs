using System.Collections;
using Engine;
using Orvane;

/// <summary>
/// The cart's lane logic. Lanes are 1 (left), 2 (middle) and 3 (right); the cart starts in lane 2, and lane
/// n sits <see cref="laneOffset"/> × (n − 2) to the side of the start. In VR a sideways head tilt switches
/// lanes, in normal mode a swipe does. The logical lane changes when a move begins; a move takes
/// <see cref="MOVE_SECONDS"/>, and a tilt adds the same again as a lock-out before the next one.
/// </summary>
public class CartController : Behaviour
{
    public const float MOVE_SECONDS = 0.15f;
    public const float TILT_THRESHOLD = 0.3f;
    public const float TILT_LOCKOUT_SECONDS = 0.15f;
    public const int LEFT_LANE = 1;
    public const int MIDDLE_LANE = 2;
    public const int RIGHT_LANE = 3;

    /// <summary>The scene's VR viewer; its object receives the swipe detector.</summary>
    public UniversalVRViewer? uv;
    /// <summary>Sideways distance between lanes, in whole units.</summary>
    public int laneOffset = 6;
    /// <summary>Lanes that may not be entered (an obstacle beside the cart); 0 blocks nothing.</summary>
    public int[] blockedLanes = new int[2];
    public int lane = MIDDLE_LANE;
    public bool moving;
    public bool isGameOver;

    private bool _listening;

    protected override void Start()
    {
        if (ApplicationModel.vrEnabled) return;
        var host = uv.IsAlive() ? uv!.GameObject : GameObject;
        if (host.GetComponent<SwipeDetect>() is null) host.AddComponent<SwipeDetect>();
        SwipeDetect.Subscribe(CheckNormalInput);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) SwipeDetect.Unsubscribe(CheckNormalInput);
        _listening = false;
    }

    protected override void Update()
    {
        if (ApplicationModel.vrEnabled) CheckVrInput();
    }

    public void OnGameOver() => isGameOver = true;

    public int GetCurrentLane() => lane;

    /// <summary>A tilt held to one side starts a new switch as soon as the last one has ended.</summary>
    public void CheckVrInput()
    {
        float tilt = Input.Acceleration.X;
        if (tilt < -TILT_THRESHOLD) SwitchLane(-1, TILT_LOCKOUT_SECONDS);
        else if (tilt > TILT_THRESHOLD) SwitchLane(+1, TILT_LOCKOUT_SECONDS);
    }

    public void CheckNormalInput(SwipeDirection state)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        if (state == SwipeDirection.Right) SwitchLane(+1, 0f);
        else if (state == SwipeDirection.Left) SwitchLane(-1, 0f);
    }

    // A lane change asked for is taken in the routine phase of the frame, after the move under way has taken its
    // step, and the move and its lock-out then run there frame by frame. One routine does it for all of them (a
    // held tilt asks every frame), so that steering makes no garbage; it starts again after the cart was switched
    // off, which ends it with the move it was making, as it ends any routine.
    private readonly Queue<(int AddLane, float WaitTime)> _asked = new();
    private Routine? _mover;
    private bool _inMove, _inLockout;
    private float _from, _to, _t, _lockout;
    private double _lockoutFrom;

    /// <summary>Asks for a move of <paramref name="addLane"/> lanes followed by <paramref name="waitTime"/> seconds (at least one frame) before the next.</summary>
    public void SwitchLane(int addLane, float waitTime)
    {
        if (_mover is null || _mover.IsDone)
        {
            _asked.Clear();
            _inMove = _inLockout = false;
            _mover = StartRoutine(Mover());
        }
        _asked.Enqueue((addLane, waitTime));
    }

    private IEnumerator Mover()
    {
        while (true)
        {
            StepMove();
            while (_asked.TryDequeue(out var asked)) BeginMove(asked.AddLane, asked.WaitTime);
            yield return null;
        }
    }

    private void BeginMove(int addLane, float waitTime)
    {
        int newLane = lane + addLane;
        if (newLane < LEFT_LANE || newLane > RIGHT_LANE || newLane == blockedLanes[0] || newLane == blockedLanes[1] || isGameOver || moving)
            return;
        // A drag over the pause menu is no lane change: the cart could not move until the game goes on.
        if (Time.TimeScale == 0f) return;

        moving = true;
        lane = newLane;
        _from = Transform.LocalPosition.X;
        _to = _from + addLane * laneOffset;
        _t = 0f;
        _lockout = waitTime;
        _inMove = true;
        StepMove();
    }

    private void StepMove()
    {
        if (_inLockout)
        {
            if (Time.ScaledTimeExact - _lockoutFrom < _lockout - LOCKOUT_TOLERANCE) return;
            _inLockout = false;
            moving = false;
            return;
        }
        if (!_inMove) return;
        if (_t < 1f)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { X = _from + (_to - _from) * _t };
            _t += Time.DeltaTime / MOVE_SECONDS;
            return;
        }
        Transform.LocalPosition = Transform.LocalPosition with { X = _to };
        // At least one frame, also when there is no lock-out.
        _inMove = false;
        _inLockout = true;
        _lockoutFrom = Time.ScaledTimeExact;
    }

    // As timed waits count their end.
    private const double LOCKOUT_TOLERANCE = 1e-5;
}
