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

    /// <summary>Each slow frame with the methods compiled and the allocations sampled in it, then what was allocated during play outside loads, by type.</summary>
    public void Print(List<(string Line, DateTime From, DateTime To)> slow, List<(DateTime From, DateTime To)> play)
    {
        Thread.Sleep(1500);
        foreach (var (line, from, to) in slow)
        {
            Console.WriteLine(line);
            var items = Between(from, to);
            foreach (var group in items.GroupBy(i => (Main: i.Thread == MainThread, Kind: i.What.Split(' ')[0])))
            {
                var list = group.ToList();
                Console.WriteLine($"      {(group.Key.Main ? "main" : "other threads")}: {list.Count} {group.Key.Kind}: {string.Join("; ", list.Take(12).Select(i => i.What))}{(list.Count > 12 ? "; ..." : "")}");
            }
        }
        // Allocation samples on the main thread during play (outside loads), by type.
        var inPlay = new List<Item>();
        var sorted = All.Where(i => i.Thread == MainThread && !i.What.StartsWith("jit ", StringComparison.Ordinal)).OrderBy(i => i.At).ToList();
        int w = 0;
        foreach (var item in sorted)
        {
            while (w < play.Count && play[w].To < item.At) w++;
            if (w < play.Count && play[w].From <= item.At) inPlay.Add(item);
        }
        Console.WriteLine($"  main thread during play: {inPlay.Count} allocation samples and collections");
        foreach (var item in inPlay.Take(60)) Console.WriteLine($"    {item.At:HH:mm:ss.fff} {item.What}");
        var jitInPlay = All.Where(i => i.Thread == MainThread && i.What.StartsWith("jit ", StringComparison.Ordinal)).OrderBy(i => i.At).ToList();
        int inPlayJit = 0;
        w = 0;
        foreach (var item in jitInPlay)
        {
            while (w < play.Count && play[w].To < item.At) w++;
            if (w < play.Count && play[w].From <= item.At && inPlayJit++ < 80) Console.WriteLine($"    {item.At:HH:mm:ss.fff} {item.What}");
        }
        Console.WriteLine($"  main thread during play: {inPlayJit} methods compiled");
        // Programs the driver compiled (new files in a shader cache folder of the run's own) while a scene was shown.
        int shaders = 0;
        w = 0;
        foreach (var item in All.Where(i => i.What.StartsWith("shader ", StringComparison.Ordinal)).OrderBy(i => i.At))
        {
            // The driver writes its cache on a thread of its own, a moment after the compile.
            while (w < play.Count && play[w].To < item.At.AddMilliseconds(-50)) w++;
            if (w < play.Count && play[w].From <= item.At)
            {
                shaders++;
                Console.WriteLine($"    {item.At:HH:mm:ss.fff} {item.What} (play frame {w})");
            }
        }
        Console.WriteLine($"  programs compiled by the driver during play: {shaders}");
    }

    public override void Dispose()
    {
        _on = false;
        _shaderCache?.Dispose();
        base.Dispose();
    }
}
