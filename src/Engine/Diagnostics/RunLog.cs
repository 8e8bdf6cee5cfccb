using System.Globalization;

namespace Engine;

/// <summary>
/// The last lines of the log, kept in memory so that a crash file can show what led up to the crash even when
/// no log file could be written. Filled from a log sink (any thread); read when a crash is reported.
/// </summary>
public sealed class RecentLogLines : IDisposable
{
    public const int DEFAULT_CAPACITY = 200;

    private readonly string[] _lines;
    private readonly IDisposable _subscription;
    private readonly Func<DateTime> _now;
    private int _next;
    private int _count;

    public RecentLogLines(int capacity = DEFAULT_CAPACITY, Func<DateTime>? now = null)
    {
        _lines = new string[Math.Max(1, capacity)];
        _now = now ?? (() => DateTime.Now);
        _subscription = Log.AddSink(e => Add(RunLog.Format(_now(), e)));
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                var list = new List<string>(_count);
                for (int i = 0; i < _count; i++) list.Add(_lines[(_next - _count + i + _lines.Length) % _lines.Length]);
                return list;
            }
        }
    }

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines[_next] = line;
            _next = (_next + 1) % _lines.Length;
            _count = Math.Min(_count + 1, _lines.Length);
        }
    }

    public void Dispose() => _subscription.Dispose();
}

/// <summary>
/// This run's log file in the log folder (the platform's state folder): every line with its time and level. Each
/// run starts a new file named after its start time, and only the newest few are kept. A folder that cannot be
/// written costs the log file, never the run. Opened by the game's entry point before anything else logs.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string PREFIX = "game-";
    public const string EXTENSION = ".log";
    public const int DEFAULT_KEEP = 5;

    private readonly TextWriter? _writer;
    private readonly IDisposable? _subscription;
    private readonly Func<DateTime> _now;

    private RunLog(string? path, TextWriter? writer, Func<DateTime> now)
    {
        Path = path;
        _writer = writer;
        _now = now;
        if (writer is not null) _subscription = Log.AddSink(Write);
    }

    /// <summary>The file of this run, or null when none could be written.</summary>
    public string? Path { get; }

    /// <summary>Starts this run's file in <paramref name="folder"/> and deletes all but the newest <paramref name="keep"/> run logs there.</summary>
    public static RunLog Open(string folder, int keep = DEFAULT_KEEP, Func<DateTime>? now = null)
    {
        now ??= () => DateTime.Now;
        var started = now();
        try
        {
            Directory.CreateDirectory(folder);
            var stem = PREFIX + started.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(folder, stem + EXTENSION);
            for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(folder, $"{stem}-{n}{EXTENSION}");
            var writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            Prune(folder, keep, path);
            return new RunLog(path, writer, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var log = new RunLog(null, null, now);
            Log.Warning($"No log file this run: {folder} cannot be written ({e.Message}).");
            return log;
        }
    }

    /// <summary>The run logs in <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<string> Files(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, PREFIX + "*" + EXTENSION).OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToList();
    }

    private static void Prune(string folder, int keep, string current)
    {
        var old = Files(folder).Where(f => f != current).ToList();
        int extra = old.Count - Math.Max(0, keep - 1);
        for (int i = 0; i < extra; i++)
        {
            try { File.Delete(old[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>"2026-01-31 12:00:00.000 WARN  message"; the lines of a long message after the first are indented.</summary>
    public static string Format(DateTime at, LogEntry e)
    {
        var level = e.Level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        var message = e.Message.Replace("\r\n", "\n").Replace("\n", "\n    ");
        return $"{at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}";
    }

    private void Write(LogEntry e)
    {
        try { _writer!.WriteLine(Format(_now(), e)); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _writer?.Dispose();
    }
}
