using System.Globalization;
using Engine;

namespace Orvane;

/// <summary>Keeps the last bound value in all three forms, for other components to read.</summary>
public sealed class ValueReceiver : Behaviour, IBindingReceiver
{
    public float floatVal;
    public int intValue;
    public string stringValue = "";

    public void UpdateIntBindValue(int val)
    {
        intValue = val;
        floatVal = val;
        stringValue = val.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateFloatBindValue(float val)
    {
        floatVal = val;
        // Fraction dropped toward zero; a value that is no number or out of range has no whole form.
        intValue = float.IsFinite(val) ? (int)Math.Clamp((double)val, int.MinValue, int.MaxValue) : 0;
        stringValue = val.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateStringBindValue(string val) => stringValue = val ?? "";
}
