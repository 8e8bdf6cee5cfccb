using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// An offer that stands for a limited time, such as the runner's restart offer: a countdown check shows the time
/// left as "m:ss" and, when it runs out, the offer closes and <see cref="Expired"/> is raised. Each time the offer
/// is shown the countdown starts again. The countdown runs on game time, so a paused game pauses it too.
/// </summary>
public sealed class CountdownOffer : Behaviour
{
    public TimeCountdownCheck? countdown;

    /// <summary>Raised when the time ran out (not when the offer is closed otherwise).</summary>
    public event Action? Expired;

    protected override void OnEnable() => countdown?.ResetClock();

    /// <summary>The countdown's message when it has run out.</summary>
    private void OnCountdownExpired()
    {
        GameObject.SetActive(false);
        Expired?.Invoke();
    }

    /// <summary>Adds the countdown to an offer panel, showing the time left in <paramref name="label"/>.</summary>
    public static CountdownOffer Attach(GameObject offer, Text label, float seconds)
    {
        CountdownOffer? result = null;
        Runtime.Current.Batch(() =>
        {
            var check = offer.AddComponent<TimeCountdownCheck>();
            check.checkWhen = CheckBase.CheckWhen.Continuous;
            check.actionWhen = CheckBase.ActionWhen.ValueChange;
            check.timeCountdown = seconds;
            check.bindTimeString = label.GameObject;
            check.whenTrue = CheckBase.ActivationType.Message;
            check.objectTrue = offer;
            check.messageTrue = nameof(OnCountdownExpired);
            result = offer.AddComponent<CountdownOffer>();
            result.countdown = check;
        });
        return result!;
    }

    /// <summary>A ready restart offer: "RESTART?" with the time left and a button; hidden until shown.</summary>
    public static CountdownOffer BuildRestartOffer(RectTransform parent, float seconds, Action onRestart)
    {
        var panel = UiParts.Panel("Restart Offer", parent.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 240), UiParts.Dark);
        UiParts.Label("title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(400, 50), "RESTART?", 34, UiParts.Gold);
        var time = UiParts.Label("time left", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(400, 60), "", 44, UiParts.Sand);
        var again = UiParts.Button("restart", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(220, 64), "PLAY AGAIN", UiParts.Jade).Button;
        again.OnClick.AddListener(() => onRestart());
        // In VR a look held on it presses it, with its own progress, as on the other buttons.
        again.GameObject.AddComponent<Orvane.GazeInteraction>();
        var offer = Attach(panel.GameObject, time, seconds);
        panel.GameObject.SetActive(false);
        return offer;
    }
}
