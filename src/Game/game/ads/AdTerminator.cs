using Engine;
using Orvane;
using Orvane.AdsBehaviours;

/// <summary>
/// Takes the scene's ads away when ads are removed: hides every billboard, destroys every promotion tile and hides the
/// objects in <see cref="customDisables"/>. Checks when its object is created and when the main menu asks again.
/// </summary>
public sealed class AdTerminator : Behaviour
{
    public GameObject[] customDisables = [];

    protected override void Awake() => Check();

    public void Check()
    {
        if (!UniversalAds.IsAdsRemoved) return;
        foreach (var billboard in GameObject.FindObjectsOfType<BillboardAd>()) billboard.GameObject.SetActive(false);
        foreach (var tile in GameObject.FindObjectsOfType<UITileAd>()) Destroy(tile.GameObject);
        foreach (var go in customDisables)
            if (go.IsAlive()) go.SetActive(false);
    }
}
