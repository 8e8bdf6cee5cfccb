using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// Records a run as it is played: every frame's time step, background state and input as phase 1 takes it (after
/// every input source has filled it, so whatever moved the head or the pointer is in it), the results of outside
/// work in the frame they were applied, and a digest of the game's state every so many frames. The host attaches
/// it before the first frame and disposes it at the end. Records are gathered into blocks of about a second,
/// each written to the file (when there is one) as soon as it is whole; the blocks are also kept in memory when
/// asked, so that the session can be saved whole at any moment (<see cref="Save"/>).
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IOutsideWorkTap, IDisposable
{
    public const int FRAMES_PER_BLOCK = 60;

    private readonly Runtime _runtime;
    private readonly ReplayHeader _header;
    private readonly Func<Runtime, (string Scene, ulong Digest)> _digest;
    private readonly Stream? _file;
    private readonly List<byte[]>? _kept;
    private readonly MemoryStream _block = new();
    private readonly BinaryWriter _writer;
    private readonly FrameEncoder _encoder = new();
    private int _framesInBlock;
    private bool _ended;

    /// <param name="file">Where the blocks go as they are made, or null to keep them in memory only.</param>
    /// <param name="keepInMemory">Keep every block, so that <see cref="Save"/> can write the session so far.</param>
    public ReplayRecorder(Runtime runtime, ReplayHeader header, Func<Runtime, (string Scene, ulong Digest)> digest, Stream? file, bool keepInMemory)
    {
        _runtime = runtime;
        _header = header;
        _digest = digest;
        _file = file;
        _kept = keepInMemory ? new List<byte[]>() : null;
        _writer = new BinaryWriter(_block, Encoding.UTF8, leaveOpen: true);
        if (_file is not null)
        {
            ReplayFile.WriteStart(_file, header);
            _file.Flush();
        }
        runtime.Tap = this;
        runtime.OutsideWork.Tap = this;
    }

    public ReplayHeader Header => _header;
    public int Frames { get; private set; }
    /// <summary>Bytes of compressed blocks made so far (the file's size less its header).</summary>
    public long PackedBytes { get; private set; }
    /// <summary>Writing to the file failed; recording goes on in memory only.</summary>
    public string? FileError { get; private set; }

    void IFrameTap.OnInput(Runtime runtime, InputState next)
    {
        Frames++;
        _encoder.Frame(_writer, runtime.StepSeconds, runtime.IsPaused, runtime.FrameUtc, next);
    }

    void IFrameTap.OnFrameEnd(Runtime runtime)
    {
        int every = Math.Max(1, _header.CheckEvery);
        if (Frames % every == 0)
        {
            var (scene, digest) = _digest(runtime);
            FrameEncoder.Check(_writer, new ReplayCheck(Frames, scene, digest));
        }
        if (++_framesInBlock >= FRAMES_PER_BLOCK) CloseBlock();
    }

    WebResponse? IOutsideWorkTap.RecordedAnswer(OutsideTicket ticket) => null;

    void IOutsideWorkTap.HandOver(int frame, ConcurrentQueue<HandOver> arrived)
    {
        while (arrived.TryDequeue(out var h))
        {
            FrameEncoder.HandOver(_writer, h, storeFileBodies: false);
            OutsideWork.Apply(h);
        }
    }

    /// <summary>
    /// Writes the session so far, whole, to <paramref name="path"/> (atomically), the stretch from
    /// <paramref name="focusFrame"/> on marked as the one it was saved for. Needs the blocks kept in memory.
    /// </summary>
    public void Save(string path, int focusFrame)
    {
        if (_kept is null) throw new InvalidOperationException("This recorder keeps no blocks in memory.");
        using var output = new MemoryStream();
        var header = Copy(_header);
        header.FocusFrame = Math.Clamp(focusFrame, 0, Frames);
        ReplayFile.WriteStart(output, header);
        foreach (var block in _kept) ReplayFile.WriteBlock(output, ReplayFile.BLOCK_FRAMES, block);
        if (!_ended) _writer.Flush();
        var tail = _block.ToArray().Append(ReplayFile.REC_END).ToArray();
        ReplayFile.WriteBlock(output, ReplayFile.BLOCK_FRAMES, ReplayFile.Deflate(tail));
        AtomicFile.WriteAllBytes(path, output.ToArray());
    }

    private static ReplayHeader Copy(ReplayHeader h) => new()
    {
        Format = h.Format, GameVersion = h.GameVersion, Profile = h.Profile, StartedUtc = h.StartedUtc,
        Seeds = new(h.Seeds), Options = new(h.Options), Files = new(h.Files), CheckEvery = h.CheckEvery, FocusFrame = h.FocusFrame,
    };

    private void CloseBlock()
    {
        _writer.Flush();
        _framesInBlock = 0;
        if (_block.Length == 0) return;
        var packed = ReplayFile.Deflate(_block.GetBuffer().AsSpan(0, (int)_block.Length));
        _block.SetLength(0);
        PackedBytes += packed.Length + 5;
        _kept?.Add(packed);
        if (_file is null || FileError is not null) return;
        try
        {
            ReplayFile.WriteBlock(_file, ReplayFile.BLOCK_FRAMES, packed);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileError = e.Message;
            Log.Error($"The replay could not be written on: {e.Message}");
        }
    }

    /// <summary>Ends the recording: the last block, with the end mark, goes to the file, and the taps come off.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        if (_runtime.Tap == this) _runtime.Tap = null;
        if (_runtime.OutsideWork.Tap == this) _runtime.OutsideWork.Tap = null;
        _writer.Write(ReplayFile.REC_END);
        CloseBlock();
        _writer.Dispose();
        _file?.Dispose();
    }
}

/// <summary>FNV-1a, 64 bits: a digest of game state that is the same on every run of the same build.</summary>
public struct StateDigest
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;
    private ulong _hash;
    private bool _started;

    public readonly ulong Value => _started ? _hash : OFFSET;

    public void Add(ulong value)
    {
        if (!_started) { _hash = OFFSET; _started = true; }
        for (int i = 0; i < 8; i++)
        {
            _hash ^= (byte)(value >> (i * 8));
            _hash *= PRIME;
        }
    }

    public void Add(int value) => Add((ulong)(uint)value);
    public void Add(long value) => Add((ulong)value);
    public void Add(bool value) => Add(value ? 1UL : 0UL);
    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));
    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));
    public void Add(System.Numerics.Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(string? text)
    {
        text ??= "";
        Add(text.Length);
        foreach (char c in text) Add((ulong)c);
    }

    /// <summary>
    /// Where every active scene object stands: a replay that went another way shows here first. Screen-space UI is
    /// left out: where its objects stand is worked out by whoever draws it, and a headless replay draws nothing.
    /// </summary>
    public void AddWorld(Runtime runtime, Func<GameObject, bool>? include = null)
    {
        foreach (var go in runtime.AllObjects)
        {
            if (!go.ActiveInHierarchy || include?.Invoke(go) == false || go.GetComponent<UI.RectTransform>() is not null) continue;
            Add(go.Name);
            Add(go.Transform.Position);
        }
    }
}
