/*
 * Runs a three-second restart offer through two showings, one left to expire and one whose button
 * is pressed. Showing the object starts the countdown from the full time, and Expired fires as it
 * runs out.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.game.runner;

public class CountdownOfferTests
{
    [Fact]
    public void The_restart_offer_counts_down_closes_when_the_time_is_up_and_starts_again_when_shown()
    {
        using var host = new HeadlessHost();
        CountdownOffer? offer = null;
        int restarts = 0;
        host.Build(() =>
        {
            ShopBuilder.EnsureEventSystem();
            var canvas = ShopBuilder.BuildCanvas("Runner Canvas", 0);
            offer = CountdownOffer.BuildRestartOffer(canvas.RectTransform, 3f, () => restarts++);
        });
        int expired = 0;
        offer!.Expired += () => expired++;
        var time = offer.GameObject.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "time left");

        offer.GameObject.SetActive(true);
        host.Tick(2);
        // The label drops the fraction: just under 3 s left reads 0:02, and the last half second
        // reads 0:00 while the offer is still shown.
        Assert.Equal("0:02", time.Value);
        host.RunSeconds(2.5);
        Assert.Equal("0:00", time.Value);
        Assert.True(offer.GameObject.ActiveSelf, "offer is shown");
        host.RunSeconds(1);
        Assert.False(offer.GameObject.ActiveSelf, "offer is hidden");
        Assert.Equal(1, expired);

        offer.GameObject.SetActive(true);
        host.Tick(2);
        Assert.Equal("0:02", time.Value);
        offer.GameObject.GetComponentsInChildren<Button>()[0].OnClick.Invoke();
        Assert.Equal(1, restarts);
        host.RunSeconds(4);
        // Pressing the button does not stop the countdown, so Expired fires a second time.
        Assert.Equal(2, expired);
    }
}
