/*
 * Puts the shop together from UiParts pieces, with offsets worked out by hand for a 1280 by 720
 * canvas. BuildInMenu is the way in: it gets the store, whose bundles name the cards and products,
 * then makes the canvas, the window, and the header bar and item button that hold a reference to
 * that window. BuildWindow hands the upgrade and item builders to their contents as factories,
 * while the bundle cards are built at once. The element builders open a batch of their own, so
 * that fields are set before components wake.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The shop as placed in a menu: the window (hidden until opened), the header bar and the selected-item button.</summary>
public sealed record ShopUi(UpgradeShopWindow Window, HeaderBarController HeaderBar, ActiveWeaponButton SelectedItemButton, Canvas Canvas);

/// <summary>
/// Builds the shop's objects in code, as the game's scenes place them: the element templates, the window with its
/// three tabs, the header bar and the selected-item button. Everything works by mouse, touch, keyboard and pad
/// through the scene's UI event system (made when the scene has none). Call inside a scene builder or a batch, so
/// that the components see their fields when they wake.
/// </summary>
public static class ShopBuilder
{
    public const string WINDOW_NAME = "Shop Window";
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>
    /// Fractions of the parent, with y running upwards. UiParts takes one as the point of the
    /// parent to measure from and lines up the same point of the child, so offsets from TopRight
    /// have negative x and y to move inwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    /// <summary>
    /// Also the width of one item page, so a change here moves the picture and the buttons, which
    /// hang from the page's edges, but not the 300 wide bar column, which is placed from its
    /// centre.
    /// </summary>
    private const float VIEW_WIDTH = 1000f;
    /// <summary>
    /// Holds three upgrade rows exactly: 3 rows of 110, 2 gaps of 10 and 10 of padding at each end
    /// make 370. A fourth row brings the content to 490, which leaves 120 to scroll.
    /// </summary>
    private const float VIEW_HEIGHT = 370f;

    /// <summary>The whole shop on its own screen canvas over the menu, with the store made and started when needed.</summary>
    public static ShopUi BuildInMenu(string? downloadURL = null)
    {
        // The store comes first because the window is built from its bundles. When a store is
        // already alive it is returned as it is and downloadURL has no effect.
        var store = InventoryStoreBuilder.EnsureStore(downloadURL);
        EnsureEventSystem();
        var canvas = BuildCanvas("Shop Canvas", sortingOrder: 10);
        var window = BuildWindow(canvas.RectTransform, store.bundles.Select(b => b.bundleId));
        var header = BuildHeaderBar(canvas.RectTransform, window);
        var selected = BuildSelectedItemButton(canvas.RectTransform, window);
        // The window is drawn over the bar and the button.
        window.Transform.SetAsLastSibling();
        return new ShopUi(window, header, selected, canvas);
    }

    /// <summary>
    /// Calling this again is harmless: an event system already in the scene is returned untouched,
    /// without an input module being added to it. Only a new one gets the module that turns mouse,
    /// keyboard and pad input into UI events.
    /// </summary>
    public static EventSystem EnsureEventSystem()
    {
        if (GameObject.FindObjectOfType<EventSystem>() is { } existing) return existing;
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>
    /// Makes a root object with what a screen canvas needs to be scaled and pressed. The offsets
    /// used in this class are in units of the reference resolution, not in pixels.
    /// </summary>
    public static Canvas BuildCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        // Weighs width and height equally when the screen's shape differs from the reference. At
        // 1920 by 1080 both ratios are 1.5, so the 1060 wide window takes 1590 pixels.
        scaler.MatchWidthOrHeight = 0.5f;
        // Without a raycaster the event system would find no graphic on this canvas, and no button
        // would react.
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The window with the upgrades, items and bundles tabs; hidden until opened.</summary>
    public static UpgradeShopWindow BuildWindow(RectTransform parent, IEnumerable<string> bundleIds)
    {
        // The window is 620 high and sits 20 below the centre, so at the reference height it
        // reaches from 70 below the top of the canvas to 30 above its bottom.
        var panel = UiParts.Panel(WINDOW_NAME, parent.Transform, Centre, new Vector2(0, -20), new Vector2(1060, 620), UiParts.Dark);
        var window = panel.GameObject.AddComponent<UpgradeShopWindow>();
        UiParts.Label("title", panel.Transform, TopLeft, new Vector2(30, -4), new Vector2(300, 44), "SHOP", 34, UiParts.Gold, TextAnchor.MiddleLeft);
        window.closeButton = UiParts.Button("close", panel.Transform, TopRight, new Vector2(-16, -16), new Vector2(56, 56), "X", UiParts.Clay, 28).Button;

        string[] tabNames = ["UPGRADES", "ITEMS", "BUNDLES"];
        for (int i = 0; i < tabNames.Length; i++)
        {
            // Tabs are 205 wide and start every 215, at x 30, 245 and 460, which leaves gaps of
            // 10.
            var (button, _) = UiParts.Button("tab " + tabNames[i], panel.Transform, TopLeft, new Vector2(30 + i * 215, -130), new Vector2(205, 44), tabNames[i], UiParts.Sand, 22);
            var rect = button.GameObject.GetComponent<RectTransform>()!;
            rect.Pivot = new Vector2(0f, 0f); // grows upwards when its tab is open
            // AnchoredPosition places the pivot, which is now the bottom left corner, so -130 is
            // the button's lower edge. The button spans 86 to 130 below the panel's top and stays
            // 12 clear of the scroll view at 142, even when it grows.
            rect.AnchoredPosition = new Vector2(30 + i * 215, -130);
            // The tab component lives on an object of its own and reaches the visible button
            // through background. The order in which tabs are added is the order of the content
            // lists filled below.
            var tab = new GameObject("tab " + i).AddComponent<UpgradeShopTab>();
            tab.Transform.SetParent(panel.Transform, worldPositionStays: false);
            tab.background = button.Transform;
            window.windowTabs.Add(tab);
        }

        var view = UiParts.Box("scroll view", panel.Transform, Top, new Vector2(0, -142), new Vector2(VIEW_WIDTH, VIEW_HEIGHT));
        view.GameObject.AddComponent<Image>().Color = UiParts.Stone.WithAlpha(0.35f);
        // Clips the content to the view; without it, rows and pages beyond the view would be drawn
        // over the tabs and the paging bar.
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<DraggableScrollRect>();
        // The content stops at its edges instead of being pulled past them and springing back.
        scroll.MovementType = ScrollRect.MovementTypeKind.Clamped;
        window.scrollRect = scroll;

        var upgrades = VerticalContent("upgrades", view.Transform).AddComponent<UpgradesContent>();
        // A method, not a finished object, is handed over: each call makes a fresh element, so no
        // hidden template has to be kept in the scene. The items below work the same way.
        upgrades.upgradeElementPrefab = BuildUpgradeElement;
        var items = HorizontalContent("items", view.Transform).AddComponent<ItemsContent>();
        items.itemElementPrefab = BuildItemElement;
        items.showHorizontalControls = true;
        var bundles = HorizontalContent("bundles", view.Transform);
        // Padding of 20 on both sides and three cards of 320 make 1000, the width of the view;
        // more cards make the row wider than the view.
        bundles.GetComponent<HorizontalLayoutGroup>()!.Padding = new RectOffset(20, 20, 10, 10);
        // The ids are read here and again in BuildStore, so the sequence must allow being
        // enumerated more than once.
        foreach (var id in bundleIds) BuildBundleElement(id).Transform.SetParent(bundles.Transform, worldPositionStays: false);

        // The entries stand in tab order: upgrades, items, bundles. A new tab needs its name, its
        // content and its orientation at the same index in each list.
        window.windowContents.AddRange([upgrades.GameObject, items.GameObject, bundles]);
        window.windowContentOrientations.AddRange([ContentOrientation.Vertical, ContentOrientation.Horizontal, ContentOrientation.Vertical]);
        window.horizontalViewControls = BuildPagingControls(panel.Transform, scroll);
        BuildStore(panel.Transform, bundleIds);
        panel.GameObject.SetActive(false);
        return window;
    }

    private static GameObject VerticalContent(string name, Transform view)
    {
        // Hung from the top, so that when the fitter changes the height the first row stays in
        // place and the content grows downwards.
        var content = UiParts.Box(name, view, Top, Vector2.Zero, new Vector2(VIEW_WIDTH, VIEW_HEIGHT));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.Padding = new RectOffset(10, 10, 10, 10);
        // The cross size of a vertical layout is the width: rows get the 1000 of the content less
        // the padding of 10 on each side, 980, which is also the width BuildUpgradeElement gives
        // its panel.
        layout.ChildControlCrossSize = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return content.GameObject;
    }

    private static GameObject HorizontalContent(string name, Transform view)
    {
        // Held at the left edge, so the fitter's extra width runs off to the right and the first
        // page stays in view. Four item pages of 1000 make a content 4000 wide.
        var content = UiParts.Box(name, view, Left, Vector2.Zero, new Vector2(VIEW_WIDTH, VIEW_HEIGHT));
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        return content.GameObject;
    }

    private static HorizontalViewControlls BuildPagingControls(Transform panel, ScrollRect scroll)
    {
        var bar = UiParts.Box("paging", panel, Bottom, new Vector2(0, 24), new Vector2(360, 60));
        var controls = bar.GameObject.AddComponent<HorizontalViewControlls>();
        controls.previousButton = UiParts.Button("previous", bar.Transform, Left, Vector2.Zero, new Vector2(80, 56), "<", UiParts.Sand, 30).Button;
        controls.nextButton = UiParts.Button("next", bar.Transform, Right, Vector2.Zero, new Vector2(80, 56), ">", UiParts.Sand, 30).Button;
        controls.pageCounter = UiParts.Label("counter", bar.Transform, "1/1", 28, UiParts.Sand);
        // The same scroll view that the window holds, so paging and dragging move one and the same
        // content.
        controls.scrollRect = scroll;
        return controls;
    }

    /// <summary>The money store: a button on the window opens its products, whose buttons do nothing.</summary>
    private static void BuildStore(Transform panel, IEnumerable<string> bundleIds)
    {
        var storeWindow = UiParts.Panel("store window", panel, Centre, Vector2.Zero, new Vector2(620, 420), UiParts.Stone);
        var manager = storeWindow.GameObject.AddComponent<StoreManager>();
        var purchases = storeWindow.GameObject.AddComponent<PurchaseManager>();
        manager.closeButton = UiParts.Button("close", storeWindow.Transform, TopRight, new Vector2(-12, -12), new Vector2(50, 50), "X", UiParts.Clay).Button;
        UiParts.Label("title", storeWindow.Transform, TopLeft, new Vector2(24, -12), new Vector2(400, 50), "COIN STORE", 28, UiParts.Gold, TextAnchor.MiddleLeft);
        int row = 0;
        foreach (var id in bundleIds)
        {
            // The increment comes after the use, so the first line starts 80 below the top and the
            // next ones at 160 and 240. The third ends at 310, above the restore button, which
            // begins at 354 in this 420 high window.
            var line = UiParts.Box("product " + id, storeWindow.Transform, Top, new Vector2(0, -80 - row++ * 80), new Vector2(560, 70));
            var product = line.GameObject.AddComponent<PurchaseProduct>();
            product.productId = id;
            // The title is made from the id: "small_pack" is shown as "SMALL PACK".
            product.title = id.Replace('_', ' ').ToUpperInvariant();
            product.price = "-";
            purchases.products.Add(product);
            // Left empty, because PurchaseTitleLabel writes the product's title when it is
            // enabled, which happens again each time the store window opens. The price label does
            // likewise.
            UiParts.Label("title", line.Transform, Left, Vector2.Zero, new Vector2(300, 60), "", 22, UiParts.Sand, TextAnchor.MiddleLeft)
                .GameObject.AddComponent<PurchaseTitleLabel>().product = product;
            UiParts.Label("price", line.Transform, Centre, new Vector2(80, 0), new Vector2(100, 60), "", 22, UiParts.Sand)
                .GameObject.AddComponent<PurchasePriceLabel>().product = product;
            UiParts.Button("buy", line.Transform, Right, Vector2.Zero, new Vector2(130, 56), "BUY", UiParts.Jade).Button
                .GameObject.AddComponent<PurchaseButton>().product = product;
        }
        UiParts.Button("restore", storeWindow.Transform, Bottom, new Vector2(0, 16), new Vector2(220, 50), "RESTORE", UiParts.Sand).Button
            .GameObject.AddComponent<RestorePurchasesButton>();
        var open = UiParts.Button("store", panel, new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(160, 56), "STORE", UiParts.Gold).Button;
        open.GameObject.AddComponent<StoreButton>().storeWindow = storeWindow.GameObject;
        // Hidden on its own, apart from the shop window, so that opening the shop does not bring
        // the money store up with it.
        storeWindow.GameObject.SetActive(false);
        // The button that opens it was added to the panel later and would otherwise be drawn on
        // top of it.
        storeWindow.Transform.SetAsLastSibling();
    }

    /// <summary>The template of one upgrade: title, value, level bar, level-up and maximum buttons, and the fully-upgraded badge.</summary>
    public static UpgradeElement BuildUpgradeElement()
    {
        UpgradeElement? element = null;
        // The contents may call this long after the scene was built, so it cannot count on an
        // outer batch. The variable is assigned inside the lambda, which has run by the time Batch
        // returns, hence the null-forgiving return.
        Runtime.Current.Batch(() =>
        {
            var root = UiParts.Panel("upgrade element", null, TopLeft, Vector2.Zero, new Vector2(VIEW_WIDTH - 20, 110), UiParts.Stone);
            element = root.GameObject.AddComponent<UpgradeElement>();
            element.upgradeTitle = UiParts.Label("title", root.Transform, TopLeft, new Vector2(20, -8), new Vector2(300, 40), "", 26, UiParts.Sand, TextAnchor.MiddleLeft);
            element.currentUpgradeValue = UiParts.Label("value", root.Transform, TopLeft, new Vector2(20, -56), new Vector2(120, 44), "", 32, UiParts.Gold, TextAnchor.MiddleLeft);
            element.upgradeTypeSymbol = UiParts.Label("symbol", root.Transform, TopLeft, new Vector2(140, -56), new Vector2(120, 44), "", 24, UiParts.Gold, TextAnchor.MiddleLeft);

            // The bar takes x 280 to 660, up to the level-up button. Segments of 70 with gaps of 6
            // fit five times: 350 and 24 make 374 of the 380.
            var barRect = UiParts.Box("bar", root.Transform, Left, new Vector2(280, 0), new Vector2(380, 80));
            var barLayout = barRect.GameObject.AddComponent<HorizontalLayoutGroup>();
            barLayout.Spacing = 6;
            barLayout.ChildAlignment = TextAnchor.MiddleLeft;
            element.upgradeBar = barRect.GameObject.AddComponent<UpgradeBar>();
            element.upgradeBar.segmentPrefab = BuildBarSegment;

            // The button's own text stays empty and its label is dropped, because a caption at the
            // top and a price at the bottom take its place.
            var (levelUp, _) = UiParts.Button("level up", root.Transform, Right, new Vector2(-180, 0), new Vector2(140, 80), "", UiParts.Jade);
            UiParts.Label("caption", levelUp.Transform, Top, new Vector2(0, -4), new Vector2(140, 30), "UPGRADE", 18, UiParts.Ink);
            element.buttonPriceLabel = UiParts.Label("price", levelUp.Transform, Bottom, new Vector2(0, 6), new Vector2(140, 36), "", 26, UiParts.Ink);
            element.levelUpButton = levelUp;
            var (max, _) = UiParts.Button("max level", root.Transform, Right, new Vector2(-20, 0), new Vector2(140, 80), "", UiParts.Gold);
            UiParts.Label("caption", max.Transform, Top, new Vector2(0, -4), new Vector2(140, 30), "MAX", 18, UiParts.Ink);
            element.maxButtonPriceLabel = UiParts.Label("price", max.Transform, Bottom, new Vector2(0, 6), new Vector2(140, 36), "", 26, UiParts.Ink);
            element.maxLevelUpButton = max;

            // Spans x 660 to 960, exactly the two buttons and the gap between them (140, 20 and
            // 140), and is made after them so that it is drawn on top.
            var badge = UiParts.Panel("fully upgraded", root.Transform, Right, new Vector2(-20, 0), new Vector2(300, 84), UiParts.Jade);
            badge.RaycastTarget = true; // covers the buy buttons of a finished upgrade
            UiParts.Label("text", badge.Transform, "FULLY UPGRADED", 24, UiParts.Ink);
            element.fullyUpgradedImage = badge;
            badge.GameObject.SetActive(false);
        });
        return element!;
    }

    /// <summary>The template of one level of an upgrade bar.</summary>
    public static UpgradeBarSegment BuildBarSegment()
    {
        UpgradeBarSegment? segment = null;
        Runtime.Current.Batch(() =>
        {
            var image = UiParts.Panel("segment", null, TopLeft, Vector2.Zero, new Vector2(70, 76), UiParts.Gold);
            // Lets pointer hits pass through the segment to what lies behind it.
            image.RaycastTarget = false;
            segment = image.GameObject.AddComponent<UpgradeBarSegment>();
            segment.segmentTexture = image;
            segment.levelNumber = UiParts.Label("level", image.Transform, Top, new Vector2(0, -2), new Vector2(70, 24), "", 16, UiParts.Ink);
            segment.upgradeValue = UiParts.Label("value", image.Transform, Centre, new Vector2(0, -4), new Vector2(70, 28), "", 20, UiParts.Ink);
            segment.upgradeSymbol = UiParts.Label("symbol", image.Transform, Bottom, new Vector2(0, 2), new Vector2(70, 20), "", 14, UiParts.Ink);
        });
        return segment!;
    }

    /// <summary>The template of one item: one page of the items tab.</summary>
    public static ItemElement BuildItemElement()
    {
        ItemElement? element = null;
        // ItemElement.Awake adds its click listeners through null-conditional calls. If it ran
        // straight after AddComponent, the button fields would still be null and the presses would
        // be lost without an error.
        Runtime.Current.Batch(() =>
        {
            var root = UiParts.Panel("item element", null, TopLeft, Vector2.Zero, new Vector2(VIEW_WIDTH, VIEW_HEIGHT), UiParts.Stone.WithAlpha(0f));
            element = root.GameObject.AddComponent<ItemElement>();
            element.itemNameLabel = UiParts.Label("name", root.Transform, Top, new Vector2(0, -14), new Vector2(600, 50), "", 34, UiParts.Gold);
            var frame = UiParts.Panel("picture frame", root.Transform, Left, new Vector2(60, -10), new Vector2(250, 250), UiParts.Sand);
            // 220 inside a frame of 250 leaves a border of 15 all round; PreserveAspect keeps a
            // picture that is not square from being stretched.
            element.itemPreviewImage = UiParts.Panel("picture", frame.Transform, Centre, Vector2.Zero, new Vector2(220, 220), Color.White);
            element.itemPreviewImage.PreserveAspect = true;
            element.damageProgressBar = ParameterBar(root.Transform, "DAMAGE", 0, UiParts.Clay);
            element.speedProgressBar = ParameterBar(root.Transform, "SPEED", 1, UiParts.Jade);
            element.criticalProgressBar = ParameterBar(root.Transform, "CRITICAL", 2, UiParts.Gold);
            element.buySoftButton = UiParts.Button("buy with coins", root.Transform, Right, new Vector2(-60, 40), new Vector2(200, 64), "BUY", UiParts.Gold).Button;
            element.buyButton = UiParts.Button("buy", root.Transform, Right, new Vector2(-60, -40), new Vector2(200, 64), "BUY $", UiParts.Jade).Button;
            // Takes the middle of the space that both buy buttons occupy and overlaps each of
            // them, so it starts hidden and UpdateElementUI swaps it for them.
            var (select, label) = UiParts.Button("select", root.Transform, Right, new Vector2(-60, 0), new Vector2(200, 64), ItemElement.SELECT_TEXT, UiParts.Jade);
            element.itemSelectButton = select;
            element.selectButtonText = label;
            select.GameObject.SetActive(false);
        });
        return element!;
    }

    /// <summary>Captions and bars in the column between the picture (x 60 to 310) and the buttons (x 740 on).</summary>
    private static Slider ParameterBar(Transform parent, string caption, int row, Color fill)
    {
        const float x = 30f; // centre of a 300 wide column from x 380 to 680 of the page
        // Rows 0, 1 and 2 are centred at 70, 0 and -70. In row 0 the caption covers 77 to 107 and
        // the bar 49 to 75, so they stay 2 apart.
        float y = 70 - row * 70;
        UiParts.Label(caption.ToLowerInvariant() + " caption", parent, Centre, new Vector2(x, y + 22), new Vector2(300, 30), caption, 20, UiParts.Sand, TextAnchor.MiddleLeft);
        return UiParts.Bar(caption.ToLowerInvariant(), parent, Centre, new Vector2(x, y - 8), new Vector2(300, 26), fill);
    }

    /// <summary>One bundle card of the bundles tab.</summary>
    public static BundleElement BuildBundleElement(string bundleId)
    {
        BundleElement? element = null;
        Runtime.Current.Batch(() =>
        {
            // Built without a parent; BuildWindow then puts the card into the row, where the
            // layout places it.
            var root = UiParts.Panel("bundle " + bundleId, null, TopLeft, Vector2.Zero, new Vector2(300, 340), UiParts.Stone);
            element = root.GameObject.AddComponent<BundleElement>();
            element.bundleId = bundleId;
            UiParts.Panel("coin", root.Transform, Top, new Vector2(0, -30), new Vector2(110, 110), UiParts.Gold).RaycastTarget = false;
            element.valueLable = UiParts.Label("value", root.Transform, Centre, new Vector2(0, -20), new Vector2(280, 60), "", 40, UiParts.Gold);
            UiParts.Label("unit", root.Transform, Centre, new Vector2(0, -62), new Vector2(280, 30), "COINS", 20, UiParts.Sand);
            element.buyButton = UiParts.Button("buy", root.Transform, Bottom, new Vector2(0, 20), new Vector2(220, 60), "BUY", UiParts.Jade).Button;
        });
        // Space between the cards of the row.
        element!.GameObject.AddComponent<LayoutElement>().PreferredWidth = 320;
        return element;
    }

    /// <summary>The bar with the balance and the two buttons that open the shop.</summary>
    public static HeaderBarController BuildHeaderBar(RectTransform parent, UpgradeShopWindow window)
    {
        // Reaches from 16 to 80 below the top of the canvas, 10 past the window's upper edge at
        // 70, which is why BuildInMenu moves the window to the front.
        var bar = UiParts.Panel("Header Bar", parent.Transform, TopRight, new Vector2(-20, -16), new Vector2(430, 64), UiParts.Dark);
        var header = bar.GameObject.AddComponent<HeaderBarController>();
        UiParts.Panel("coin", bar.Transform, Left, new Vector2(14, 0), new Vector2(40, 40), UiParts.Gold).RaycastTarget = false;
        header.currencyConter = UiParts.Label("balance", bar.Transform, Left, new Vector2(64, 0), new Vector2(150, 56), "0", 30, UiParts.Gold, TextAnchor.MiddleLeft);
        header.addCurrencyButton = UiParts.Button("add currency", bar.Transform, Left, new Vector2(214, 0), new Vector2(56, 52), "+", UiParts.Jade, 32).Button;
        header.openShopButton = UiParts.Button("open shop", bar.Transform, Right, new Vector2(-8, 0), new Vector2(140, 52), "SHOP", UiParts.Gold, 26).Button;
        header.shopWindow = window;
        return header;
    }

    /// <summary>The button with the selected item's picture; it opens the items tab.</summary>
    public static ActiveWeaponButton BuildSelectedItemButton(RectTransform parent, UpgradeShopWindow window)
    {
        // Starts at 96, which is the bar's end at 80 plus the same margin of 16 that the bar keeps
        // from the top.
        var frame = UiParts.Panel("Selected Item", parent.Transform, TopRight, new Vector2(-20, -96), new Vector2(110, 110), UiParts.Sand);
        frame.GameObject.AddComponent<Button>().TargetGraphic = frame;
        var picture = UiParts.Panel("picture", frame.Transform, Centre, Vector2.Zero, new Vector2(92, 92), Color.White);
        // The picture covers most of the frame, so it is taken out of hit testing and presses land
        // on the frame that carries the button.
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        var button = frame.GameObject.AddComponent<ActiveWeaponButton>();
        button.imagePreview = picture;
        button.shopWindow = window;
        return button;
    }
}
