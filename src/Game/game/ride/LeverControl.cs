using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// The start lever as a control: a click or tap on it, a gaze select in VR, or Submit (Enter, Space, a pad's A)
/// while no menu control is selected pulls it once.
/// </summary>
public class LeverControl : Behaviour, IPointerClickHandler, ISubmitHandler
{
    public RideManager? rideManager;
    /// <summary>What the lever hides when pulled (its clickable part).</summary>
    public GameObject? control;

    public void OnPointerClick(PointerEventData eventData) => Pull();

    public void OnSubmit(BaseEventData eventData) => Pull();

    protected override void Update()
    {
        if (rideManager is { RideStarted: false } && EventSystem.Current?.CurrentSelectedGameObject is null && (OrvaneApi.Input?.GetButtonDown("Submit") ?? false))
            Pull();
    }

    private void Pull()
    {
        if (rideManager is null || rideManager.RideStarted) return;
        UiAudio.PlayClick();
        rideManager.OnLeverButtonClicked(control);
    }
}
