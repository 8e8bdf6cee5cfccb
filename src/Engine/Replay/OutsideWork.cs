using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work done off the main thread whose result the game waits for (web transfers, bundle reads, device ids). Each
/// piece takes a ticket on the main thread when it starts (so tickets are numbered in the game's own order), and
/// its worker hands the result over through the ticket. Phase 1 of the frame applies the results that have
/// arrived, after the main thread's own queued callbacks. A recorder watches which ticket was applied in which
/// frame; a replay decides it instead, holding a result back until its recorded frame or waiting for it there.
/// </summary>
public sealed class OutsideWork
{
    private readonly ConcurrentQueue<HandOver> _arrived = new();
    private readonly Runtime _runtime;
    private (string From, string To)[]? _places;
    private int _nextTicket;

    internal OutsideWork(Runtime runtime) => _runtime = runtime;

    /// <summary>Sees what is applied, or decides when it is; null in an ordinary run.</summary>
    internal IOutsideWorkTap? Tap { get; set; }

    /// <summary>
    /// Takes the next ticket; call on the main thread when the work starts. <paramref name="what"/> names the work
    /// with the game's folders written as "&lt;data&gt;", "&lt;user&gt;" and "&lt;cache&gt;", so that a replay on
    /// another machine, or in a folder of its own, knows it for the same work.
    /// </summary>
    public OutsideTicket Begin(string what) => new(this, ++_nextTicket, Placeless(what ?? ""));

    private string Placeless(string what)
    {
        _places ??= Places();
        foreach (var (from, to) in _places) what = what.Replace(from, to, StringComparison.Ordinal);
        return what;
    }

    // The longest first, so that a folder inside another (the cache in the user folder) gets its own name.
    private (string, string)[] Places()
    {
        var places = new List<(string, string)>();
        void Add(string? folder, string name)
        {
            if (string.IsNullOrEmpty(folder)) return;
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            if (full.Length <= 1) return;
            places.Add((full, name));
            var escaped = new Uri(full).AbsolutePath;
            if (escaped != full) places.Add((escaped, name));
        }
        Add(_runtime.Options.DataPath, "<data>");
        Add(_runtime.UserDataPath, "<user>");
        Add(_runtime.CachePath, "<cache>");
        return places.OrderByDescending(p => p.Item1.Length).ToArray();
    }

    /// <summary>Tickets taken so far.</summary>
    public int TicketCount => _nextTicket;

    /// <summary>A replay's recorded web answer for this ticket, or null to do the work for real.</summary>
    internal WebResponse? RecordedAnswer(OutsideTicket ticket) => Tap?.RecordedAnswer(ticket);

    internal void Arrive(HandOver handOver) => _arrived.Enqueue(handOver);

    /// <summary>Phase 1: applies what has arrived (or, in a replay, what is due in this frame).</summary>
    internal void HandOverArrived(int frame)
    {
        if (Tap is { } tap)
        {
            tap.HandOver(frame, _arrived);
            return;
        }
        while (_arrived.TryDequeue(out var h)) Apply(h);
    }

    internal static void Apply(HandOver h)
    {
        try { h.Apply(); }
        catch (Exception e) { Log.Exception(e, "Outside work hand-over"); }
    }
}

/// <summary>One piece of outside work: its number in start order, what it is, and the way its result comes back.</summary>
public sealed class OutsideTicket
{
    private readonly OutsideWork _owner;

    internal OutsideTicket(OutsideWork owner, int id, string what)
    {
        _owner = owner;
        Id = id;
        What = what;
    }

    public int Id { get; }
    public string What { get; }

    /// <summary>Worker side: the result, applied on the main thread at the start of a frame.</summary>
    public void Deliver(Action apply) => _owner.Arrive(new HandOver(this, HandOverKind.Result, apply, null, 0));

    internal void DeliverAnswer(Action apply, WebResponse answer) => _owner.Arrive(new HandOver(this, HandOverKind.Result, apply, answer, 0));

    /// <summary>Worker side: how far the work has come; <paramref name="apply"/> gets the amount on the main thread.</summary>
    internal void Progress(long amount, Action<long> apply) => _owner.Arrive(new HandOver(this, HandOverKind.Progress, () => apply(amount), null, amount));

    /// <summary>Applies a progress amount on the main thread (a replay applies the recorded ones through it).</summary>
    internal Action<long>? ProgressSink { get; set; }
}

internal enum HandOverKind : byte
{
    Result = 1,
    Progress = 2,
}

/// <summary>What a worker hands to the main thread.</summary>
internal sealed record HandOver(OutsideTicket Ticket, HandOverKind Kind, Action Apply, WebResponse? Answer, long Amount);

/// <summary>A recorder or a replay, between the workers and the main thread.</summary>
internal interface IOutsideWorkTap
{
    WebResponse? RecordedAnswer(OutsideTicket ticket);
    void HandOver(int frame, ConcurrentQueue<HandOver> arrived);
}
