/*
 * Tests the analytics service against a real database folder, a local HTTP server and a headless
 * host. A service accepts events after `CheckDependenciesAsync` succeeds, so tests open it, run
 * the check, then log or fetch. Stored results are read back through a separate `EventStore` or
 * `AnalyticsReport`, not through the service that wrote them. Remote fetches progress as the host
 * ticks, which the `Fetch` helper does in a loop.
 */
using Engine;
using Sdk.Analytics;

namespace Sdk.Tests.Analytics;

public class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test case, so each case gets its own folder
    /// and database.
    /// </summary>
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "sdk-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer _server = new();
    private readonly HeadlessHost _host;

    public AnalyticsServiceTests() => _host = new HeadlessHost(new RuntimeOptions { UserDataPath = _userData });

    /// <summary>
    /// The host and server go first so that they no longer use the folder when it is deleted. A
    /// file that is still held raises `IOException`, which is ignored so that cleanup cannot fail a
    /// passing test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed clock, so stored timestamps can be compared exactly.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

    /// <summary>
    /// Opening does not run the dependency check; callers do that themselves, and one test logs
    /// before it on purpose.
    /// </summary>
    private AnalyticsService Open(string? folder = null)
    {
        var service = new AnalyticsService(folder ?? _userData, () => Now);
        return service;
    }

    /// <summary>
    /// Alternates between waiting for transfers and ticking the host, up to 600 rounds. The final
    /// assertion covers completion alone: a failed fetch also has to complete, so callers check the
    /// resulting values.
    /// </summary>
    private void Fetch(AnalyticsService service, string address)
    {
        var task = service.FetchAndActivateAsync(address);
        for (int i = 0; i < 600 && !task.IsCompleted; i++)
        {
            WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10));
            _host.Tick();
        }
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public async Task Events_are_stored_with_typed_parameters_a_session_id_and_a_timestamp()
    {
        using var service = Open();
        service.LogEvent("dropped before the check");
        Assert.Equal(DependencyStatus.Available, await service.CheckDependenciesAsync());
        service.LogEvent("ride_start");
        // The parameter text contains a quote and an SQL statement; it must come back unchanged as
        // plain data, with the events table intact.
        service.LogEvent("ad_value", new[] { EventParameter.Text("ad_source", "x'); DROP TABLE events; --"), EventParameter.Int("n", 7), EventParameter.Float("value", 0.5) });
        service.SetUserProperty("orvane_buildprofile", "desktop");
        service.SetUserProperty("orvane_buildprofile", "localtest");

        // Opened while the service is still alive, so its writes must already be visible to a
        // second connection.
        using var store = EventStore.Open(_userData);
        var events = store.LastEvents(10);
        // Events come back oldest first, and the one logged before the check is absent.
        Assert.Equal(new[] { "ride_start", "ad_value" }, events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal(service.SessionId, e.SessionId));
        Assert.All(events, e => Assert.Equal(Now.ToUnixTimeMilliseconds(), e.TimestampMs));
        Assert.Equal(new[] { EventParameter.Text("ad_source", "x'); DROP TABLE events; --"), EventParameter.Int("n", 7), EventParameter.Float("value", 0.5) }, events[1].Parameters);
        Assert.Equal("localtest", store.LoadUserProperties()["orvane_buildprofile"]);
    }

    [Fact]
    public async Task An_unwritable_data_folder_fails_the_check_and_drops_everything()
    {
        var notAFolder = Path.Combine(Path.GetTempPath(), "sdk-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(notAFolder, "a file where the folder should be");
        try
        {
            // A directory cannot be created beneath a regular file, so this path fails without
            // depending on the account's permissions.
            using var service = Open(Path.Combine(notAFolder, "data"));
            Assert.Equal(DependencyStatus.UnavailablePermission, await service.CheckDependenciesAsync());
            service.LogEvent("x");
            Assert.False(service.IsAvailable);
            Assert.Empty(service.GetKeys());
        }
        finally
        {
            File.Delete(notAFolder);
        }
    }

    [Fact]
    public async Task Activated_remote_values_are_kept_for_a_later_run_whose_fetch_fails()
    {
        // Mixes JSON types on purpose: the number 5 and the value true must be readable as the
        // texts "5" and "true".
        _server.Text("/remote.json", """{ "orvane_ads_cooldown": "30", "n": 5, "flag": true, "none": null }""");
        using (var first = Open())
        {
            await first.CheckDependenciesAsync();
            Fetch(first, _server.Url("/remote.json"));
            Assert.Equal("30", first.GetValue("orvane_ads_cooldown"));
            Assert.Equal("5", first.GetValue("n"));
            Assert.Equal("true", first.GetValue("flag"));
            Assert.Equal("", first.GetValue("none"));
        }

        // Status 200 with an unparsable body tests the parsing failure, separately from the
        // unregistered address fetched later. Neither may remove the values stored by the first
        // service.
        _server.Text("/remote.json", "not json", 200);
        using (var second = Open())
        {
            await second.CheckDependenciesAsync();
            Assert.Equal("30", second.GetValue("orvane_ads_cooldown")); // before any fetch
            Fetch(second, _server.Url("/remote.json"));
            Assert.Equal("30", second.GetValue("orvane_ads_cooldown"));
            Fetch(second, _server.Url("/missing"));
            Assert.Contains("orvane_ads_cooldown", second.GetKeys());
        }
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not a JSON object"));
    }

    /// <summary>
    /// The rows are an array at the root, a nested object as a value, and an escape for half of a
    /// surrogate pair, which is not valid text.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "nested": { "a": 1 } }""")]
    [InlineData("""{ "broken": "\ud800" }""")]
    public async Task A_remote_document_that_is_not_an_object_of_text_values_changes_nothing(string body)
    {
        _server.Text("/remote.json", body);
        using var service = Open();
        await service.CheckDependenciesAsync();
        Fetch(service, _server.Url("/remote.json"));
        Assert.Empty(service.GetKeys());
    }

    [Fact]
    public async Task A_relative_address_reads_inside_the_data_folder_only()
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "remote.json"), """{ "k": "v" }""");
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = data.Path, UserDataPath = _userData });
        using var service = Open();
        await service.CheckDependenciesAsync();

        // Completes without a single tick, so the path leading out of the folder is turned down
        // before any transfer starts.
        Assert.True(service.FetchAndActivateAsync("../outside.json").IsCompleted);
        var task = service.FetchAndActivateAsync("remote.json");
        // Written out because `Fetch` ticks `_host`, while this request belongs to the local
        // `host` with its own data folder.
        for (int i = 0; i < 60 && !task.IsCompleted; i++) { WebRequest.WaitForPendingTransfers(TimeSpan.FromSeconds(10)); host.Tick(); }
        Assert.Equal("v", service.GetValue("k"));
    }

    [Fact]
    public async Task The_report_counts_events_by_name_and_lists_the_last_ones()
    {
        using (var service = Open())
        {
            await service.CheckDependenciesAsync();
            for (int i = 0; i < 3; i++) service.LogEvent("ride_start");
            service.LogEvent("orvane_rating", new[] { EventParameter.Int("rating", 4), EventParameter.Text("topic", "default") });
        }
        var output = new StringWriter();
        // Four events are stored and two are requested, so the list holds the third "ride_start"
        // and "orvane_rating", while the counts still cover all four.
        Assert.True(AnalyticsReport.Write(_userData, output, lastEvents: 2));
        var text = output.ToString();
        Assert.Contains("  ride_start: 3", text);
        Assert.Contains("  orvane_rating: 1", text);
        Assert.Contains("Last 2 events:", text);
        Assert.Contains("orvane_rating rating=4 topic=\"default\"", text);

        var none = new StringWriter();
        Assert.False(AnalyticsReport.Write(Path.Combine(_userData, "nothing-here"), none));
        Assert.Contains("No analytics database", none.ToString());
    }

    /// <summary>
    /// One case has a file that was never a database; the other has a real database with a block
    /// overwritten in the middle.
    /// </summary>
    [Theory]
    [InlineData("not a database")]
    [InlineData("damaged page")]
    public async Task A_damaged_database_is_set_aside_and_rebuilt_and_the_report_does_not_abort(string damage)
    {
        var path = Path.Combine(_userData, EventStore.FILE_NAME);
        if (damage == "not a database")
        {
            Directory.CreateDirectory(_userData);
            File.WriteAllText(path, "this is not a database, it only has its name");
        }
        else
        {
            using (var service = Open())
            {
                Assert.Equal(DependencyStatus.Available, await service.CheckDependenciesAsync());
                // 400 events with 200 characters of padding make at least 80,000 bytes of text,
                // well over the 12,288 that the overwrite needs. The service is disposed before
                // the bytes are read.
                for (int i = 0; i < 400; i++) service.LogEvent("ride_start", new[] { EventParameter.Text("padding", new string('p', 200)) });
            }
            var bytes = File.ReadAllBytes(path);
            Assert.InRange(bytes.Length, 3 * 4096, int.MaxValue);
            // Overwrites bytes 8192 to 12287, the third 4096-byte block. The start of the file
            // stays intact, so it still looks like a database and the damage shows up later, on
            // reading.
            Array.Fill(bytes, (byte)0xA5, 2 * 4096, 4096);
            File.WriteAllBytes(path, bytes);
        }

        var report = new StringWriter();
        // The report runs before any service reopens the folder, so it is the report that must
        // move the damaged file aside. Its return value is not checked.
        AnalyticsReport.Write(_userData, report);
        // The pattern also matches set-aside "-wal" and "-shm" companions, so these are filtered
        // out to count database files alone.
        Assert.Single(Directory.GetFiles(_userData, EventStore.FILE_NAME + EventStore.CORRUPT_SUFFIX + "*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains("damaged", _host.Log.Entries.Last(e => e.Level == LogLevel.Warning).Message);

        using (var service = Open())
        {
            Assert.Equal(DependencyStatus.Available, await service.CheckDependenciesAsync());
            service.LogEvent("after_repair");
        }
        using var store = EventStore.Open(_userData);
        Assert.Equal(EventStore.SCHEMA_VERSION, store.SchemaVersion);
        // The rebuilt store starts empty: none of the 400 earlier events may appear beside the new
        // one.
        Assert.Equal(new[] { ("after_repair", 1L) }, store.CountEvents());
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// This property hides the `Path` class within the type, hence the full `System.IO.Path`.
        /// It is initialised before the constructor body runs, so the constructor can create the
        /// folder from it.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sdk-data-" + Guid.NewGuid().ToString("N"));
        public TempFolder() => Directory.CreateDirectory(Path);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
