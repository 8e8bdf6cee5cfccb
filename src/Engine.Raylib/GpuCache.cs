using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes and textures, made on first use and again when the engine object's
/// version changes. Copies not drawn for a while are released, so objects of unloaded scenes do not pile up.
/// A texture that cannot be decoded is drawn as a magenta checkerboard, with one warning.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private const int FRAMES_KEPT_UNUSED = 600;

    private sealed class Entry<T>(T value, int version)
    {
        public T Value = value;
        public int Version = version;
        public int LastUsed;
    }

    private readonly Dictionary<Mesh, Entry<GpuMesh>> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Entry<Raylib_cs.Texture2D>> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new();
    private int _frame;

    public GpuCache()
    {
        var img = GenImageChecked(64, 64, 8, 8, new Raylib_cs.Color(255, 0, 255, 255), new Raylib_cs.Color(20, 20, 20, 255));
        Placeholder = LoadTextureFromImage(img);
        UnloadImage(img);
        White = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Shown in place of a texture that is missing or broken.</summary>
    public Raylib_cs.Texture2D Placeholder { get; }
    public Raylib_cs.Texture2D White { get; }

    /// <summary>Meshes and textures uploaded so far, and the time it took (Stopwatch ticks), for the benchmark's slow frames.</summary>
    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }
    public long UploadTicks { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        Evict(_meshes, static m => m.Dispose());
        Evict(_textures, t => { if (t.Id != Placeholder.Id) UnloadTexture(t); });
    }

    /// <summary>Whether <paramref name="mesh"/> is uploaded as it is now.</summary>
    public bool Holds(Mesh mesh) => _meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version;

    public GpuMesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e.Value;
        }
        e?.Value.Dispose();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var gpu = Upload(mesh);
        MeshUploads++;
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        _meshes[mesh] = new Entry<GpuMesh>(gpu, mesh.Version) { LastUsed = _frame };
        return gpu;
    }

    private static GpuMesh Upload(Mesh mesh)
    {
        var colors = mesh.ColorData;
        var bytes = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) bytes[i] = colors[i];
        return GpuMesh.Upload(mesh.VertexData, mesh.NormalData, mesh.UvData, bytes, mesh.TriangleData);
    }

    public Raylib_cs.Texture2D Texture(Texture2D? texture)
    {
        if (texture is null) return White;
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            e.LastUsed = _frame;
            return e.Value;
        }
        if (e is not null && e.Value.Id != Placeholder.Id) UnloadTexture(e.Value);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var gpu = Upload(texture);
        TextureUploads++;
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        _textures[texture] = new Entry<Raylib_cs.Texture2D>(gpu, texture.Version) { LastUsed = _frame };
        return gpu;
    }

    private unsafe Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        Image img;
        if (texture.HasPixels)
        {
            img = GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
            var dst = new Span<Color32>(img.Data, texture.Width * texture.Height);
            var src = texture.Pixels;
            // The engine keeps row 0 at the bottom; images start at the top.
            for (int y = 0; y < texture.Height; y++)
                src.Slice(y * texture.Width, texture.Width).CopyTo(dst.Slice((texture.Height - 1 - y) * texture.Width, texture.Width));
        }
        else
        {
            var bytes = texture.EncodedBytes ?? [];
            img = LoadImageFromMemory(texture.Format == "jpg" ? ".jpg" : ".png", bytes);
            if (img.Data == null || img.Width <= 0)
            {
                if (_warned.Add(texture.Name)) Log.Warning($"Texture '{texture.Name}' could not be decoded; drawing a placeholder.");
                return Placeholder;
            }
        }
        var gpu = UploadMipmapped(ref img, texture.Repeat);
        UnloadImage(img);
        return gpu;
    }

    /// <summary>A small texture sampled the way uploaded scene textures are (mipmaps, trilinear, repeating or clamped), for warming up programs.</summary>
    public static Raylib_cs.Texture2D SampledLikeScenery(bool repeat)
    {
        var img = GenImageColor(4, 4, new Raylib_cs.Color(255, 255, 255, 255));
        var gpu = UploadMipmapped(ref img, repeat);
        UnloadImage(img);
        return gpu;
    }

    // Mipmaps made here, on the CPU, and uploaded with the image: asking the driver for them makes it finish all
    // the drawing queued so far first, which costs a whole frame on a software renderer at every scene change.
    private static Raylib_cs.Texture2D UploadMipmapped(ref Image img, bool repeat)
    {
        ImageMipmaps(ref img);
        var gpu = LoadTextureFromImage(img);
        SetTextureFilter(gpu, TextureFilter.Trilinear);
        SetTextureWrap(gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>Warns once about a missing image and returns the placeholder to draw instead.</summary>
    public Raylib_cs.Texture2D Missing(string what)
    {
        if (_warned.Add(what)) Log.Warning($"Image '{what}' is missing; drawing a placeholder.");
        return Placeholder;
    }

    private void Evict<TKey, TValue>(Dictionary<TKey, Entry<TValue>> map, Action<TValue> release) where TKey : notnull
    {
        List<TKey>? stale = null;
        foreach (var (k, e) in map)
            if (_frame - e.LastUsed > FRAMES_KEPT_UNUSED) (stale ??= new()).Add(k);
        if (stale is null) return;
        foreach (var k in stale)
        {
            release(map[k].Value);
            map.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Value.Dispose();
        foreach (var e in _textures.Values) if (e.Value.Id != Placeholder.Id) UnloadTexture(e.Value);
        _meshes.Clear();
        _textures.Clear();
        UnloadTexture(Placeholder);
    }
}
