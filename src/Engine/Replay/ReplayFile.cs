using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// What a replay file says before its first frame: who made it, how to start the game the same way (seeds,
/// options, the stored files of the user data folder) and how often it checks itself.
/// </summary>
public sealed class ReplayHeader
{
    public int Format { get; set; } = ReplayFile.FORMAT_VERSION;
    public string GameVersion { get; set; } = "";
    public string Profile { get; set; } = "";
    /// <summary>The wall clock when the run started (each frame carries its own reading of it).</summary>
    public DateTime StartedUtc { get; set; }
    public Dictionary<string, int> Seeds { get; set; } = new();
    /// <summary>How the run was started (presentation, the built-in player, ...), as name and value.</summary>
    public Dictionary<string, string> Options { get; set; } = new();
    /// <summary>The files of the user data folder at the start (the preference store and its neighbours), by name, in base64.</summary>
    public Dictionary<string, string> Files { get; set; } = new();
    /// <summary>A state digest is stored every so many frames.</summary>
    public int CheckEvery { get; set; } = ReplayFile.DEFAULT_CHECK_EVERY;
    /// <summary>The first frame of the stretch the file was saved for (the last minutes of a session); 0 for all of it.</summary>
    public int FocusFrame { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(ReplayHeader))]
internal sealed partial class ReplayJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>One frame as recorded: its time step, whether the app was in the background, and the whole input state.</summary>
public sealed class ReplayFrame
{
    public int Number;
    public double Step;
    public bool Paused;
    /// <summary>The wall clock as the frame read it.</summary>
    public DateTime Utc;
    public readonly InputState Input = new();
    /// <summary>Results of outside work applied in this frame, in the order they were applied.</summary>
    public readonly List<ReplayHandOver> HandOvers = new();
    /// <summary>The state digest stored after this frame, if one was.</summary>
    public ReplayCheck? Check;
}

/// <summary>A result or progress of outside work, as applied in a frame. Web answers carry what came back.</summary>
public sealed class ReplayHandOver
{
    public int Ticket;
    public string What = "";
    public bool IsProgress;
    public long Amount;
    internal WebResponse? Answer;
    /// <summary>The answer's body is not in the file: it was read from the build's own data and is read again.</summary>
    public bool BodyFromFile;
}

/// <summary>A digest of the game's state after a frame, and the scene it was in.</summary>
public readonly record struct ReplayCheck(int Frame, string Scene, ulong Digest);

/// <summary>
/// The replay file: the magic "RPLY", a format version, then blocks, each a kind byte, a length and deflated bytes.
/// The first block is the header (JSON); each later block holds the records of a run of frames (a frame with its
/// input, the outside results applied in it and, every so many frames, a state digest), input stored as the
/// change from the frame before. Blocks are written whole as the game runs, so a file cut short by a crash still
/// reads up to its last whole block.
/// </summary>
public static class ReplayFile
{
    public const int FORMAT_VERSION = 1;
    public const int DEFAULT_CHECK_EVERY = 60;
    internal static readonly byte[] MAGIC = "RPLY"u8.ToArray();
    internal const byte BLOCK_HEADER = 1;
    internal const byte BLOCK_FRAMES = 2;
    internal const int MAX_BLOCK_BYTES = 64 * 1024 * 1024;

    internal const byte REC_FRAME = 1;
    internal const byte REC_HANDOVER = 2;
    internal const byte REC_CHECK = 3;
    internal const byte REC_END = 4;


    internal static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        return output.ToArray();
    }

    internal static byte[] Inflate(byte[] packed)
    {
        using var input = new MemoryStream(packed);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
            if (output.Length > MAX_BLOCK_BYTES) throw new InvalidDataException("A replay block is larger than any recording makes.");
        }
        return output.ToArray();
    }

    internal static void WriteStart(Stream stream, ReplayHeader header)
    {
        stream.Write(MAGIC);
        Span<byte> version = stackalloc byte[2];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(version, (ushort)header.Format);
        stream.Write(version);
        WriteBlock(stream, BLOCK_HEADER, Deflate(JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Default.ReplayHeader)));
    }

    internal static void WriteBlock(Stream stream, byte kind, byte[] packed)
    {
        Span<byte> head = stackalloc byte[5];
        head[0] = kind;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head[1..], packed.Length);
        stream.Write(head);
        stream.Write(packed);
    }

    /// <summary>Writes a recording whole (an edited or trimmed one); it reads back as it is.</summary>
    public static void Write(string path, ReplayRecording recording)
    {
        using var output = new MemoryStream();
        WriteStart(output, recording.Header);
        var encoder = new FrameEncoder();
        using var block = new MemoryStream();
        using var w = new BinaryWriter(block, Encoding.UTF8, leaveOpen: true);
        for (int i = 0; i < recording.Frames.Count; i++)
        {
            var f = recording.Frames[i];
            encoder.Frame(w, f.Step, f.Paused, f.Utc, f.Input);
            foreach (var h in f.HandOvers) FrameEncoder.HandOver(w, h);
            if (f.Check is { } check) FrameEncoder.Check(w, check);
            bool last = i == recording.Frames.Count - 1;
            if (last && recording.Ended) w.Write(REC_END);
            if ((i + 1) % ReplayRecorder.FRAMES_PER_BLOCK == 0 || last)
            {
                w.Flush();
                WriteBlock(output, BLOCK_FRAMES, Deflate(block.GetBuffer().AsSpan(0, (int)block.Length)));
                block.SetLength(0);
            }
        }
        AtomicFile.WriteAllBytes(path, output.ToArray());
    }

    /// <summary>Reads a whole file; throws <see cref="InvalidDataException"/> when it is not a replay or its header is damaged.</summary>
    public static ReplayRecording Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream);
    }

    public static ReplayRecording Read(Stream stream)
    {
        var start = new byte[6];
        if (ReadFully(stream, start) < 6 || !start.AsSpan(0, 4).SequenceEqual(MAGIC)) throw new InvalidDataException("Not a replay file.");
        int format = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(start.AsSpan(4));
        if (format > FORMAT_VERSION) throw new InvalidDataException($"The replay file has format {format}; this game reads format {FORMAT_VERSION} and older.");
        var (kind, first) = ReadBlock(stream);
        if (kind != BLOCK_HEADER || first is null) throw new InvalidDataException("The replay file has no header.");
        ReplayHeader header;
        try { header = JsonSerializer.Deserialize(Inflate(first), ReplayJson.Default.ReplayHeader) ?? throw new InvalidDataException("The replay header is empty."); }
        catch (JsonException e) { throw new InvalidDataException("The replay header is damaged: " + e.Message); }

        var recording = new ReplayRecording(header);
        var decoder = new FrameDecoder();
        while (true)
        {
            (kind, var packed) = ReadBlock(stream);
            if (packed is null) { recording.CutShort = kind != 0; break; }
            if (kind != BLOCK_FRAMES) continue;
            byte[] raw;
            try { raw = Inflate(packed); }
            catch (InvalidDataException) { recording.CutShort = true; break; }
            if (!decoder.Decode(raw, recording)) { recording.CutShort = true; break; }
            if (recording.Ended) break;
        }
        return recording;
    }

    // (0, null) at a clean end of the file; (kind, null) when the block is cut short.
    private static (byte Kind, byte[]? Packed) ReadBlock(Stream stream)
    {
        var head = new byte[5];
        int got = ReadFully(stream, head);
        if (got == 0) return (0, null);
        if (got < 5) return (1, null);
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(1));
        if (length < 0 || length > MAX_BLOCK_BYTES) return (1, null);
        var packed = new byte[length];
        if (ReadFully(stream, packed) < length) return (1, null);
        return (head[0], packed);
    }

    private static int ReadFully(Stream stream, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }
}

/// <summary>A replay file as read: its header and frames, and whether it ended cleanly.</summary>
public sealed class ReplayRecording(ReplayHeader header)
{
    public ReplayHeader Header { get; } = header;
    public List<ReplayFrame> Frames { get; } = new();
    /// <summary>The recording stopped cleanly (the game ended or the file was saved whole).</summary>
    public bool Ended { get; internal set; }
    /// <summary>The file ends in the middle of a block (the game stopped while writing); what came before is kept.</summary>
    public bool CutShort { get; internal set; }
    public IEnumerable<ReplayCheck> Checks => Frames.Where(f => f.Check is not null).Select(f => f.Check!.Value);
}

/// <summary>Writes frame records: the input state as the change from the last one written.</summary>
internal sealed class FrameEncoder
{
    private readonly InputState _last = new();
    private readonly List<KeyCode> _keys = new();

    [Flags]
    private enum Changed : ushort
    {
        Keys = 1, Mouse = 2, Buttons = 4, Scroll = 8, Fingers = 16, Pads = 32, Gyro = 64, Acceleration = 128, Compass = 256, Screen = 512, Paused = 1024,
    }

    private bool _lastPaused;

    private long _lastTicks;

    public void Frame(BinaryWriter w, double step, bool paused, DateTime utc, InputState s)
    {
        var c = default(Changed);
        if (!s.Keys.SetEquals(_last.Keys)) c |= Changed.Keys;
        if (s.MousePosition != _last.MousePosition) c |= Changed.Mouse;
        if (!s.MouseButtons.AsSpan().SequenceEqual(_last.MouseButtons)) c |= Changed.Buttons;
        if (s.MouseScroll != _last.MouseScroll) c |= Changed.Scroll;
        if (!SameFingers(s, _last)) c |= Changed.Fingers;
        if (!SamePads(s, _last)) c |= Changed.Pads;
        if (s.GyroSupported != _last.GyroSupported || s.GyroAttitude != _last.GyroAttitude || s.GyroRotationRate != _last.GyroRotationRate) c |= Changed.Gyro;
        if (s.Acceleration != _last.Acceleration) c |= Changed.Acceleration;
        if (s.CompassHeading != _last.CompassHeading || s.CompassSupported != _last.CompassSupported) c |= Changed.Compass;
        if (s.ScreenWidth != _last.ScreenWidth || s.ScreenHeight != _last.ScreenHeight || s.ScreenDpi != _last.ScreenDpi || s.HasFocus != _last.HasFocus) c |= Changed.Screen;
        if (paused != _lastPaused) c |= Changed.Paused;

        w.Write(ReplayFile.REC_FRAME);
        w.Write(step);
        // The wall clock as the change from the frame before (the first frame's change is from the year 1).
        w.Write7BitEncodedInt64(utc.Ticks - _lastTicks);
        _lastTicks = utc.Ticks;
        w.Write((ushort)c);
        if (c.HasFlag(Changed.Keys))
        {
            _keys.Clear();
            _keys.AddRange(s.Keys);
            _keys.Sort();
            w.Write7BitEncodedInt(_keys.Count);
            foreach (var k in _keys) w.Write7BitEncodedInt((int)k);
        }
        if (c.HasFlag(Changed.Mouse)) Write(w, s.MousePosition);
        if (c.HasFlag(Changed.Buttons)) w.Write((byte)((s.MouseButtons[0] ? 1 : 0) | (s.MouseButtons[1] ? 2 : 0) | (s.MouseButtons[2] ? 4 : 0)));
        if (c.HasFlag(Changed.Scroll)) Write(w, s.MouseScroll);
        if (c.HasFlag(Changed.Fingers))
        {
            w.Write7BitEncodedInt(s.Fingers.Count);
            foreach (var (id, pos) in s.Fingers.OrderBy(f => f.Key)) { w.Write7BitEncodedInt(id); Write(w, pos); }
        }
        if (c.HasFlag(Changed.Pads))
            foreach (var p in s.Gamepads)
            {
                w.Write(p.Connected);
                w.Write(p.Name);
                int bits = 0;
                for (int i = 0; i < GamepadState.BUTTON_COUNT; i++) if (p.Buttons[i]) bits |= 1 << i;
                w.Write7BitEncodedInt(bits);
                foreach (var a in p.Axes) w.Write(a);
            }
        if (c.HasFlag(Changed.Gyro))
        {
            w.Write(s.GyroSupported);
            w.Write(s.GyroAttitude.X); w.Write(s.GyroAttitude.Y); w.Write(s.GyroAttitude.Z); w.Write(s.GyroAttitude.W);
            Write(w, s.GyroRotationRate);
        }
        if (c.HasFlag(Changed.Acceleration)) Write(w, s.Acceleration);
        if (c.HasFlag(Changed.Compass)) { w.Write(s.CompassHeading); w.Write(s.CompassSupported); }
        if (c.HasFlag(Changed.Screen)) { w.Write(s.ScreenWidth); w.Write(s.ScreenHeight); w.Write(s.ScreenDpi); w.Write(s.HasFocus); }
        if (c.HasFlag(Changed.Paused)) w.Write(paused);
        _last.CopyFrom(s);
        _lastPaused = paused;
    }

    public static void HandOver(BinaryWriter w, HandOver h, bool storeFileBodies)
    {
        w.Write(ReplayFile.REC_HANDOVER);
        w.Write7BitEncodedInt(h.Ticket.Id);
        w.Write(h.Ticket.What);
        w.Write((byte)h.Kind);
        if (h.Kind == HandOverKind.Progress) { w.Write7BitEncodedInt64(h.Amount); return; }
        var a = h.Answer;
        bool fromFile = a is not null && !storeFileBodies && a.Result == WebRequestResult.Success && h.Ticket.What.Contains(" file:", StringComparison.Ordinal);
        WriteAnswer(w, a, fromFile);
    }

    private static void WriteAnswer(BinaryWriter w, WebResponse? a, bool fromFile)
    {
        w.Write(a is not null);
        if (a is null) return;
        w.Write((byte)a.Result);
        w.Write7BitEncodedInt64(a.Code);
        WriteNullable(w, a.Error);
        WriteNullable(w, a.Charset);
        w.Write7BitEncodedInt(a.Headers?.Count ?? -1);
        if (a.Headers is not null) foreach (var (k, v) in a.Headers) { w.Write(k); w.Write(v); }
        w.Write(fromFile);
        if (fromFile) return;
        w.Write7BitEncodedInt(a.Bytes?.Length ?? -1);
        if (a.Bytes is not null) w.Write(a.Bytes);
    }

    public static void HandOver(BinaryWriter w, ReplayHandOver h)
    {
        w.Write(ReplayFile.REC_HANDOVER);
        w.Write7BitEncodedInt(h.Ticket);
        w.Write(h.What);
        w.Write((byte)(h.IsProgress ? HandOverKind.Progress : HandOverKind.Result));
        if (h.IsProgress) { w.Write7BitEncodedInt64(h.Amount); return; }
        WriteAnswer(w, h.Answer, h.BodyFromFile);
    }

    public static void Check(BinaryWriter w, ReplayCheck check)
    {
        w.Write(ReplayFile.REC_CHECK);
        w.Write7BitEncodedInt(check.Frame);
        w.Write(check.Scene);
        w.Write(check.Digest);
    }

    private static void WriteNullable(BinaryWriter w, string? s)
    {
        w.Write(s is not null);
        if (s is not null) w.Write(s);
    }

    private static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private static bool SameFingers(InputState a, InputState b)
    {
        if (a.Fingers.Count != b.Fingers.Count) return false;
        foreach (var (id, pos) in a.Fingers)
            if (!b.Fingers.TryGetValue(id, out var other) || other != pos) return false;
        return true;
    }

    private static bool SamePads(InputState a, InputState b)
    {
        for (int i = 0; i < InputState.MAX_GAMEPADS; i++)
        {
            GamepadState p = a.Gamepads[i], q = b.Gamepads[i];
            if (p.Connected != q.Connected || p.Name != q.Name || !p.Buttons.AsSpan().SequenceEqual(q.Buttons) || !p.Axes.AsSpan().SequenceEqual(q.Axes)) return false;
        }
        return true;
    }

    /// <summary>The next frame is written whole (for a recording that starts at a later frame).</summary>
    public void Reset()
    {
        _last.CopyFrom(new InputState());
        _lastPaused = false;
        _lastTicks = 0;
    }
}

/// <summary>Reads frame records back, keeping the input state that the changes apply to.</summary>
internal sealed class FrameDecoder
{
    private readonly InputState _state = new();
    private bool _paused;
    private int _frame;
    private long _ticks;

    /// <summary>Adds the block's records to the recording; false when the block is damaged.</summary>
    public bool Decode(byte[] raw, ReplayRecording into)
    {
        using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
        try
        {
            while (r.BaseStream.Position < r.BaseStream.Length)
            {
                byte tag = r.ReadByte();
                switch (tag)
                {
                    case ReplayFile.REC_FRAME: into.Frames.Add(ReadFrame(r)); break;
                    case ReplayFile.REC_HANDOVER:
                        if (into.Frames.Count == 0) return false;
                        into.Frames[^1].HandOvers.Add(ReadHandOver(r));
                        break;
                    case ReplayFile.REC_CHECK:
                        if (into.Frames.Count == 0) return false;
                        into.Frames[^1].Check = new ReplayCheck(r.Read7BitEncodedInt(), r.ReadString(), r.ReadUInt64());
                        break;
                    case ReplayFile.REC_END: into.Ended = true; return true;
                    default: return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    private ReplayFrame ReadFrame(BinaryReader r)
    {
        var f = new ReplayFrame { Number = ++_frame, Step = r.ReadDouble() };
        _ticks += r.Read7BitEncodedInt64();
        if (_ticks < DateTime.MinValue.Ticks || _ticks > DateTime.MaxValue.Ticks) throw new FormatException("A replay frame's clock is out of range.");
        f.Utc = new DateTime(_ticks, DateTimeKind.Utc);
        var c = r.ReadUInt16();
        var s = _state;
        if ((c & 1) != 0)
        {
            s.Keys.Clear();
            int n = r.Read7BitEncodedInt();
            for (int i = 0; i < n; i++) s.Keys.Add((KeyCode)r.Read7BitEncodedInt());
        }
        if ((c & 2) != 0) s.MousePosition = ReadVector2(r);
        if ((c & 4) != 0) { byte b = r.ReadByte(); s.MouseButtons[0] = (b & 1) != 0; s.MouseButtons[1] = (b & 2) != 0; s.MouseButtons[2] = (b & 4) != 0; }
        if ((c & 8) != 0) s.MouseScroll = ReadVector2(r);
        if ((c & 16) != 0)
        {
            s.Fingers.Clear();
            int n = r.Read7BitEncodedInt();
            for (int i = 0; i < n; i++) { int id = r.Read7BitEncodedInt(); s.Fingers[id] = ReadVector2(r); }
        }
        if ((c & 32) != 0)
            foreach (var p in s.Gamepads)
            {
                p.Connected = r.ReadBoolean();
                p.Name = r.ReadString();
                int bits = r.Read7BitEncodedInt();
                for (int i = 0; i < GamepadState.BUTTON_COUNT; i++) p.Buttons[i] = (bits & (1 << i)) != 0;
                for (int i = 0; i < GamepadState.AXIS_COUNT; i++) p.Axes[i] = r.ReadSingle();
            }
        if ((c & 64) != 0)
        {
            s.GyroSupported = r.ReadBoolean();
            s.GyroAttitude = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            s.GyroRotationRate = ReadVector3(r);
        }
        if ((c & 128) != 0) s.Acceleration = ReadVector3(r);
        if ((c & 256) != 0) { s.CompassHeading = r.ReadSingle(); s.CompassSupported = r.ReadBoolean(); }
        if ((c & 512) != 0) { s.ScreenWidth = r.ReadInt32(); s.ScreenHeight = r.ReadInt32(); s.ScreenDpi = r.ReadSingle(); s.HasFocus = r.ReadBoolean(); }
        if ((c & 1024) != 0) _paused = r.ReadBoolean();
        if ((c & ~2047) != 0) throw new FormatException("Unknown input fields in a replay frame.");
        f.Paused = _paused;
        f.Input.CopyFrom(s);
        return f;
    }

    private static ReplayHandOver ReadHandOver(BinaryReader r)
    {
        var h = new ReplayHandOver { Ticket = r.Read7BitEncodedInt(), What = r.ReadString() };
        var kind = (HandOverKind)r.ReadByte();
        if (kind == HandOverKind.Progress) { h.IsProgress = true; h.Amount = r.Read7BitEncodedInt64(); return h; }
        if (kind != HandOverKind.Result) throw new FormatException("Unknown hand-over in a replay frame.");
        if (!r.ReadBoolean()) return h;
        var result = (WebRequestResult)r.ReadByte();
        long code = r.Read7BitEncodedInt64();
        var error = ReadNullable(r);
        var charset = ReadNullable(r);
        int headerCount = r.Read7BitEncodedInt();
        Dictionary<string, string>? headers = null;
        if (headerCount >= 0)
        {
            headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < headerCount; i++) headers[r.ReadString()] = r.ReadString();
        }
        h.BodyFromFile = r.ReadBoolean();
        byte[]? bytes = null;
        if (!h.BodyFromFile)
        {
            int length = r.Read7BitEncodedInt();
            if (length >= 0) bytes = r.ReadBytes(length);
            if (bytes is not null && bytes.Length != length) throw new EndOfStreamException();
        }
        h.Answer = new WebResponse(result, code, bytes, error, headers) { Charset = charset };
        return h;
    }

    private static string? ReadNullable(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : null;
    private static Vector2 ReadVector2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
