using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// The runtime's own events in a played run, for telling what a slow frame did that the frame's figures do not
/// show: methods compiled by the JIT (with their names and the thread that compiled them) and the allocation
/// samples the runtime takes about every 100 KB (with the type allocated). The runtime hands its events over on a
/// thread of its own, a little later, so they are matched to frames by their time stamps at the end of the run.
/// </summary>
internal sealed partial class RuntimeEvents : EventListener
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>The OS id of the thread that made this listener (the main thread).</summary>
    public readonly int MainThread = OperatingSystem.IsLinux() ? GetTid() : 0;

    private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
    private const EventKeywords JIT_KEYWORD = (EventKeywords)0x10;
    private const EventKeywords CONTENTION_KEYWORD = (EventKeywords)0x4000;

    public readonly record struct Item(DateTime At, int Thread, string What);

    private readonly ConcurrentQueue<Item> _items = new();
    private bool _on;

    private readonly FileSystemWatcher? _shaderCache;

    public RuntimeEvents()
    {
        _on = true;
        // With a cache folder of its own, every program the driver compiles (and did not find there) is a new file in it.
        if (Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") is { Length: > 0 } dir && Directory.Exists(dir))
        {
            _shaderCache = new FileSystemWatcher(dir) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName };
            _shaderCache.Created += (_, e) => { if (e.Name?.EndsWith(".tmp", StringComparison.Ordinal) == false) _items.Enqueue(new Item(DateTime.UtcNow, 0, "shader " + e.Name)); };
            _shaderCache.Renamed += (_, e) => _items.Enqueue(new Item(DateTime.UtcNow, 0, "shader " + e.Name));
            _shaderCache.EnableRaisingEvents = true;
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GC_KEYWORD | JIT_KEYWORD | CONTENTION_KEYWORD);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.Payload is null || e.PayloadNames is null) return;
        string? what = e.EventName switch
        {
            "MethodJittingStarted_V1" or "MethodJittingStarted" => "jit " + Get(e, "MethodNamespace") + "." + Get(e, "MethodName"),
            "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2" => "alloc " + Get(e, "TypeName") + " (" + Get(e, "AllocationAmount") + " B sample)",
            "GCStart_V2" or "GCStart_V1" => "gc gen" + Get(e, "Depth") + " (" + Get(e, "Reason") + ")",
            "ContentionStop_V1" => "lock waited " + (double.TryParse(Get(e, "DurationNs"), out var ns) ? (ns / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "?") + " ms",
            _ => null,
        };
        if (what is not null) _items.Enqueue(new Item(e.TimeStamp.ToUniversalTime(), (int)e.OSThreadId, what));
    }

    private static string Get(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames!.IndexOf(name);
        return i >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
    }

    /// <summary>What came in between <paramref name="from"/> and <paramref name="to"/> (UTC), after giving the runtime a moment to hand it over.</summary>
    public List<Item> Between(DateTime from, DateTime to)
    {
        var list = new List<Item>();
        foreach (var item in _items)
            if (item.At >= from && item.At <= to) list.Add(item);
        return list;
    }

    public IEnumerable<Item> All => _items;

    public override void Dispose()
    {
        _on = false;
        _shaderCache?.Dispose();
        base.Dispose();
    }
}
