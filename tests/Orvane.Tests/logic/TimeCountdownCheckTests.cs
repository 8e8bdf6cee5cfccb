/*
 * Tests the countdown's text format, its outcomes with and without looping, and its clock
 * controls. Build wires one countdown to three value receivers and a recorder, and the tests then
 * advance simulated time through the host, so no real waiting is involved. The expected frame
 * numbers rest on 60 frames per simulated second. Outcomes reach the recorder as messages, while
 * the remaining time is read from the check or from the bound receivers.
 */
using Engine;
using Orvane;

namespace Orvane.Tests.logic;

public class TimeCountdownCheckTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 125.7 becomes 125 seconds, which is 2 minutes and 5 seconds,
    /// and 3599.5 stays at 59:59 instead of reaching 60:00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2:05")]
    [InlineData(9.99f, "0:09")]
    [InlineData(10f, "0:10")]
    [InlineData(60f, "1:00")]
    [InlineData(0f, "0:00")]
    [InlineData(3599.5f, "59:59")]
    public void Remaining_time_reads_as_minutes_and_two_digit_seconds(float seconds, string text)
        => Assert.Equal(text, TimeCountdownCheck.FormatMinutesSeconds(seconds));

    private static (TimeCountdownCheck Check, ValueReceiver Text, ValueReceiver Whole, ValueReceiver Exact, List<(int Frame, bool Outcome)> Outcomes)
        Build(HeadlessHost host, float seconds, bool loop)
    {
        TimeCountdownCheck? check = null;
        ValueReceiver? text = null, whole = null, exact = null;
        host.Build(() =>
        {
            text = new GameObject("text").AddComponent<ValueReceiver>();
            whole = new GameObject("whole").AddComponent<ValueReceiver>();
            exact = new GameObject("exact").AddComponent<ValueReceiver>();
            check = new GameObject("countdown").AddComponent<TimeCountdownCheck>();
            check.checkWhen = CheckBase.CheckWhen.Continuous;
            check.timeCountdown = seconds;
            check.loop = loop;
            check.whenTrue = CheckBase.ActivationType.Message;
            check.whenFalse = CheckBase.ActivationType.Message;
            check.objectTrue = check.GameObject;
            check.objectFalse = check.GameObject;
            // Both names must match the methods of OutcomeRecorder, since messages find their
            // target by name.
            check.messageTrue = "OnOutcomeTrue";
            check.messageFalse = "OnOutcomeFalse";
            check.bindTimeString = text.GameObject;
            check.bindTimeInt = whole.GameObject;
            check.bindTimeFloat = exact.GameObject;
        });
        var outcomes = new List<(int, bool)>();
        // The recorder sits on the countdown's own object, where the messages are sent, and is
        // added before the caller's first tick. It writes into the list that is returned, so the
        // test sees later outcomes too.
        check!.GameObject.AddComponent<OutcomeRecorder>().Outcomes = outcomes;
        return (check, text!, whole!, exact!, outcomes);
    }

    private sealed class OutcomeRecorder : Behaviour
    {
        public List<(int, bool)> Outcomes = new();
        /// <summary>
        /// The frame number is kept so that tests can measure the distance between outcomes.
        /// </summary>
        public void OnOutcomeTrue() => Outcomes.Add((Time.FrameCount, true));
        public void OnOutcomeFalse() => Outcomes.Add((Time.FrameCount, false));
    }

    [Fact]
    public void A_looping_10_s_countdown_is_true_about_every_10_s_and_false_in_between()
    {
        using var host = new HeadlessHost();
        var (_, text, whole, _, outcomes) = Build(host, 10f, loop: true);
        host.RunSeconds(35);

        var trueFrames = outcomes.Where(o => o.Outcome).Select(o => o.Frame).ToList();
        // In 35 seconds a 10 second countdown ends three times, about 600 frames apart; the
        // tolerance of 5 frames covers the restart and rounding.
        Assert.Equal(3, trueFrames.Count);
        Assert.All(trueFrames.Zip(trueFrames.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 595, 605));
        Assert.InRange(trueFrames[0], 595, 605);
        // Under ValueChange every true outcome is followed by one false outcome as the countdown starts again.
        Assert.Equal(7, outcomes.Count);
        // The sequence starts with false and alternates, so the indexes 0, 2, 4 and 6 are false
        // and the three true outcomes lie between them.
        Assert.All(outcomes.Where((o, i) => i % 2 == 0), o => Assert.False(o.Outcome));
        Assert.Matches(@"^0:0\d$", text.stringValue);
        Assert.InRange(whole.intValue, 0, 9);
    }

    [Fact]
    public void Without_loop_the_countdown_stays_at_0_and_true()
    {
        using var host = new HeadlessHost();
        var (check, text, _, exact, outcomes) = Build(host, 2f, loop: false);
        host.RunSeconds(1);
        Assert.Equal("0:01", text.stringValue);
        host.RunSeconds(4);

        // Staying at zero for the remaining seconds sends no second true message, because only a
        // change is reported.
        Assert.Equal([false, true], outcomes.Select(o => o.Outcome));
        // Exactly 0, although time ran on for about 3 seconds: the countdown does not go negative.
        Assert.Equal(0f, check.GetRemainingTime());
        Assert.Equal(0f, exact.floatVal);
        Assert.Equal("0:00", text.stringValue);
    }

    [Fact]
    public void A_stopped_clock_does_not_count_the_paused_time_and_time_can_be_added_or_reset()
    {
        using var host = new HeadlessHost();
        var (check, _, _, _, outcomes) = Build(host, 5f, loop: false);
        host.RunSeconds(1);
        check.StopClock();
        host.RunSeconds(10);
        // One second counted and ten stopped seconds ignored leave about 4 of the 5.
        Assert.InRange(check.GetRemainingTime(), 3.95f, 4.05f);
        check.StartClock();
        host.RunSeconds(1);
        Assert.InRange(check.GetRemainingTime(), 2.95f, 3.05f);
        check.AddTime(60);
        host.Tick(1);
        // About 3 seconds plus 60, less the one frame that was ticked.
        Assert.InRange(check.GetRemainingTime(), 62.9f, 63.05f);
        check.ResetClock();
        host.Tick(1);
        // The tick after a reset takes nothing off: a frame lasts about 0.017 seconds, far more
        // than the tolerance.
        Assert.Equal(5f, check.GetRemainingTime(), 0.001f);
        Assert.DoesNotContain(outcomes, o => o.Outcome);
    }
}
