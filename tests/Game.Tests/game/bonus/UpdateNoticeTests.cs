/*
 * Checks what the menu's update notice shows for a served version file: nothing, a banner or a
 * blocker, and that its button opens the store address. The game starts on a profile that points
 * at a local server and runs until the file has been read twice. Application.UrlOpener is static,
 * so a recorder takes its place during the test and the previous opener is put back afterwards.
 */
using Engine;

namespace Game.Tests.game.bonus;

public sealed class UpdateNoticeTests : IDisposable
{
    private sealed class NoOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    private readonly List<string> _folders = new();
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old opener before it
    /// is replaced.
    /// </summary>
    private readonly IUrlOpener _previous = Application.UrlOpener;
    private readonly NoOpener _opener = new();

    public UpdateNoticeTests() => Application.UrlOpener = _opener;

    public void Dispose()
    {
        Application.UrlOpener = _previous;
        _server.Dispose();
        foreach (var f in _folders) ContentGameHost.DeleteFolder(f);
    }

    /// <summary>
    /// The game runs as 1.0.0: the same newest version shows nothing, 1.1.0 shows the banner, and a
    /// minimum of 1.0.1 rules out the running version, so the blocker appears without the banner.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", null, false, false)]
    [InlineData("1.1.0", null, true, false)]
    [InlineData("1.1.0", "1.0.1", false, true)]
    public void The_menu_shows_a_banner_for_an_available_update_and_blocks_for_a_required_one(string newest, string? oldest, bool banner, bool blocker)
    {
        var min = oldest is null ? "" : $" min_version=\"{oldest}\"";
        _server.Text("/settings.xml", $"<settings><versions><version version=\"{newest}\"{min} store_url=\"https://store.test/app\"/></versions></settings>");
        var data = ContentGameHost.DataWithProfile($$"""
            { "target": "Other", "onlineSettings": true, "onlineSettingsURL": "{{_server.Base}}settings.xml", "startScene": "MenuScene", "vr": "None", "enableVRAtStart": false }
            """);
        var user = ContentGameHost.TempFolder("user-");
        _folders.AddRange([data, user]);

        using var game = new ContentGameHost(data, user, "Server");
        game.RunToMenu();
        // The start-up reads the file once, the menu's checker once more.
        Assert.True(game.RunUntil(() => _server.Count("/settings.xml") >= 2, 600), "not reached: _server.Count(\"/settings.xml\") >= 2");
        // A counted request does not mean its answer has reached the screen, so the notice gets 90
        // more frames.
        game.Tick(90);

        Assert.Equal(banner, game.Notice.banner!.ActiveSelf);
        Assert.Equal(blocker, game.Notice.blocker!.ActiveSelf);
        if (banner || blocker)
        {
            var button = (blocker ? game.Notice.blocker : game.Notice.banner)!.GetComponentsInChildren<Engine.UI.Button>().First(b => b.Name == "Button Update");
            button.OnClick.Invoke();
            Assert.Equal(["https://store.test/app"], _opener.Opened);
        }
    }
}
