/*
 * Create builds a separate root object with a canvas and one box with a text per entry of the line
 * table, and hands it the tracker. From then on LateUpdate pulls the tracker's strings and writes
 * them to the texts by index, so the order of OverlayLines decides what each box shows. Reading in
 * LateUpdate gives the values that the tracker's Update set in the same frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// The accelerometer-and-compass tracker's debug overlay: ten boxed lines of 200 × 40 pixels at the top left
/// of the screen, refreshed in LateUpdate from the tracker's values. It goes away with its tracker.
/// </summary>
internal sealed class SensorOverlay : Behaviour
{
    /// <summary>
    /// Pixels from the top edge. Steps of 45 leave 5 between boxes, steps of 55 leave 15, which
    /// groups the lines as 3, 2, 2 and 3.
    /// </summary>
    private static readonly float[] _lineTops = { 5, 50, 95, 150, 195, 250, 295, 350, 395, 440 };

    private NoGyroHeadTracking? _tracker;
    private readonly List<Text> _lines = new();

    public IReadOnlyList<Text> Lines => _lines;

    public static SensorOverlay Create(NoGyroHeadTracking tracker)
    {
        var root = new GameObject("[sensor overlay]");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        var overlay = root.AddComponent<SensorOverlay>();
        // Needed before the first LateUpdate, which destroys the overlay when it finds no live
        // tracker.
        overlay._tracker = tracker;
        foreach (var top in _lineTops) overlay._lines.Add(AddLine(root.Transform, top));
        return overlay;
    }

    private static Text AddLine(Transform canvas, float top)
    {
        var box = new GameObject("line");
        box.Transform.SetParent(canvas, worldPositionStays: false);
        var boxRect = RectTransform.Ensure(box);
        // Anchor and pivot at the top left with y pointing up, hence the negated top below: 50
        // becomes -50.
        boxRect.AnchorMin = boxRect.AnchorMax = boxRect.Pivot = new Vector2(0f, 1f);
        boxRect.AnchoredPosition = new Vector2(5f, -top);
        boxRect.SizeDelta = new Vector2(200f, 40f);
        var background = box.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.6f);
        // Keeps the box from catching pointer input meant for the interface beneath it.
        background.RaycastTarget = false;

        var label = new GameObject("text");
        label.Transform.SetParent(box.Transform, worldPositionStays: false);
        var labelRect = RectTransform.Ensure(label);
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        // With stretched anchors this is relative to the box: 200 - 8 = 192 wide, full height.
        labelRect.SizeDelta = new Vector2(-8f, 0f);
        var text = label.AddComponent<Text>();
        text.Color = Color.White;
        text.FontSize = 18;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    protected override void LateUpdate()
    {
        if (!_tracker.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        var values = _tracker!.OverlayLines();
        for (int i = 0; i < _lines.Count && i < values.Length; i++) _lines[i].Value = values[i];
    }
}
