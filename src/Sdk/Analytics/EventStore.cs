using Engine;
using Microsoft.Data.Sqlite;

namespace Sdk.Analytics;

/// <summary>
/// The service's SQLite database in the user data folder: events with their typed parameters, user
/// properties and the activated remote configuration. Every statement is parameterised; one connection
/// is shared under a lock, because the remote fetch activates its values from a worker thread.
/// </summary>
public sealed class EventStore : IDisposable
{
    public const string FILE_NAME = "analytics.db";

    private readonly object _lock = new();
    private readonly SqliteConnection _connection;

    private EventStore(SqliteConnection connection) => _connection = connection;

    public string Path => _connection.DataSource;

    /// <summary>The schema this build writes, kept in the database's "user_version".</summary>
    public const int SCHEMA_VERSION = 1;
    public const string CORRUPT_SUFFIX = ".corrupt-";

    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    /// <summary>
    /// Opens (and creates when needed) the database. A damaged one is set aside as
    /// "analytics.db.corrupt-&lt;time&gt;" (logged) and a new one is made in its place, so that one bad file
    /// does not switch analytics off for every later run. Throws when the folder cannot hold a database.
    /// </summary>
    public static EventStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, FILE_NAME);
        try { return OpenChecked(path); }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            var aside = SetAside(path);
            Log.Warning($"Analytics database '{path}' is damaged ({e.Message}); set aside as '{aside}', starting a new one.");
            return OpenChecked(path);
        }
    }

    /// <summary>
    /// Opens a throw-away database in memory and closes it again, so that the SQLite library is loaded and this code
    /// compiled before the start-up frame opens the real store; safe on any thread, touches no file.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var store = OpenChecked(":memory:");
            store.LoadRemoteConfig();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException) { }
    }

    private static EventStore OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            connection.Open();
            var store = new EventStore(connection);
            store.CheckIntegrity();
            store.CreateSchema();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Damage inside the file shows only when a page is read; the quick check reads them all once, at open.
    private void CheckIntegrity()
    {
        using var cmd = Command("PRAGMA quick_check");
        var result = cmd.ExecuteScalar() as string;
        if (result != "ok") throw new SqliteException($"integrity check failed: {result}", SQLITE_CORRUPT);
    }

    private static string SetAside(string path)
    {
        var aside = path + CORRUPT_SUFFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            // The journal files belong to the damaged database; a new one must not replay them.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(path);
            return "(could not be moved; deleted)";
        }
    }

    // Events are written on the main thread, in play (an ad seen, the ride's end). With the write-ahead log, NORMAL
    // syncs the disk only at checkpoints instead of at every commit, where one sync waits for whatever else the
    // machine has queued for the disk; a crash of the system (not of the game) can lose the last events, never the file.
    private void CreateSchema()
    {
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                session_id TEXT NOT NULL,
                timestamp_ms INTEGER NOT NULL,
                name TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS event_params (
                event_id INTEGER NOT NULL REFERENCES events(id),
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                kind TEXT NOT NULL,
                int_value INTEGER,
                float_value REAL,
                text_value TEXT,
                PRIMARY KEY (event_id, position));
            CREATE TABLE IF NOT EXISTS user_properties (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                session_id TEXT NOT NULL,
                timestamp_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS remote_config (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            """);
        // Databases of earlier builds carry version 0 and the same tables; a newer build's is used as it is.
        if (SchemaVersion < SCHEMA_VERSION) Execute($"PRAGMA user_version = {SCHEMA_VERSION}");
    }

    /// <summary>The database's "user_version".</summary>
    public long SchemaVersion
    {
        get
        {
            lock (_lock)
            {
                using var cmd = Command("PRAGMA user_version");
                return (long)cmd.ExecuteScalar()!;
            }
        }
    }

    public void AddEvent(string sessionId, long timestampMs, string name, IReadOnlyList<EventParameter> parameters)
    {
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            long id;
            using (var cmd = Command("INSERT INTO events (session_id, timestamp_ms, name) VALUES ($s, $t, $n); SELECT last_insert_rowid();", tx))
            {
                cmd.Parameters.AddWithValue("$s", sessionId);
                cmd.Parameters.AddWithValue("$t", timestampMs);
                cmd.Parameters.AddWithValue("$n", name);
                id = (long)cmd.ExecuteScalar()!;
            }
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                using var cmd = Command("INSERT INTO event_params (event_id, position, name, kind, int_value, float_value, text_value) VALUES ($e, $i, $n, $k, $iv, $fv, $tv)", tx);
                cmd.Parameters.AddWithValue("$e", id);
                cmd.Parameters.AddWithValue("$i", i);
                cmd.Parameters.AddWithValue("$n", p.Name);
                cmd.Parameters.AddWithValue("$k", KindName(p.Kind));
                cmd.Parameters.AddWithValue("$iv", p.Kind == ParameterKind.Integer ? p.IntValue : DBNull.Value);
                cmd.Parameters.AddWithValue("$fv", p.Kind == ParameterKind.Floating ? p.FloatValue : DBNull.Value);
                cmd.Parameters.AddWithValue("$tv", p.Kind == ParameterKind.Text ? p.TextValue : DBNull.Value);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public void SetUserProperty(string sessionId, long timestampMs, string name, string value)
    {
        lock (_lock)
        {
            using var cmd = Command("INSERT INTO user_properties (name, value, session_id, timestamp_ms) VALUES ($n, $v, $s, $t) " +
                                    "ON CONFLICT(name) DO UPDATE SET value = excluded.value, session_id = excluded.session_id, timestamp_ms = excluded.timestamp_ms");
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.Parameters.AddWithValue("$s", sessionId);
            cmd.Parameters.AddWithValue("$t", timestampMs);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Replaces the activated remote configuration as a whole.</summary>
    public void ReplaceRemoteConfig(IReadOnlyDictionary<string, string> values)
    {
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            using (var clear = Command("DELETE FROM remote_config", tx)) clear.ExecuteNonQuery();
            foreach (var (key, value) in values)
            {
                using var cmd = Command("INSERT INTO remote_config (key, value) VALUES ($k, $v)", tx);
                cmd.Parameters.AddWithValue("$k", key);
                cmd.Parameters.AddWithValue("$v", value);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public Dictionary<string, string> LoadRemoteConfig()
    {
        lock (_lock)
        {
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            using var cmd = Command("SELECT key, value FROM remote_config");
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) result[reader.GetString(0)] = reader.GetString(1);
            return result;
        }
    }

    public Dictionary<string, string> LoadUserProperties()
    {
        lock (_lock)
        {
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            using var cmd = Command("SELECT name, value FROM user_properties");
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) result[reader.GetString(0)] = reader.GetString(1);
            return result;
        }
    }

    /// <summary>Counts per event name, most frequent first.</summary>
    public List<(string Name, long Count)> CountEvents()
    {
        lock (_lock)
        {
            var result = new List<(string, long)>();
            using var cmd = Command("SELECT name, COUNT(*) FROM events GROUP BY name ORDER BY COUNT(*) DESC, name");
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) result.Add((reader.GetString(0), reader.GetInt64(1)));
            return result;
        }
    }

    /// <summary>The latest <paramref name="count"/> events, oldest first, with their parameters in order.</summary>
    public List<StoredEvent> LastEvents(int count)
    {
        lock (_lock)
        {
            var events = new List<StoredEvent>();
            using (var cmd = Command("SELECT id, session_id, timestamp_ms, name FROM events ORDER BY id DESC LIMIT $c"))
            {
                cmd.Parameters.AddWithValue("$c", Math.Max(0, count));
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                    events.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), new List<EventParameter>()));
            }
            foreach (var e in events)
            {
                using var cmd = Command("SELECT name, kind, int_value, float_value, text_value FROM event_params WHERE event_id = $e ORDER BY position");
                cmd.Parameters.AddWithValue("$e", e.Id);
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                    var name = reader.GetString(0);
                    ((List<EventParameter>)e.Parameters).Add(reader.GetString(1) switch
                    {
                        "int" => EventParameter.Int(name, reader.GetInt64(2)),
                        "float" => EventParameter.Float(name, reader.GetDouble(3)),
                        _ => EventParameter.Text(name, reader.IsDBNull(4) ? "" : reader.GetString(4)),
                    });
                }
            }
            events.Reverse();
            return events;
        }
    }

    private static string KindName(ParameterKind kind) => kind switch
    {
        ParameterKind.Integer => "int",
        ParameterKind.Floating => "float",
        _ => "text",
    };

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private void Execute(string sql)
    {
        lock (_lock)
        {
            using var cmd = Command(sql);
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_lock) _connection.Dispose();
    }
}

/// <summary>One event as stored.</summary>
public sealed record StoredEvent(long Id, string SessionId, long TimestampMs, string Name, IReadOnlyList<EventParameter> Parameters);
