namespace Engine;

/// <summary>Debug lines are written only while <see cref="Log.Verbose"/> is on.</summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The engine's log. Any code may write to it from the main thread; writes from other threads
/// are safe too (the sinks are called under a lock). The console and an optional file receive every
/// line; <see cref="Sinks"/> lets a test or the host read them.
/// </summary>
public static class Log
{
    private static readonly object _lock = new();
    private static readonly List<Action<LogEntry>> _sinks = new();
    private static TextWriter? _file;

    /// <summary>When false, nothing is written to the console (tests keep it quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Debug lines are dropped unless this is on (the game's --verbose).</summary>
    public static bool Verbose { get; set; }

    public static void Debug(string message)
    {
        if (Verbose) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context)
        => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !Verbose) return;
        var entry = new LogEntry(level, message, Time.FrameCount);
        lock (_lock)
        {
            if (ToConsole)
            {
                var line = Format(entry);
                if (level <= LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            _file?.WriteLine(Format(entry));
            foreach (var sink in _sinks) sink(entry);
        }
    }

    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "[warning] " + e.Message,
        LogLevel.Error => "[error] " + e.Message,
        LogLevel.Debug => "[debug] " + e.Message,
        _ => e.Message,
    };

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (_lock) _sinks.Add(sink);
        return new Unsubscriber(() => { lock (_lock) _sinks.Remove(sink); });
    }

    /// <summary>Also writes every line to the file at <paramref name="path"/> (appending), until closed.</summary>
    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    /// <summary>As <see cref="OpenFile"/>; false with the reason when the file cannot be written (a folder, no right to write).</summary>
    public static bool TryOpenFile(string path, out string error)
    {
        try
        {
            OpenFile(path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }

    private sealed class Unsubscriber(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;
        public void Dispose() { _onDispose?.Invoke(); _onDispose = null; }
    }
}

/// <summary>Collects log entries in memory, for tests and for the headless host.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _subscription;

    public LogRecorder() => _subscription = Log.AddSink(e => { lock (_entries) _entries.Add(e); });

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => _subscription.Dispose();
}
