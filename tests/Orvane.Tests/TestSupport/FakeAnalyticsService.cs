/*
 * Stands in for the analytics service in tests: it records events and user properties in memory
 * and answers the dependency check and remote fetch when the test decides. Both answers are
 * one-shot tasks, completed at once or held back until Report or EndFetch is called.
 */
using Sdk.Analytics;

namespace Orvane.Tests.TestSupport;

/// <summary>An analytics service whose answers the test sets, and which records what it was sent.</summary>
public sealed class FakeAnalyticsService : IAnalyticsService, IAnalyticsExport
{
    /// <summary>
    /// Only the first result counts: changing Status after the check has reported has no effect.
    /// </summary>
    private readonly TaskCompletionSource<DependencyStatus> _check = new();
    private readonly TaskCompletionSource _fetch = new();
    private Dictionary<string, string> _activated = new();

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    /// <summary>The dependency check does not report until <see cref="Report"/> is called.</summary>
    public bool ReportLater { get; set; }
    /// <summary>The remote fetch does not end until <see cref="EndFetch"/> is called.</summary>
    public bool FetchLater { get; set; }
    /// <summary>
    /// Values set here stay invisible to GetKeys and GetValue until EndFetch copies them.
    /// </summary>
    public Dictionary<string, string> Remote { get; } = new();
    public string? FetchedAddress { get; private set; }
    public List<(string Name, IReadOnlyList<EventParameter> Parameters)> Events { get; } = new();
    public Dictionary<string, string> UserProperties { get; } = new();

    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]", "test-session");

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        if (!ReportLater) _check.TrySetResult(Status);
        return _check.Task;
    }

    public void Report(DependencyStatus status) => _check.TrySetResult(status);

    public void LogEvent(string name) => Events.Add((name, Array.Empty<EventParameter>()));
    /// <summary>
    /// Copies the list, so later changes by the caller don't alter the record.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) => Events.Add((name, parameters.ToArray()));
    public void SetUserProperty(string name, string value) => UserProperties[name] = value;

    public Task FetchAndActivateAsync(string? address)
    {
        FetchedAddress = address;
        if (!FetchLater) EndFetch();
        return _fetch.Task;
    }

    public void EndFetch()
    {
        // Comes before the task completes, because awaiting code may run inside TrySetResult and
        // read the values straight away.
        _activated = new Dictionary<string, string>(Remote);
        _fetch.TrySetResult();
    }

    public IReadOnlyCollection<string> GetKeys() => _activated.Keys.ToArray();
    public string GetValue(string key) => _activated.TryGetValue(key, out var v) ? v : "";

    /// <summary>
    /// Throws if no event of that name was logged.
    /// </summary>
    public IReadOnlyList<EventParameter> Last(string name) => Events.Last(e => e.Name == name).Parameters;

    /// <summary>The options export was started with; null while it is off.</summary>
    public Sdk.Analytics.Export.ExportOptions? Export { get; private set; }
    /// <summary>
    /// The first options stay; later calls are ignored.
    /// </summary>
    public void StartExport(Sdk.Analytics.Export.ExportOptions options) => Export ??= options;
    public bool ExportAllowed { get; set; }
    public Sdk.Analytics.Export.ExportStatus? ExportStatus => null;
}
