using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The TrueType font the host writes with: DejaVu Sans or Noto Sans from the system's font folders when there
/// is one, else raylib's built-in bitmap font (with one warning). Glyphs are rasterised once at a large size
/// and scaled, so every text size shares one atlas.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int ATLAS_SIZE = 64;

    private static readonly string[] _preferred =
    {
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf",
    };
    private static readonly string[] _folders = { "/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") };

    private readonly bool _owned;

    public FontLibrary(string? path = null)
    {
        path ??= FindSystemFont();
        if (path is not null && File.Exists(path))
        {
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]).ToArray();
            Font = LoadFontEx(path, ATLAS_SIZE, codepoints, codepoints.Length);
            if (IsFontValid(Font) && Font.GlyphCount > 0)
            {
                GenTextureMipmaps(ref Font.Texture);
                SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
                _owned = true;
                Path = path;
                return;
            }
        }
        Log.Warning(path is null ? "No TrueType font found on the system; using the built-in font." : $"Font '{path}' could not be loaded; using the built-in font.");
        Font = GetFontDefault();
    }

    public Font Font;
    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public static string? FindSystemFont()
    {
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            string[] files;
            try { files = Directory.GetFiles(folder, "*.ttf", SearchOption.AllDirectories); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var name in _preferred)
            {
                var hit = files.FirstOrDefault(f => System.IO.Path.GetFileName(f) == name);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    /// <summary>Letter spacing that keeps the built-in font readable; TrueType fonts need none.</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    public Vector2 Measure(string text, float size) => MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Color color)
        => DrawTextEx(Font, text, topLeft, size, Spacing(size), new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8));

    public void Dispose()
    {
        if (_owned) UnloadFont(Font);
    }
}
