using System.Globalization;
using Engine;

namespace Orvane;

/// <summary>
/// Delivers a bound value to a target object: a UI text on the target shows the value as text (and nothing is
/// sent then); any other target gets the value as a named message, which every receiver on it may handle and
/// which needs no receiver. Called on the main thread by value sources (<see cref="BindSourceBase"/>, checks).
/// </summary>
public static class BindingUtil
{
    public const string INT_MESSAGE = "UpdateIntBindValue";
    public const string FLOAT_MESSAGE = "UpdateFloatBindValue";
    public const string STRING_MESSAGE = "UpdateStringBindValue";

    public static void UpdateBindValue(float val, GameObject? target)
        => Deliver(target, val.ToString(CultureInfo.InvariantCulture), FLOAT_MESSAGE, val);

    public static void UpdateBindValue(int val, GameObject? target)
        => Deliver(target, val.ToString(CultureInfo.InvariantCulture), INT_MESSAGE, val);

    public static void UpdateBindValue(string val, GameObject? target)
        => Deliver(target, val ?? "", STRING_MESSAGE, val ?? "");

    private static void Deliver(GameObject? target, string asText, string message, object value)
    {
        if (!target.IsAlive()) return;
        if (TryShowAsText(target!, asText)) return;
        target!.SendMessage(message, value, SendMessageOptions.DontRequireReceiver);
    }

    private static bool TryShowAsText(GameObject target, string text)
    {
        if (target.GetComponent<Engine.UI.Text>() is not { } label) return false;
        label.Value = text;
        return true;
    }
}
