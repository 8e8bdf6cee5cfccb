using Engine;
using Engine.UI;
using Orvane;

// The store of real-money purchases. This game has no payment service, so its products, buttons, labels and
// manager are inert: they show what they are given and a press does nothing.

/// <summary>A product of the money store (its id and what is shown for it).</summary>
public sealed class PurchaseProduct : Behaviour
{
    public string productId = "";
    public string title = "";
    public string price = "";
}

/// <summary>The buy button of a product; a press does nothing.</summary>
public sealed class PurchaseButton : Behaviour
{
    public PurchaseProduct? product;
    public Button? button;

    protected override void Awake() => button = GetComponent<Button>();
}

/// <summary>Shows a product's price.</summary>
public sealed class PurchasePriceLabel : Behaviour
{
    public PurchaseProduct? product;

    protected override void OnEnable()
    {
        if (product.IsAlive() && GetComponent<Text>() is { } text) text.Value = product!.price;
    }
}

/// <summary>Shows a product's title.</summary>
public sealed class PurchaseTitleLabel : Behaviour
{
    public PurchaseProduct? product;

    protected override void OnEnable()
    {
        if (product.IsAlive() && GetComponent<Text>() is { } text) text.Value = product!.title;
    }
}

/// <summary>The purchase manager; with no payment service it never completes a purchase.</summary>
public sealed class PurchaseManager : Behaviour
{
    public List<PurchaseProduct> products = new();
}

/// <summary>Restoring purchases exists only on iPhones: elsewhere the button hides itself; a press does nothing.</summary>
public sealed class RestorePurchasesButton : Behaviour
{
    protected override void Start()
    {
        if (Application.Platform != RuntimePlatform.IPhonePlayer) GameObject.SetActive(false);
    }
}

/// <summary>Opens the money store's window; hidden while VR is on (the store cannot be used in the headset).</summary>
public sealed class StoreButton : Behaviour
{
    public GameObject? storeWindow;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Open);

    // Hidden through a canvas group rather than by switching the object off, so that it comes back with VR off.
    protected override void Update()
    {
        bool vrOn = OrvaneApi.IsInitDone() && OrvaneApi.VR?.IsVREnabled() == true;
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = vrOn ? 0f : 1f;
        group.Interactable = !vrOn;
        group.BlocksRaycasts = !vrOn;
    }

    private void Open()
    {
        if (storeWindow.IsAlive()) storeWindow!.SetActive(true);
    }
}

/// <summary>The money store's window; its close button hides it.</summary>
public sealed class StoreManager : Behaviour
{
    public Button? closeButton;

    protected override void Awake() => closeButton?.OnClick.AddListener(() => GameObject.SetActive(false));
}
