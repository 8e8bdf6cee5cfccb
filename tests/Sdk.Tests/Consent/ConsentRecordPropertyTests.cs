/*
 * Checks the consent string format with random records: Id and Record generate valid input, the
 * first test encodes and parses it back, and the second changes one character and expects a
 * refusal. Each test runs 500 samples, and a failed assertion shows the string concerned.
 */
using CsCheck;
using Sdk.Consent;

namespace Sdk.Tests.Consent;

/// <summary>Random records: every consent string reads back as the record it was written from, and no edit of one is trusted.</summary>
public class ConsentRecordPropertyTests
{
    private static readonly Gen<string> Id = Gen.Char["abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-"].Array[1, 64].Select(a => new string(a));

    /// <summary>
    /// Seconds stop at the largest value FromUnixTimeSeconds accepts. DistinctBy keeps the first
    /// answer for an id, so no purpose appears twice; the list may be empty.
    /// </summary>
    private static readonly Gen<ConsentRecord> Record = Gen.Select(
        Id, Gen.Int[0, int.MaxValue], Gen.Long[0, DateTimeOffset.MaxValue.ToUnixTimeSeconds()], Gen.Select(Id, Gen.Bool).Array[0, 20],
        (settings, version, seconds, answers) => new ConsentRecord(settings, version, DateTimeOffset.FromUnixTimeSeconds(seconds),
            answers.DistinctBy(a => a.Item1).Select(a => new KeyValuePair<string, bool>(a.Item1, a.Item2)).ToArray()));

    [Fact]
    public void Every_consent_string_reads_back_as_the_record_it_was_written_from()
    {
        Record.Sample(record =>
        {
            Assert.True(ConsentRecord.TryParse(record.Encode(), out var back), record.Encode());
            Assert.Equal((record.SettingsId, record.SettingsVersion, record.Timestamp), (back.SettingsId, back.SettingsVersion, back.Timestamp));
            Assert.Equal(record.Answers, back.Answers);
            // Encoding the parsed record must give the same text again, so a record has one
            // written form.
            Assert.Equal(record.Encode(), back.Encode());
        }, iter: 500);
    }

    [Fact]
    public void A_string_with_any_one_character_changed_is_refused()
    {
        Gen.Select(Record, Gen.Int[0, 4096], Gen.Char).Sample((record, where, replacement) =>
        {
            var text = record.Encode();
            // The remainder turns any number into a valid position: 4096 in a text of 100
            // characters gives 96.
            int at = where % text.Length;
            // Putting the same character back leaves a valid string, which would rightly be
            // accepted, so such samples are skipped.
            if (text[at] == replacement) return;
            var edited = text[..at] + replacement + text[(at + 1)..];
            Assert.False(ConsentRecord.TryParse(edited, out _), edited);
        }, iter: 500);
    }
}
