using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.AssetBundles.Behaviours;

/// <summary>
/// The menu's way into the bonus night ride, whose scene is not in the build but in a content bundle on the
/// content server (the embedded default's content folder, or an HTTP server): a button that starts the
/// <see cref="BundleSceneLoader"/>, a progress bar that follows it, and a line that says why when it cannot load.
/// </summary>
public sealed class BonusRideEntry : Behaviour
{
    public const string MSG_LOADING = "Loading the night ride...";
    public const string MSG_FAILED = "The night ride could not be loaded. Please try again later.";
    public const string MSG_UPDATE = "Please update the app to ride the night ride.";

    public BundleSceneLoader? loader;
    public Button? button;
    public GameObject? progressRoot;
    public Text? status;

    /// <summary>Hides the bar and wires the button and the loader's events; <see cref="Create"/> calls it once the parts are set.</summary>
    public void Connect()
    {
        // A bundle may only make the component types that the night ride uses.
        ContentScenes.AllowTypes();
        if (progressRoot.IsAlive()) progressRoot!.SetActive(false);
        button?.OnClick.AddListener(Begin);
        if (loader.IsAlive())
        {
            loader!.OnFailed.AddListener(() => Show(MSG_FAILED));
            loader.OnAppUpdateRequired.AddListener(() => Show(MSG_UPDATE));
        }
    }

    /// <summary>Starts the load (the button's click); a second press while loading does nothing.</summary>
    public void Begin()
    {
        if (!loader.IsAlive() || (button.IsAlive() && !button!.Interactable)) return;
        if (button.IsAlive()) button!.Interactable = false;
        if (progressRoot.IsAlive()) progressRoot!.SetActive(true);
        if (status.IsAlive()) status!.Value = MSG_LOADING;
        loader!.LoadScene();
    }

    private void Show(string message)
    {
        if (!this.IsAlive()) return;
        if (progressRoot.IsAlive()) progressRoot!.SetActive(false);
        if (status.IsAlive()) status!.Value = message;
        if (button.IsAlive()) button!.Interactable = true;
    }

    /// <summary>Builds the entry under a menu canvas, centred at <paramref name="anchor"/> (0–1 of the canvas).</summary>
    public static BonusRideEntry Create(Transform canvas, Vector2 anchor)
    {
        var root = UiParts.Box("Bonus Ride", canvas, anchor, Vector2.Zero, new Vector2(420, 150));
        var entry = root.GameObject.AddComponent<BonusRideEntry>();
        entry.button = UiParts.Button("Button Night Ride", root.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(320, 64), "NIGHT RIDE (BONUS)", UiParts.Gold).Button;

        var bar = UiParts.Panel("Progress", root.Transform, new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(320, 14), UiParts.Stone);
        var fill = UiParts.Stretch("Fill", bar.Transform, 2f).GameObject.AddComponent<Image>();
        fill.Color = UiParts.Gold;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        entry.progressRoot = bar.GameObject;

        entry.status = UiParts.Label("Status", root.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(420, 36), "", 16, UiParts.Sand);

        var loader = UiParts.Stretch("Night Ride Loader", root.Transform).GameObject.AddComponent<BundleSceneLoader>();
        loader.loadOnStart = false;
        loader.sceneName = NightRideScene.NAME;
        loader.bundleURL = NightRideScene.BUNDLE_FILE;
        loader.checkAppUpdateOnFail = true;
        loader.bindImageProgress = fill;
        entry.loader = loader;
        entry.Connect();
        return entry;
    }
}
