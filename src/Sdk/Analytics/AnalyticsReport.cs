/*
 * Turns the analytics files of one user data folder into plain text. The public Write checks that
 * the database exists and turns storage failures into a message and a false result. The private
 * Write does the reading through one EventStore, then takes the export figures from a separate
 * queue file in the same folder. Lines go straight to the writer, so a failure midway leaves the
 * earlier ones printed.
 */
using System.Globalization;

namespace Sdk.Analytics;

/// <summary>
/// Prints what the analytics database holds: each event name with its count, the latest events, the user
/// properties, and how export to a collector stands (records waiting, dropped, the last accepted batch).
/// </summary>
public static class AnalyticsReport
{
    public const int DEFAULT_LAST_EVENTS = 10;

    /// <summary>Returns false (after saying so) when there is no database in <paramref name="userDataFolder"/>.</summary>
    public static bool Write(string userDataFolder, TextWriter output, int lastEvents = DEFAULT_LAST_EVENTS)
    {
        var path = Path.Combine(userDataFolder, EventStore.FILE_NAME);
        // EventStore.Open creates a missing database, so without this check a mere report would
        // leave an empty one behind.
        if (!File.Exists(path))
        {
            output.WriteLine($"No analytics database at '{path}'.");
            return false;
        }
        try { return Write(path, userDataFolder, output, lastEvents); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            output.WriteLine($"The analytics database '{path}' could not be read: {e.Message}");
            return false;
        }
    }

    private static bool Write(string path, string userDataFolder, TextWriter output, int lastEvents)
    {
        using var store = EventStore.Open(userDataFolder);
        var counts = store.CountEvents();
        output.WriteLine($"Analytics events in '{path}':");
        if (counts.Count == 0) output.WriteLine("  (none)");
        foreach (var (name, count) in counts) output.WriteLine($"  {name}: {count}");

        var last = store.LastEvents(lastEvents);
        // Prints the number found, not the number asked for: with 3 stored events and a limit of
        // 10 it says 3.
        output.WriteLine($"Last {last.Count} events:");
        foreach (var e in last)
        {
            // The offset is zero here, so the literal Z holds: 1500 ms gives 1970-01-01
            // 00:00:01.500Z.
            var when = DateTimeOffset.FromUnixTimeMilliseconds(e.TimestampMs).ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            var parameters = e.Parameters.Count == 0 ? "" : " " + string.Join(" ", e.Parameters);
            // Math.Min keeps the slice within a session id shorter than 8 characters; a
            // 5-character id is printed whole.
            output.WriteLine($"  {when} [{e.SessionId[..Math.Min(8, e.SessionId.Length)]}] {e.Name}{parameters}");
        }

        var properties = store.LoadUserProperties();
        if (properties.Count > 0)
        {
            output.WriteLine("User properties:");
            foreach (var (name, value) in properties.OrderBy(p => p.Key, StringComparer.Ordinal)) output.WriteLine($"  {name} = {value}");
        }
        WriteExport(ReadExportStatus(Path.Combine(userDataFolder, Export.ExportQueue.FILE_NAME), output), output);
        return true;
    }

    /// <summary>
    /// Catches SQLite errors itself, so an unreadable queue does not make the whole report return
    /// false; other exceptions pass on to the public Write.
    /// </summary>
    private static Export.ExportStatus? ReadExportStatus(string path, TextWriter output)
    {
        try { return Export.ExportQueue.ReadStatus(path); }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            output.WriteLine($"Export queue '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    private static void WriteExport(Export.ExportStatus? status, TextWriter output)
    {
        if (status is not { } s)
        {
            output.WriteLine("Export: never switched on.");
            return;
        }
        // Only null counts as never; a stored 0 would print as 1970-01-01 00:00:00Z.
        var last = s.LastAcceptedMs is long ms
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)
            : "never";
        output.WriteLine($"Export: {s.Pending} waiting, {s.Accepted} accepted, {s.Dropped} dropped; last batch accepted: {last}.");
    }
}
