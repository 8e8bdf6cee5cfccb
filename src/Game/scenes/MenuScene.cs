/*
 * Builds the start menu in code, with no scene asset behind it: objects are created, placed, and
 * then handed to the components that run them. Build is the entry point and creates the
 * MainMenuManager first, because the private builders bind its handlers to their buttons and store
 * their results in its fields. Later steps read those fields back, so the order of calls in Build
 * matters. MenuStyle supplies the look of the menu's own widgets, while Restyle and WithGaze bring
 * widgets made by other builders into line with it. Panels that must not show at the start are
 * built complete and then deactivated.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;

/// <summary>
/// "MenuScene": the ruins backdrop, the menu canvas with the main buttons, the mode selection, the sound switch,
/// the corner buttons and the options panel, the message pop-up, the consent manager with its dialog, the ad
/// terminator, the menu theme, and the places kept for the menu's ad cube and promotion tiles.
/// </summary>
public static class MenuScene
{
    public const string NAME = "MenuScene";
    /// <summary>Where the in-scene ad cube goes, beside the arch; the in-scene ads put their cube here.</summary>
    public const string AD_CUBE_ANCHOR = "[ad-cube]";
    /// <summary>Where the cross-promotion tiles go, on the main screen and in the options.</summary>
    public const string PROMO_TILES_MAIN = "[promo-tiles-main]";
    public const string PROMO_TILES_OPTIONS = "[promo-tiles-options]";

    /// <summary>
    /// Assembles the whole scene in dependency order: the manager before the builders that fill it,
    /// the button groups and options before the MainScreenOnly wiring that reads them, and the
    /// music before the ad cube that mutes it. Moving a step above one it depends on passes on a
    /// null or stops the code from compiling.
    /// </summary>
    public static void Build(Scene scene)
    {
        var backdrop = RuinsBackdrop.Build();
        UIFactory.CreateEventSystem();

        var menu = new GameObject("MainMenu").AddComponent<MainMenuManager>();
        menu.birds = backdrop.Birds;
        menu.bigClouds = backdrop.BigClouds;
        menu.smallClouds = backdrop.SmallClouds;

        // An empty group at the scene's root marks the spot in world space. It is made early, but
        // the cube is attached only at the end of Build, once the music source exists.
        var adCubeAnchor = Props.Group(AD_CUBE_ANCHOR, null, new Vector3(7.5f, 3.2f, 8f));

        var canvas = MenuStyle.OverlayCanvas("MenuCanvas");
        var c = canvas.Transform;
        Title(c);
        BuildMainButtons(menu, c);
        BuildModeSelect(menu, c);
        BuildCornerButtons(menu, canvas.RectTransform);
        var bonusRide = BuildBonusRide(c);
        // The two notices pass through Notice for position, style and gaze, and are kept in a list
        // because MainScreenOnly needs them further down.
        var notices = new List<GameObject> { Notice(MenuNotices.BuildWelcomeHint(canvas.RectTransform)), Notice(MenuNotices.BuildWhatsNewNotice(canvas.RectTransform)) };
        menu.rootOptions = BuildOptions(menu, c);
        // Held in a variable because the column is also registered with MainScreenOnly below. The
        // group's centre lies 150 units in from the right edge; at 220 wide it covers 40 to 260
        // units from that edge.
        var mainTiles = MenuStyle.Group(c, PROMO_TILES_MAIN, new Vector2(1f, 0.5f), new Vector2(220, 300), new Vector2(-150, -20));
        CrossPromoTilePrefab.CreateColumn(mainTiles, 2);
        // These three full-screen veils come back from MenuStyle.Notice already deactivated, so
        // the manager holds references to hidden objects that it has to activate. They are added
        // to the canvas after the buttons and the options, which they are meant to cover.
        menu.adWarning = MenuStyle.Notice(c, "AdWarning", "ADVERTISEMENT", "A short ad is about to play.", 0.75f);
        menu.loadingNormal = MenuStyle.Notice(c, "LoadingNormal", "LOADING", "Get ready to ride...", 0.92f);
        menu.loadingVR = MenuStyle.Notice(c, "LoadingVR", "PUT ON YOUR HEADSET", "Place your phone in the VR viewer now.", 0.95f);
        menu.popUps = BuildPopUp(c);
        CrashNotice.Build();

        var consent = new GameObject("[privacy]").AddComponent<PrivacyConsentManager>();
        // Topics and texts go in before the dialog builder receives the manager, so that the
        // builder finds them filled.
        ConfigureConsent(consent);
        PrivacyConsentDialogBuilder.Build(consent);
        new GameObject("[ad-terminator]").AddComponent<AdTerminator>();

        var shop = BuildShop(menu);
        var mainScreenOnly = new GameObject("[main-screen-only]").AddComponent<MainScreenOnly>();
        // Copies the references as they stand now, so BuildMainButtons and BuildOptions must
        // already have run; a later change to the menu's fields would not reach this component.
        mainScreenOnly.mainScreen = menu.mainMenuButtons;
        mainScreenOnly.options = menu.rootOptions;
        mainScreenOnly.cover = shop.Window.GameObject;
        // The main screen's promotion tiles would stay bright and clickable over the options panel.
        mainScreenOnly.extras.AddRange([shop.HeaderBar.GameObject, bonusRide.GameObject, mainTiles.GameObject]);
        // The selected-item button is registered separately from the extras, since it belongs with
        // the shop window set as the cover and not with the options panel.
        mainScreenOnly.underCover.Add(shop.SelectedItemButton.GameObject);
        mainScreenOnly.notices.AddRange(notices);
        // This notice is not made by MenuStyle.Button, so its buttons need gaze added here to be
        // usable in VR.
        WithGaze(UpdateNotice.Create().GameObject);

        var music = new GameObject("MenuTheme").AddComponent<AudioSource>();
        music.Clip = GameSounds.MenuTheme;
        music.Loop = true;
        music.Volume = 0.55f;
        music.Group = SoundGroup.Music;

        // The menu's in-scene ad cube beside the arch; an expanded cube pauses the menu's scenery and its music.
        var cube = InSceneAdPrefabs.AdCube(adCubeAnchor.Transform, audioMuteWhileExpanded: [music]);
        // The handlers live on the menu manager, which also receives the cube's object below; the
        // music is handled by the cube itself through the mute list.
        cube.OnExpand.AddListener(menu.OnCubeExpand);
        cube.OnClose.AddListener(menu.OnCubeClose);
        menu.adCube = cube.GameObject;
    }

    private static void Title(Transform c)
    {
        // The shadow is a second copy of the title in translucent brown, created first so that the
        // title lies over it. Its offset of (4, -94) against the title's (0, -90) shifts it 4
        // units right and 4 down. A change to the title's text, size or position has to be made in
        // both.
        var shadow = MenuStyle.Label(c, "TitleShadow", "RUINS COASTER", 76, new Color(0.2f, 0.1f, 0.05f, 0.55f), new Vector2(1000, 100), style: FontStyle.Bold);
        MenuStyle.Place(shadow, new Vector2(0.5f, 1f), new Vector2(1000, 100), new Vector2(4, -94));
        var title = MenuStyle.Label(c, "Title", "RUINS COASTER", 76, MenuStyle.Sandstone, new Vector2(1000, 100), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(1000, 100), new Vector2(0, -90));
        var sub = MenuStyle.Label(c, "Subtitle", "A  V R  R I D E  T H R O U G H  T H E  A N C I E N T  W O R L D", 20, MenuStyle.Gold, new Vector2(1000, 30), style: FontStyle.Bold);
        MenuStyle.Place(sub, new Vector2(0.5f, 1f), new Vector2(1000, 30), new Vector2(0, -150));
    }

    private static void BuildMainButtons(MainMenuManager menu, Transform c)
    {
        // Three buttons 86 high stand at 105, 0 and -105, which leaves gaps of 19 units. The stack
        // reaches from 148 to -148 and so fits the group's height of 330; a fourth button would
        // need a taller group or a tighter step.
        var group = MenuStyle.Group(c, "MainMenuButtons", new Vector2(0.5f, 0.5f), new Vector2(460, 330), new Vector2(0, -60));
        var g = group.Transform;
        var ride = MenuStyle.Button(g, "ButtonRide", "ANCIENT RIDE", new Vector2(420, 86), menu.OnClassicClicked, 34);
        MenuStyle.Place(ride, new Vector2(0.5f, 0.5f), new Vector2(420, 86), new Vector2(0, 105));
        var runner = MenuStyle.Button(g, "ButtonMultiTrack", "MULTI TRACK", new Vector2(420, 86), menu.OnMultiTrackClicked, 34);
        MenuStyle.Place(runner, new Vector2(0.5f, 0.5f), new Vector2(420, 86), new Vector2(0, 0));
        var start = MenuStyle.Button(g, "ButtonStart", "START", new Vector2(420, 86), menu.OnStartClicked, 34, MenuStyle.Gold);
        MenuStyle.Place(start, new Vector2(0.5f, 0.5f), new Vector2(420, 86), new Vector2(0, -105));
        var select = group.GameObject.AddComponent<EasyUiSelect>();
        select.firstSelected = ride.GameObject;
        select.mode = EasyUiSelect.EasyUiSelectMode.WairForControllerInput;
        menu.mainMenuButtons = group.GameObject;
    }

    /// <summary>
    /// Builds the second screen at the same centre as the main buttons, so the two are meant to be
    /// shown in turn. The group ends up inactive, which makes the main buttons the first thing
    /// seen, and the manager gets the references it needs to switch over.
    /// </summary>
    private static void BuildModeSelect(MainMenuManager menu, Transform c)
    {
        var group = MenuStyle.Group(c, "ModeSelectButtons", new Vector2(0.5f, 0.5f), new Vector2(760, 380), new Vector2(0, -60));
        var g = group.Transform;
        var heading = MenuStyle.Label(g, "Heading", "HOW DO YOU WANT TO PLAY?", 32, MenuStyle.TextLight, new Vector2(760, 50), style: FontStyle.Bold);
        MenuStyle.Place(heading, new Vector2(0.5f, 1f), new Vector2(760, 50), new Vector2(0, -20));
        var vr = MenuStyle.Button(g, "ButtonVR", "VR", new Vector2(320, 150), menu.OnVrClicked, 56, MenuStyle.Gold);
        MenuStyle.Place(vr, new Vector2(0.5f, 0.5f), new Vector2(320, 150), new Vector2(-180, 10));
        Caption(vr.Transform, "with a headset");
        var normal = MenuStyle.Button(g, "ButtonNormal", "NORMAL", new Vector2(320, 150), menu.OnNormalClicked, 44);
        MenuStyle.Place(normal, new Vector2(0.5f, 0.5f), new Vector2(320, 150), new Vector2(180, 10));
        Caption(normal.Transform, "full screen");
        var back = MenuStyle.Button(g, "ButtonBack", "BACK", new Vector2(220, 64), menu.OnBackClicked, 28, new Color(0.8f, 0.74f, 0.64f));
        MenuStyle.Place(back, new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 40));
        var noVR = MenuStyle.Label(g, "NoVR", "VR is not available in this version", 22, new Color(1f, 0.55f, 0.45f), new Vector2(320, 30), style: FontStyle.Bold);
        // Sits just under the VR button: that button is 150 high around y = 10 and ends at -65,
        // while this label covers -70 to -100. It shares the button's x of -180, so the two must
        // move together.
        MenuStyle.Place(noVR, new Vector2(0.5f, 0.5f), new Vector2(320, 30), new Vector2(-180, -85));
        // Hidden by default; the manager receives the object below and decides whether to show it.
        noVR.GameObject.SetActive(false);
        var select = group.GameObject.AddComponent<EasyUiSelect>();
        select.firstSelected = vr.GameObject;
        select.mode = EasyUiSelect.EasyUiSelectMode.WairForControllerInput;
        group.GameObject.SetActive(false);
        menu.modeSelectButtons = group.GameObject;
        menu.buttonVR = vr;
        menu.noVR = noVR.GameObject;
        menu.backButton = back.GetComponent<RectTransform>();
    }

    /// <summary>
    /// Adds a small second line to a button made by MenuStyle.Button. It relies on the factory
    /// naming the label child "Text"; a renamed child makes Find return null and the next access
    /// throw.
    /// </summary>
    private static void Caption(Transform button, string text)
    {
        var label = button.Find("Text")!.GameObject.GetComponent<RectTransform>()!;
        // Lifts the lower edge of the main label to make room. The caption is 30 high with its
        // centre 30 above the button's bottom edge, so it occupies 15 to 45.
        label.OffsetMin = new Vector2(0, 30);
        var caption = MenuStyle.Label(button, "Caption", text, 20, MenuStyle.Ink, new Vector2(300, 30));
        MenuStyle.Place(caption, new Vector2(0.5f, 0f), new Vector2(300, 30), new Vector2(0, 30));
    }

    private static void BuildCornerButtons(MainMenuManager menu, RectTransform canvas)
    {
        var c = canvas.Transform;
        var (toggle, on, off) = MenuStyle.SoundToggle(c, 76, menu.OnSoundChanged);
        // Offsets run inward from the top right corner. The switch is centred 64 units from the
        // edge and the gear 156, so with both 76 wide the gap between them is 16.
        MenuStyle.Place(toggle, new Vector2(1f, 1f), new Vector2(76, 76), new Vector2(-64, -60));
        // The manager gets the toggle and both icon objects, because SoundToggle only creates the
        // icons and does not switch between them.
        menu.soundToggle = toggle;
        menu.enabledImage = on;
        menu.disabledImage = off;

        var options = MenuStyle.IconButton(c, "ButtonOptions", Icons.Gear, 76, menu.ClickOptions);
        MenuStyle.Place(options, new Vector2(1f, 1f), new Vector2(76, 76), new Vector2(-156, -60));

        var rate = MenuStyle.Button(c, "ButtonRateUs", "RATE US", new Vector2(200, 64), menu.OnRateUsClicked, 24);
        MenuStyle.Place(rate, new Vector2(0f, 0f), new Vector2(200, 64), new Vector2(130, 60));
        // Only a build with a more-games link shows the button.
        var more = MenuNotices.BuildMoreGamesButton(canvas, new Vector2(1f, 0f), Vector2.Zero);
        // Place overwrites anchor, size and offset, so the zero offset given at creation does not
        // last.
        MenuStyle.Place(more, new Vector2(1f, 0f), new Vector2(220, 64), new Vector2(-140, 60));
        Restyle(more, 24, MenuStyle.Sandstone);
        menu.rateUsButton = rate.GameObject;
        menu.moreButton = more.GameObject;
    }

    /// <summary>The shop over the menu: the balance bar below the corner buttons, the selected item in the top left corner.</summary>
    private static ShopUi BuildShop(MainMenuManager menu)
    {
        var shop = ShopBuilder.BuildInMenu();
        var bar = shop.HeaderBar.GetComponent<RectTransform>()!;
        // Between the subtitle and the promotion tiles, a little smaller than in the game's own screens.
        bar.AnchoredPosition = new Vector2(-24, -168);
        bar.Transform.LocalScale = new Vector3(0.85f);
        var item = shop.SelectedItemButton.GetComponent<RectTransform>()!;
        // With anchor and pivot both in the top left corner, the offset measures from the screen's
        // corner to the button's own corner: 24 units in and 24 down, whatever the button's size.
        item.AnchorMin = item.AnchorMax = item.Pivot = new Vector2(0f, 1f);
        item.AnchoredPosition = new Vector2(24, -24);
        menu.shopWindow = shop.Window.GameObject;
        // Adds gaze only; the shop's buttons keep their own look, unlike those passed to Restyle.
        WithGaze(shop.Canvas.GameObject);
        return shop;
    }

    /// <summary>The bonus night ride, at the left edge beside the main buttons.</summary>
    private static BonusRideEntry BuildBonusRide(Transform c)
    {
        var entry = BonusRideEntry.Create(c, new Vector2(0f, 0.5f));
        entry.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(8, -20);
        // The entry may come without a button, so styling is conditional. The WithGaze call below
        // covers the whole entry and skips a button that Restyle has already equipped.
        if (entry.button is not null) Restyle(entry.button, 24, MenuStyle.Gold);
        WithGaze(entry.GameObject);
        return entry;
    }

    /// <summary>A notice sits low between the corner buttons, clear of the main buttons.</summary>
    private static GameObject Notice(GameObject panel)
    {
        // Only offset and size change here; the anchors stay as the notice's builder set them. A
        // panel without a button is accepted, and with several, just the first one found is
        // restyled.
        var rect = panel.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(0, 20);
        rect.SizeDelta = new Vector2(760, 112);
        if (panel.GetComponentInChildren<Button>(includeInactive: true) is { } ok) Restyle(ok, 24, MenuStyle.Gold);
        WithGaze(panel);
        return panel;
    }

    /// <summary>Gives a shop-kit button the menu's look and click.</summary>
    private static void Restyle(Button button, int fontSize, Color color)
    {
        // Expects a button whose target graphic is an Image and which has a Text below it;
        // anything else throws here or at the label.
        var image = (Image)button.TargetGraphic!;
        image.Sprite = MenuStyle.RoundedSprite;
        image.Type = Image.ImageType.Sliced;
        image.Color = color;
        button.Colors = MenuStyle.Highlights;
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        label.Color = MenuStyle.Ink;
        // Adds a listener on each call, so restyling the same button twice would play the click
        // twice.
        button.OnClick.AddListener(UiAudio.PlayClick);
        WithGaze(button.GameObject);
    }

    /// <summary>In VR a look held on any of these buttons presses it, as on the menu's own.</summary>
    private static void WithGaze(GameObject root)
    {
        // Inactive buttons are included because panels may be hidden when this runs. The check for
        // an existing GazeInteraction makes repeated or overlapping calls harmless, but buttons
        // created under the root afterwards are not covered.
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            if (button.GetComponent<GazeInteraction>() is null) button.GameObject.AddComponent<GazeInteraction>();
    }

    private static GameObject BuildOptions(MainMenuManager menu, Transform c)
    {
        // Modal returns two objects: the backdrop, which is shown, hidden and returned to the
        // menu, and the panel inside it, which holds the contents.
        var (options, p) = MenuStyle.Modal(c, "Options", new Vector2(620, 600), 0.45f);
        var title = MenuStyle.Label(p, "Title", "OPTIONS", 40, MenuStyle.Sandstone, new Vector2(500, 60), style: FontStyle.Bold);
        MenuStyle.Place(title, new Vector2(0.5f, 1f), new Vector2(500, 60), new Vector2(0, -50));

        var entries = new (string Name, string Label, Action Click)[]
        {
            ("ButtonPrivacy", "PRIVACY", menu.ClickPrivacy),
            ("ButtonContact", "CONTACT US", menu.ClickContactUs),
            ("ButtonGetMore", "MORE GAMES", menu.OnGetMoreClicked),
            ("ButtonSablePromo", "TRY SABLE RUN", menu.OnSablePromoClicked),
        };
        Button? first = null;
        for (int i = 0; i < entries.Length; i++)
        {
            var b = MenuStyle.Button(p, entries[i].Name, entries[i].Label, new Vector2(360, 62), entries[i].Click, 26);
            // Rows step down by 76 from 130 below the panel's top, so the four entries sit at
            // -130, -206, -282 and -358, with 14 units between them. The shift of -70 keeps their
            // right edge at x = 110, clear of the promotion tiles that begin at 155. A fifth row
            // at -434 would end at -465 and run into the comfort switch, whose top is at -460.
            MenuStyle.Place(b, new Vector2(0.5f, 1f), new Vector2(360, 62), new Vector2(-70, -130 - i * 76));
            // Keeps the first button created, which becomes the starting selection; reordering the
            // entries therefore moves the initial focus.
            first ??= b;
        }
        // The toggle starts from the stored setting, and its listeners are added only afterwards,
        // so building the panel neither plays a click nor writes the setting back.
        var comfort = UIFactory.CreateToggle(p, "ComfortToggle", "Comfort vignette", ComfortSettings.VignetteEnabled, new Vector2(360, 40));
        MenuStyle.Place(comfort, new Vector2(0.5f, 0f), new Vector2(360, 40), new Vector2(-70, 120));
        var comfortLabel = comfort.GetComponentInChildren<Text>(includeInactive: true)!;
        comfortLabel.FontSize = 24;
        comfortLabel.Color = MenuStyle.TextLight;
        // A sandstone box with a gold mark: plainly on or off against the dark panel.
        var box = (Image)comfort.TargetGraphic!;
        box.Color = MenuStyle.Sandstone;
        box.Sprite = MenuStyle.RoundedSprite;
        box.Type = Image.ImageType.Sliced;
        var mark = (Image)comfort.Graphic!;
        // The mark uses the dark ink colour, which contrasts with the sandstone box behind it.
        mark.Color = MenuStyle.Ink;
        mark.Sprite = MenuStyle.RoundedSprite;
        mark.Type = Image.ImageType.Sliced;
        comfort.OnValueChanged.AddListener(_ => UiAudio.PlayClick());
        comfort.OnValueChanged.AddListener(on => ComfortSettings.VignetteEnabled = on);

        var close = MenuStyle.Button(p, "ButtonClose", "CLOSE", new Vector2(220, 62), menu.ClickCloseOptions, 26, MenuStyle.Gold);
        MenuStyle.Place(close, new Vector2(0.5f, 0f), new Vector2(220, 62), new Vector2(0, 50));
        CrossPromoTilePrefab.CreateColumn(MenuStyle.Group(p, PROMO_TILES_OPTIONS, new Vector2(1f, 0.5f), new Vector2(130, 300), new Vector2(-90, 40)), 2);
        // Receives the backdrop's transform and not the panel's, so it works from the root of the
        // options screen.
        OptionsSoundAndKeys.Build(options.Transform);
        var select = options.AddComponent<EasyUiSelect>();
        select.firstSelected = first!.GameObject;
        // Deactivated last, once its contents are complete; the menu's handlers work on the
        // returned root.
        options.SetActive(false);
        return options;
    }

    private static PopUpManager BuildPopUp(Transform c)
    {
        // The pop-up has a canvas of its own with sorting order 100, above the menu canvas at 0,
        // so a message can appear over the options panel too.
        var canvas = MenuStyle.OverlayCanvas("PopUpCanvas", 100);
        var panel = MenuStyle.PanelImage(canvas.Transform, "MessagePopUp", MenuStyle.PanelSolid, new Vector2(640, 280));
        MenuStyle.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(640, 280));
        var popUp = panel.GameObject.AddComponent<MessagePopUp>();
        popUp.message = MenuStyle.Label(panel.Transform, "Message", "", 28, MenuStyle.TextLight, new Vector2(560, 140));
        MenuStyle.Place(popUp.message, new Vector2(0.5f, 1f), new Vector2(560, 140), new Vector2(0, -90));
        // The empty action means a press only plays the click at this point; the button is handed
        // to MessagePopUp through its field for the rest.
        popUp.okButton = MenuStyle.Button(panel.Transform, "ButtonOK", "OK", new Vector2(200, 62), () => { }, 28, MenuStyle.Gold);
        MenuStyle.Place(popUp.okButton, new Vector2(0.5f, 0f), new Vector2(200, 62), new Vector2(0, 56));
        panel.GameObject.SetActive(false);
        // The manager sits on an object of its own, outside the panel, so it stays active while
        // the panel is hidden.
        var manager = new GameObject("PopUps").AddComponent<PopUpManager>();
        manager.messagePopUp = popUp;
        return manager;
    }

    /// <summary>
    /// Fills in the game's topics, wording and links. The topic keys come from the privacy API's
    /// constants, so that both sides refer to the same topic, while the contact address and policy
    /// link are read from the shared application links.
    /// </summary>
    private static void ConfigureConsent(PrivacyConsentManager consent)
    {
        consent.consentTopics.Add(new ConsentTopic(Orvane.Privacy.API.orvanePrivacy.TOPIC_BASIC, true, "Basic",
            "Basic: the game stores its settings and anonymous usage statistics on this device to run and improve it."));
        consent.consentTopics.Add(new ConsentTopic(Orvane.Privacy.API.orvanePrivacy.TOPIC_PERSONALADS, false, "Personalised ads",
            "Personalised ads: ads may be chosen to match your interests."));
        consent.textQuickConsent = "Welcome to Ruins Coaster!\nTo run the game we store settings and anonymous usage statistics, and we show ads that keep the game free.";
        consent.textQuickWithdraw = "You can change your choice at any time under Options > Privacy.";
        consent.textAgree = "I agree";
        consent.textOK = "PLAY";
        consent.textDetailedContactUs = ApplicationModel.Links.supportAddress;
        consent.privacyURL = ApplicationModel.Links.privacyLink;
        consent.fontSize = 26;
    }
}
