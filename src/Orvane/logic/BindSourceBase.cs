using Engine;

namespace Orvane;

/// <summary>
/// Base of components that publish values to bound objects: <see cref="UpdateBindValues"/> runs in every
/// frame's Update, and the protected helpers deliver through <see cref="BindingUtil"/>.
/// </summary>
public class BindSourceBase : Behaviour
{
    protected override void Update() => UpdateBindValues();

    /// <summary>Publishes the current values; empty in the base.</summary>
    protected virtual void UpdateBindValues() { }

    protected void UpdateBindValue(float val, GameObject? bindWith) => BindingUtil.UpdateBindValue(val, bindWith);
    protected void UpdateBindValue(int val, GameObject? bindWith) => BindingUtil.UpdateBindValue(val, bindWith);
    protected void UpdateBindValue(string val, GameObject? bindWith) => BindingUtil.UpdateBindValue(val, bindWith);
}
