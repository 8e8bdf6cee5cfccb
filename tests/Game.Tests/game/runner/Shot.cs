using System.Numerics;
using Engine;

namespace Game.Tests.game.runner;

/// <summary>The pixels of a saved screenshot, read by screen points with the origin at the bottom left, as the engine counts.</summary>
internal sealed class Shot
{
    private readonly Color32[] _pixels;

    public Shot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Width = image.Width;
            Height = image.Height;
            _pixels = new Color32[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    _pixels[y * Width + x] = new Color32(c.R, c.G, c.B, c.A);
                }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    public int Width { get; }
    public int Height { get; }

    public Color32 At(Vector2 screen) => _pixels[Math.Clamp(Height - 1 - (int)screen.Y, 0, Height - 1) * Width + Math.Clamp((int)screen.X, 0, Width - 1)];

    /// <summary>The largest difference of the three channels, 0 to 1.</summary>
    public static float Distance(Color32 a, Color b)
        => MathF.Max(MathF.Abs(a.R / 255f - b.R), MathF.Max(MathF.Abs(a.G / 255f - b.G), MathF.Abs(a.B / 255f - b.B)));

    public bool Near(Vector2 screen, Color c, float tolerance) => Distance(At(screen), c) <= tolerance;

    /// <summary>How many pixels of the rectangle are within <paramref name="tolerance"/> of a colour.</summary>
    public int Count(Rect r, Color c, float tolerance)
    {
        int n = 0;
        for (int y = (int)MathF.Max(r.Y, 0); y < (int)MathF.Min(r.YMax, Height); y++)
            for (int x = (int)MathF.Max(r.X, 0); x < (int)MathF.Min(r.XMax, Width); x++)
                if (Distance(At(new Vector2(x, y)), c) <= tolerance) n++;
        return n;
    }
}
