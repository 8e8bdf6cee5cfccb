using System.Text;
using Engine;
using Sdk.InputMapping;

namespace Sdk.Tests.Fuzzed;

/// <summary>
/// Inputs that the fuzz targets (tests/Fuzz) once crashed the SDK stand-ins' readers with, cut down to what still
/// failed. "hex:" marks bytes that are not valid UTF-8; they reach the readers decoded as a file's text is.
/// </summary>
public sealed class FuzzFoundInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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
}
