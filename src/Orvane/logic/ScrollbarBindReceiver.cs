using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>Puts the last bound number into the scrollbar on its object: its size when <see cref="applyValueToSize"/>, else its value. Texts are ignored.</summary>
public sealed class ScrollbarBindReceiver : Behaviour, IBindingReceiver
{
    public bool applyValueToSize;

    private Scrollbar? _sb;

    protected override void Awake() => _sb = GetComponent<Scrollbar>();

    public void UpdateIntBindValue(int val) => Apply(val);

    public void UpdateFloatBindValue(float val) => Apply(val);

    public void UpdateStringBindValue(string val) { }

    private void Apply(float val)
    {
        if (!_sb.IsAlive()) return;
        if (applyValueToSize) _sb!.Size = val;
        else _sb!.Value = val;
    }
}
