namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked by a pointer or submitted from the keyboard or a pad.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private double _pressedFlashUntil = double.NegativeInfinity;

    public UIEvent OnClick { get; } = new();

    protected override bool IsPressedFlash => Time.RealTimeExact < _pressedFlashUntil;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Show the pressed colour for one fade, as a pointer press would.
        _pressedFlashUntil = Time.RealTimeExact + Colors.FadeDuration;
        EvaluateAndTransition(false);
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
