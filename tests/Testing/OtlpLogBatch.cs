/*
 * Turns the raw bytes of an export request into flat log records by walking the protobuf wire
 * format directly. Parse goes down from resource to scope to record, and Fields cuts a message
 * into the byte arrays that the next level reads. ReadRecord and AnyValue walk the keys
 * themselves, because they also need fixed-width or varint values, which Fields drops. Varint and
 * Skip advance the caller's index by ref, so a key must be read first and its value then consumed
 * before the next key. Unrecognised fields are stepped over, but a wire type that Skip does not
 * handle throws FormatException.
 */
using System.Text;

namespace Testing;

/// <summary>One log record as a collector received it: its event name, time, attributes and its resource's attributes.</summary>
public sealed record OtlpLogRecord(string EventName, string Body, ulong TimeUnixNano, IReadOnlyDictionary<string, object> Attributes, IReadOnlyDictionary<string, object> Resource);

/// <summary>
/// Reads an OTLP logs export request (protobuf) far enough for tests: resource attributes, and each log record's
/// time, body, attributes and event name. Attribute values come back as string, bool, long or double.
/// </summary>
public sealed record OtlpLogBatch(IReadOnlyList<OtlpLogRecord> Records)
{
    public static OtlpLogBatch Parse(byte[] request)
    {
        var records = new List<OtlpLogRecord>();
        foreach (var (field, resourceLogs) in Fields(request))
        {
            if (field != 1) continue; // ExportLogsServiceRequest.resource_logs
            // One dictionary per resource, handed by reference to every record under it.
            var resource = new Dictionary<string, object>();
            // Scopes wait here until all the resource's fields are read, so the records get
            // complete attributes whatever the field order.
            var scopes = new List<byte[]>();
            foreach (var (f, value) in Fields(resourceLogs))
            {
                if (f == 1) foreach (var (rf, attr) in Fields(value)) { if (rf == 1) AddAttribute(resource, attr); }
                else if (f == 2) scopes.Add(value);
            }
            foreach (var scope in scopes)
                foreach (var (f, log) in Fields(scope))
                    if (f == 2) records.Add(ReadRecord(log, resource));
        }
        return new OtlpLogBatch(records);
    }

    private static OtlpLogRecord ReadRecord(byte[] log, Dictionary<string, object> resource)
    {
        ulong time = 0;
        string body = "", eventName = "";
        var attributes = new Dictionary<string, object>();
        int i = 0;
        while (i < log.Length)
        {
            var key = Varint(log, ref i);
            // The low three bits hold the wire type and the rest the field number: key 42 (0x2A)
            // gives field 5, wire type 2.
            int field = (int)(key >> 3), wire = (int)(key & 7);
            if (field == 1 && wire == 1) { time = BitConverter.ToUInt64(log, i); i += 8; continue; }
            var value = Skip(log, ref i, wire);
            if (value is null) continue;
            switch (field)
            {
                // A body that is not a string value becomes "".
                case 5: body = AnyValue(value) as string ?? ""; break;
                case 6: AddAttribute(attributes, value); break;
                case 12: eventName = Encoding.UTF8.GetString(value); break;
            }
        }
        return new OtlpLogRecord(eventName, body, time, attributes, resource);
    }

    /// <summary>
    /// A repeated key overwrites the earlier value, and a missing key or value is stored as "".
    /// </summary>
    private static void AddAttribute(Dictionary<string, object> into, byte[] keyValue)
    {
        string key = "";
        object value = "";
        foreach (var (f, v) in Fields(keyValue))
        {
            if (f == 1) key = Encoding.UTF8.GetString(v);
            else if (f == 2) value = AnyValue(v);
        }
        into[key] = value;
    }

    /// <summary>
    /// Returns at the first field whose number and wire type match a case; an empty message or an
    /// unhandled kind of value gives "".
    /// </summary>
    private static object AnyValue(byte[] any)
    {
        int i = 0;
        while (i < any.Length)
        {
            var key = Varint(any, ref i);
            int field = (int)(key >> 3), wire = (int)(key & 7);
            switch (field, wire)
            {
                case (1, 2): return Encoding.UTF8.GetString(Skip(any, ref i, wire)!);
                case (2, 0): return Varint(any, ref i) != 0;
                // A negative number arrives as its 64-bit two's complement, so the cast restores
                // the sign.
                case (3, 0): return (long)Varint(any, ref i);
                case (4, 1): { var d = BitConverter.ToDouble(any, i); i += 8; return d; }
                default: Skip(any, ref i, wire); break;
            }
        }
        return "";
    }

    /// <summary>The length-delimited fields of a message, in order.</summary>
    private static IEnumerable<(int Field, byte[] Value)> Fields(byte[] message)
    {
        var fields = new List<(int, byte[])>();
        int i = 0;
        while (i < message.Length)
        {
            var key = Varint(message, ref i);
            var value = Skip(message, ref i, (int)(key & 7));
            if (value is not null) fields.Add(((int)(key >> 3), value));
        }
        return fields;
    }

    /// <summary>Moves past one field's value; returns the bytes of a length-delimited one.</summary>
    private static byte[]? Skip(byte[] b, ref int i, int wire)
    {
        switch (wire)
        {
            case 0: Varint(b, ref i); return null;
            case 1: i += 8; return null;
            case 5: i += 4; return null;
            case 2:
                int length = (int)Varint(b, ref i);
                // The range makes a copy, and throws if the length runs past the end of the array.
                var value = b[i..(i + length)];
                i += length;
                return value;
            default: throw new FormatException($"wire type {wire} at {i}");
        }
    }

    /// <summary>
    /// Seven bits per byte, lowest group first, until a byte below 0x80: AC 02 gives 0x2C + (2
    /// &lt;&lt; 7) = 300.
    /// </summary>
    private static ulong Varint(byte[] b, ref int i)
    {
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte x = b[i++];
            value |= (ulong)(x & 0x7f) << shift;
            if (x < 0x80) return value;
        }
    }
}
