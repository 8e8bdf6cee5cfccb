/*
 * Plays one headless run against a local collector, then compares two records of it: the events
 * stored in the run's data folder and the records the collector received. The collector must start
 * first, since the run gets its address through an environment variable, and both sides are read
 * only after the run has returned. Dispose clears the variable and deletes the folder.
 */
using Engine;
using Sdk.Analytics;
using Testing;

namespace Game.Tests.analytics;

/// <summary>A headless game with export to a local collector switched on through the OTLP environment variable.</summary>
public class AnalyticsExportRunTests : IDisposable
{
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "export-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Null removes the variable; it belongs to the whole process, so later runs would
        // otherwise inherit this collector's address.
        Environment.SetEnvironmentVariable("OTEL_EXPORTER_OTLP_ENDPOINT", null);
        GameReset.ResetForTests();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    private int RunRunner(string collector)
    {
        Environment.SetEnvironmentVariable("OTEL_EXPORTER_OTLP_ENDPOINT", collector);
        return GameCommand.Run(GameCommand.BuildData, "--autoplay", "runner", "--headless", "--seconds", "60", "--data-dir", _userData).Code;
    }

    [Fact]
    public async Task The_runs_events_reach_the_collector_with_the_apps_resource_and_nothing_from_before_the_consent_answer()
    {
        await using var collector = await OtlpCollector.StartAsync();
        Assert.Equal(0, RunRunner(collector.BaseAddress));

        List<StoredEvent> local;
        using (var store = EventStore.Open(_userData)) local = store.LastEvents(10_000);
        var prefs = new PreferenceStore(Path.Combine(_userData, PreferenceStore.FILE_NAME));
        var received = collector.Records.ToList();
        // User properties arrive as records too; they are set apart so the rest can be matched one
        // for one with the stored events.
        var receivedEvents = received.Where(r => r.EventName != "user_property").ToList();

        // The player answers the consent question in the menu: the promotion tiles seen under the dialog and the
        // build profile set at start-up stay on the device; what follows the answer leaves it, in order.
        var afterConsent = local.Select(e => e.Name).SkipWhile(name => name != "non_vr_mode").ToList();
        Assert.Equal(["non_vr_mode", "ad_impression"], afterConsent.Take(2));
        // Compares whole sequences, so a lost, extra, repeated or reordered event fails.
        Assert.Equal(afterConsent, receivedEvents.Select(r => r.EventName));
        Assert.Contains("orvane_show_tile", local.Select(e => e.Name));
        Assert.DoesNotContain(received, r => r.EventName == "user_property" && (string)r.Attributes["user_property.name"] == "orvane_buildprofile");
        var revenue = receivedEvents.First(r => r.EventName == "ad_impression");
        Assert.IsType<double>(revenue.Attributes["value"]);
        Assert.IsType<string>(revenue.Attributes["currency"]);

        Assert.All(received, r =>
        {
            Assert.Equal("com.orvane.ruinscoaster", r.Resource["service.name"]);
            Assert.Equal("1.0.0", r.Resource["service.version"]);
            Assert.Equal("Desktop", r.Resource["orvane.build_profile"]);
            Assert.Equal(prefs.GetString("[orvane].uid"), r.Attributes["user.id"]);
            Assert.Equal(local[^1].SessionId, r.Attributes["session.id"]);
        });
        // Holds only if no uid repeats: five records with four distinct uids would fail.
        Assert.Equal(received.Count, received.Select(r => r.Attributes["log.record.uid"]).Distinct().Count());
    }
}
