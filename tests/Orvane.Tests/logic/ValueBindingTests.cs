/*
 * Covers the path of a bound value from BindingUtil, or from a source that publishes each frame,
 * to a ValueReceiver. The receiver's fields are read directly after a call, while the source needs
 * ticks. Targets that cannot take a value must not cause errors.
 */
using Engine;
using Orvane;

namespace Orvane.Tests.logic;

public class ValueBindingTests
{
    [Fact]
    public void A_value_receiver_keeps_every_form_of_the_value()
    {
        using var host = new HeadlessHost();
        ValueReceiver? receiver = null;
        host.Build(() => receiver = new GameObject("target").AddComponent<ValueReceiver>());

        BindingUtil.UpdateBindValue(2.9f, receiver!.GameObject);
        // The whole number is cut towards zero, so 2.9 gives 2 and -2.9 below gives -2, where
        // rounding down would give -3.
        Assert.Equal((2.9f, 2, "2.9"), (receiver.floatVal, receiver.intValue, receiver.stringValue));
        BindingUtil.UpdateBindValue(-2.9f, receiver.GameObject);
        Assert.Equal(-2, receiver.intValue);
        BindingUtil.UpdateBindValue(5, receiver.GameObject);
        Assert.Equal((5f, 5, "5"), (receiver.floatVal, receiver.intValue, receiver.stringValue));
        BindingUtil.UpdateBindValue("hello", receiver.GameObject);
        // A text replaces only the text form; both numbers keep the 5 from the call before.
        Assert.Equal((5f, 5, "hello"), (receiver.floatVal, receiver.intValue, receiver.stringValue));
        BindingUtil.UpdateBindValue(float.NaN, receiver.GameObject);
        // Not a number has no whole form, so the receiver must end at 0.
        Assert.Equal(0, receiver.intValue);
    }

    [Fact]
    public void A_target_without_a_receiver_ignores_the_value_and_a_missing_target_is_no_error()
    {
        using var host = new HeadlessHost();
        GameObject? plain = null;
        host.Build(() => plain = new GameObject("plain"));
        BindingUtil.UpdateBindValue(3, plain);
        BindingUtil.UpdateBindValue(3, null);
        Assert.Empty(host.Log.Errors);
    }

    private sealed class CountingSource : BindSourceBase
    {
        public GameObject? target;
        private int _count;
        /// <summary>
        /// Counts before publishing, so the value received equals the number of updates so far.
        /// </summary>
        protected override void UpdateBindValues() => UpdateBindValue(++_count, target);
    }

    [Fact]
    public void A_bind_source_publishes_its_values_every_frame()
    {
        using var host = new HeadlessHost();
        ValueReceiver? receiver = null;
        host.Build(() =>
        {
            receiver = new GameObject("target").AddComponent<ValueReceiver>();
            new GameObject("source").AddComponent<CountingSource>().target = receiver.GameObject;
        });
        host.Tick(4);
        // Four ticks give exactly 4, so building the scene publishes nothing and no frame
        // publishes twice.
        Assert.Equal(4, receiver!.intValue);
    }
}
