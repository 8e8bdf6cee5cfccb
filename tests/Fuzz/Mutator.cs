/*
 * Turns one input into a mutated copy for the fuzz loop. Mutate copies the bytes into a list, lets
 * Apply change it one to six times and trims the result to MaxLength. Each Apply draws one of
 * eleven cases, and a case whose guard fails drops to the default, which truncates. Every choice
 * comes from the Random passed in, so equal seeds, corpus and dictionary give equal mutants, and
 * calls must stay on one thread at a time. ReadDictionary stands apart and prepares the token list
 * for the constructor.
 */
using System.Text;

namespace Fuzz;

/// <summary>
/// A coverage-free mutator: bit flips, byte changes, inserts, deletes, repeats of a piece (deep nesting, many
/// entries), copies within the input, splices of two corpus entries, dictionary tokens and edge-case numbers.
/// One to six changes per input; the result never exceeds <see cref="MaxLength"/>.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> dictionary, int maxLength)
{
    private static readonly byte[] _interesting = [0, 1, 0x7f, 0x80, 0xff, (byte)'"', (byte)'<', (byte)'>', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)':', (byte)',', (byte)'~', (byte)'\n', 0xc3, 0xed, 0xf4];

    /// <summary>
    /// Mostly values at or past the range of a numeric type: 2147483647 is the largest int and
    /// 2147483648 one more, 1e39 is too large for a float and 1e309 for a double.
    /// </summary>
    private static readonly string[] _numbers =
    [
        "0", "-1", "-0", "1e39", "-1e39", "1e308", "1e309", "2147483647", "2147483648", "-2147483649", "4294967295", "4294967296",
        "9223372036854775808", "0.1", "1.5", "NaN", "Infinity", "1e-50", "00", "999999999999999999999999", "3.4028236e38",
    ];

    public int MaxLength { get; } = maxLength;

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        // Works on a copy, because the input is usually a corpus entry that later mutants start
        // from again.
        var data = new List<byte>(input);
        int rounds = 1 + random.Next(6);
        for (int r = 0; r < rounds; r++) Apply(data, corpus);
        // Single changes may overshoot the limit, so the cut comes once, after the last round.
        if (data.Count > MaxLength) data.RemoveRange(MaxLength, data.Count - MaxLength);
        return data.ToArray();
    }

    private void Apply(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        // Tokens own two of the eleven numbers and so come up twice as often. With an empty
        // dictionary both fall to the default, which raises truncation from 1 in 11 to 3 in 11.
        switch (random.Next(11))
        {
            case 0 when data.Count > 0: // flip a bit
            {
                int i = random.Next(data.Count);
                data[i] ^= (byte)(1 << random.Next(8));
                break;
            }
            case 1 when data.Count > 0: // an interesting or random byte
            {
                int i = random.Next(data.Count);
                data[i] = random.Next(2) == 0 ? _interesting[random.Next(_interesting.Length)] : (byte)random.Next(256);
                break;
            }
            case 2: // insert a few bytes
            {
                int n = 1 + random.Next(8);
                var bytes = new byte[n];
                random.NextBytes(bytes);
                data.InsertRange(random.Next(data.Count + 1), bytes);
                break;
            }
            case 3 when data.Count > 1: // delete a range
            {
                int start = random.Next(data.Count);
                // Removes at most a quarter of the data plus one byte, and never past the end:
                // with 100 bytes and start 90, n is 1 to 10.
                int n = 1 + random.Next(Math.Min(data.Count - start, 1 + data.Count / 4));
                data.RemoveRange(start, n);
                break;
            }
            case 4 when data.Count > 1: // repeat a piece many times
            {
                int start = random.Next(data.Count);
                int n = 1 + random.Next(Math.Min(data.Count - start, 64));
                var piece = data.GetRange(start, n);
                // Half the time 2 to 17 copies, otherwise up to about what still fits: with
                // MaxLength 8192, 192 bytes of data and n = 8 that is 2 to 1001. Math.Max keeps
                // the bound positive when the data already fills the limit.
                int times = 2 + random.Next(random.Next(2) == 0 ? 16 : Math.Max(2, (MaxLength - data.Count) / n));
                var repeated = new List<byte>(piece.Count * times);
                // Stops before the total would pass MaxLength, so the list may stay empty. The
                // copies go in front of the piece, which itself remains.
                for (int t = 0; t < times && data.Count + repeated.Count + n <= MaxLength; t++) repeated.AddRange(piece);
                data.InsertRange(start, repeated);
                break;
            }
            case 5 when data.Count > 1: // copy a piece elsewhere
            {
                int start = random.Next(data.Count);
                int n = 1 + random.Next(Math.Min(data.Count - start, 128));
                // GetRange makes a separate list, so the insert does not read from the data it is
                // shifting.
                data.InsertRange(random.Next(data.Count + 1), data.GetRange(start, n));
                break;
            }
            case 6 when corpus.Count > 0: // splice with another entry
            {
                var other = corpus[random.Next(corpus.Count)];
                if (other.Length == 0) break;
                int cut = random.Next(data.Count + 1);
                int from = random.Next(other.Length);
                int n = 1 + random.Next(other.Length - from);
                // Only a random stretch from cut onwards goes, and the other entry's piece lands
                // at the very end. With 10 bytes, cut 4 and 3 removed, bytes 0-3 and 7-9 remain in
                // front of it.
                data.RemoveRange(cut, random.Next(data.Count - cut + 1));
                data.AddRange(other.AsSpan(from, n).ToArray());
                break;
            }
            case 7 or 8 when dictionary.Count > 0: // a token of the format
            {
                var token = dictionary[random.Next(dictionary.Count)];
                int at = random.Next(data.Count + 1);
                if (random.Next(2) == 0 || data.Count == 0) data.InsertRange(at, token);
                else
                {
                    // Overwrites instead of inserting, limited to the bytes left: a 5-byte token
                    // at position 8 of 10 replaces 2 bytes and the data grows to 13.
                    int n = Math.Min(token.Length, data.Count - Math.Min(at, data.Count));
                    data.RemoveRange(Math.Min(at, data.Count), n);
                    data.InsertRange(Math.Min(at, data.Count), token);
                }
                break;
            }
            case 9: // an edge-case number in place of a number
            {
                var number = Encoding.ASCII.GetBytes(_numbers[random.Next(_numbers.Length)]);
                int digit = FindDigit(data);
                if (digit < 0) { data.InsertRange(random.Next(data.Count + 1), number); break; }
                // Extends over the rest of the number, so "12.5e-3" is replaced whole when found
                // at its first digit. A search that lands inside a number replaces only its tail,
                // and a leading minus stays.
                int end = digit;
                while (end < data.Count && (char.IsAsciiDigit((char)data[end]) || data[end] is (byte)'.' or (byte)'e' or (byte)'-')) end++;
                data.RemoveRange(digit, end - digit);
                data.InsertRange(digit, number);
                break;
            }
            default: // truncate
                if (data.Count > 0)
                {
                    // The cut lies between 0 and Count - 1, so at least one byte goes and possibly
                    // all.
                    int cut = random.Next(data.Count);
                    data.RemoveRange(cut, data.Count - cut);
                }
                break;
        }
    }

    private int FindDigit(List<byte> data)
    {
        if (data.Count == 0) return -1;
        // Starts at a random place and wraps around, so later numbers get their turn too; from 7
        // in 10 bytes it visits 7, 8, 9, then 0 to 6.
        int start = random.Next(data.Count);
        for (int k = 0; k < data.Count; k++)
        {
            int i = (start + k) % data.Count;
            if (char.IsAsciiDigit((char)data[i])) return i;
        }
        return -1;
    }

    /// <summary>Reads a dictionary in the common fuzzer form: one "token" per line, with \xNN, \n, \" and \\ escapes; # starts a comment.</summary>
    public static List<byte[]> ReadDictionary(string path)
    {
        var tokens = new List<byte[]>();
        // No file means no tokens, and the guard in Apply copes with an empty list.
        if (!File.Exists(path)) return tokens;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Taking the outermost quotes skips a name in front, as in kw="abc", and keeps escaped
            // quotes inside the token.
            int open = line.IndexOf('"'), close = line.LastIndexOf('"');
            if (open < 0 || close <= open) continue;
            tokens.Add(Unescape(line[(open + 1)..close]));
        }
        return tokens;
    }

    private static byte[] Unescape(string s)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { bytes.AddRange(Encoding.UTF8.GetBytes(s[i].ToString())); continue; }
            char c = s[++i];
            // Needs two more characters: in "\x41" they become the single byte 0x41, while a
            // cut-off "\x4" falls through and yields a plain x followed by 4. Two characters that
            // are not hex digits make the conversion throw.
            if (c == 'x' && i + 2 < s.Length)
            {
                bytes.Add(Convert.ToByte(s.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.Add(c switch { 'n' => (byte)'\n', 't' => (byte)'\t', 'r' => (byte)'\r', _ => (byte)c });
        }
        return bytes.ToArray();
    }
}
