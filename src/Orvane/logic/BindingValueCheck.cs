/*
 * Stores values that BindingUtil sends as named messages and compares one of them when CheckBase
 * calls CheckCondition. A UI text on the same object takes the value first, and then no message
 * arrives here. With CheckWhen.Start the only evaluation happens in Start, so a value arriving
 * later needs CheckWhen.Continuous.
 */
using Engine;

namespace Orvane;

/// <summary>Compares the last value bound to it with a fixed value; no outcome until a value has arrived.</summary>
public sealed class BindingValueCheck : CheckBase, IBindingReceiver
{
    public enum ValueType
    {
        IntValue = 0,
        FloatValue = 1,
        StringValue = 2,
    }

    /// <summary>
    /// Passed to ValueComparison as plain ints, so renumbering changes which comparison is
    /// requested.
    /// </summary>
    public enum NumericCompareType
    {
        Equals = 0,
        GreaterThen = 1,
        SmallerThen = 2,
    }

    public enum StringCompareType
    {
        Equals = 0,
        Contains = 1,
    }

    /// <summary>
    /// Must match the sent type: a float sent while this is IntValue fills bindFloat, but bindInt
    /// is compared.
    /// </summary>
    public ValueType valueType = ValueType.IntValue;
    public NumericCompareType numericType = NumericCompareType.Equals;
    public StringCompareType stringType = StringCompareType.Equals;
    public int compareInt;
    public float compareFloat;
    public string compareString = "";
    public int bindInt;
    public float bindFloat;
    public string bindString = "";
    public bool haveValue;

    /// <summary>
    /// SendMessage finds this method by its name, which must equal BindingUtil.INT_MESSAGE.
    /// </summary>
    public void UpdateIntBindValue(int val)
    {
        bindInt = val;
        haveValue = true;
    }

    public void UpdateFloatBindValue(float val)
    {
        bindFloat = val;
        haveValue = true;
    }

    public void UpdateStringBindValue(string val)
    {
        bindString = val ?? "";
        haveValue = true;
    }

    protected override void CheckCondition()
    {
        // Returning without an outcome leaves the state Unknown, so the first real result counts
        // as a change.
        if (!haveValue) return;
        TriggerActivation(valueType switch
        {
            ValueType.IntValue => ValueComparison.Numeric((int)numericType, bindInt, compareInt),
            ValueType.FloatValue => ValueComparison.Numeric((int)numericType, bindFloat, compareFloat),
            _ => ValueComparison.Text((int)stringType, bindString, compareString ?? ""),
        });
    }
}
