using System.IO.Compression;
using Engine;

namespace Game.Tests.tools;

public sealed class PackBundleCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pack-cmd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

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
        Assert.True(File.Exists(output + ".manifest"));

        var shipped = Path.Combine(AppContext.BaseDirectory, "data", "Content", NightRideScene.BUNDLE_FILE);
        using var fresh = ZipFile.OpenRead(output);
        using var old = ZipFile.OpenRead(shipped);
        // Entry by entry (compressed bytes may differ between runtime versions); re-pack with the command when this fails.
        Assert.Equal(fresh.Entries.Select(e => e.FullName), old.Entries.Select(e => e.FullName));
        foreach (var entry in fresh.Entries)
            Assert.True(Read(entry).SequenceEqual(Read(old.GetEntry(entry.FullName)!)), $"{entry.FullName} differs from the shipped bundle");

        var manifest = File.ReadAllText(shipped + ".manifest");
        Assert.Contains($"CRC: {Crc32.Compute(File.ReadAllBytes(shipped))}\n", manifest);
    }

    private static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
