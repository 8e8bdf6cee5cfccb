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
    public void A_link_without_an_opener_shows_a_notice_with_its_address_until_OK(string? first, string button)
    {
        var previous = Application.UrlOpener;
        Application.UrlOpener = new NoOpener();
        try
        {
            using var run = new GameRun();
            run.StartGame();
            if (first is not null) run.Click(first);
            run.Click(button);

            var notice = GameRun.Find<LinkNotice>()!;
            Assert.True(notice.panel!.ActiveInHierarchy, "the notice is on screen");
            var expected = button == "ButtonRateUs" ? ApplicationModel.rateUsLink : ApplicationModel.Links.SupportMailUrl();
            Assert.Equal(expected, notice.address!.Value);

            run.Click("ButtonLinkOK");
            Assert.False(notice.panel.ActiveSelf, "OK closed it");
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }
}
