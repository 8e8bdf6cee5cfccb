/*
 * Compares the time the caller spends in LogEvent with export off and with export to a local
 * server that accepts connections and stays silent. Run starts that server, alternates the two
 * cases over several rounds and prints medians, spreads and their ratio. MicrosecondsPerEvent
 * gives each measurement a new analytics service on its own temporary folder, so stored events do
 * not carry over from one to the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sdk.Analytics;
using Sdk.Analytics.Export;

namespace Bench;

/// <summary>
/// What analytics export costs the main thread: the time of one event logged with export off, and with export
/// on to a collector that takes the connection and never answers (the worst a collector can do). The goal is
/// that export adds no frame time: the ratio stays near 1.
/// </summary>
public static class ExportFigures
{
    private const int EVENTS = 5_000;
    private const int ROUNDS = 5;

    public static void Run()
    {
        // Port 0 lets the system choose a free port, and the endpoint below reads the real number
        // once the listener has started.
        using var hanging = new TcpListener(IPAddress.Loopback, 0);
        hanging.Start();
        var held = new List<TcpClient>();
        // The list keeps the accepted clients referenced, so that they are not collected and their
        // connections closed.
        _ = Task.Run(async () => { while (true) held.Add(await hanging.AcceptTcpClientAsync()); });
        var endpoint = ExportOptions.LogsEndpointFor($"http://127.0.0.1:{((IPEndPoint)hanging.LocalEndpoint).Port}")!;

        var off = new List<double>();
        var on = new List<double>();
        for (int round = 0; round < ROUNDS; round++)
        {
            // Off and on alternate, so a slow spell of the machine falls on both.
            off.Add(MicrosecondsPerEvent(null));
            on.Add(MicrosecondsPerEvent(endpoint));
        }
        double medianOff = Median(off), medianOn = Median(on);
        Console.WriteLine($"analytics event, export off:              {medianOff,8:F1} us (spread {off.Min():F1}-{off.Max():F1})");
        Console.WriteLine($"analytics event, export to a hung server: {medianOn,8:F1} us (spread {on.Min():F1}-{on.Max():F1})");
        var ratio = medianOn / medianOff;
        Console.WriteLine($"export/off: {ratio:F2}x  goal <= 1.10x: {(ratio <= 1.10 ? "met" : "missed")}");
    }

    private static double MicrosecondsPerEvent(Uri? endpoint)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bench-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            double perEvent;
            using (var service = new AnalyticsService(folder))
            {
                service.CheckDependenciesAsync().Wait();
                if (endpoint is not null)
                {
                    service.ExportAllowed = true;
                    service.StartExport(new ExportOptions(endpoint, new Dictionary<string, object> { ["service.name"] = "bench" })
                    {
                        RequestTimeout = TimeSpan.FromSeconds(30),
                        QuitFlushTime = TimeSpan.Zero,
                    });
                }
                // Built before the clock starts, so the parameters' own cost is not part of the
                // figure.
                var parameters = new[] { EventParameter.Text("provider", "max"), EventParameter.Int("scene_number", 3), EventParameter.Float("value", 0.01) };
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < EVENTS; i++) service.LogEvent("orvane_ad_impression", parameters);
                // Read before the service is disposed, which keeps shutdown out of the time. 10 ms
                // for the 5,000 events would give 2 us each.
                perEvent = clock.Elapsed.TotalMicroseconds / EVENTS;
            }
            return perEvent;
        }
        finally
        {
            // A folder that is still in use is left behind, as it must not end the run.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // With five rounds this is the third smallest value.
        return sorted[sorted.Count / 2];
    }
}
