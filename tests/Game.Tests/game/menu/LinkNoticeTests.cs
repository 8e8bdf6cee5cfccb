/*
 * Swaps the static Application.UrlOpener for one that throws, starts the whole game, presses its
 * way to a link and reads the notice that comes up instead. The swap is made before the run starts
 * and undone in finally, because the opener is shared by whatever runs afterwards.
 */
using Engine;
using Orvane;

namespace Game.Tests.game.menu;

/// <summary>A link pressed on a device that cannot open it is told on screen, with its address.</summary>
public class LinkNoticeTests
{
    private sealed class NoOpener : IUrlOpener
    {
        public void Open(string url) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
    }

    [Theory]
    [InlineData(null, "ButtonRateUs")]
    [InlineData("ButtonOptions", "ButtonContact")]
    [InlineData("ButtonOptions", "ButtonPrivacy", "Privacy")]
    public void A_link_without_an_opener_shows_a_notice_with_its_address_until_OK(string? first, string button, string? then = null)
    {
        var previous = Application.UrlOpener;
        Application.UrlOpener = new NoOpener();
        try
        {
            using var run = new GameRun();
            run.StartGame();
            // A null first means the link button sits on the main menu itself. The longest row
            // goes three presses deep: ButtonOptions, ButtonPrivacy, then Privacy.
            if (first is not null) run.Click(first);
            run.Click(button);
            if (then is not null) run.Click(then);

            var notice = GameRun.Find<LinkNotice>()!;
            Assert.True(notice.panel!.ActiveInHierarchy, "the notice is on screen");
            var expected = button switch
            {
                "ButtonRateUs" => ApplicationModel.rateUsLink,
                "ButtonContact" => ApplicationModel.Links.SupportMailUrl(),
                _ => ApplicationModel.Links.privacyLink,
            };
            Assert.Equal(expected, notice.address!.Value);

            run.Click("ButtonLinkOK");
            // ActiveSelf asks whether the panel itself was switched off, not merely hidden by a
            // parent.
            Assert.False(notice.panel.ActiveSelf, "OK closed it");
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }
}
