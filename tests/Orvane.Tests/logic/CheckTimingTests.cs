/*
 * Checks when a CheckBase condition is evaluated, how often it acts and what the action does,
 * using IsActiveCheck on a flag object. Build wires the flag, the check, a message receiver and
 * two target objects in one step; the tests then flip the flag between ticks. The probe stamps
 * what it hears with the frame number, so one list shows both the outcome and its timing. The
 * target objects show the effect of Activate and Deactivate.
 */
using Engine;
using Orvane;

namespace Orvane.Tests.logic;

/// <summary>The timing and action modes of every check, driven through a plain active-flag condition.</summary>
public class CheckTimingTests
{
    internal sealed class Probe : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Called by name through messageTrue and messageFalse, so renaming Hit or Miss without
        /// changing those strings would break the delivery.
        /// </summary>
        public void Hit() => Heard.Add("Hit@" + Time.FrameCount);
        public void Miss() => Heard.Add("Miss@" + Time.FrameCount);
    }

    private sealed class Rig
    {
        public GameObject Flag = null!;
        public IsActiveCheck Check = null!;
        public Probe Probe = null!;
        public GameObject TrueTarget = null!;
        public GameObject FalseTarget = null!;
    }

    /// <summary>
    /// Both outcomes send messages unless a test says otherwise. The returned check is configured
    /// but not ticked, so a test can still change its fields before the first frame.
    /// </summary>
    private static Rig Build(HeadlessHost host, CheckBase.CheckWhen when, CheckBase.ActionWhen action, bool flagOn,
        CheckBase.ActivationType whenTrue = CheckBase.ActivationType.Message, CheckBase.ActivationType whenFalse = CheckBase.ActivationType.Message)
    {
        var rig = new Rig();
        host.Build(() =>
        {
            rig.Flag = new GameObject("flag");
            rig.Flag.SetActive(flagOn);
            var probeObject = new GameObject("probe");
            rig.Probe = probeObject.AddComponent<Probe>();
            rig.TrueTarget = new GameObject("true target");
            rig.TrueTarget.SetActive(false);
            rig.FalseTarget = new GameObject("false target");
            rig.FalseTarget.SetActive(false);
            rig.Check = new GameObject("check").AddComponent<IsActiveCheck>();
            // The fields are filled after AddComponent but inside the host.Build callback. The
            // Created test relies on this: its evaluation has to see the flag and the message
            // settings.
            rig.Check.objectToCheck = rig.Flag;
            rig.Check.checkWhen = when;
            rig.Check.actionWhen = action;
            rig.Check.whenTrue = whenTrue;
            rig.Check.whenFalse = whenFalse;
            // Messages go to the probe, while other actions get their own target, so Activate or
            // Deactivate can't switch off the object that does the recording.
            rig.Check.objectTrue = whenTrue == CheckBase.ActivationType.Message ? probeObject : rig.TrueTarget;
            rig.Check.objectFalse = whenFalse == CheckBase.ActivationType.Message ? probeObject : rig.FalseTarget;
            rig.Check.messageTrue = "Hit";
            rig.Check.messageFalse = "Miss";
        });
        return rig;
    }

    [Fact]
    public void Start_with_a_true_condition_acts_once_and_then_switches_itself_off()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Start, CheckBase.ActionWhen.ValueChange, flagOn: true);
        host.Tick(5);

        // Five ticks and a single entry from frame 1: the check doesn't run again after its
        // action, and it keeps its last state when disabled.
        Assert.Equal(["Hit@1"], rig.Probe.Heard);
        Assert.False(rig.Check.Enabled, "Check is disabled");
        Assert.Equal(CheckBase.CheckState.True, rig.Check.state);
    }

    [Fact]
    public void Created_evaluates_when_the_component_is_made()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Created, CheckBase.ActionWhen.ValueChange, flagOn: false);
        // Read before any tick, so the stamp is frame 0. The ticks that follow must add nothing.
        Assert.Equal(["Miss@0"], rig.Probe.Heard);
        host.Tick(3);
        Assert.Single(rig.Probe.Heard);
        Assert.False(rig.Check.Enabled, "Check is disabled");
    }

    [Fact]
    public void Continuous_with_value_change_acts_only_when_the_outcome_flips()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Continuous, CheckBase.ActionWhen.ValueChange, flagOn: false);
        host.Tick(3);
        rig.Flag.SetActive(true);
        host.Tick(3);
        rig.Flag.SetActive(false);
        host.Tick(2);

        // The first evaluation counts as a change and gives the miss at frame 1. The flag flips
        // after frames 3 and 6, so the next entries are stamped 4 and 7, and the frames between
        // add none.
        Assert.Equal(["Miss@1", "Hit@4", "Miss@7"], rig.Probe.Heard);
        Assert.True(rig.Check.Enabled, "Check is enabled");
        // The check is seen disabled one tick after the stop.
        rig.Check.StopContinuous();
        host.Tick(1);
        Assert.False(rig.Check.Enabled, "Check is disabled");
    }

    [Fact]
    public void Continuous_action_runs_at_every_evaluation()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Continuous, CheckBase.ActionWhen.Continuous, flagOn: true);
        host.Tick(3);
        Assert.Equal(["Hit@1", "Hit@2", "Hit@3"], rig.Probe.Heard);
    }

    [Fact]
    public void Only_once_keeps_checking_through_None_and_ends_after_the_first_real_action()
    {
        using var host = new HeadlessHost();
        // True leads to None, so four evaluations pass without using up the single action. The
        // switch to false then performs the first real one.
        var rig = Build(host, CheckBase.CheckWhen.Continuous, CheckBase.ActionWhen.OnlyOnce, flagOn: true,
            whenTrue: CheckBase.ActivationType.None, whenFalse: CheckBase.ActivationType.Activate);
        host.Tick(4);
        Assert.True(rig.Check.IsContinuous(), "Check is continuous");
        Assert.False(rig.FalseTarget.ActiveSelf, "FalseTarget is hidden");

        rig.Flag.SetActive(false);
        host.Tick(1);
        Assert.True(rig.FalseTarget.ActiveSelf, "FalseTarget is shown");
        Assert.False(rig.Check.IsContinuous(), "Check is not continuous");

        // The target is hidden by hand while the condition stays false. If the check could act
        // again, it would show the target within the next two frames.
        rig.FalseTarget.SetActive(false);
        host.Tick(2);
        Assert.False(rig.FalseTarget.ActiveSelf, "FalseTarget is hidden");
        Assert.False(rig.Check.Enabled, "Check is disabled");
    }

    [Theory]
    [InlineData(true, CheckBase.ActivationType.Activate, true, false)]
    [InlineData(false, CheckBase.ActivationType.Activate, false, true)]
    [InlineData(true, CheckBase.ActivationType.Deactivate, false, false)]
    public void Activate_and_deactivate_switch_the_outcomes_object(bool flagOn, CheckBase.ActivationType type, bool trueTargetActive, bool falseTargetActive)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Start, CheckBase.ActionWhen.ValueChange, flagOn, type, type);
        // Build leaves both targets inactive, so the true target is shown first; otherwise
        // Deactivate would have nothing visible to change.
        if (type == CheckBase.ActivationType.Deactivate) { rig.TrueTarget.SetActive(true); }
        host.Tick(1);
        Assert.Equal((trueTargetActive, falseTargetActive), (rig.TrueTarget.ActiveSelf, rig.FalseTarget.ActiveSelf));
    }

    [Fact]
    public void A_message_without_a_receiver_is_logged_and_an_empty_message_is_not_sent()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Continuous, CheckBase.ActionWhen.ValueChange, flagOn: false);
        rig.Check.messageFalse = "NobodyListens";
        host.Tick(1);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("'NobodyListens' has no receiver"));

        // The flag really flips here, so the empty list comes from the message setting and not
        // from a missed evaluation.
        rig.Check.messageTrue = "";
        rig.Flag.SetActive(true);
        host.Tick(1);
        Assert.Empty(rig.Probe.Heard);
    }

    [Fact]
    public void Load_scene_loads_the_named_scene_at_once()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("After", _ => new GameObject("after"));
        var rig = Build(host, CheckBase.CheckWhen.Start, CheckBase.ActionWhen.ValueChange, flagOn: true,
            whenTrue: CheckBase.ActivationType.LoadScene);
        // For LoadScene the message field holds the scene name. The scene was registered under
        // that name before the tick that loads it.
        rig.Check.messageTrue = "After";
        host.Tick(1);
        Assert.Equal("After", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Without_an_object_to_check_there_is_no_outcome()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, CheckBase.CheckWhen.Continuous, CheckBase.ActionWhen.Continuous, flagOn: true);
        // With nothing to check the state stays Unknown, and neither message is sent, although
        // this action mode would otherwise act at each evaluation.
        rig.Check.objectToCheck = null;
        host.Tick(3);
        Assert.Empty(rig.Probe.Heard);
        Assert.Equal(CheckBase.CheckState.Unknown, rig.Check.state);
    }
}
