using Engine;
using Sdk.NativeAds;

namespace Orvane.Internal;

/// <summary>
/// Real-time promotion entries from the native-ad kit: tried in <c>pubnativeWeight</c> out of 100 requests when the
/// build has an app token, at most once per scene, never in VR, and never for an app that is already installed.
/// </summary>
public sealed class PubnativeRT : IRealTimeTarvoProvider
{
    public const string OBJECT_NAME = "[PNNative]";
    public const string HINT = "sponsored";
    public const string CUSTOMER = "pubnative";

    public void LoadAd(Action<CrossPromoEntry>? succeeded, Action<string>? failed)
    {
        if (OrvaneApi.VR?.IsVREnabled() ?? false)
        {
            failed?.Invoke("No VR support");
            return;
        }
        var settings = OrvaneApi.Settings;
        var id = settings?.buildProfile.pubnativeID;
        int weight = settings?.buildProfile.pubnativeWeight ?? 0;
        if (string.IsNullOrEmpty(id) || weight <= 0 || weight < CrossPromoData.Random.Next(1, 101))
        {
            failed?.Invoke("No apptoken or weight (skip)");
            return;
        }
        // One native-ad request per scene: the object stays in its scene and goes with it.
        if (GameObject.FindObjectOfType<NativeAdRequest>(includeInactive: true) is not null)
        {
            failed?.Invoke("Scene limit");
            return;
        }

        var kit = new GameObject(OBJECT_NAME).AddComponent<NativeAdRequest>();
        kit.SetParameter(NativeAdRequest.PARAM_APP_TOKEN, id);
        kit.SetParameter(NativeAdRequest.PARAM_BUNDLE_ID, settings!.GetAppID());
        kit.RequestAd(ad => OnAd(ad, succeeded, failed), message => failed?.Invoke(message));
    }

    private static void OnAd(NativeAd ad, Action<CrossPromoEntry>? succeeded, Action<string>? failed)
    {
        if (ad.PackageName.Length > 0 && NativeUtils.IsPackageInstalled(ad.PackageName))
        {
            failed?.Invoke("App already installed");
            return;
        }
        var entry = new CrossPromoEntry(ad.Title, ad.BannerUrl, ad.ClickUrl, HINT, CUSTOMER, ad.PackageName, allowVR: false)
        {
            isRealtime = true,
        };
        entry.impressionBeacons.AddRange(ad.ImpressionBeacons);
        entry.clickBeacons.AddRange(ad.ClickBeacons);
        succeeded?.Invoke(entry);
    }
}
