/*
 * Regression cases for three JSON readers: the input action map, the remote configuration and the
 * native ad answer. Each reader has its own way to refuse bad input, and the tests pin it: null
 * plus a log message, a JsonException, or an answer carrying an error code. The host is created
 * for each test before its input is parsed, and its log is where the action map's refusal is read.
 */
using System.Text;
using Engine;
using System.Text.Json;
using Sdk.Analytics;
using Sdk.InputMapping;
using Sdk.NativeAds;

namespace Sdk.Tests.Fuzzed;

/// <summary>
/// Inputs that crashed the SDK stand-ins' readers when fed through the fuzz targets (tests/Fuzz), cut down to what still
/// failed. "hex:" marks bytes that are not valid UTF-8; they reach the readers decoded as a file's text is.
/// </summary>
public sealed class FuzzFoundInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// UTF8.GetString puts U+FFFD in place of invalid bytes instead of throwing, so a reader gets a
    /// string even from broken bytes.
    /// </summary>
    private static string Text(string input) => input.StartsWith("hex:", StringComparison.Ordinal)
        ? Encoding.UTF8.GetString(Convert.FromHexString(input[4..])) : input;

    [Theory]
    [InlineData("""{"actions":["H"],"keyboard":[{"action":"H","button":"A","button":"B"}]}""")]
    [InlineData("""{"actions":["H"],"keyboard":[{"action":"H","positive":"A","negative":"B","negative":"C"}]}""")]
    [InlineData("""{"actions":["H"],"actions":["V"]}""")]
    [InlineData("""{"customControllers":[{"tag":"t","tag":"u","bindings":[]}]}""")]
    [InlineData("""{"joystick":[{"action":"H","axis":"X","action":"V"}]}""")]
    public void An_action_map_that_crashed_the_parser_is_refused(string json)
    {
        Assert.Null(ActionMap.Parse(Text(json), "fuzz"));
        Assert.Contains(_host.Log.Messages, m => m.StartsWith("Input action map 'fuzz' is malformed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"":"","":2,"":true,"":"\ud800","":3}""")]
    [InlineData("""{"\udc00":"name"}""")]
    [InlineData("""{"a":"x\ud800\u0041"}""")]
    public void A_remote_configuration_that_crashed_the_parser_is_refused_as_json(string json)
        => Assert.Throws<JsonException>(() => RemoteConfigSource.Parse(Text(json)));

    [Theory]
    [InlineData("""{"status":"ok","ads":[{"title":"\ud800","click_url":"https://a.example/"}]}""")]
    [InlineData("""{"status":"ok","ads":[{"click_url":"https://a.example/","impression_beacons":["\udfff"]}]}""")]
    [InlineData("""{"status":"\ud800"}""")]
    public void A_native_ad_answer_that_crashed_the_parser_is_an_invalid_answer(string json)
    {
        var answer = NativeAdAnswer.Parse(Text(json), new Uri("http://127.0.0.1/ads"));

        Assert.Null(answer.Ad);
        Assert.Equal(NativeAdAnswer.INVALID, answer.Error);
    }
}
