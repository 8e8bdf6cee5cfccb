/// <summary>The shop window's tabs; the number is the index into the window's lists.</summary>
public enum ShopTab
{
    Upgrades = 0,
    Items = 1,
    Bundles = 2,
}

/// <summary>Which way a tab's content scrolls.</summary>
public enum ContentOrientation
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>A tab's content that fills itself from the store.</summary>
public interface IContentHolder
{
    int GetItemsCount();
    bool IsShowHorizontalControlls();
}
