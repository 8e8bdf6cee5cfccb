/*
 * Tests checks that compare a value: stored preferences, values arriving through bindings, and the
 * release of the back button. The Check helper builds a scene with one continuously evaluated
 * check, and each test then supplies the value, ticks the host and reads the state. Preferences
 * are fetched by the check itself, while a binding value has to be sent to the check's object
 * before it can have an outcome.
 */
using System.Globalization;
using Engine;
using Orvane;

namespace Orvane.Tests.logic;

public class ValueChecksTests
{
    /// <summary>
    /// The setup runs after the modes are set and inside the scene's construction, so the check is
    /// fully configured before the first tick.
    /// </summary>
    private static T Check<T>(HeadlessHost host, Action<T> setup) where T : CheckBase, new()
    {
        T? check = null;
        host.Build(() =>
        {
            check = new GameObject("check").AddComponent<T>();
            check.checkWhen = CheckBase.CheckWhen.Continuous;
            check.actionWhen = CheckBase.ActionWhen.Continuous;
            setup(check);
        });
        return check!;
    }

    /// <summary>
    /// The number to compare with is left at its default, and a missing key equals it. A stored 3
    /// is therefore greater and -1 smaller, while 0.5 is not smaller.
    /// </summary>
    [Theory]
    [InlineData(PreferenceCheck.ValueType.IntValue, PreferenceCheck.NumericCompareType.Equals, null, true)]
    [InlineData(PreferenceCheck.ValueType.IntValue, PreferenceCheck.NumericCompareType.Equals, "int:3", false)]
    [InlineData(PreferenceCheck.ValueType.IntValue, PreferenceCheck.NumericCompareType.GreaterThen, "int:3", true)]
    [InlineData(PreferenceCheck.ValueType.IntValue, PreferenceCheck.NumericCompareType.SmallerThen, "int:-1", true)]
    [InlineData(PreferenceCheck.ValueType.FloatValue, PreferenceCheck.NumericCompareType.Equals, null, true)]
    [InlineData(PreferenceCheck.ValueType.FloatValue, PreferenceCheck.NumericCompareType.GreaterThen, "float:0.5", true)]
    [InlineData(PreferenceCheck.ValueType.FloatValue, PreferenceCheck.NumericCompareType.SmallerThen, "float:0.5", false)]
    public void Preference_numbers_compare_and_a_missing_key_reads_as_0(PreferenceCheck.ValueType type, PreferenceCheck.NumericCompareType compare, string? stored, bool expected)
    {
        using var host = new HeadlessHost();
        if (stored is not null)
        {
            // The stored value is written as kind and number, so "int:3" becomes SetInt with 3 and
            // "float:0.5" becomes SetFloat with 0.5.
            var (kind, value) = (stored.Split(':')[0], stored.Split(':')[1]);
            // Parsing is culture-independent, so a decimal point means the same on every machine.
            if (kind == "int") Prefs.SetInt("k", int.Parse(value, CultureInfo.InvariantCulture));
            else Prefs.SetFloat("k", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        var check = Check<PreferenceCheck>(host, c => { c.key = "k"; c.valueType = type; c.numericType = compare; });
        host.Tick(1);
        Assert.Equal(expected ? CheckBase.CheckState.True : CheckBase.CheckState.False, check.state);
    }

    /// <summary>
    /// Both comparisons respect upper and lower case: "Hello" does not equal "hello", and "Hello
    /// world" does not contain "World". Containment ignores word borders, as "o w" shows.
    /// </summary>
    [Theory]
    [InlineData(PreferenceCheck.StringCompareType.Equals, null, "", true)]
    [InlineData(PreferenceCheck.StringCompareType.Equals, "Hello", "Hello", true)]
    [InlineData(PreferenceCheck.StringCompareType.Equals, "Hello", "hello", false)]
    [InlineData(PreferenceCheck.StringCompareType.Contains, "Hello world", "o w", true)]
    [InlineData(PreferenceCheck.StringCompareType.Contains, "Hello world", "World", false)]
    public void Preference_texts_compare_exactly_or_by_containment(PreferenceCheck.StringCompareType compare, string? stored, string fixedText, bool expected)
    {
        using var host = new HeadlessHost();
        if (stored is not null) Prefs.SetString("k", stored);
        var check = Check<PreferenceCheck>(host, c => { c.key = "k"; c.valueType = PreferenceCheck.ValueType.StringValue; c.stringType = compare; c.compareString = fixedText; });
        host.Tick(1);
        Assert.Equal(expected ? CheckBase.CheckState.True : CheckBase.CheckState.False, check.state);
    }

    [Fact]
    public void A_preference_is_read_anew_at_every_evaluation()
    {
        using var host = new HeadlessHost();
        // The key does not exist yet and reads as 0, which is not greater than 2. Once 3 is
        // stored, the same check must turn True without being rebuilt.
        var check = Check<PreferenceCheck>(host, c => { c.key = "count"; c.numericType = PreferenceCheck.NumericCompareType.GreaterThen; c.compareInt = 2; });
        host.Tick(1);
        Assert.Equal(CheckBase.CheckState.False, check.state);
        Prefs.SetInt("count", 3);
        host.Tick(1);
        // The bound number is refreshed with the evaluation, so it shows the value just read.
        Assert.Equal((CheckBase.CheckState.True, 3), (check.state, check.bindInt));
    }

    [Fact]
    public void A_binding_value_check_waits_for_its_first_value_and_compares_what_arrives()
    {
        using var host = new HeadlessHost();
        var check = Check<BindingValueCheck>(host, c => { c.valueType = BindingValueCheck.ValueType.FloatValue; c.numericType = BindingValueCheck.NumericCompareType.SmallerThen; c.compareFloat = 1f; });
        host.Tick(2);
        // Unknown, although an unset 0 would be smaller than 1: without a received value no
        // comparison is made.
        Assert.Equal(CheckBase.CheckState.Unknown, check.state);

        BindingUtil.UpdateBindValue(0.5f, check.GameObject);
        host.Tick(1);
        Assert.Equal(CheckBase.CheckState.True, check.state);
        // Not a number still counts as a received value, but each comparison with it is false, so
        // the True from before must not remain.
        BindingUtil.UpdateBindValue(float.NaN, check.GameObject);
        host.Tick(1);
        Assert.Equal(CheckBase.CheckState.False, check.state);
    }

    /// <summary>
    /// The text row does not use its number; it sends a sentence that contains "go".
    /// </summary>
    [Theory]
    [InlineData(BindingValueCheck.ValueType.IntValue, 7, true)]
    [InlineData(BindingValueCheck.ValueType.IntValue, 8, false)]
    [InlineData(BindingValueCheck.ValueType.StringValue, 0, true)]
    public void A_binding_value_check_takes_ints_and_texts_through_the_binding_messages(BindingValueCheck.ValueType type, int sent, bool expected)
    {
        using var host = new HeadlessHost();
        var check = Check<BindingValueCheck>(host, c => { c.valueType = type; c.compareInt = 7; c.stringType = BindingValueCheck.StringCompareType.Contains; c.compareString = "go"; });
        // Sent before the first tick, so the check must keep the value until it is evaluated.
        if (type == BindingValueCheck.ValueType.StringValue) BindingUtil.UpdateBindValue("let's go", check.GameObject);
        else BindingUtil.UpdateBindValue(sent, check.GameObject);
        host.Tick(1);
        // Shows that a value arrived, so a False outcome comes from the comparison and not from a
        // lost message.
        Assert.True(check.haveValue);
        Assert.Equal(expected ? CheckBase.CheckState.True : CheckBase.CheckState.False, check.state);
    }

    [Fact]
    public void The_back_button_check_is_true_in_the_frame_escape_is_released()
    {
        using var host = new HeadlessHost();
        var outcomes = new List<CheckBase.CheckState>();
        var check = Check<BackButtonCheck>(host, _ => { });
        host.Input.KeyDown(KeyCode.Escape);
        // Two ticks with the key held down show that neither the press nor the holding counts.
        host.Tick(2);
        outcomes.Add(check.state);
        host.Input.KeyUp(KeyCode.Escape);
        host.Tick(1);
        outcomes.Add(check.state);
        host.Tick(1);
        outcomes.Add(check.state);
        // The three samples are taken while the key is held, in the frame of its release and one
        // frame later, so True lasts for a single frame.
        Assert.Equal([CheckBase.CheckState.False, CheckBase.CheckState.True, CheckBase.CheckState.False], outcomes);
    }
}
