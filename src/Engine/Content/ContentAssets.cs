using System.Collections.Concurrent;

namespace Engine;

/// <summary>How one kind of asset is stored in a bundle: its file extension and bytes, and back.</summary>
public sealed record AssetCodec(Type Type, Func<object, (string Extension, byte[] Bytes)?> Encode, Func<string, byte[], object?> Decode);

/// <summary>
/// The asset kinds (images, sounds, ...) that bundles carry as files beside their scene description. A field of
/// such a type is written as a reference to the file by name and read back as the decoded asset. Engine types
/// register themselves; a game may register more.
/// </summary>
public static class ContentAssets
{
    private static readonly ConcurrentDictionary<Type, AssetCodec> _codecs = new();

    static ContentAssets()
    {
        Register<Texture2D>(
            t => t.HasPixels ? (".png", t.EncodeToPng()) : t.EncodedBytes is { } b ? ("." + t.Format, b) : null,
            DecodeImage);
        // Meshes are assets rather than inline values, so that objects sharing one still share it after loading.
        Register<Mesh>(m => (".mesh", AssetCodecs.EncodeMesh(m)), AssetCodecs.DecodeMesh);
        Register<AudioClip>(AssetCodecs.EncodeClip, AssetCodecs.DecodeClip);
    }

    // The header alone says how much the window host would allocate to decode the image: refused before that.
    private static Texture2D? DecodeImage(string name, byte[] bytes)
    {
        var texture = Texture2D.FromEncoded(bytes, name);
        if (texture is not null && (texture.Width > Texture2D.MAX_OUTSIDE_SIDE || texture.Height > Texture2D.MAX_OUTSIDE_SIDE))
            throw new InvalidDataException($"{texture.Width} x {texture.Height} pixels is over the limit of {Texture2D.MAX_OUTSIDE_SIDE}");
        return texture;
    }

    public static void Register<T>(Func<T, (string Extension, byte[] Bytes)?> encode, Func<string, byte[], T?> decode) where T : class
        => _codecs[typeof(T)] = new AssetCodec(typeof(T), o => encode((T)o), (n, b) => decode(n, b));

    /// <summary>The codec for a field type, or null when values of it are not assets.</summary>
    public static AssetCodec? For(Type type) => _codecs.TryGetValue(type, out var c) ? c : null;
}
