using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Counts the runtime's allocation samples (about one per 100 KB) by type, to find who allocates in a frame.</summary>
internal sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
    }
}
