namespace Engine.UI;

/// <summary>
/// An on/off control. A click or submit flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) is shown while on
/// (its tint's alpha is 1 or 0, faded when <see cref="ToggleTransitionKind.Fade"/>). In a <see cref="ToggleGroup"/> at most
/// one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransitionKind { None = 0, Fade = 1 }

    private bool _isOn = true;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    public Graphic? Graphic { get; set; }
    public ToggleTransitionKind ToggleTransition { get; set; } = ToggleTransitionKind.Fade;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    private void Set(bool value, bool sendCallback)
    {
        bool was = _isOn;
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // In a group that must keep one on, the last toggle that is on stays on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowGraphic(instant: ToggleTransition == ToggleTransitionKind.None);
        if (was != _isOn && sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic(bool instant)
    {
        if (!Graphic.IsAlive()) return;
        Graphic!.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, sendCallback: false);
        }
        ShowGraphic(instant: true);
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.IsOn) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Turns all off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>Without switch-off, one toggle must be on: the first one when none is.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
        var on = ActiveToggles().ToArray();
        for (int i = 1; i < on.Length; i++) on[i].SetIsOnWithoutNotify(false);
    }
}
