/*
 * Checks writer and reader against each other: random bytes, names, scenes and assets go through
 * BundleManifest.Write, and the Parse methods of orvaneAssetBundles must find the CRC, version and
 * hash again. Names that imitate manifest lines are mixed in, because a name written unescaped
 * could be matched before the real field.
 */
using System.Globalization;
using System.Text.Json;
using CsCheck;
using Engine;
using Orvane.AssetBundles.API;

namespace Orvane.Tests.content;

/// <summary>Random bundles: the loader reads back from every manifest the check values the packer wrote into it.</summary>
public class ManifestPropertyTests
{
    // Names may hold anything a line can, the manifest's own markers included.
    private static readonly Gen<string> Name = Gen.OneOf(
        Gen.Char.Where(c => !char.IsSurrogate(c)).Array[1, 16].Select(a => new string(a)),
        Gen.OneOf(Gen.Const("CRC: 1"), Gen.Const("x\nCRC: 2\n"), Gen.Const("  Hash: 00\n"), Gen.Const("serializedVersion: 9")));

    /// <summary>
    /// The name is serialized as JSON so that quotes and line feeds in it still give a readable
    /// scene; a scene that does not parse stops the test with the parser's reason.
    /// </summary>
    private static SceneDescription Scene(string name)
        => SceneDescription.Parse($"{{\"format\":1,\"scene\":{JsonSerializer.Serialize(name)},\"objects\":[]}}", out var error)
           ?? throw new InvalidOperationException(error);

    [Fact]
    public void The_crc_version_and_hash_read_from_a_manifest_are_those_it_was_written_with()
    {
        Gen.Select(Gen.Byte.Array[0, 2048], Name, Name.Array[0, 4], Name.Array[0, 6]).Sample((bytes, bundle, scenes, assets) =>
        {
            // Random arrays can repeat a name, and ToDictionary throws on a duplicate key, so
            // repeats are dropped first.
            var contents = new BundleContents(bundle, scenes.Distinct().Select(Scene).ToArray(),
                assets.Distinct().ToDictionary(a => a, _ => Array.Empty<byte>()));
            var manifest = BundleManifest.Write(bytes, contents);

            // Trimmed because the parsers keep the space after the colon.
            Assert.Equal(Crc32.Compute(bytes).ToString(CultureInfo.InvariantCulture), orvaneAssetBundles.ParseCRC(manifest).Trim());
            Assert.Equal(BundleManifest.SERIALIZED_VERSION.ToString(CultureInfo.InvariantCulture), orvaneAssetBundles.ParseVersion(manifest).Trim());
            Assert.Equal(BundleManifest.Hash(bytes), orvaneAssetBundles.ParseHash(manifest).Trim());
        }, iter: 500);
    }
}
