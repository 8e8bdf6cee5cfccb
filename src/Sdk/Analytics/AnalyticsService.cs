using System.Text.Json;
using Engine;
using Sdk.Analytics.Export;

namespace Sdk.Analytics;

/// <summary>
/// The local analytics and remote-configuration service. Its dependency check opens the SQLite store in the
/// user data folder; after that, events (with a session id and a timestamp) and user properties are stored
/// there, and the remote configuration is fetched, activated and kept for later runs. Before the check has
/// passed, or when it failed, everything is dropped. Nothing throws to callers; failures are logged.
/// When export is started, every stored event and user property is also handed to the exporter, which
/// sends it to a collector off the main thread.
/// </summary>
public sealed class AnalyticsService : IAnalyticsService, IAnalyticsExport, IDisposable
{
    public const string APP_NAME = "[DEFAULT]";

    private readonly string _folder;
    private readonly Func<DateTimeOffset> _clock;
    private readonly object _lock = new();
    private Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    private EventStore? _store;
    private Task<DependencyStatus>? _check;
    private AnalyticsExporter? _exporter;
    private bool _exportAllowed;

    public AnalyticsService(string userDataFolder, Func<DateTimeOffset>? clock = null)
    {
        _folder = userDataFolder;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        DefaultApp = new AnalyticsApp(APP_NAME, Guid.NewGuid().ToString("N"));
    }

    public AnalyticsApp DefaultApp { get; }
    public string SessionId => DefaultApp.SessionId;
    public bool IsAvailable => _store is not null;
    public string DatabasePath => Path.Combine(_folder, EventStore.FILE_NAME);

    /// <summary>
    /// Opens the store at once, so that the status is known before the first frame waits on it; the task is
    /// completed when this returns. A second call returns the first result.
    /// </summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        lock (_lock)
        {
            return _check ??= Task.FromResult(OpenStore());
        }
    }

    private DependencyStatus OpenStore()
    {
        try
        {
            _store = EventStore.Open(_folder);
            _activated = _store.LoadRemoteConfig();
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Log.Warning($"Analytics store could not be opened in '{_folder}': {e.Message}");
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Warning($"Analytics store could not be opened in '{_folder}': {e.Message}");
            return DependencyStatus.UnavailableOther;
        }
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<EventParameter>());

    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters)
    {
        if (_store is null || string.IsNullOrEmpty(name)) return;
        var now = _clock().ToUnixTimeMilliseconds();
        try { _store.AddEvent(SessionId, now, name, parameters); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Warning($"Analytics event '{name}' could not be stored: {e.Message}");
        }
        _exporter?.Add(ExportKind.Event, SessionId, now, name, parameters);
    }

    public void SetUserProperty(string name, string value)
    {
        if (_store is null || string.IsNullOrEmpty(name)) return;
        var now = _clock().ToUnixTimeMilliseconds();
        try { _store.SetUserProperty(SessionId, now, name, value ?? ""); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Warning($"Analytics user property '{name}' could not be stored: {e.Message}");
        }
        _exporter?.Add(ExportKind.UserProperty, SessionId, now, name, [EventParameter.Text("value", value ?? "")]);
    }

    public IReadOnlyDictionary<string, string> GetUserProperties() => _store?.LoadUserProperties() ?? new Dictionary<string, string>();

    /// <summary>
    /// Call on the main thread; the task ends on the main thread, at the start of a later frame. On success the
    /// fetched values replace the activated ones and are stored; on any failure the earlier activated values stay.
    /// </summary>
    public Task FetchAndActivateAsync(string? address)
    {
        if (_store is null) return Task.CompletedTask;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("Remote config: no address configured, keeping the activated values.");
            return Task.CompletedTask;
        }
        var request = RemoteConfigSource.CreateRequest(address, Application.DataPath);
        if (request is null)
        {
            Log.Warning($"Remote config address '{address}' leaves the data folder; keeping the activated values.");
            return Task.CompletedTask;
        }
        var ended = new TaskCompletionSource();
        request.Send().Completed += op =>
        {
            Activate((WebRequestOperation)op, address);
            ended.SetResult();
        };
        return ended.Task;
    }

    private void Activate(WebRequestOperation op, string address)
    {
        if (!op.IsSuccess)
        {
            Log.Warning($"Remote config fetch from '{address}' failed ({op.Error}); keeping the activated values.");
            return;
        }
        try
        {
            var values = RemoteConfigSource.Parse(op.Text);
            _store?.ReplaceRemoteConfig(values);
            lock (_lock) _activated = values;
            Log.Info($"Remote config: {values.Count} values fetched and activated.");
        }
        catch (JsonException e)
        {
            Log.Warning($"Remote config from '{address}' is not a JSON object of text values ({e.Message}); keeping the activated values.");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Warning($"Remote config could not be stored ({e.Message}); keeping the activated values.");
        }
    }

    public IReadOnlyCollection<string> GetKeys()
    {
        lock (_lock) return _activated.Keys.ToArray();
    }

    public string GetValue(string key)
    {
        lock (_lock) return _activated.TryGetValue(key, out var v) ? v : "";
    }

    // ---- export ----

    public void StartExport(ExportOptions options)
    {
        if (_store is null || _exporter is not null) return;
        try
        {
            _exporter = new AnalyticsExporter(options, Path.Combine(_folder, ExportQueue.FILE_NAME), _clock) { Allowed = _exportAllowed };
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Analytics export could not start: {e.Message}");
        }
    }

    public bool ExportAllowed
    {
        get => _exportAllowed;
        set
        {
            _exportAllowed = value;
            if (_exporter is not null) _exporter.Allowed = value;
        }
    }

    public ExportStatus? ExportStatus => _exporter?.Status;

    public void Dispose()
    {
        _exporter?.Dispose();
        _exporter = null;
        _store?.Dispose();
        _store = null;
    }
}
