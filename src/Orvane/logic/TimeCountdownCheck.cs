using Engine;

namespace Orvane;

/// <summary>
/// A countdown on scaled game time: false while it runs, true once it has run out (and, with <see cref="loop"/>,
/// again every <see cref="timeCountdown"/> seconds). Each evaluation publishes the remaining time to the bound
/// objects as "m:ss", whole seconds and float seconds. The outcome is decided before the clock advances.
/// </summary>
public sealed class TimeCountdownCheck : CheckBase
{
    public float timeCountdown = 10f;
    public bool loop;
    public bool clockIsStopped;
    public GameObject? bindTimeString;
    public GameObject? bindTimeInt;
    public GameObject? bindTimeFloat;

    // 0 means that the countdown starts again at the next evaluation.
    private float _timeLastCheck;
    private float _timeCount;

    public float GetRemainingTime() => _timeCount;

    public void ResetClock()
    {
        _timeLastCheck = 0f;
        _timeCount = timeCountdown;
    }

    public void AddTime(float t) => _timeCount += t;
    public void AddTime(int t) => _timeCount += t;
    public void StopClock() => clockIsStopped = true;
    public void StartClock() => clockIsStopped = false;

    protected override void Init() => _timeCount = timeCountdown;

    protected override void CheckCondition()
    {
        if (_timeCount <= 0f)
        {
            _timeCount = 0f;
            TriggerActivation(true);
            if (loop) _timeLastCheck = 0f;
        }
        else TriggerActivation(false);

        float now = Time.ScaledTime;
        if (!clockIsStopped)
        {
            if (_timeLastCheck == 0f)
            {
                _timeLastCheck = now;
                _timeCount = timeCountdown;
            }
            // Never shown below zero: the count stops at 0 until it is reset or looped.
            _timeCount = MathF.Max(0f, _timeCount - (now - _timeLastCheck));
            _timeLastCheck = now;
        }
        else if (_timeLastCheck != 0f)
        {
            _timeLastCheck = now; // paused time is not counted later
        }

        if (bindTimeString.IsAlive()) BindingUtil.UpdateBindValue(FormatMinutesSeconds(_timeCount), bindTimeString);
        if (bindTimeInt.IsAlive()) BindingUtil.UpdateBindValue((int)_timeCount, bindTimeInt);
        if (bindTimeFloat.IsAlive()) BindingUtil.UpdateBindValue(_timeCount, bindTimeFloat);
    }

    /// <summary>"m:ss" with the fractions dropped: 125.7 s is "2:05".</summary>
    public static string FormatMinutesSeconds(float seconds)
    {
        int minutes = (int)(seconds / 60f);
        float rest = minutes > 0 ? seconds - 60f * minutes : seconds;
        int wholeSeconds = (int)rest;
        return minutes + ":" + (wholeSeconds <= 9 ? "0" + wholeSeconds : wholeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
