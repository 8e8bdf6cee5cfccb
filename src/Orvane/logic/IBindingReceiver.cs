namespace Orvane;

/// <summary>
/// A component that takes bound values. The values arrive as the named messages "UpdateIntBindValue",
/// "UpdateFloatBindValue" and "UpdateStringBindValue" (sent by <see cref="BindingUtil"/>), so a receiver only
/// has to sit on the target object.
/// </summary>
public interface IBindingReceiver
{
    void UpdateIntBindValue(int val);
    void UpdateFloatBindValue(float val);
    void UpdateStringBindValue(string val);
}
