using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A banner at the top of the menu when an earlier run crashed: it says where the crash file is, to attach to a
/// report, and goes with its OK. Built into the menu scene; shown at the first menu of a run only. The entry point
/// hands over the crash files nobody was told about (<see cref="Waiting"/>).
/// </summary>
public static class CrashNotice
{
    public const string NAME = "CrashNotice";

    private static bool _shown;

    /// <summary>The crash files of earlier runs the player has not been told about; set at start.</summary>
    public static IReadOnlyList<string> Waiting { get; set; } = [];

    public static string TextFor(string file) => $"The game stopped after an error last time. The crash file, for a report:\n{file}";

    public static void Build()
    {
        if (_shown || Waiting.Count == 0) return;
        _shown = true;
        var canvas = MenuStyle.OverlayCanvas(NAME, 60);
        // Between the corner buttons, over the title.
        var panel = MenuStyle.PanelImage(canvas.Transform, "Panel", MenuStyle.Panel with { A = 0.97f }, new Vector2(820, 110));
        MenuStyle.Place(panel, new Vector2(0.5f, 1f), new Vector2(820, 110), new Vector2(-20, -70));
        var text = MenuStyle.Label(panel.Transform, "Text", TextFor(Waiting[^1]), 19, MenuStyle.TextLight, new Vector2(650, 96), TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.Place(text, new Vector2(0f, 0.5f), new Vector2(650, 96), new Vector2(345, 0));
        var ok = MenuStyle.Button(panel.Transform, "ButtonCrashOk", "OK", new Vector2(120, 60), () => canvas.GameObject.SetActive(false), 26, MenuStyle.Gold);
        MenuStyle.Place(ok, new Vector2(1f, 0.5f), new Vector2(120, 60), new Vector2(-80, 0));
    }

    internal static void ResetForTests()
    {
        _shown = false;
        Waiting = [];
    }
}
