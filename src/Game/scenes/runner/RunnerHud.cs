/*
 * Assembles the runner's flat-screen interface from code and hands the finished objects to the
 * GameplayModeUIManager, which also supplies the button and sound handlers. Build makes two
 * canvases: one for play and one for the pause menu and notices, so that switching the first off
 * leaves the second alone. SpeedBar and SpeedDial work on any parent transform; each attaches a
 * component that reads the given TrackCart, and both share one top speed. Nothing is kept here
 * between calls: the references needed later live in the manager's fields, so a second Build would
 * make new canvases and point those fields at them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The runner's screens in normal mode: the running HUD (score, pause button, speed gauges), the pause menu
/// with resume, restart, main menu and the sound switch, the notice before an interstitial and the loading
/// screen. All start hidden; the HUD controller shows what its mode needs. Also the two gauges, used by the VR
/// HUD as well.
/// </summary>
public static class RunnerHud
{
    public static readonly Color Needle = new(0.95f, 0.3f, 0.15f);
    /// <summary>
    /// End of the scale for both gauges, so that the bar and the dial reach their ends at the same
    /// speed.
    /// </summary>
    public const float GAUGE_MAX_SPEED = 60f;

    /// <summary>
    /// The track cart feeds the gauges, while the lane controller and the gameplay manager are
    /// needed only by the swipe tip.
    /// </summary>
    public static void Build(GameplayModeUIManager ui, TrackCart cart, CartController lanes, GameplayManager game)
    {
        var canvas = MenuStyle.OverlayCanvas("NormalCanvas");
        var c = canvas.Transform;

        var scorePanel = MenuStyle.PanelImage(c, "ScorePanel", MenuStyle.Panel, new Vector2(360, 78));
        MenuStyle.Place(scorePanel, new Vector2(0f, 1f), new Vector2(360, 78), new Vector2(210, -62));
        ui.normalScore = MenuStyle.Label(scorePanel.Transform, "NormalScore", "Score: 0", 40, MenuStyle.Gold, new Vector2(320, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        MenuStyle.Place(ui.normalScore, new Vector2(0.5f, 0.5f), new Vector2(320, 70), new Vector2(6, 0));

        var pause = MenuStyle.DiscButton(c, "PauseButton", 80, ui.OnPauseClicked);
        MenuStyle.Place(pause, new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-66, -62));
        // Two bars 13 wide, centred 11 either side of the middle, leave a gap of 9 and form the
        // pause sign. They ignore the pointer, so a press on a bar still reaches the button
        // beneath.
        foreach (float x in new[] { -11f, 11f })
        {
            var bar = UIFactory.CreateImage(pause.Transform, "Bar", MenuStyle.Ink, new Vector2(13, 38));
            bar.RaycastTarget = false;
            MenuStyle.Place(bar, new Vector2(0.5f, 0.5f), new Vector2(13, 38), new Vector2(x, 0));
        }
        // Switched off separately from the canvas, so showing the canvas does not bring the button
        // up; it has to be activated through its own reference.
        pause.GameObject.SetActive(false);
        ui.pauseButton = pause.GameObject;

        var gauges = MenuStyle.PanelImage(c, "Gauges", MenuStyle.Panel, new Vector2(420, 210));
        MenuStyle.Place(gauges, new Vector2(1f, 0f), new Vector2(420, 210), new Vector2(-230, 125));
        gauges.RaycastTarget = false;
        // Offsets run to the centres: the dial covers 220 to 400 of the panel's 420 width and the
        // bar 25 to 215, so only 5 units part them. Widening either means moving the other.
        SpeedDial(gauges.Transform, cart, new Vector2(1f, 0.5f), 180f, new Vector2(-110, 0));
        var label = MenuStyle.Label(gauges.Transform, "SpeedLabel", "SPEED", 30, MenuStyle.Sandstone, new Vector2(200, 40), style: FontStyle.Bold);
        MenuStyle.Place(label, new Vector2(0f, 0.5f), new Vector2(200, 40), new Vector2(120, 40));
        SpeedBar(gauges.Transform, cart, new Vector2(0f, 0.5f), new Vector2(190, 26), new Vector2(120, -10));

        var tip = MenuStyle.Label(c, "SwipeTip", "SWIPE LEFT OR RIGHT TO SWITCH LANES", 26, MenuStyle.TextLight, new Vector2(800, 40), style: FontStyle.Bold);
        // Left of centre, clear of the speed panel in the bottom right corner.
        MenuStyle.Place(tip, new Vector2(0.5f, 0f), new Vector2(800, 40), new Vector2(-210, 40));
        var tipRule = tip.GameObject.AddComponent<LaneTip>();
        // This cart is the lane controller, not the TrackCart that the gauges read.
        tipRule.cart = lanes;
        tipRule.game = game;

        canvas.GameObject.SetActive(false);
        ui.normalCanvas = canvas.GameObject;

        // This canvas stays active; what shows on it depends on the state of each child, such as
        // the pause menu's root.
        var menus = MenuStyle.OverlayCanvas("MenuCanvas", 10);
        BuildPauseMenu(ui, menus.Transform);
        ui.adWarning = MenuStyle.Notice(menus.Transform, "AdWarning", "ADVERTISEMENT", "A short ad is about to play.", 0.75f);
        ui.loadingScreen = MenuStyle.Notice(menus.Transform, "LoadingScreen", "LOADING", "The canyon is being prepared...", 0.92f);
    }

    private static void BuildPauseMenu(GameplayModeUIManager ui, Transform c)
    {
        // Widgets go on the panel p, while the root around it is what gets switched on and off and
        // stored in the manager.
        var (root, p) = MenuStyle.Modal(c, "PauseMenu", new Vector2(540, 560));
        var title = MenuStyle.Label(p, "Title", "PAUSED", 56, MenuStyle.Sandstone, new Vector2(480, 80), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(480, 80), new Vector2(0, -60));
        var resume = MenuStyle.Button(p, "ResumeButton", "RESUME", new Vector2(360, 76), ui.OnResumeClicked, 32, MenuStyle.Gold);
        // The buttons are 76 high and 90 apart, leaving gaps of 14. A fourth at -430 would reach
        // down to 468 of the panel's 560 and run into the sound toggle, whose top is at 448.
        MenuStyle.Place(resume, new Vector2(0.5f, 1f), new Vector2(360, 76), new Vector2(0, -160));
        var restart = MenuStyle.Button(p, "RestartButton", "RESTART", new Vector2(360, 76), ui.OnRestartClicked, 32);
        MenuStyle.Place(restart, new Vector2(0.5f, 1f), new Vector2(360, 76), new Vector2(0, -250));
        var menu = MenuStyle.Button(p, "MainMenuButton", "MAIN MENU", new Vector2(360, 76), ui.OnMainMenuClicked, 32);
        MenuStyle.Place(menu, new Vector2(0.5f, 1f), new Vector2(360, 76), new Vector2(0, -340));

        var (toggle, on, off) = MenuStyle.SoundToggle(p, 84, ui.OnSoundChanged);
        MenuStyle.Place(toggle, new Vector2(0.5f, 0f), new Vector2(84, 84), new Vector2(0, 70));
        ui.soundToggle = toggle;
        ui.soundOnImage = on;
        ui.soundOffImage = off;

        var select = root.AddComponent<Orvane.EasyUiSelect>();
        select.firstSelected = resume.GameObject;
        root.SetActive(false);
        ui.pauseMenu = root;
    }

    /// <summary>A bar that fills with the cart's speed.</summary>
    public static SpeedometerBar SpeedBar(Transform parent, TrackCart cart, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var track = UIFactory.CreateImage(parent, "SpeedBarTrack", new Color(0.2f, 0.16f, 0.12f, 0.9f), size);
        MenuStyle.Place(track, anchor, size, offset);
        track.RaycastTarget = false;
        // Eight less each way leaves a border of 4 all round: a 190 by 26 track holds a 182 by 18
        // fill.
        var fill = UIFactory.CreateImage(track.Transform, "SpeedBarFill", MenuStyle.Gold, size - new Vector2(8, 8));
        MenuStyle.Place(fill, new Vector2(0.5f, 0.5f), size - new Vector2(8, 8));
        fill.RaycastTarget = false;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        // Empty until the speed is first shown.
        fill.FillAmount = 0f;
        var bar = fill.GameObject.AddComponent<SpeedometerBar>();
        bar.cart = cart;
        bar.maxSpeed = GAUGE_MAX_SPEED;
        return bar;
    }

    /// <summary>A round dial with a needle that swings from the left (standing) to the right (full speed).</summary>
    public static SpeedometerScript SpeedDial(Transform parent, TrackCart cart, Vector2 anchor, float diameter, Vector2 offset)
    {
        var face = UIFactory.CreateImage(parent, "SpeedDial", new Color(0.16f, 0.12f, 0.09f, 1f), new Vector2(diameter, diameter));
        face.Sprite = MenuStyle.DiscSprite;
        face.RaycastTarget = false;
        MenuStyle.Place(face, anchor, new Vector2(diameter, diameter), offset);
        // Three stacked discs make the ring: the inner one, in the face's colour, covers all but
        // the rim's outer 0.04 of the diameter. This relies on later children drawing over earlier
        // ones, as does the hub over the needle's foot.
        var rim = UIFactory.CreateImage(face.Transform, "Rim", MenuStyle.Sandstone, new Vector2(diameter * 0.94f, diameter * 0.94f));
        rim.Sprite = MenuStyle.DiscSprite;
        rim.RaycastTarget = false;
        MenuStyle.Place(rim, new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.94f, diameter * 0.94f));
        var inner = UIFactory.CreateImage(face.Transform, "Inner", new Color(0.16f, 0.12f, 0.09f, 1f), new Vector2(diameter * 0.86f, diameter * 0.86f));
        inner.Sprite = MenuStyle.DiscSprite;
        inner.RaycastTarget = false;
        MenuStyle.Place(inner, new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.86f, diameter * 0.86f));
        // Ticks from standing (left) to full speed (right); the last quarter is red.
        const int ticks = 9;
        for (int i = 0; i < ticks; i++)
        {
            // Nine ticks have eight gaps of 30 degrees: i = 0 gives 120, i = 4 gives 0 (straight
            // up) and i = 8 gives -120.
            float angle = 120f - 240f * i / (ticks - 1);
            // As large as the face and centred on it, so turning this element carries its tick
            // round the dial's centre.
            var tickPivot = UIFactory.CreateElement(face.Transform, "TickPivot", new Vector2(diameter, diameter));
            MenuStyle.Place(tickPivot, new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter));
            tickPivot.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            // Red falls on i = 7 and 8, at -90 and -120 degrees.
            var tick = UIFactory.CreateImage(tickPivot.Transform, "Tick", i >= ticks - 2 ? Needle : MenuStyle.Sandstone, new Vector2(diameter * 0.035f, diameter * 0.1f));
            tick.RaycastTarget = false;
            MenuStyle.Place(tick, new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.035f, diameter * 0.1f), new Vector2(0, diameter * 0.33f));
        }

        var pivot = UIFactory.CreateElement(face.Transform, "NeedlePivot", new Vector2(diameter, diameter));
        MenuStyle.Place(pivot, new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter));
        var needle = UIFactory.CreateImage(pivot.Transform, "Needle", Needle, new Vector2(diameter * 0.05f, diameter * 0.42f));
        needle.RaycastTarget = false;
        var rt = needle.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        // Pivoting at its foot puts the needle's lower end on the dial's centre. Its length of
        // 0.42 stops just inside the inner disc's radius of 0.43.
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        var hub = UIFactory.CreateImage(face.Transform, "Hub", MenuStyle.Gold, new Vector2(diameter * 0.14f, diameter * 0.14f));
        hub.Sprite = MenuStyle.DiscSprite;
        hub.RaycastTarget = false;
        MenuStyle.Place(hub, new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.14f, diameter * 0.14f));

        // Attached to the pivot rather than the needle, so that the needle swings as its child.
        var dial = pivot.GameObject.AddComponent<SpeedometerScript>();
        dial.cart = cart;
        dial.maxSpeed = GAUGE_MAX_SPEED;
        // These must match the ends of the tick sweep above, or the needle and the marks disagree.
        dial.startAngle = 120f;
        dial.endAngle = -120f;
        return dial;
    }
}
