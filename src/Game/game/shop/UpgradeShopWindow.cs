using Engine;
using Engine.UI;

/// <summary>
/// The tabbed shop window over the inventory store. Start wires the tab and close buttons; while visible it
/// listens for the store's "not enough currency" and then shows the bundles tab. Showing a tab hides the
/// others, makes its content the scroll view's content and shows the paging controls for horizontal contents.
/// </summary>
public sealed class UpgradeShopWindow : Behaviour
{
    public const float TAB_TWEEN_SECONDS = 0.5f;
    public const float TAB_SCALE_OPEN = 1.5f;

    public static event Action? OnUpgradeShopOpenEvent;
    public static event Action? OnUpgradeShopCloseEvent;

    public List<UpgradeShopTab> windowTabs = new();
    public List<GameObject> windowContents = new();
    public List<ContentOrientation> windowContentOrientations = new();
    public HorizontalViewControlls? horizontalViewControls;
    public DraggableScrollRect? scrollRect;
    public Button? closeButton;

    /// <summary>The tab shown last (for tests and for the window host's first frame).</summary>
    public ShopTab CurrentTab { get; private set; }

    protected override void Start()
    {
        for (int i = 0; i < windowTabs.Count; i++)
        {
            var tab = (ShopTab)i;
            windowTabs[i].tabButton?.OnClick.AddListener(() => ActivateContent(tab));
        }
        closeButton?.OnClick.AddListener(() => GameObject.SetActive(false));
    }

    protected override void OnEnable()
    {
        InventoryManager.OnCurrencyNotEnoughtEvent += OnCurrencyNotEnough;
        OnUpgradeShopOpenEvent?.Invoke();
    }

    protected override void OnDisable()
    {
        InventoryManager.OnCurrencyNotEnoughtEvent -= OnCurrencyNotEnough;
        OnUpgradeShopCloseEvent?.Invoke();
    }

    private void OnCurrencyNotEnough(int neededCurrency) => ActivateContent(ShopTab.Bundles);

    /// <summary>Shows one tab: its content (rebuilt from the store as it becomes visible), its raised tab and, for horizontal contents, the paging controls.</summary>
    public void ActivateContent(ShopTab tabToOpen)
    {
        int index = (int)tabToOpen;
        if (index < 0 || index >= windowContents.Count)
        {
            Log.Warning($"Shop: there is no tab {tabToOpen}.");
            return;
        }
        CurrentTab = tabToOpen;
        for (int i = 0; i < windowContents.Count; i++)
        {
            windowContents[i].SetActive(false);
            if (i < windowTabs.Count) windowTabs[i].Toggle(false);
        }
        var content = windowContents[index];
        content.SetActive(true);
        if (index < windowTabs.Count) windowTabs[index].Toggle(true);

        var orientation = index < windowContentOrientations.Count ? windowContentOrientations[index] : ContentOrientation.Vertical;
        if (scrollRect.IsAlive())
        {
            scrollRect!.Content = content.GetComponent<RectTransform>();
            scrollRect.Vertical = orientation == ContentOrientation.Vertical;
            scrollRect.Horizontal = orientation == ContentOrientation.Horizontal;
            scrollRect.disableDragging = orientation == ContentOrientation.Horizontal;
            scrollRect.StopMovement();
            scrollRect.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
        }

        if (!horizontalViewControls.IsAlive()) return;
        var holder = content.GetComponent<IContentHolder>();
        bool paged = orientation == ContentOrientation.Horizontal && holder is not null && holder.IsShowHorizontalControlls();
        horizontalViewControls!.GameObject.SetActive(paged);
        if (paged) horizontalViewControls.SetScrollListItemsCount(holder!.GetItemsCount());
    }

    /// <summary>Shows the window on a tab (what the header bar and the selected-item button do).</summary>
    public void Open(ShopTab tab)
    {
        GameObject.SetActive(true);
        ActivateContent(tab);
        if (tab < (ShopTab)windowTabs.Count && windowTabs[(int)tab].tabButton is { } button && EventSystem.Current is { } es)
            es.SetSelectedGameObject(button.GameObject);
    }

    internal static void ResetEvents()
    {
        OnUpgradeShopOpenEvent = null;
        OnUpgradeShopCloseEvent = null;
    }
}
