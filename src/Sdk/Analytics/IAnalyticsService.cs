namespace Sdk.Analytics;

/// <summary>Outcome of the service's start-up check; anything but <see cref="Available"/> keeps the service off.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableOther = 6,
}

public enum ParameterKind { Integer = 0, Floating = 1, Text = 2 }

/// <summary>One typed event parameter.</summary>
public readonly record struct EventParameter(string Name, ParameterKind Kind, long IntValue = 0, double FloatValue = 0, string TextValue = "")
{
    public static EventParameter Int(string name, long value) => new(name, ParameterKind.Integer, IntValue: value);
    public static EventParameter Float(string name, double value) => new(name, ParameterKind.Floating, FloatValue: value);
    public static EventParameter Text(string name, string value) => new(name, ParameterKind.Text, TextValue: value ?? "");

    public override string ToString() => Kind switch
    {
        ParameterKind.Integer => $"{Name}={IntValue}",
        ParameterKind.Floating => $"{Name}={FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"{Name}=\"{TextValue}\"",
    };
}

/// <summary>The app the service runs for; the framework only touches it once the check passed.</summary>
public sealed record AnalyticsApp(string Name, string SessionId);

/// <summary>
/// The analytics and remote-configuration service as the framework sees it. Events and user properties are
/// for the main thread; the dependency check and the remote fetch finish on a worker thread and only report.
/// </summary>
public interface IAnalyticsService
{
    AnalyticsApp DefaultApp { get; }

    /// <summary>Opens the service; the task's status says whether it can be used.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<EventParameter> parameters);
    void SetUserProperty(string name, string value);

    /// <summary>Fetches the remote configuration from <paramref name="address"/> and activates it; the task ends in every case.</summary>
    Task FetchAndActivateAsync(string? address);

    /// <summary>Every key of the activated configuration (this run's fetch, or an earlier run's).</summary>
    IReadOnlyCollection<string> GetKeys();

    /// <summary>The activated value of a key as text; "" for an unknown key.</summary>
    string GetValue(string key);
}

/// <summary>
/// Export of the analytics records to a collector, beside the local store. The framework starts it when the
/// build asks for it and opens or closes it with the player's consent.
/// </summary>
public interface IAnalyticsExport
{
    /// <summary>Starts export; does nothing when it already runs or the local store is not open.</summary>
    void StartExport(Export.ExportOptions options);

    /// <summary>Whether records may leave the device now. False forgets the records waiting to leave.</summary>
    bool ExportAllowed { get; set; }

    /// <summary>The export queue's figures, or null while export is off.</summary>
    Export.ExportStatus? ExportStatus { get; }
}
