using System.Globalization;
using System.Text;
using Engine;

namespace Sdk.Consent;

/// <summary>
/// One user's answers for one consent configuration, and its compact text form, the consent string:
/// <c>c1~SETTINGS~VERSION~TIME~ANSWERS~CHECK</c>
/// <list type="bullet">
/// <item>"c1": the format and its version;</item>
/// <item>SETTINGS: the settings id the answers belong to; VERSION: that configuration's version (decimal);</item>
/// <item>TIME: when the user answered, Unix seconds in base 36 (lower case);</item>
/// <item>ANSWERS: every purpose as id:1 (agreed) or id:0 (refused), joined by ",", in the configuration's order;</item>
/// <item>CHECK: CRC-32 of everything before it (including the last "~"), eight lower-case hex digits, so that an
/// edited or truncated string is recognised and asked again rather than trusted.</item>
/// </list>
/// Ids are made of letters, digits, "_" and "-" only, so the separators never appear inside a field.
/// </summary>
public sealed class ConsentRecord
{
    public const string FORMAT = "c1";
    private const char FIELD = '~';
    private const char ANSWER = ',';
    private const char VALUE = ':';

    public ConsentRecord(string settingsId, int settingsVersion, DateTimeOffset timestamp, IReadOnlyList<KeyValuePair<string, bool>> answers)
    {
        SettingsId = settingsId;
        SettingsVersion = settingsVersion;
        // The string keeps whole seconds; so does the record, so that parsing gives back an equal record.
        Timestamp = DateTimeOffset.FromUnixTimeSeconds(timestamp.ToUnixTimeSeconds());
        Answers = answers;
    }

    public string SettingsId { get; }
    public int SettingsVersion { get; }
    public DateTimeOffset Timestamp { get; }
    /// <summary>Purpose id and answer, in the configuration's order.</summary>
    public IReadOnlyList<KeyValuePair<string, bool>> Answers { get; }

    /// <summary>The answer for a purpose; null when the record does not name it.</summary>
    public bool? AnswerFor(string purposeId)
    {
        foreach (var (id, agreed) in Answers)
            if (id == purposeId) return agreed;
        return null;
    }

    public static bool IsValidId(string? id)
        => !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public string Encode()
    {
        var body = new StringBuilder();
        body.Append(FORMAT).Append(FIELD)
            .Append(SettingsId).Append(FIELD)
            .Append(SettingsVersion.ToString(CultureInfo.InvariantCulture)).Append(FIELD)
            .Append(ToBase36(Timestamp.ToUnixTimeSeconds())).Append(FIELD)
            .AppendJoin(ANSWER, Answers.Select(a => a.Key + VALUE + (a.Value ? "1" : "0"))).Append(FIELD);
        var text = body.ToString();
        return text + Check(text);
    }

    /// <summary>Reads a consent string; false for anything that is not exactly of the form above.</summary>
    public static bool TryParse(string? text, out ConsentRecord record)
    {
        record = null!;
        if (string.IsNullOrEmpty(text) || text.Length > 4096) return false;
        int lastField = text.LastIndexOf(FIELD);
        if (lastField < 0 || text[(lastField + 1)..] != Check(text[..(lastField + 1)])) return false;

        var fields = text.Split(FIELD);
        if (fields.Length != 6 || fields[0] != FORMAT || !IsValidId(fields[1])) return false;
        if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out int version)) return false;
        if (!TryFromBase36(fields[3], out long seconds)) return false;

        var answers = new List<KeyValuePair<string, bool>>();
        if (fields[4].Length > 0)
        {
            foreach (var item in fields[4].Split(ANSWER))
            {
                var parts = item.Split(VALUE);
                if (parts.Length != 2 || !IsValidId(parts[0]) || parts[1] is not ("0" or "1")) return false;
                if (answers.Any(a => a.Key == parts[0])) return false;
                answers.Add(new(parts[0], parts[1] == "1"));
            }
        }
        try { record = new ConsentRecord(fields[1], version, DateTimeOffset.FromUnixTimeSeconds(seconds), answers); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    private static string Check(string text) => Crc32.Compute(Encoding.UTF8.GetBytes(text)).ToString("x8", CultureInfo.InvariantCulture);

    private static string ToBase36(long value)
    {
        if (value <= 0) return "0";
        const string digits = "0123456789abcdefghijklmnopqrstuvwxyz";
        var chars = new Stack<char>();
        while (value > 0) { chars.Push(digits[(int)(value % 36)]); value /= 36; }
        return new string(chars.ToArray());
    }

    private static bool TryFromBase36(string text, out long value)
    {
        value = 0;
        if (text.Length is 0 or > 12) return false;
        foreach (var c in text)
        {
            int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'z' ? c - 'a' + 10 : -1;
            if (d < 0) return false;
            value = value * 36 + d;
        }
        return true;
    }
}
