namespace Orvane.Internal;

/// <summary>
/// The one place that clears the framework's process-wide state, so that each test starts a fresh framework.
/// Every class with static state adds its reset here. Call it before a test builds its runtime and after it
/// is disposed.
/// </summary>
public static class OrvaneReset
{
    public static void ResetForTests()
    {
        OrvaneApi.ResetStatics();
        Settings.ResetStatics();
        CoreSettings.ResetForTests();
        ABHelper.ResetForTests();
        PQ.ResetForTests();
        Ads.ResetForTests();
        StartupGates.ResetForTests();
        InternalUtil.ResetForTests();
        Notifications.ResetForTests();
        AndroidPlatform.ResetForTests();
        PlatformServices.ResetForTests();
        CrossPromoData.ResetForTests();
        CrossPromoTile.ResetForTests();
        Sdk.SdkInfo.ResetForTests();
        Orvane.Privacy.API.orvanePrivacy.ResetForTests();
        PrivacyConsentManager.ResetForTests();
        Ads.ResetForTests();
        MaxAdsProvider.ResetForTests();
        ExperienceAdSceneManager.ResetForTests();
        Analytics.ResetForTests();
        AnalyticsExportSetup.ResetForTests();
        InSceneAdCube.ResetForTests();
        GadsmeManager.ResetForTests();
        Orvane.AdsAPI.orvaneAds.ResetForTests();
        Windows10.MicrosoftAdsBridge.ResetForTests();
        UniversalVRViewer.ResetForTests();
        EasyUiSelect.ResetForTests();
        Orvane.UniversalInput.DaydreamInput.ResetForTests();
        AppUpdates.API.orvaneAppUpdates.Reset();
        AppUpdates.Behaviours.AppUpdateChecker.ResetStatics();
        AssetBundles.Behaviours.BundleSceneLoader.ResetStatics();
        AssetBundles.API.orvaneAssetBundles.ResetStatics();
    }
}
