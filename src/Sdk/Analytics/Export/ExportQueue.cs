/*
 * Keeps analytics records in a SQLite table until they are sent, refused, cleared or pushed out by
 * newer ones. Records go in through Enqueue, come out oldest first through Peek, which leaves them
 * stored, and are deleted by MarkSent or MarkRefused, so a batch that failed is simply peeked
 * again. A second table holds running totals, changed in the same transaction as the rows they
 * count. One lock guards the single connection and the in-memory counters, which move only after a
 * commit. ReadStatus stands apart: it reads the same figures through its own read-only connection,
 * without a queue instance.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;

namespace Sdk.Analytics.Export;

/// <summary>
/// The records that wait for the collector, in a database of their own beside the local events (so that the
/// export thread's writes never hold up the main thread's). A record
/// leaves the queue only when the collector has accepted it (<see cref="MarkSent"/>), so a restart or a
/// kill loses nothing; past <see cref="Capacity"/> the oldest are dropped and counted. The queue has its own
/// connection: the main thread adds records while the export thread reads and removes them.
/// </summary>
public sealed class ExportQueue : IDisposable
{
    public const string FILE_NAME = "analytics-export.db";

    /// <summary>
    /// These three are key values in the export_state table, so they are part of the stored format:
    /// under a changed name, existing totals would no longer be found and would read as 0 or null.
    /// </summary>
    private const string DROPPED = "dropped";
    private const string ACCEPTED = "accepted";
    private const string LAST_ACCEPTED_MS = "last_accepted_ms";

    /// <summary>
    /// Held by the public instance members around their use of the connection and counters. The
    /// private helpers (State, AddState, NoteDropped and the like) do not take it themselves and
    /// rely on their caller holding it, or, during opening, on the queue not being shared yet.
    /// </summary>
    private readonly object _lock = new();
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Mirrors the number of rows in export_queue, so that Pending and the capacity check need no
    /// COUNT query. Any code that adds or deletes rows must adjust it too.
    /// </summary>
    private long _pending;
    /// <summary>
    /// Counts only records pushed out by capacity, in memory, to pace the warnings in NoteDropped.
    /// The stored total under DROPPED also includes refused records and outlives the run.
    /// </summary>
    private long _droppedThisRun;

    private ExportQueue(SqliteConnection connection, int capacity)
    {
        _connection = connection;
        // A capacity of zero or less becomes 1, so the newest record is always kept.
        Capacity = Math.Max(1, capacity);
    }

    public int Capacity { get; }

    /// <summary>
    /// Opens (and creates when needed) the queue in <paramref name="databasePath"/>. A file that is not a
    /// readable database is set aside (".damaged") and a new queue is started, so export never stays off for it.
    /// </summary>
    public static ExportQueue Open(string databasePath, int capacity)
    {
        // The first attempt must have closed its connection before the handler can move the file;
        // OpenOnce sees to that. If no file exists at the path there is nothing to set aside, and
        // the exception goes to the caller.
        try { return OpenOnce(databasePath, capacity); }
        catch (SqliteException e) when (File.Exists(databasePath))
        {
            var aside = databasePath + ".damaged";
            Log.Warning($"Analytics export queue '{databasePath}' cannot be read ({e.Message}); set aside as '{aside}', a new queue starts.");
            File.Move(databasePath, aside, overwrite: true);
            // SQLite's side files belong to the database just moved away and must not be paired
            // with the new one of the same name. File.Delete does nothing when they are absent. A
            // failure of the second OpenOnce is not caught here.
            foreach (var extra in new[] { "-wal", "-shm" }) File.Delete(databasePath + extra);
            return OpenOnce(databasePath, capacity);
        }
    }

    private static ExportQueue OpenOnce(string databasePath, int capacity)
    {
        // Without pooling, disposing the connection really closes the file, which Open needs in
        // order to move it.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            var queue = new ExportQueue(connection, capacity);
            // Runs at every opening, so each statement must tolerate an existing database. WAL
            // lets another connection, such as the one in ReadStatus, read while this one writes.
            // AUTOINCREMENT keeps ids rising and never reuses one, even after deletion: ids give
            // the age order, and a late Remove for a row already gone cannot hit a newer record.
            queue.Execute("""
                PRAGMA journal_mode = WAL;
                PRAGMA busy_timeout = 5000;
                CREATE TABLE IF NOT EXISTS export_queue (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    kind INTEGER NOT NULL,
                    session_id TEXT NOT NULL,
                    timestamp_ms INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    parameters TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS export_state (
                    key TEXT PRIMARY KEY,
                    value INTEGER NOT NULL);
                """);
            // The table is counted once here, picking up what earlier runs left; from then on
            // _pending is kept by arithmetic.
            queue._pending = queue.Scalar("SELECT COUNT(*) FROM export_queue");
            return queue;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The queue's figures as stored in <paramref name="databasePath"/>, or null when export never ran there.
    /// Reads only; for the analytics report.
    /// </summary>
    public static ExportStatus? ReadStatus(string databasePath)
    {
        if (!File.Exists(databasePath)) return null;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var probe = connection.CreateCommand();
        probe.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('export_queue', 'export_state')";
        // Both tables must exist before they are queried; a read-only connection cannot create
        // them, so a database without them reports null.
        if ((long)probe.ExecuteScalar()! < 2) return null;
        // The totals start at 0 and the time at null because a state row appears only once its
        // figure is first written.
        long pending, dropped = 0, accepted = 0;
        long? last = null;
        using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM export_queue";
            pending = (long)count.ExecuteScalar()!;
        }
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM export_state";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            switch (reader.GetString(0))
            {
                case DROPPED: dropped = reader.GetInt64(1); break;
                case ACCEPTED: accepted = reader.GetInt64(1); break;
                case LAST_ACCEPTED_MS: last = reader.GetInt64(1); break;
            }
        }
        return new ExportStatus(pending, dropped, last, accepted);
    }

    public long Pending
    {
        get { lock (_lock) return _pending; }
    }

    public ExportStatus Status
    {
        get
        {
            lock (_lock)
            {
                // State gives 0 for a missing row, so HasState is asked first to tell "nothing
                // accepted yet" (null) from a stored time.
                long? last = HasState(LAST_ACCEPTED_MS) ? State(LAST_ACCEPTED_MS) : null;
                return new ExportStatus(_pending, State(DROPPED), last, State(ACCEPTED));
            }
        }
    }

    /// <summary>Adds one record at the end; when the queue is over capacity the oldest records are dropped.</summary>
    public void Enqueue(ExportKind kind, string sessionId, long timestampMs, string name, IReadOnlyList<EventParameter> parameters)
        => Enqueue([new ExportRecord(0, kind, sessionId, timestampMs, name, parameters)]);

    /// <summary>Adds records at the end in one transaction (their ids are given here); the oldest go beyond capacity.</summary>
    public void Enqueue(IReadOnlyList<ExportRecord> records)
    {
        if (records.Count == 0) return;
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            // One command is reused for the whole batch, with only its parameter values changing
            // per record. Ids come from insertion order, so the order of the list becomes the
            // order of sending. The incoming record's own Id is ignored.
            using (var cmd = Command("INSERT INTO export_queue (kind, session_id, timestamp_ms, name, parameters) VALUES ($k, $s, $t, $n, $p)", tx))
            {
                var kind = cmd.Parameters.Add("$k", SqliteType.Integer);
                var session = cmd.Parameters.Add("$s", SqliteType.Text);
                var time = cmd.Parameters.Add("$t", SqliteType.Integer);
                var name = cmd.Parameters.Add("$n", SqliteType.Text);
                var parameters = cmd.Parameters.Add("$p", SqliteType.Text);
                foreach (var r in records)
                {
                    kind.Value = (int)r.Kind;
                    session.Value = r.SessionId;
                    time.Value = r.TimestampMs;
                    name.Value = r.Name;
                    parameters.Value = WriteParameters(r.Parameters);
                    cmd.ExecuteNonQuery();
                }
            }
            // With capacity 10, 8 waiting and 5 new, over is 3: the 3 lowest ids go and 10 remain.
            // A batch larger than the capacity also loses its own first records, since the new
            // rows are already inserted when the delete runs.
            long over = _pending + records.Count - Capacity;
            if (over > 0)
            {
                using var drop = Command("DELETE FROM export_queue WHERE id IN (SELECT id FROM export_queue ORDER BY id LIMIT $n)", tx);
                drop.Parameters.AddWithValue("$n", over);
                // From here on over is the number of rows really deleted, which feeds both the
                // stored total and _pending.
                over = drop.ExecuteNonQuery();
                AddState(DROPPED, over, tx);
            }
            tx.Commit();
            // Comes after the commit: if anything above throws, the transaction is rolled back on
            // disposal and _pending still matches the table. Max keeps a negative over (free room)
            // from being added as extra records.
            _pending += records.Count - Math.Max(0, over);
            if (over > 0) NoteDropped(over);
        }
    }

    /// <summary>The oldest <paramref name="count"/> records, oldest first.</summary>
    public List<ExportRecord> Peek(int count)
    {
        lock (_lock)
        {
            var records = new List<ExportRecord>();
            using var cmd = Command("SELECT id, kind, session_id, timestamp_ms, name, parameters FROM export_queue ORDER BY id LIMIT $c");
            // SQLite treats a negative LIMIT as no limit, so a negative count is turned into 0 and
            // yields an empty list.
            cmd.Parameters.AddWithValue("$c", Math.Max(0, count));
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                records.Add(new ExportRecord(reader.GetInt64(0), (ExportKind)reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3),
                    reader.GetString(4), ReadParameters(reader.GetString(5))));
            }
            return records;
        }
    }

    /// <summary>Removes the records the collector accepted and notes when it did.</summary>
    public void MarkSent(IReadOnlyList<ExportRecord> records, long acceptedAtMs) => Remove(records, acceptedAtMs);

    /// <summary>Removes records the collector refused for good, counting them as dropped.</summary>
    public void MarkRefused(IReadOnlyList<ExportRecord> records) => Remove(records, acceptedAtMs: null);

    /// <summary>
    /// The presence of acceptedAtMs decides the outcome: with a time the rows count as accepted and
    /// the time is stored, with null they count as dropped.
    /// </summary>
    private void Remove(IReadOnlyList<ExportRecord> records, long? acceptedAtMs)
    {
        if (records.Count == 0) return;
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            long removed = 0;
            foreach (var record in records)
            {
                using var cmd = Command("DELETE FROM export_queue WHERE id = $i", tx);
                cmd.Parameters.AddWithValue("$i", record.Id);
                // Counts rows deleted, not records passed in, because some may have been pushed
                // out or cleared since Peek. If 200 were peeked and 3 have gone since, the total
                // rises by 197 and _pending falls by 197.
                removed += cmd.ExecuteNonQuery();
            }
            if (acceptedAtMs is long at)
            {
                AddState(ACCEPTED, removed, tx);
                SetState(LAST_ACCEPTED_MS, at, tx);
            }
            else AddState(DROPPED, removed, tx);
            tx.Commit();
            _pending -= removed;
        }
    }

    /// <summary>Forgets every waiting record (the player withdrew the answer that let them leave).</summary>
    public long Clear()
    {
        // The state table is left alone, so cleared records count neither as accepted nor as
        // dropped.
        lock (_lock)
        {
            using var cmd = Command("DELETE FROM export_queue");
            long removed = cmd.ExecuteNonQuery();
            _pending = 0;
            return removed;
        }
    }

    /// <summary>
    /// Call with the lock held and only after the commit, since State runs a command without a
    /// transaction, which the connection rejects while one is open.
    /// </summary>
    private void NoteDropped(long count)
    {
        bool first = _droppedThisRun == 0;
        long before = _droppedThisRun;
        _droppedThisRun += count;
        // Warns at the first drop and then whenever the run's count passes another thousand: from
        // 1990 to 2010 the quotient goes from 1 to 2 and logs, from 2010 to 2030 it stays 2 and is
        // silent.
        if (first || before / 1000 != _droppedThisRun / 1000)
            Log.Warning($"Analytics export queue is full ({Capacity} records): the oldest are dropped ({_droppedThisRun} this run, {State(DROPPED)} in all).");
    }

    // ---- parameters as compact JSON: [{"n":name,"i":1}|{"n":name,"f":1.5}|{"n":name,"t":"text"}] ----

    private static string WriteParameters(IReadOnlyList<EventParameter> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because disposal flushes its last
        // bytes into it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var p in parameters)
            {
                json.WriteStartObject();
                json.WriteString("n", p.Name);
                switch (p.Kind)
                {
                    case ParameterKind.Integer: json.WriteNumber("i", p.IntValue); break;
                    // JSON numbers cannot express NaN or infinity and the writer throws on them,
                    // so only finite values are written as numbers; the next case stores the
                    // others as text such as "NaN", in the invariant culture that ReadParameters
                    // parses with.
                    case ParameterKind.Floating when double.IsFinite(p.FloatValue): json.WriteNumber("f", p.FloatValue); break;
                    case ParameterKind.Floating: json.WriteString("f", p.FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: json.WriteString("t", p.TextValue); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static List<EventParameter> ReadParameters(string text)
    {
        var result = new List<EventParameter>();
        // The list is filled as items are read, so an item that fails ends the loop but keeps
        // those before it: if the third lacks "n", the first two are returned. Text that is not
        // JSON at all gives an empty list.
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                var name = item.GetProperty("n").GetString() ?? "";
                // The key that is present restores the type: "i" an integer, "f" a float, anything
                // else text. The letters must stay in step with WriteParameters, also for rows
                // already stored.
                if (item.TryGetProperty("i", out var i)) result.Add(EventParameter.Int(name, i.GetInt64()));
                else if (item.TryGetProperty("f", out var f))
                    result.Add(EventParameter.Float(name, f.ValueKind == JsonValueKind.Number ? f.GetDouble()
                        : double.Parse(f.GetString() ?? "NaN", System.Globalization.CultureInfo.InvariantCulture)));
                else result.Add(EventParameter.Text(name, item.TryGetProperty("t", out var t) ? t.GetString() ?? "" : ""));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A damaged row still goes out, with what it has: its name and time are worth more than nothing.
            Log.Warning($"Analytics export: a queued record's parameters could not be read ({e.Message}).");
        }
        return result;
    }

    // ---- state rows ----

    private bool HasState(string key)
    {
        using var cmd = Command("SELECT COUNT(*) FROM export_state WHERE key = $k");
        cmd.Parameters.AddWithValue("$k", key);
        return (long)cmd.ExecuteScalar()! > 0;
    }

    private long State(string key)
    {
        using var cmd = Command("SELECT value FROM export_state WHERE key = $k");
        cmd.Parameters.AddWithValue("$k", key);
        // A missing row makes ExecuteScalar return null, which fails the type test and gives 0.
        return cmd.ExecuteScalar() is long v ? v : 0;
    }

    private void AddState(string key, long amount, SqliteTransaction tx)
    {
        // Creates the row with the amount, or adds to it when it exists: 5 stored and 3 given
        // makes 8. Running inside the caller's transaction keeps the total and the row deletions
        // together.
        using var cmd = Command("INSERT INTO export_state (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = value + excluded.value", tx);
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", amount);
        cmd.ExecuteNonQuery();
    }

    private void SetState(string key, long value, SqliteTransaction tx)
    {
        // Unlike AddState, this replaces the stored value.
        using var cmd = Command("INSERT INTO export_state (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", tx);
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using var cmd = Command(sql);
        // SQLite integers arrive as long; the cast needs a query that yields a non-null integer,
        // as COUNT does.
        return (long)cmd.ExecuteScalar()!;
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        // While a transaction is open, each command on the connection must carry it, so callers
        // inside one have to pass tx.
        cmd.Transaction = tx;
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Taking the lock lets an operation running on another thread finish before the connection
        // closes.
        lock (_lock) _connection.Dispose();
    }
}
