using Engine;
using Engine.UI;

/// <summary>The button that shows the selected item's picture and opens the shop on the items tab.</summary>
public sealed class ActiveWeaponButton : Behaviour
{
    public Image? imagePreview;
    public UpgradeShopWindow? shopWindow;
    public Button? inventoryButton;

    private bool _shownOnce;

    protected override void Awake()
    {
        inventoryButton = GetComponent<Button>();
        inventoryButton?.OnClick.AddListener(() => shopWindow?.Open(ShopTab.Items));
        ShowSelectedItem();
    }

    // The button is usually made while the store is still initialising; it shows the picture as soon as it can.
    protected override void Update()
    {
        if (!_shownOnce) ShowSelectedItem();
    }

    private void ShowSelectedItem()
    {
        if (InventoryManager.instance is { isInitialized: true } store) ShowPreview(store.CurrentSelectedItem);
    }

    protected override void OnEnable()
    {
        InventoryManager.OnCurrentSelectedItemChangedEvent += ShowPreview;
        // Hidden, it heard no changes (the menu hides it while the shop window is open, where the choice is made).
        ShowSelectedItem();
    }

    protected override void OnDisable() => InventoryManager.OnCurrentSelectedItemChangedEvent -= ShowPreview;

    /// <summary>Shows the item's picture (nothing until the store knows the item).</summary>
    public void ShowPreview(string itemId)
    {
        if (!imagePreview.IsAlive()) return;
        var picture = InventoryManager.instance?.GetItemInfo(itemId)?.ItemPreview;
        imagePreview!.Sprite = picture is null ? null : Sprite.FromTexture(picture);
        _shownOnce = true;
    }
}
