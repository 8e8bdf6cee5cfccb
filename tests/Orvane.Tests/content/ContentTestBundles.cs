using Engine;

namespace Orvane.Tests.content;

/// <summary>Bundle files for the content tests: a scene bundle (one object) or an asset-only dependency.</summary>
internal static class ContentTestBundles
{
    /// <summary>A bundle named <paramref name="name"/> holding scene <paramref name="sceneName"/> with one object "from-{sceneName}".</summary>
    public static byte[] Scene(string name, string sceneName)
    {
        var scene = $$"""{"format":1,"scene":"{{sceneName}}","objects":[{"id":0,"name":"from-{{sceneName}}"}]}""";
        return BundleArchive.Write(name, new Dictionary<string, string> { [sceneName] = scene }, new Dictionary<string, byte[]>());
    }

    /// <summary>A bundle without scenes, padded so that its length is even (halves are exact).</summary>
    public static byte[] Dependency(string name, int padding = 4096)
    {
        for (int extra = 0; ; extra++)
        {
            var bytes = BundleArchive.Write(name, new Dictionary<string, string>(),
                new Dictionary<string, byte[]> { ["assets/data.bin"] = RandomBytes(padding + extra) });
            if (bytes.Length % 2 == 0) return bytes;
        }
    }

    // Incompressible, so that the file keeps its size and a half of it is a real half of the download.
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    public static string Manifest(byte[] bundle) => $"ManifestFileVersion: 0\nCRC: {Crc32.Compute(bundle)}\nHashes:\n  AssetFileHash:\n    serializedVersion: 2\n    Hash: 0123abcd\n";
}
