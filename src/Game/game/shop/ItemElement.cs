/*
 * Shows one catalogue item and passes its presses on. Initialize has to run first, since it stores
 * the itemId that the press and selection handlers use, and it ends in UpdateElementUI, which
 * picks the buttons. Buy presses leave through static events carrying the id and the element; a
 * select press writes the id to the store. The look of the select button then follows the store's
 * selection event, not the press itself.
 */
using Engine;
using Engine.UI;

/// <summary>
/// One item in the items tab: name, picture, the three parameter bars and the buy or select buttons. The buy
/// buttons only report the request to the store; the select button makes the item the selected one.
/// While visible it follows the store's selection.
/// </summary>
public sealed class ItemElement : Behaviour
{
    /// <summary>
    /// Keys by which Initialize asks an item for its values and maxima, so the catalogue's
    /// itemParameters must be spelled the same way.
    /// </summary>
    public const string DAMAGE = "damage";
    public const string SPEED = "speed";
    public const string CRITICAL_FACTOR = "critical_factor";
    public const string SELECTED_TEXT = "SELECTED";
    public const string SELECT_TEXT = "SELECT";

    /// <summary>
    /// Static, so one subscription hears the presses of all elements; the element argument tells
    /// the listener which one to refresh.
    /// </summary>
    public static event Action<string, ItemElement>? OnItemSoftBuyButtonClickedEvent;
    public static event Action<string, ItemElement>? OnItemBuyButtonClickedEvent;

    public Text? itemNameLabel;
    public Image? itemPreviewImage;
    public Text? selectButtonText;
    public Slider? damageProgressBar;
    public Slider? speedProgressBar;
    public Slider? criticalProgressBar;
    public Button? buySoftButton;
    public Button? buyButton;
    public Button? itemSelectButton;
    public string itemId = "";

    protected override void Awake()
    {
        buySoftButton?.OnClick.AddListener(RaiseSoftBuy);
        buyButton?.OnClick.AddListener(RaiseBuy);
        itemSelectButton?.OnClick.AddListener(Select);
    }

    protected override void OnEnable() => InventoryManager.OnCurrentSelectedItemChangedEvent += OnSelectedItemChanged;

    protected override void OnDisable() => InventoryManager.OnCurrentSelectedItemChangedEvent -= OnSelectedItemChanged;

    public void Initialize(InventoryItem item)
    {
        itemId = item.ItemId;
        if (itemNameLabel.IsAlive()) itemNameLabel!.Value = item.ItemName;
        if (itemPreviewImage.IsAlive()) itemPreviewImage!.Sprite = item.ItemPreview is { } picture ? Sprite.FromTexture(picture) : null;
        ShowParameter(damageProgressBar, item, DAMAGE);
        ShowParameter(speedProgressBar, item, SPEED);
        ShowParameter(criticalProgressBar, item, CRITICAL_FACTOR);
        UpdateElementUI(item);
    }

    /// <summary>An owned or selected item shows its select button instead of the buy buttons.</summary>
    public void UpdateElementUI(InventoryItem itemObject)
    {
        var store = InventoryManager.instance;
        if (store is null) return;
        bool selected = store.CurrentSelectedItem == itemObject.ItemId;
        // An item neither owned nor selected keeps the buttons it was built with: both buy buttons
        // shown, select hidden.
        if (!selected && !store.IsItemOwned(itemObject.ItemId)) return;
        buySoftButton?.GameObject.SetActive(false);
        buyButton?.GameObject.SetActive(false);
        itemSelectButton?.GameObject.SetActive(true);
        ShowSelected(selected);
    }

    private static void ShowParameter(Slider? bar, InventoryItem item, string parameter)
    {
        if (!bar.IsAlive()) return;
        // The maximum goes in first, so that the value is set against this item's range and not
        // the previous one.
        bar!.MaxValue = item.GetMaxValueForParameter(parameter);
        bar.SetValueWithoutNotify(item.GetValueForParameter(parameter));
    }

    private void Select()
    {
        // Neither label nor button changes here; ShowSelected does that when the store's event
        // arrives.
        if (InventoryManager.instance is { } store) store.CurrentSelectedItem = itemId;
    }

    private void OnSelectedItemChanged(string changedItemId) => ShowSelected(changedItemId == itemId);

    private void ShowSelected(bool selected)
    {
        if (itemSelectButton.IsAlive()) itemSelectButton!.Interactable = !selected;
        if (selectButtonText.IsAlive()) selectButtonText!.Value = selected ? SELECTED_TEXT : SELECT_TEXT;
    }

    internal void RaiseSoftBuy() => OnItemSoftBuyButtonClickedEvent?.Invoke(itemId, this);
    internal void RaiseBuy() => OnItemBuyButtonClickedEvent?.Invoke(itemId, this);

    /// <summary>
    /// Static events outlive the elements, so their subscribers stay until they unsubscribe or this
    /// clears them.
    /// </summary>
    internal static void ResetEvents()
    {
        OnItemSoftBuyButtonClickedEvent = null;
        OnItemBuyButtonClickedEvent = null;
    }
}
