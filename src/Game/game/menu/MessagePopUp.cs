/*
 * Shows a text by activating its own object, so visibility is that object's active state; OK ends
 * in an event that PopUpManager uses to continue.
 */
using Engine;
using Engine.UI;

/// <summary>A message with an OK button. OK hides it and then raises <see cref="OnPopUpClosedEvent"/>.</summary>
public class MessagePopUp : Behaviour
{
    public Text? message;
    public Button? okButton;

    public event Action? OnPopUpClosedEvent;

    public bool IsVisible => GameObject.ActiveSelf;

    protected override void Awake() => okButton?.OnClick.AddListener(OnOkButtonClicked);

    protected override void OnDestroy()
    {
        if (okButton.IsAlive()) okButton!.OnClick.RemoveListener(OnOkButtonClicked);
    }

    public void ShowPopUp(string messageText)
    {
        if (message.IsAlive()) message!.Value = messageText;
        GameObject.SetActive(true);
        if (okButton.IsAlive()) EventSystem.Current?.SetSelectedGameObject(okButton!.GameObject);
    }

    public void OnOkButtonClicked()
    {
        // Hide before raising: PopUpManager's handler may show the next message on this same
        // object, and hiding afterwards would close it.
        GameObject.SetActive(false);
        OnPopUpClosedEvent?.Invoke();
    }
}
