/*
 * Runs the analytics service against a local collector and checks which records reach it, which
 * stay in the queue file and which are dropped. InitializeAsync starts the collector before a test
 * body runs, because Options takes its address, and DisposeAsync stops it and then removes the
 * data directory. Open builds a service with a fixed clock and starts export; results of the
 * export thread are read after WaitFor has seen them. Some tests leave the service out and call
 * ExportQueue and OtlpLogSender directly, which needs no waiting.
 */
using Sdk.Analytics;
using Sdk.Analytics.Export;

namespace Sdk.Tests.Analytics.Export;

/// <summary>
/// Export of analytics records to a local OTLP/HTTP collector: what arrives, and what waits when the collector
/// cannot take it. The export thread runs on its own, so the tests wait (with a deadline) for what it reports.
/// </summary>
public class AnalyticsExportTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID keeps queue files of different tests
    /// apart. The directory is not created here; tests that touch a file in it before a service
    /// exists create it themselves.
    /// </summary>
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "sdk-export-" + Guid.NewGuid().ToString("N"));
    private OtlpCollector _collector = null!;
    /// <summary>
    /// The service gets this as its clock, so timestamps can be compared exactly, down to the text
    /// "2026-03-04 05:06:07Z" in the report.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

    public async ValueTask InitializeAsync() => _collector = await OtlpCollector.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _collector.DisposeAsync();
        // A directory that cannot be deleted, for example because a file in it is still open, is
        // left behind rather than failing the test.
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// LogsEndpointFor returns null for an address it does not take, so a caller's own base address
    /// must be http or https. The retry delays run from 20 ms to 200 ms, which puts several
    /// attempts well inside the 20 second deadline of WaitFor.
    /// </summary>
    private ExportOptions Options(string? baseAddress = null) => new(ExportOptions.LogsEndpointFor(baseAddress ?? _collector.BaseAddress)!,
        new Dictionary<string, object> { ["service.name"] = "com.example.game", ["service.version"] = "1.2.3", ["orvane.build_profile"] = "Desktop" })
    {
        UserId = () => "1700000000x42x7",
        RequestTimeout = TimeSpan.FromSeconds(2),
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        LongestRetryDelay = TimeSpan.FromMilliseconds(200),
    };

    /// <summary>
    /// Consent is set before StartExport, so export begins in the state the test asks for instead
    /// of changing to it later.
    /// </summary>
    private AnalyticsService Open(ExportOptions options, bool allowed = true)
    {
        var service = new AnalyticsService(_userData, () => Now);
        Assert.Equal(DependencyStatus.Available, service.CheckDependenciesAsync().Result);
        service.ExportAllowed = allowed;
        service.StartExport(options);
        return service;
    }

    /// <summary>
    /// The condition is polled many times from the test thread, so it must have no side effects.
    /// SpinUntil returns false at the deadline, and the assertion then fails with the name of what
    /// was awaited.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
        => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "timed out waiting for " + what);

    [Fact]
    public void Events_and_user_properties_arrive_as_log_records_with_typed_attributes_ids_and_the_apps_resource()
    {
        using (var service = Open(Options()))
        {
            service.LogEvent("ride_start");
            service.LogEvent("orvane_ad_impression", [EventParameter.Text("provider", "max"), EventParameter.Int("scene_number", 3), EventParameter.Float("value", 0.25)]);
            service.SetUserProperty("orvane_buildprofile", "desktop");
            WaitFor(() => _collector.Records.Count() == 3, "three records");
        }

        var records = _collector.Records.ToList();
        // A user property travels as a record named "user_property", with its name and value as
        // attributes, and keeps its place after the events logged before it.
        Assert.Equal(["ride_start", "orvane_ad_impression", "user_property"], records.Select(r => r.EventName));
        var impression = records[1];
        Assert.Equal("max", impression.Attributes["provider"]);
        // The integer parameter is expected back as a 64-bit long, hence 3L and not 3.
        Assert.Equal(3L, impression.Attributes["scene_number"]);
        Assert.Equal(0.25, impression.Attributes["value"]);
        Assert.Equal("1700000000x42x7", impression.Attributes["user.id"]);
        Assert.Equal(32, Assert.IsType<string>(impression.Attributes["session.id"]).Length);
        Assert.Equal("orvane_buildprofile", records[2].Attributes["user_property.name"]);
        Assert.Equal("desktop", records[2].Attributes["user_property.value"]);
        Assert.Equal(3, records.Select(r => r.Attributes["log.record.uid"]).Distinct().Count());
        // The clock gives milliseconds and the record holds nanoseconds: 1 ms is 1,000,000 ns.
        Assert.All(records, r => Assert.Equal((ulong)Now.ToUnixTimeMilliseconds() * 1_000_000UL, r.TimeUnixNano));
        Assert.All(records, r =>
        {
            Assert.Equal("com.example.game", r.Resource["service.name"]);
            Assert.Equal("1.2.3", r.Resource["service.version"]);
            Assert.Equal("Desktop", r.Resource["orvane.build_profile"]);
        });
    }

    [Fact]
    public void Records_wait_while_the_collector_refuses_and_arrive_once_each_after_a_restart()
    {
        // A 503 counts as a passing failure: the batch is kept and tried again. Compare the 400 in
        // the test of a batch refused for good.
        _collector.Answer = 503;
        using (var service = Open(Options()))
        {
            for (int i = 0; i < 5; i++) service.LogEvent("coin", [EventParameter.Int("n", i)]);
            // A second request shows that the refused records were tried again, so the count of 5
            // below is taken after at least one refusal.
            WaitFor(() => _collector.Requests >= 2, "a retry");
            Assert.Equal(5, service.ExportStatus!.Value.Pending);
        }
        Assert.Empty(_collector.Records);
        // The service is disposed by now, so this count comes from the file: the five records
        // outlive the service that queued them.
        Assert.Equal(5, ExportQueue.ReadStatus(Path.Combine(_userData, ExportQueue.FILE_NAME))!.Value.Pending);

        _collector.Answer = 200;
        using (var service = Open(Options()))
        {
            service.LogEvent("coin", [EventParameter.Int("n", 5)]);
            // Six records at the collector show delivery; Pending at 0 shows that the queue has
            // let go of them too, which the status checks below rely on.
            WaitFor(() => service.ExportStatus!.Value.Pending == 0 && _collector.Records.Count() >= 6, "the queue to empty");
        }
        var received = _collector.Records.Select(r => (long)r.Attributes["n"]).ToList();
        // Values 0 to 4 come from the first service and 5 from the second. A record sent twice or
        // out of order would change this list.
        Assert.Equal([0, 1, 2, 3, 4, 5], received);
        var status = ExportQueue.ReadStatus(Path.Combine(_userData, ExportQueue.FILE_NAME))!.Value;
        // Accepted is 5 + 1 = 6, and the earlier 503 answers add nothing to Dropped.
        Assert.Equal((0L, 6L, 0L), (status.Pending, status.Accepted, status.Dropped));
        Assert.Equal(Now.ToUnixTimeMilliseconds(), status.LastAcceptedMs);

        var report = new StringWriter();
        AnalyticsReport.Write(_userData, report);
        Assert.Contains("Export: 0 waiting, 6 accepted, 0 dropped; last batch accepted: 2026-03-04 05:06:07Z.", report.ToString());
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_and_export_starts_a_new_queue()
    {
        // The unreadable file has to be in place before the service opens its queue, so the
        // directory is created here first.
        var path = Path.Combine(Directory.CreateDirectory(_userData).FullName, ExportQueue.FILE_NAME);
        File.WriteAllText(path, "this is not a database, it only has the name of one");
        using (var service = Open(Options()))
        {
            service.LogEvent("menu");
            WaitFor(() => _collector.Records.Any(), "the record");
        }
        Assert.True(File.Exists(path + ".damaged"));
        Assert.Equal(["menu"], _collector.Records.Select(r => r.EventName));
    }

    [Fact]
    public void A_collector_that_cannot_be_reached_keeps_the_records_waiting()
    {
        string closed;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            // Port 0 lets the system pick a free port, which can be read once the listener has
            // started. Disposing the listener closes the port again, so a connection to it finds
            // nobody listening.
            probe.Start();
            closed = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}";
        }
        using var queue = ExportQueue.Open(Path.Combine(Directory.CreateDirectory(_userData).FullName, ExportQueue.FILE_NAME), 100);
        using var sender = new OtlpLogSender(Options(closed));
        queue.Enqueue(ExportKind.Event, "s", 1, "menu", []);
        // An unreachable collector comes back as an outcome and not as an exception. Peek leaves
        // the record in the queue, so it is still pending after the failed send.
        Assert.Equal(SendOutcome.Failed, sender.Send(queue.Peek(10)));
        Assert.Equal(1, queue.Pending);
    }

    [Fact]
    public void Nothing_is_queued_before_consent_and_withdrawing_it_forgets_what_waits()
    {
        // Refusing with 503 holds the consented record in the queue, where it can be counted; with
        // 200 it could be delivered before the test looks.
        _collector.Answer = 503;
        using var service = Open(Options(), allowed: false);
        service.LogEvent("before_consent");
        service.ExportAllowed = true;
        service.LogEvent("after_consent");
        // The count is exactly 1 although two events were logged, so the one from before consent
        // was not queued.
        WaitFor(() => service.ExportStatus!.Value.Pending == 1, "the consented record in the queue");

        service.ExportAllowed = false;
        // The queue must be empty before the collector starts to accept, or "after_consent" could
        // still be delivered and spoil the final check.
        WaitFor(() => service.ExportStatus!.Value.Pending == 0, "the queue to be forgotten");
        _collector.Answer = 200;
        service.LogEvent("after_withdrawal");
        service.ExportAllowed = true;
        service.LogEvent("consent_again");
        // Pending may still be 0 from the withdrawal, so the first wait is for an arrival; the
        // second then makes sure nothing else is on its way.
        WaitFor(() => _collector.Records.Any(), "a delivery");
        WaitFor(() => service.ExportStatus!.Value.Pending == 0, "the queue to empty");
        Assert.Equal(["consent_again"], _collector.Records.Select(r => r.EventName));
    }

    [Fact]
    public void A_batch_the_collector_refuses_for_good_is_dropped_and_counted_and_the_rest_go_on()
    {
        _collector.Answer = 400;
        using var service = Open(Options());
        service.LogEvent("malformed");
        // The answer may change to 200 once the drop is counted. Changed earlier, it could let the
        // first record through on its next send.
        WaitFor(() => service.ExportStatus!.Value.Dropped == 1, "the refused record to be dropped");
        _collector.Answer = 200;
        service.LogEvent("fine");
        WaitFor(() => _collector.Records.Any(), "the next record");
        Assert.Equal(["fine"], _collector.Records.Select(r => r.EventName));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_records_and_counts_them()
    {
        var path = Path.Combine(Directory.CreateDirectory(_userData).FullName, ExportQueue.FILE_NAME);
        using (var queue = ExportQueue.Open(path, capacity: 3))
        {
            // With room for 3, adding e3 pushes out e0 and e4 pushes out e1. NaN is used as the
            // value because it must also survive storage, and it needs IsNaN below since it does
            // not equal itself.
            for (int i = 0; i < 5; i++) queue.Enqueue(ExportKind.Event, "s", i, "e" + i, [EventParameter.Float("x", double.NaN)]);
            Assert.Equal(["e2", "e3", "e4"], queue.Peek(10).Select(r => r.Name));
            Assert.True(double.IsNaN(queue.Peek(1)[0].Parameters[0].FloatValue));
        }
        var status = ExportQueue.ReadStatus(path)!.Value;
        // Read from the file after the queue is closed: 5 added, 3 kept, 2 dropped.
        Assert.Equal((3L, 2L), (status.Pending, status.Dropped));
    }

    /// <summary>
    /// A path in the base address is kept, and a trailing slash does not double. "collector:4318"
    /// is refused because, read as a URI, "collector" is its scheme.
    /// </summary>
    [Theory]
    [InlineData("http://collector:4318", "http://collector:4318/v1/logs")]
    [InlineData("https://collector.example/otlp/", "https://collector.example/otlp/v1/logs")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("collector:4318", null)]
    [InlineData("", null)]
    public void The_logs_address_is_the_base_address_with_the_logs_path_and_only_http_is_taken(string baseAddress, string? expected)
        => Assert.Equal(expected, ExportOptions.LogsEndpointFor(baseAddress)?.ToString());
}
