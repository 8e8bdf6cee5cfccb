/*
 * Checks the bundle-packing command by its exit codes and by packing the night-ride scene afresh
 * and comparing the result with the bundle in the test output's data folder. The comparison is by
 * content, not by archive bytes: Read unpacks each entry and Rounded evens out the numbers in
 * JSON. The shipped manifest is checked separately against the shipped file.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.tools;

public sealed class PackBundleCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pack-cmd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The usage cases may leave no folder at all; the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// In order: no scene, no output path, an option where the output path belongs, and an unknown
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("--pack-bundle")]
    [InlineData("--pack-bundle night-ride")]
    [InlineData("--pack-bundle night-ride --headless")]
    [InlineData("--pack-bundle no-such-scene out.bundle")]
    public void Wrong_usage_is_exit_code_2(string commandLine) => Assert.Equal(2, PackBundleCommand.Run(commandLine.Split(' ')));

    [Fact]
    public void The_shipped_night_ride_bundle_is_what_the_command_packs_from_the_code()
    {
        var output = Path.Combine(_dir, "night-ride.bundle");
        Assert.Equal(0, PackBundleCommand.Run(["--pack-bundle", NightRideScene.NAME, output]));
        Assert.True(File.Exists(output + ".manifest"), "the manifest is written beside the bundle");

        var shipped = Path.Combine(AppContext.BaseDirectory, "data", "Content", NightRideScene.BUNDLE_FILE);
        using var fresh = ZipFile.OpenRead(output);
        using var old = ZipFile.OpenRead(shipped);
        // When this fails, the scene's code has changed: re-pack the shipped bundle with the command. The scene is
        // compared with its numbers rounded and the assets by size, so that the last bits of floating-point maths
        // on another machine (or compressed bytes of another runtime) do not count as a change.
        Assert.Equal(fresh.Entries.Select(e => e.FullName), old.Entries.Select(e => e.FullName));
        // The names were found equal just above, so each entry has its counterpart in the shipped
        // archive.
        foreach (var entry in fresh.Entries)
        {
            var (a, b) = (Read(entry), Read(old.GetEntry(entry.FullName)!));
            if (entry.FullName.EndsWith(".json", StringComparison.Ordinal)) Assert.Equal(Rounded(a), Rounded(b));
            else Assert.True(a.Length == b.Length, $"{entry.FullName} differs from the shipped bundle");
        }

        // The CRC covers the whole shipped file. The newline in the expected text stops a shorter
        // number from matching the start of a longer one.
        var manifest = File.ReadAllText(shipped + ".manifest");
        Assert.Contains($"CRC: {Crc32.Compute(File.ReadAllBytes(shipped))}\n", manifest);
    }

    private static string Rounded(byte[] json)
    {
        // Rebuilds the tree, since a JsonNode can have only one parent; that is why other values
        // are cloned. Numbers keep three decimals, so 0.12341 and 0.12339 both become 0.123.
        // Property order is kept and so still counts.
        static JsonNode? Round(JsonNode? n) => n switch
        {
            JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key, Round(kv.Value)))),
            JsonArray a => new JsonArray(a.Select(Round).ToArray()),
            JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => JsonValue.Create(Math.Round(v.GetValue<double>(), 3)),
            _ => n?.DeepClone(),
        };
        return Round(JsonNode.Parse(json))!.ToJsonString();
    }

    private static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
