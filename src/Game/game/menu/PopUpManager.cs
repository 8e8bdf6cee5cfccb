/*
 * Shares one MessagePopUp between callers: a message shows at once while the pop-up is hidden,
 * otherwise it waits as a closure until OK raises the closed event.
 */
using Engine;

/// <summary>Shows messages in the pop-up one after another, in the order they were asked for.</summary>
public class PopUpManager : Behaviour
{
    public MessagePopUp? messagePopUp;

    private readonly Queue<Action> enqueuedMessages = new();

    public int PendingCount => enqueuedMessages.Count;

    protected override void Awake()
    {
        if (messagePopUp.IsAlive()) messagePopUp!.OnPopUpClosedEvent += OnPopUpClosed;
    }

    protected override void OnDestroy()
    {
        if (messagePopUp.IsAlive()) messagePopUp!.OnPopUpClosedEvent -= OnPopUpClosed;
    }

    public void ShowMessage(string message)
    {
        if (!messagePopUp.IsAlive())
        {
            Log.Warning($"No pop-up for the message '{message}'.");
            return;
        }
        var popUp = messagePopUp!;
        // With A, B and C asked for in a row, A shows and PendingCount is 2; OK on A shows B and
        // leaves 1.
        if (!popUp.IsVisible) popUp.ShowPopUp(message);
        else enqueuedMessages.Enqueue(() => popUp.ShowPopUp(message));
    }

    private void OnPopUpClosed()
    {
        if (enqueuedMessages.TryDequeue(out var show)) show();
    }
}
