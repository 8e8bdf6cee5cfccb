using System.Text;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Fuzzed;

/// <summary>
/// Inputs that the fuzz targets (tests/Fuzz) once crashed the framework's readers with, cut down to what still
/// failed. "hex:" marks bytes that are not valid UTF-8; they reach the readers decoded as a download's text is.
/// </summary>
public sealed class FuzzFoundInputTests : IDisposable
{
    private readonly TestData _data = TestData.Default();

    public void Dispose() => _data.Dispose();

    private static string Text(string input) => input.StartsWith("hex:", StringComparison.Ordinal)
        ? Encoding.UTF8.GetString(Convert.FromHexString(input[4..])) : input;

    [Theory]
    // <?xml version="1.0\xAE" encoding=""?>
    [InlineData("hex:3C3F786D6C2076657273696F6E3D22312E30AE2220656E636F64696E673D22223F3E")]
    [InlineData("""<?xml version="1.0=" ?><settings><properties><prop name="a" value="1"/></properties></settings>""")]
    public void An_online_settings_file_that_crashed_the_reader_is_refused_as_invalid(string input)
    {
        using var fw = new FrameworkHost(_data);

        OrvaneApi.ApplyOnlineSettings(Text(input), new CoreSettings { currentBuildProfile = new BuildProfile { name = "x" } });

        Assert.Empty(Settings.onlineSettings);
        Assert.Contains("[orvane] online settings file was invalid!", fw.Log.Messages);
    }
}
