using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a crash file when an exception ends the run: what the game is, the exception, lines other parts of
/// the game attached (<see cref="Attach"/>, such as the replay being recorded), and the last lines of the log.
/// The files go to "crashes/" in the user data folder, the newest few are kept, and the next start is told
/// about the ones nobody was told about yet (<see cref="TakeWaiting"/>). The game's entry point reports an
/// exception that escapes the frame loop; <see cref="Install"/> also catches one that ends the process from
/// another thread.
/// </summary>
public sealed class CrashReporter
{
    public const string FOLDER = "crashes";
    public const string PREFIX = "crash-";
    public const string EXTENSION = ".txt";
    public const int KEEP = 10;
    /// <summary>The crash files the player was already told about, one file name a line.</summary>
    private const string REPORTED_FILE = "reported.txt";

    private static readonly List<(string Label, Func<string?> Value)> _attachments = new();
    private readonly RecentLogLines? _recent;
    private readonly Func<DateTime> _now;
    private UnhandledExceptionEventHandler? _handler;

    public CrashReporter(string userDataPath, string title, RecentLogLines? recent, Func<DateTime>? now = null)
    {
        Folder = Path.Combine(userDataPath, FOLDER);
        Title = title;
        _recent = recent;
        _now = now ?? (() => DateTime.Now);
    }

    public string Folder { get; }
    /// <summary>The first line of every crash file: the game and its version.</summary>
    public string Title { get; }
    /// <summary>Where the one-line notice of a crash is printed.</summary>
    public TextWriter Notice { get; set; } = Console.Error;

    /// <summary>
    /// Adds a line "<paramref name="label"/>: value" to every crash file written while the returned handle is
    /// kept; a null or empty value leaves the line out. The value is read when the crash is written, so it can
    /// name something that changes during the run. Any thread.
    /// </summary>
    public static IDisposable Attach(string label, Func<string?> value)
    {
        var entry = (label, value);
        lock (_attachments) _attachments.Add(entry);
        return new Detacher(() => { lock (_attachments) _attachments.Remove(entry); });
    }

    /// <summary>Also reports exceptions that end the process from any thread, until <see cref="Uninstall"/>.</summary>
    public void Install()
    {
        if (_handler is not null) return;
        _handler = (_, args) =>
        {
            if (args.ExceptionObject is Exception e) Report(e);
        };
        AppDomain.CurrentDomain.UnhandledException += _handler;
    }

    public void Uninstall()
    {
        if (_handler is null) return;
        AppDomain.CurrentDomain.UnhandledException -= _handler;
        _handler = null;
    }

    /// <summary>Writes the crash file and prints in one line where it is. Returns the file, or null when none could be written.</summary>
    public string? Report(Exception e)
    {
        var path = Write(e);
        var what = OneLine($"{e.GetType().Name}: {e.Message}");
        try
        {
            Notice.WriteLine(path is null
                ? $"The game crashed ({what}); no crash file could be written to {Folder}."
                : $"The game crashed ({what}); the crash file is {path}");
            Notice.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        return path;
    }

    /// <summary>Writes the crash file for <paramref name="e"/>; null when the folder cannot be written.</summary>
    public string? Write(Exception e)
    {
        var at = _now();
        try
        {
            Directory.CreateDirectory(Folder);
            var stem = PREFIX + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, stem + EXTENSION);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{EXTENSION}");
            AtomicFile.WriteAllText(path, Describe(e, at));
            Prune(path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The crash files the player has not been told about, oldest first; from now on they count as told.</summary>
    public IReadOnlyList<string> TakeWaiting()
    {
        try
        {
            var files = Files();
            if (files.Count == 0) return [];
            var reportedPath = Path.Combine(Folder, REPORTED_FILE);
            var reported = File.Exists(reportedPath) ? File.ReadAllLines(reportedPath).ToHashSet(StringComparer.Ordinal) : new HashSet<string>();
            var waiting = files.Where(f => !reported.Contains(Path.GetFileName(f))).ToList();
            if (waiting.Count > 0) AtomicFile.WriteAllText(reportedPath, string.Join('\n', files.Select(Path.GetFileName)) + "\n");
            return waiting;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Crash files in {Folder} could not be read: {e.Message}");
            return [];
        }
    }

    /// <summary>The crash files kept, oldest first.</summary>
    public IReadOnlyList<string> Files()
        => Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, PREFIX + "*" + EXTENSION).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList()
            : [];

    private string Describe(Exception e, DateTime at)
    {
        var text = new StringBuilder();
        text.Append(Title).Append(" crashed at ").AppendLine(at.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture));
        text.Append("System: ").Append(RuntimeInformation.OSDescription).Append(", ").Append(RuntimeInformation.OSArchitecture)
            .Append(", ").AppendLine(RuntimeInformation.FrameworkDescription);
        text.Append("Command line: ").AppendLine(string.Join(' ', Environment.GetCommandLineArgs().Skip(1)));
        (string Label, Func<string?> Value)[] attached;
        lock (_attachments) attached = _attachments.ToArray();
        foreach (var (label, value) in attached)
        {
            string? v;
            try { v = value(); }
            catch (Exception ex) { v = $"(could not be read: {ex.GetType().Name})"; }
            if (!string.IsNullOrEmpty(v)) text.Append(label).Append(": ").AppendLine(OneLine(v));
        }
        text.AppendLine().AppendLine("Exception:").AppendLine(e.ToString());
        var lines = _recent?.Lines ?? [];
        text.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"Last log lines ({lines.Count}):");
        foreach (var line in lines) text.AppendLine(line);
        return text.ToString();
    }

    private void Prune(string current)
    {
        var old = Files().Where(f => f != current).ToList();
        for (int i = 0; i < old.Count - (KEEP - 1); i++)
        {
            try { File.Delete(old[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    private sealed class Detacher(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;
        public void Dispose() { _onDispose?.Invoke(); _onDispose = null; }
    }
}
