using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// Optional gaze feedback on a UI element: a fill image shows the progress of a timed select and an object is
/// shown while the element is gazed at. The gaze input module calls it; listeners get the events.
/// A disabled (not interactable) button gets no progress and no select.
/// </summary>
public class GazeInteraction : Behaviour
{
    public Image? imgGazeFill;
    public GameObject? activeOnGaze;

    public event Action<GameObject>? OnGazeEnterEvent;
    public event Action<GameObject>? OnGazeExitEvent;
    public event Action<GameObject>? OnGazeSelectEvent;
    public event Action<GameObject, float>? OnGazeUpdateEvent;

    private Button? _button;

    protected override void Start()
    {
        SetFill(0f);
        ShowActive(false);
        _button = GetComponent<Button>();
    }

    public virtual bool IsInteractable() => !_button.IsAlive() || _button!.Interactable;

    public virtual void OnGazeEnter(GameObject target)
    {
        SetFill(0f);
        ShowActive(true);
        OnGazeEnterEvent?.Invoke(target);
    }

    public virtual void OnGazeUpdate(GameObject target, float progress)
    {
        if (!IsInteractable()) return;
        SetFill(progress);
        OnGazeUpdateEvent?.Invoke(target, progress);
    }

    public virtual void OnGazeExit(GameObject target)
    {
        SetFill(0f);
        ShowActive(false);
        OnGazeExitEvent?.Invoke(target);
    }

    public virtual void OnGazeSelect(GameObject target)
    {
        if (!IsInteractable()) return;
        SetFill(0f);
        ShowActive(false);
        OnGazeSelectEvent?.Invoke(target);
    }

    private void SetFill(float amount)
    {
        if (imgGazeFill.IsAlive()) imgGazeFill!.FillAmount = amount;
    }

    private void ShowActive(bool active)
    {
        if (activeOnGaze.IsAlive()) activeOnGaze!.SetActive(active);
    }
}
