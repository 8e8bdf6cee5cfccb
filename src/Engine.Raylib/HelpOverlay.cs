using System.Numerics;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop's stand-ins for the phone, shown over the game while F1 is toggled on.</summary>
internal static class HelpOverlay
{
    /// <summary>The host's own idea of submit, left out when the game lists its bindings in force.</summary>
    public const string SUBMIT_LINE = "Enter / Space: submit";
    /// <summary>Shown when the game saves replays with F9.</summary>
    public const string REPLAY_LINE = "F9: save the last two minutes as a replay";

    public static readonly string[] Lines =
    {
        "Desktop controls (F1 hides this)",
        "Left mouse button: touch the screen",
        "Escape: the phone's back key",
        SUBMIT_LINE,
        "In VR: move the mouse to turn your head",
        $"In VR: {SensorEmulator.TILT_LEFT} / {SensorEmulator.TILT_RIGHT} lean the phone left / right",
        "F3: frame stats in the corner on / off",
        "F11: full screen on / off",
        "F12: save a screenshot",
    };

    public static void Draw(FontLibrary fonts, int width, int height, IReadOnlyList<string> lines)
    {
        // Many lines shrink the text so that the box stays on the window.
        float size = Math.Clamp((height - 60f) / (lines.Count * 1.35f), 12f, 22f);
        float lineHeight = size * 1.35f;
        float boxW = lines.Max(l => fonts.Measure(l, size).X) + 40f;
        float boxH = lines.Count * lineHeight + 30f;
        float x = (width - boxW) / 2f, y = (height - boxH) / 2f;
        DrawRectangle((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(0, 0, 0, 200));
        for (int i = 0; i < lines.Count; i++)
            fonts.Draw(lines[i], new Vector2(x + 20f, y + 15f + i * lineHeight), size, i == 0 ? Color.Yellow : Color.White);
    }
}

/// <summary>The frame stats (F3) in the top left corner, over the game and over both eyes in VR.</summary>
internal static class StatsOverlay
{
    public const string TITLE = "Frame stats (F3)";
    public const string WAITING = "measuring...";
    public static readonly Color Title = new(0.55f, 1f, 0.55f);

    public static void Draw(FontLibrary fonts, IReadOnlyList<string> summary)
    {
        const float size = 18f, margin = 10f;
        float lineHeight = size * 1.3f;
        IReadOnlyList<string> lines = summary.Count > 0 ? summary : [WAITING];
        float boxW = Math.Max(fonts.Measure(TITLE, size).X, lines.Max(l => fonts.Measure(l, size).X)) + 24f;
        float boxH = (lines.Count + 1) * lineHeight + 16f;
        DrawRectangle((int)margin, (int)margin, (int)boxW, (int)boxH, new Raylib_cs.Color(0, 0, 0, 190));
        fonts.Draw(TITLE, new Vector2(margin + 12f, margin + 8f), size, Title);
        for (int i = 0; i < lines.Count; i++)
            fonts.Draw(lines[i], new Vector2(margin + 12f, margin + 8f + (i + 1) * lineHeight), size, Color.White);
    }
}
