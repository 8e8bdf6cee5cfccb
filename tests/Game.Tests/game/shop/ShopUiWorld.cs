using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.game.shop;

/// <summary>A started store and, in a menu-like scene, the shop as the game builds it; input goes through the real event system.</summary>
internal sealed class ShopUiWorld : IDisposable
{
    public ShopUiWorld(InventoryConfiguration? catalogue = null)
    {
        World = new ShopTestWorld(InventoryJson.WriteConfiguration(catalogue ?? ShopTestWorld.Catalogue()));
        Store = World.StartStore(catalogue);
        Host.Build(() => Ui = ShopBuilder.BuildInMenu(ShopTestWorld.UNREACHABLE_URL), "MenuScene");
        Host.Tick(2);
    }

    public ShopTestWorld World { get; }
    public HeadlessHost Host => World.Host;
    public InventoryManager Store { get; }
    public ShopUi Ui { get; private set; } = null!;
    public UpgradeShopWindow Window => Ui.Window;

    public T Content<T>() where T : Component => Window.windowContents.Select(c => c.GetComponent<T>()).First(c => c is not null)!;

    /// <summary>A left click at the middle of the object, through the mouse and the event system.</summary>
    public void Click(Component target)
    {
        var rect = target.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Host.Input.MouseMove(rect.Center);
        Host.Tick(1);
        Host.Input.MouseButton(0, true);
        Host.Tick(1);
        Host.Input.MouseButton(0, false);
        Host.Tick(1);
    }

    /// <summary>A tap at the middle of the object with one finger.</summary>
    public void Tap(Component target)
    {
        var rect = target.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Host.Input.Tap(rect.Center);
        Host.Tick(2);
    }

    public void Dispose() => World.Dispose();

    public static InventoryConfiguration CatalogueWithItems(int count)
    {
        var config = ShopTestWorld.Catalogue();
        config.ItemsInfo.Clear();
        for (int i = 0; i < count; i++) config.ItemsInfo.Add(ShopTestWorld.Item("item" + i, i * 10));
        return config;
    }
}
