using System.Text.Json;
using Engine;

namespace Game.Tests.autoplay;

/// <summary>The built-in player rides the whole game headless, through the consent question, in both presentations.</summary>
public class RideAutoPlayerTests
{
    [Theory]
    [InlineData(false, new[] { "Startup", "Loading", "MenuScene", "ancient-ride", "MenuScene" }, new[] { "non-vr-mode", "ride-start", "ride-end" })]
    [InlineData(true, new[] { "Startup", "Loading", "MenuScene", "SwitchToVR", "ancient-ride", "MenuScene" }, new[] { "vr-mode", "ride-start", "ride-end" })]
    public void Rides_from_the_menu_to_the_finish_and_back(bool vr, string[] scenes, string[] events)
    {
        using var run = new GameRun(consentGiven: false);
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr);
        run.Host.Runtime.Scenes.LoadScene(0);
        run.RunUntil(() => run.Host.Runtime.QuitRequested, "the end of the autoplay", RideAutoPlayer.TIME_LIMIT + 5);

        Assert.Equal(RideAutoPlayer.RESULT_FINISHED, player.Result);
        Assert.Equal(scenes, player.Scenes);
        // The game's own events in order (the promotion tiles of the menu report theirs in between).
        Assert.Equal(events, player.Events.Where(events.Contains));
        // A real ride: two to four minutes from the lever to the finish line.
        double ride = player.Milestones["finish"] - player.Milestones["lever"];
        Assert.InRange(ride, 120, 240);
        Assert.True(player.Milestones["end-menu"] < player.Milestones["resumed"], $"end menu at {player.Milestones["end-menu"]}, resumed at {player.Milestones["resumed"]}");

        var line = player.SummaryLine();
        Assert.StartsWith("autoplay: ", line);
        using var json = JsonDocument.Parse(line["autoplay: ".Length..]);
        Assert.Equal(vr ? "vr" : "normal", json.RootElement.GetProperty("mode").GetString());
        Assert.Equal("finished", json.RootElement.GetProperty("result").GetString());
        Assert.Equal(scenes, json.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToArray());
    }

    [Fact]
    public void A_player_that_cannot_go_on_says_where_it_stopped()
    {
        using var run = new GameRun();
        // No ride in this build: the player waits for it in vain.
        run.Host.Runtime.Scenes.Register(AncientRideScene.NAME, _ => { });
        var player = RideAutoPlayer.Attach(run.Host.Runtime, vr: false);
        run.Host.Runtime.Scenes.LoadScene(0);
        run.RunUntil(() => run.Host.Runtime.QuitRequested, "the player giving up", 120);
        Assert.False(player.Finished);
        Assert.Contains("waiting for the ride", player.Result);
        Assert.Contains("\"result\":\"stuck in 'ancient-ride' while waiting for the ride\"", player.SummaryLine());
    }
}
