/*
 * Checks the text form of a consent record: a sample is encoded, parsed back and compared, and
 * altered or malformed text must make TryParse return false. The text is a row of fields joined by
 * "~", ending in a CRC-32 check value. The negative tests either break that value or recompute it
 * over bad fields, so both stages of parsing are exercised.
 */
using System.Globalization;
using Sdk.Consent;

namespace Sdk.Tests.Consent;

public class ConsentRecordTests
{
    private static readonly DateTimeOffset When = new(2024, 5, 17, 10, 30, 15, TimeSpan.Zero);

    private static ConsentRecord Sample() => new("QmTrWz3hPvBn8s", 3, When,
        [new("storage", true), new("ads", false), new("analytics", true)]);

    [Fact]
    public void A_consent_string_gives_back_every_answer_the_settings_and_the_time()
    {
        var text = Sample().Encode();

        Assert.StartsWith("c1~QmTrWz3hPvBn8s~3~", text);
        Assert.True(ConsentRecord.TryParse(text, out var back));
        Assert.Equal("QmTrWz3hPvBn8s", back.SettingsId);
        Assert.Equal(3, back.SettingsVersion);
        Assert.Equal(When, back.Timestamp);
        Assert.Equal(Sample().Answers, back.Answers);
        Assert.False(back.AnswerFor("ads"));
        Assert.Null(back.AnswerFor("never-asked"));
        Assert.True(text.Length < 80, text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a consent string")]
    [InlineData("c2~QmTrWz3hPvBn8s~3~lvtq0f~storage:1~00000000")]
    [InlineData("c1~QmTrWz3hPvBn8s~3~lvtq0f~storage:1")]
    public void Strings_of_another_form_are_refused(string text)
    {
        Assert.False(ConsentRecord.TryParse(text, out _));
    }

    /// <summary>
    /// Replace returns the text unchanged when nothing matches, so the first case also relies on
    /// Encode writing a refused purpose as "ads:0".
    /// </summary>
    [Fact]
    public void An_edited_or_cut_string_is_refused()
    {
        var text = Sample().Encode();

        Assert.False(ConsentRecord.TryParse(text.Replace("ads:0", "ads:1"), out _));
        Assert.False(ConsentRecord.TryParse(text[..^1], out _));
        Assert.False(ConsentRecord.TryParse(text + "0", out _));
    }

    [Fact]
    public void A_well_checked_string_with_bad_fields_is_still_refused()
    {
        // Right check value, wrong contents: a repeated purpose, a bad answer value, a bad id.
        foreach (var body in new[] { "c1~S~1~lvtq0f~a:1,a:0~", "c1~S~1~lvtq0f~a:2~", "c1~S~1~lvtq0f~a b:1~", "c1~S~x~lvtq0f~a:1~" })
        {
            // The check value covers the UTF-8 bytes of the body including its last "~", as eight
            // lowercase hex digits. With it correct, only the field rules can refuse the text.
            var check = Engine.Crc32.Compute(System.Text.Encoding.UTF8.GetBytes(body)).ToString("x8", CultureInfo.InvariantCulture);
            Assert.False(ConsentRecord.TryParse(body + check, out _), body);
        }
    }
}
