using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The TrueType fonts the host writes with. The default is the font the game ships in "fonts/" of its data folder,
/// so that it looks the same on every machine; without one, DejaVu Sans or Noto Sans from the system's font
/// folders (with its bold and italic files beside it). A text may name a font file of the game's data folder or
/// of the system instead. Without any TrueType font, or when a named one is missing, raylib's built-in bitmap font
/// (or the default) stands in, with one warning. Glyphs are rasterised once at a large size and scaled.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int ATLAS_SIZE = 64;

    private static readonly string[] _preferred = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf" };
    private static readonly string[] _folders = { "/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") };
    public const string SHIPPED_FOLDER = "fonts";
    /// <summary>Latin with its extensions (the languages of Europe, Vietnamese aside), Greek, Cyrillic, and the punctuation, currency and arrows texts use.</summary>
    internal static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 0x250 - 160))
        .Concat(Enumerable.Range(0x370, 0x400 - 0x370)).Concat(Enumerable.Range(0x400, 0x460 - 0x400)).Concat(Enumerable.Range(0x490, 0x500 - 0x490))
        .Concat(Enumerable.Range(0x2010, 0x2050 - 0x2010)).Concat(Enumerable.Range(0x20A0, 0x20C0 - 0x20A0))
        .Concat([0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25CF])
        .Where(c => c is not (>= 0x0378 and <= 0x0379) and not (>= 0x0380 and <= 0x0383) and not 0x038B and not 0x038D and not 0x03A2)
        .ToArray();

    private readonly Dictionary<(string Name, Engine.UI.FontStyle Style), Font> _byName = new();
    private readonly List<Font> _owned = new();
    private readonly HashSet<string> _warned = new();
    private readonly string? _defaultPath;
    private string[]? _systemFiles;

    public FontLibrary(string? path = null)
    {
        _defaultPath = path ?? FindShippedFont() ?? FindSystemFont();
        if (_defaultPath is not null && TryLoad(_defaultPath, out var font))
        {
            Font = font;
            Path = _defaultPath;
            // The menus' buttons and titles are bold: loading that face here keeps its atlas out of a scene's first frame.
            For("", Engine.UI.FontStyle.Bold);
            return;
        }
        Log.Warning(_defaultPath is null ? "No TrueType font found on the system; using the built-in font." : $"Font '{_defaultPath}' could not be loaded; using the built-in font.");
        Font = GetFontDefault();
    }

    /// <summary>The default font, regular style.</summary>
    public Font Font { get; }
    /// <summary>The default TrueType file, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>The regular face among the fonts of the game's data folder, if it ships one.</summary>
    public static string? FindShippedFont()
    {
        if (Runtime.CurrentOrNull is null) return null;
        var folder = System.IO.Path.Combine(Application.DataPath, SHIPPED_FOLDER);
        if (!Directory.Exists(folder)) return null;
        foreach (var name in _preferred)
        {
            var file = System.IO.Path.Combine(folder, name);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    public static string? FindSystemFont()
    {
        var files = SystemFontFiles();
        foreach (var name in _preferred)
        {
            var hit = files.FirstOrDefault(f => System.IO.Path.GetFileName(f) == name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static string[] SystemFontFiles()
    {
        var all = new List<string>();
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            try { all.AddRange(Directory.GetFiles(folder, "*.ttf", SearchOption.AllDirectories)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return all.ToArray();
    }

    /// <summary>
    /// The font for a text: <paramref name="name"/> empty (or a family name the host does not have as a file) is the
    /// default; "something.ttf" is looked up in the data folder, then among the system fonts.
    /// </summary>
    public Font For(string name, Engine.UI.FontStyle style)
    {
        if (_byName.TryGetValue((name, style), out var cached)) return cached;
        var font = Resolve(name, style);
        _byName[(name, style)] = font;
        return font;
    }

    private Font Resolve(string name, Engine.UI.FontStyle style)
    {
        string? file = null;
        if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            file = FindNamedFile(name);
            if (file is null)
            {
                if (_warned.Add(name)) Log.Warning($"Font '{name}' not found; using the default font.");
                return style == Engine.UI.FontStyle.Normal ? Font : For("", style);
            }
        }
        else if (_defaultPath is not null) file = _defaultPath;
        if (file is null) return Font;
        if (style != Engine.UI.FontStyle.Normal && StyledSibling(file, style) is { } styled) file = styled;
        if (file == _defaultPath && style == Engine.UI.FontStyle.Normal) return Font;
        return TryLoad(file, out var font) ? font : Font;
    }

    private string? FindNamedFile(string name)
    {
        var local = SafePath.Resolve(Application.DataPath, name);
        if (local is not null && File.Exists(local)) return local;
        _systemFiles ??= SystemFontFiles();
        var fileName = System.IO.Path.GetFileName(name);
        return _systemFiles.FirstOrDefault(f => string.Equals(System.IO.Path.GetFileName(f), fileName, StringComparison.OrdinalIgnoreCase));
    }

    // DejaVuSans.ttf → DejaVuSans-Bold.ttf / -Oblique / -BoldOblique; NotoSans-Regular.ttf → NotoSans-Bold.ttf / -Italic / -BoldItalic.
    private static string? StyledSibling(string file, Engine.UI.FontStyle style)
    {
        var dir = System.IO.Path.GetDirectoryName(file)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(file);
        if (stem.EndsWith("-Regular", StringComparison.Ordinal)) stem = stem[..^"-Regular".Length];
        string[] suffixes = style switch
        {
            Engine.UI.FontStyle.Bold => ["-Bold"],
            Engine.UI.FontStyle.Italic => ["-Oblique", "-Italic"],
            _ => ["-BoldOblique", "-BoldItalic"],
        };
        foreach (var s in suffixes)
        {
            var candidate = System.IO.Path.Combine(dir, stem + s + System.IO.Path.GetExtension(file));
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private bool TryLoad(string path, out Font font)
    {
        font = LoadFontEx(path, ATLAS_SIZE, Codepoints, Codepoints.Length);
        if (!IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == GetFontDefault().Texture.Id) return false;
        font.Texture = AsRgba(font.Texture);
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _owned.Add(font);
        return true;
    }

    /// <summary>
    /// The atlas's grey-and-alpha texels as RGBA, the same values: a software renderer samples a two-channel texture
    /// through a slow generic path, where a menu's few hundred glyphs cost more than its full-screen panels.
    /// </summary>
    private static unsafe Raylib_cs.Texture2D AsRgba(Raylib_cs.Texture2D atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        var image = LoadImageFromTexture(atlas);
        if (!IsImageValid(image) || image.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        int count = image.Width * image.Height;
        var pixels = new byte[count * 4];
        var source = new ReadOnlySpan<byte>(image.Data, count * 2);
        for (int i = 0; i < count; i++)
        {
            byte grey = source[2 * i];
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = grey;
            pixels[4 * i + 3] = source[2 * i + 1];
        }
        UnloadImage(image);
        Raylib_cs.Texture2D rgba;
        fixed (byte* p = pixels)
            rgba = LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (!IsTextureValid(rgba)) return atlas;
        UnloadTexture(atlas);
        return rgba;
    }

    /// <summary>The default font has a glyph of its own for <paramref name="codepoint"/> (a missing one is drawn as '?').</summary>
    /// <summary>Calls <paramref name="action"/> for the default font and every font loaded so far.</summary>
    public void ForEachLoaded(Action<Font> action)
    {
        action(Font);
        for (int i = 0; i < _owned.Count; i++)
            if (_owned[i].Texture.Id != Font.Texture.Id) action(_owned[i]);
    }

    public unsafe bool Has(int codepoint)
    {
        int i = GetGlyphIndex(Font, codepoint);
        return i >= 0 && i < Font.GlyphCount && Font.Glyphs[i].Value == codepoint;
    }

    /// <summary>Letter spacing that keeps the built-in font readable; TrueType fonts need none.</summary>
    public float Spacing(Font font, float size) => _owned.Count > 0 && font.Texture.Id != GetFontDefault().Texture.Id ? 0f : size / 10f;

    public Vector2 Measure(string text, float size) => MeasureTextEx(Font, text, size, Spacing(Font, size));

    public void Draw(string text, Vector2 topLeft, float size, Color color)
        => DrawTextEx(Font, text, topLeft, size, Spacing(Font, size), new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8));

    public void Dispose()
    {
        foreach (var f in _owned) UnloadFont(f);
        _owned.Clear();
        _byName.Clear();
    }
}
