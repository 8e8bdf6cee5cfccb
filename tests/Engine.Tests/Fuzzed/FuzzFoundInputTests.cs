using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Fuzzed;

/// <summary>
/// Inputs that the fuzz targets (tests/Fuzz) once crashed the engine's readers with, cut down to what still
/// failed. "hex:" marks bytes that are not valid UTF-8. Each must now be refused through the reader's own path.
/// </summary>
public sealed class FuzzFoundInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fuzz-found-" + Guid.NewGuid().ToString("N"));

    public FuzzFoundInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    internal static byte[] Bytes(string input) => input.StartsWith("hex:", StringComparison.Ordinal)
        ? Convert.FromHexString(input[4..]) : Encoding.UTF8.GetBytes(input);

    /// <summary>A bundle of stored entries with valid checksums, so that the bytes reach the header and scene readers.</summary>
    private static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, content) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(Bytes(content));
            }
        return stream.ToArray();
    }

    private const string SCENE = """{"format":1,"scene":"s","objects":[]}""";

    [Theory]
    // invalid UTF-8 in a scene name of the header: {"format":1,"name":"n","scenes":["\xF2"]}
    [InlineData("hex:7B22666F726D6174223A312C226E616D65223A226E222C227363656E6573223A5B22F2225D7D", SCENE)]
    // invalid UTF-8 in a key of the header: {"\xE6":1,"name":"n","scenes":["s"]}
    [InlineData("hex:7B22E6223A312C226E616D65223A226E222C227363656E6573223A5B2273225D7D", SCENE)]
    [InlineData("""{"format":1,"format":1,"name":"n","scenes":["s"]}""", SCENE)]
    [InlineData("""{"format":1,"name":"n","name":"m","scenes":["s"]}""", SCENE)]
    [InlineData("""{"format":1,"name":"n","scenes":["s"]}""", """{"format":1,"scene":"s","scene":"s","objects":[]}""")]
    [InlineData("""{"format":1,"name":"n","scenes":["s"]}""", """{"format":1,"scene":"s","objects":[{"id":0,"name":"a","rotation":[0,0,0,1],"rotation":[0,0,0,1]}]}""")]
    // invalid UTF-8 in an object name of the scene: ..."name":"\xC3"...
    [InlineData("""{"format":1,"name":"n","scenes":["s"]}""", "hex:7B22666F726D6174223A312C227363656E65223A2273222C226F626A65637473223A5B7B226964223A302C226E616D65223A22C3227D5D7D")]
    public void A_bundle_that_crashed_the_reader_is_refused_with_a_reason(string header, string scene)
    {
        var bytes = Zip(("bundle.json", header), ("scenes/s.json", scene));

        Assert.Null(BundleArchive.Read(bytes, out var error));
        Assert.NotEmpty(error);
        Assert.Null(ContentBundle.LoadFromMemory(bytes, "fuzz"));
    }

    [Theory]
    [InlineData("""{"format":1,"scene":"s","scene":"t","objects":[]}""")]
    [InlineData("""{"format":1,"scene":"s","objects":[{"id":0,"id":1}]}""")]
    [InlineData("""{"format":1,"scene":"s","objects":[{"id":0,"name":"a","components":[{"type":"Engine.Light","type":"Engine.Light","fields":{}}]}]}""")]
    public void A_scene_description_that_crashed_the_parser_is_refused_with_a_reason(string json)
    {
        Assert.Null(SceneDescription.Parse(json, out var error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("""{"c":{"int":5},"v":{"float":1e49},"t":{"string":""}}""")]
    [InlineData("""{"a":{"int":5},"b":{"int":0},"a":{"int":2}}""")]
    [InlineData("""{"":{"":5},"":{"":0}}""")]
    // invalid UTF-8 in a string value: {"s":{"string":"\xED\xA0\x80"}}
    [InlineData("hex:7B2273223A7B22737472696E67223A22EDA080227D7D")]
    public void A_preference_file_that_crashed_the_store_reads_saves_and_reads_back(string file)
    {
        var path = Path.Combine(_dir, PreferenceStore.FILE_NAME);
        File.WriteAllBytes(path, Bytes(file));

        var store = new PreferenceStore(path);
        foreach (var key in store.Keys) _ = store.GetFloat(key);
        store.SetFloat("derived", float.PositiveInfinity);

        Assert.True(store.Save(), "the store did not save");
        Assert.Equal(store.Keys.Order(StringComparer.Ordinal), new PreferenceStore(path).Keys.Order(StringComparer.Ordinal));
    }
}
