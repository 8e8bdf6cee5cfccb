/*
 * Reads one stored preference per evaluation, keeps it in the bind field of the selected type,
 * compares it with that type's fixed value and passes the outcome to TriggerActivation. The
 * comparing itself is left to ValueComparison.
 */
using Engine;

namespace Orvane;

/// <summary>Compares the preference value under <see cref="key"/>, read anew at every evaluation (missing reads as 0 or "").</summary>
public sealed class PreferenceCheck : CheckBase
{
    public enum ValueType
    {
        IntValue = 0,
        FloatValue = 1,
        StringValue = 2,
    }

    /// <summary>
    /// Cast to int as the mode of ValueComparison.Numeric, so these numbers must match its cases; a
    /// number other than 1 or 2 tests equality.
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

    public string key = "";
    public ValueType valueType = ValueType.IntValue;
    public NumericCompareType numericType = NumericCompareType.Equals;
    public StringCompareType stringType = StringCompareType.Equals;
    public int compareInt;
    public float compareFloat;
    public string compareString = "";
    /// <summary>
    /// An evaluation writes only the selected type's bind field; the other two keep what they held.
    /// </summary>
    public int bindInt;
    public float bindFloat;
    public string bindString = "";

    protected override void CheckCondition()
    {
        switch (valueType)
        {
            case ValueType.IntValue:
                bindInt = Prefs.GetInt(key, 0);
                TriggerActivation(ValueComparison.Numeric((int)numericType, bindInt, compareInt));
                break;
            case ValueType.FloatValue:
                bindFloat = Prefs.GetFloat(key, 0f);
                TriggerActivation(ValueComparison.Numeric((int)numericType, bindFloat, compareFloat));
                break;
            // Takes StringValue and also an undefined number; a null compareString is compared as
            // "".
            default:
                bindString = Prefs.GetString(key, "");
                TriggerActivation(ValueComparison.Text((int)stringType, bindString, compareString ?? ""));
                break;
        }
    }
}
