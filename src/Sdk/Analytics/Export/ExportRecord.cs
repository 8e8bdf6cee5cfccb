namespace Sdk.Analytics.Export;

public enum ExportKind { Event = 0, UserProperty = 1 }

/// <summary>
/// One analytics record waiting to leave the device: an event with its typed parameters, or a user property
/// (its value as the single text parameter "value"). <see cref="Id"/> is the queue's row id, unique on this device.
/// </summary>
public sealed record ExportRecord(long Id, ExportKind Kind, string SessionId, long TimestampMs, string Name, IReadOnlyList<EventParameter> Parameters);

/// <summary>What the export queue holds and has done, for the analytics report.</summary>
public readonly record struct ExportStatus(long Pending, long Dropped, long? LastAcceptedMs, long Accepted);
