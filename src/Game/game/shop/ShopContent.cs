using Engine;

/// <summary>
/// A tab content that rebuilds its elements from the store's catalogue every time it becomes visible, so that it
/// always shows the store as it is. Elements come from <see cref="CreateElement"/> (the element template).
/// </summary>
public abstract class ShopContent<TElement, TEntry> : Behaviour, IContentHolder where TElement : Behaviour
{
    public bool showHorizontalControls;
    public List<TElement> elements = new();

    protected override void OnEnable()
    {
        foreach (var element in elements)
            if (element.IsAlive()) Destroy(element.GameObject);
        elements.Clear();
        // Until the store has registered its catalogue there is nothing true to show.
        if (InventoryManager.instance is not { isInitialized: true } store || !store.IsAlive()) return;
        foreach (var entry in Catalogue(store))
        {
            var element = CreateElement();
            if (element is null) continue;
            elements.Add(element);
            Initialize(element, entry);
            element.Transform.SetParent(Transform, worldPositionStays: false);
            element.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public int GetItemsCount() => elements.Count;

    public bool IsShowHorizontalControlls() => showHorizontalControls;

    protected abstract IEnumerable<TEntry> Catalogue(InventoryManager store);

    protected abstract TElement? CreateElement();

    protected abstract void Initialize(TElement element, TEntry entry);
}

/// <summary>The upgrades tab: one <see cref="UpgradeElement"/> per catalogue upgrade.</summary>
public sealed class UpgradesContent : ShopContent<UpgradeElement, PlayerUpgrade>
{
    /// <summary>Makes one element at the origin (the element template).</summary>
    public Func<UpgradeElement>? upgradeElementPrefab;

    protected override IEnumerable<PlayerUpgrade> Catalogue(InventoryManager store) => store.upgradesInfo;
    protected override UpgradeElement? CreateElement() => upgradeElementPrefab?.Invoke();
    protected override void Initialize(UpgradeElement element, PlayerUpgrade entry) => element.Initialize(entry);
}

/// <summary>The items tab: one <see cref="ItemElement"/> per catalogue item.</summary>
public sealed class ItemsContent : ShopContent<ItemElement, InventoryItem>
{
    /// <summary>Makes one element at the origin (the element template).</summary>
    public Func<ItemElement>? itemElementPrefab;

    protected override IEnumerable<InventoryItem> Catalogue(InventoryManager store) => store.itemsInfo;
    protected override ItemElement? CreateElement() => itemElementPrefab?.Invoke();
    protected override void Initialize(ItemElement element, InventoryItem entry) => element.Initialize(entry);
}
