/*
 * Builds the welcome hint, the what's-new notice and the more-games button on a bare canvas,
 * beside a real OrvaneApi that reads its settings from a temporary folder. The nested Run writes
 * those files, owns the headless host and removes its data folder on disposal. The user folder
 * belongs to the test, so that two runs can share stored preferences as two starts of the game
 * would. Preferences are seeded between creating a Run and calling BuildMenu.
 */
using Engine;
using Engine.UI;
using Orvane;
using Orvane.Internal;

namespace Game.Tests.game.menu;

/// <summary>The menu's check-driven pieces, with the real framework started from a small data folder.</summary>
public class MenuNoticesTests
{
    private sealed class Run : IDisposable
    {
        private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "menu-data-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The order counts: static state is reset first, then the settings files are written, and
        /// only then is the host created on top of them. The version 2.0.0 set here is what the
        /// update test compares against.
        /// </summary>
        public Run(string userDir, string profile = "{}")
        {
            GameReset.ResetForTests();
            Directory.CreateDirectory(Path.Combine(_dataDir, "Settings", "Profiles"));
            File.WriteAllText(Path.Combine(_dataDir, "Settings", "CoreSettings.json"), "{\"currentBuildProfile\":\"Test\",\"appVersion\":\"2.0.0\",\"appID\":\"com.test.menu\"}");
            File.WriteAllText(Path.Combine(_dataDir, "Settings", "Profiles", "Test.json"), profile);
            Host = new HeadlessHost(new RuntimeOptions { DataPath = _dataDir, UserDataPath = userDir });
        }

        public HeadlessHost Host { get; }
        /// <summary>
        /// These stay null until BuildMenu has run.
        /// </summary>
        public GameObject Welcome = null!, WhatsNew = null!;
        public Button MoreGames = null!;

        public void BuildMenu()
        {
            Host.Build(() =>
            {
                var framework = new GameObject("[orvane]").AddComponent<OrvaneApi>();
                // Both fields are set before the first tick, so that the framework's later work
                // sees them.
                framework.actionReady = OrvaneApi.ActionReady.Nothing;
                framework.cacheAd = false;
                ShopBuilder.EnsureEventSystem();
                var canvas = ShopBuilder.BuildCanvas("Menu Canvas", 0);
                Welcome = MenuNotices.BuildWelcomeHint(canvas.RectTransform);
                WhatsNew = MenuNotices.BuildWhatsNewNotice(canvas.RectTransform);
                MoreGames = MenuNotices.BuildMoreGamesButton(canvas.RectTransform, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(20, 20));
            }, "MenuScene");
            Host.Tick(2);
            // The value is dropped, so only the effect of reading the property matters; the ticks
            // after it give the notices time to settle before a test looks.
            _ = OrvaneApi.Settings;
            Host.Tick(2);
        }

        /// <summary>
        /// The host goes first, since it works on the folder deleted last. A folder that cannot be
        /// removed because of an IOException is left behind rather than failing the test.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            GameReset.ResetForTests();
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static string NewUserDir() => Path.Combine(Path.GetTempPath(), "menu-user-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_welcome_hint_appears_in_the_first_session_only_and_its_button_closes_it()
    {
        var userDir = NewUserDir();
        try
        {
            // The inner block ends the first run before the second begins; both reset the same
            // static state, so they must not overlap.
            using (var first = new Run(userDir))
            {
                first.BuildMenu();
                Assert.True(first.Welcome.ActiveSelf);
                Assert.False(first.WhatsNew.ActiveSelf);
                first.Welcome.GetComponentInChildren<Button>()!.OnClick.Invoke();
                Assert.False(first.Welcome.ActiveSelf);
                // Written out before the run is disposed, because the second run learns only from
                // the shared user folder that a session has already taken place.
                first.Host.Runtime.Prefs.Save();
            }
            using var second = new Run(userDir);
            second.BuildMenu();
            Assert.False(second.Welcome.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_whats_new_notice_appears_after_an_update()
    {
        var userDir = NewUserDir();
        try
        {
            using var run = new Run(userDir);
            // An older stored version, 1.0.0 against the app's 2.0.0, makes this start an update,
            // and four earlier boots mean it is not a first session. That is why the welcome stays
            // hidden.
            run.Host.Runtime.Prefs.SetString(OrvaneApi.PREF_LAST_VERSION, "1.0.0");
            run.Host.Runtime.Prefs.SetInt(OrvaneApi.PREF_BOOTS, 4);
            run.BuildMenu();
            Assert.True(run.WhatsNew.ActiveSelf);
            Assert.False(run.Welcome.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://games.example/more", true)]
    [InlineData("", false)]
    public void The_more_games_button_is_there_only_with_a_link_and_opens_it(string link, bool shown)
    {
        var userDir = NewUserDir();
        var opener = new RecordingOpener();
        var previous = Application.UrlOpener;
        Application.UrlOpener = opener;
        try
        {
            // The link is pasted into the JSON as it stands, so a row's value must not contain
            // quotes or backslashes.
            using var run = new Run(userDir, "{\"getMoreLink\":\"" + link + "\"}");
            run.BuildMenu();
            Assert.Equal(shown, run.MoreGames.GameObject.ActiveSelf);
            if (!shown) return;
            // Sends real mouse input to the button's centre, with a tick per step, so the canvas
            // and event system built by BuildMenu are tested along with the handler.
            var rect = run.MoreGames.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            run.Host.Input.MouseMove(rect.Center);
            run.Host.Tick(1);
            run.Host.Input.MouseButton(0, true);
            run.Host.Tick(1);
            run.Host.Input.MouseButton(0, false);
            run.Host.Tick(1);
            Assert.Equal([link], opener.Opened);
        }
        finally
        {
            Application.UrlOpener = previous;
            try { Directory.Delete(userDir, recursive: true); } catch (IOException) { }
        }
    }
}
