using System.Collections;
using System.Globalization;
using Engine;
using Orvane.Internal;

namespace Orvane;

/// <summary>
/// The framework's settings, on the child object "[settings]" of the framework object (made by
/// <see cref="OrvaneApi"/> during Init). Loads the core settings and the build profile, answers variable
/// look-ups (A/B variant, then remote configuration, then the online settings file, then local defaults),
/// copies a fixed list of remote keys onto the shared build profile, and tells the device type.
/// All members run on the main thread.
/// </summary>
public sealed partial class Settings : Behaviour
{
    /// <summary>Values of the online settings file (filled once per process by the start-up routine).</summary>
    public static readonly Dictionary<string, string> onlineSettings = new(StringComparer.Ordinal);
    /// <summary>Local defaults: the shared ones, overridden by the profile's (filled once per process).</summary>
    public static readonly Dictionary<string, string> defaultSettings = new(StringComparer.Ordinal);

    /// <summary>The remote fetch has ended and its key names are recorded.</summary>
    public bool haveFirebaseSettings;
    public readonly HashSet<string> firebaseKeys = new(StringComparer.Ordinal);

    private CoreSettings? _coreSettings;
    // Until a profile is loaded (or when none can be), readers get a profile with the defaults of a new one.
    private BuildProfile _buildProfile = new() { name = "default" };
    private bool _hasProfile;

    public CoreSettings? CoreSettings => _coreSettings;
    public BuildProfile BuildProfile => _buildProfile;
    /// <summary>The same profile as <see cref="BuildProfile"/>; the name other services use for it.</summary>
    public BuildProfile buildProfile => _buildProfile;

    /// <summary>
    /// Loads the core settings and the profile and prepares the variables. <paramref name="done"/> comes after
    /// the remote fetch has ended when the analytics service is ready, else at the end of the current frame.
    /// Without core settings or profile the error is logged and <paramref name="done"/> still comes (at the end
    /// of the frame), so that the framework starts its services with the default profile.
    /// </summary>
    public void LoadSettings(Action? done)
    {
        _coreSettings = CoreSettings.Load();
        if (_coreSettings is null)
        {
            Log.Error("CoreSettings NOT found!");
            CallAtEndOfFrame(done);
            return;
        }
        if (_coreSettings.currentBuildProfile is null)
        {
            Log.Error("No BuildProfile is set!");
            CallAtEndOfFrame(done);
            return;
        }
        _buildProfile = _coreSettings.currentBuildProfile;
        _hasProfile = true;

        if (OrvaneApi.firebaseReady) StartRoutine(_LoadAndActivateRemoteConfig(done));

        if (defaultSettings.Count == 0)
        {
            foreach (var v in _coreSettings.defaultSharedVariables) defaultSettings.TryAdd(v.name, v.value);
            foreach (var v in _buildProfile.defaultVariables) defaultSettings[v.name] = v.value;
        }

        ApplyToProfile();

        if (!OrvaneApi.firebaseReady)
        {
            StartRoutine(_ApplyUserSegment());
            CallAtEndOfFrame(done);
        }
    }

    private static void CallAtEndOfFrame(Action? done)
    {
        if (done is not null) Runtime.Current.AtEndOfFrame(done);
    }

    // ---- variables ----

    private string? _GetVariable(string name, out bool fromBuildData)
    {
        fromBuildData = false;
        if (haveFirebaseSettings && firebaseKeys.Contains(name)) return PlatformServices.Analytics.GetValue(name);
        if (onlineSettings.TryGetValue(name, out var online)) return online;
        fromBuildData = true;
        if (defaultSettings.TryGetValue(name, out var local)) return local;
        return null;
    }

    /// <summary>The variable, its A/B-group variant first; null when nobody defines it (an empty value is a hit).</summary>
    public string? GetVariable(string name) => GetVariable(name, out bool _);

    /// <summary>
    /// As <see cref="GetVariable(string)"/>, and whether the value comes from the build's own data rather than
    /// from outside (the online settings or the remote configuration): only such values may name local files.
    /// </summary>
    public string? GetVariable(string name, out bool fromBuildData)
    {
        var abId = ABHelper.GetABId();
        if (!string.IsNullOrEmpty(abId))
        {
            var variant = _GetVariable(abId + "_" + name, out fromBuildData);
            if (variant is not null) return variant;
        }
        return _GetVariable(name, out fromBuildData);
    }

    /// <summary>The variable, or <paramref name="defaultValue"/> when it is missing or empty.</summary>
    public string GetVariable(string name, string defaultValue)
    {
        var value = GetVariable(name);
        return string.IsNullOrEmpty(value) ? defaultValue : value;
    }

    public int GetVariableInt(string name, int defaultValue)
    {
        var value = GetVariable(name);
        if (string.IsNullOrEmpty(value)) value = defaultValue.ToString(CultureInfo.InvariantCulture);
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue;
    }

    public float GetVariableFloat(string name, float defaultValue)
    {
        var value = GetVariable(name);
        if (string.IsNullOrEmpty(value)) value = defaultValue.ToString(CultureInfo.InvariantCulture);
        return TryParseFloat(value, out var parsed) ? parsed : defaultValue;
    }

    private static bool TryParseFloat(string? text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // ---- build data ----

    public string GetAppVersion() => _coreSettings?.appVersion ?? "";
    public string GetAppID() => _coreSettings?.appID ?? "";
    public TargetStore GetTargetStore() => _hasProfile ? _buildProfile.target : TargetStore.Other;

    /// <summary>Exact, case-sensitive match in the profile's flags.</summary>
    public bool HasBuildFlag(string flagName) => _hasProfile && _buildProfile.flags.Contains(flagName, StringComparer.Ordinal);

    public string GetReferrer() => "";
    public bool IsFirebaseEnabled() => OrvaneApi.firebaseReady;

    // ---- remote keys onto the profile ----

    /// <summary>Reached by the named message "ApplyToProfile" and at the end of <see cref="LoadSettings"/>.</summary>
    private void ApplyToProfile()
    {
        var p = _buildProfile;
        IfFloat("orvane_ads_cooldown", v => p.adCooldownTime = v);
        IfFloat("orvane_ads_startcooldown", v => p.adStartCooldownTime = v);
        IfPresent("orvane_ads_pubnative", v => p.pubnativeID = v);
        IfFloat("orvane_ads_pubnativeweight", v => p.pubnativeWeight = (int)v);
        IfSet("orvane_ads_nativeserver", v => Sdk.NativeAds.NativeAdKitConfig.RequestAddress = v);
        IfPresent("orvane_ads_rwdgivescooldown", v => p.rewardedGivesCooldown = v != "false");
        IfPresent("orvane_ads_priority", v => p.adsPriority = v);
        IfPresent("orvane_ads_applovinkey", v => p.appLovinKey = v);
        IfPresent("orvane_ads_gmg", v => p.getMoreLink = v);
        IfPresent("orvane_appleappid", v => p.appleAppId = v);
        IfPresent("orvane_ads_vungleappid", v => p.vungleAppID = v);
        IfSet("orvane_ads_vunglerewardamount", v => { if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) p.vungleRewardAmount = n; });
        IfPresent("orvane_ads_vrgivescooldown", v => p.vrGivesCooldown = v != "false");
        IfPresent("orvane_ads_vrusecooldown", v => p.vrUseCooldown = v != "false");
        IfPresent("orvane_vr_defaultdevice", v => p.defaultVRDevice = v);
        IfPresent("orvane_ads_vireid", v => p.vireID = v);
        IfPresent("orvane_ads_gvrid", v => p.googleVRAdsID = v);
        IfPresent("orvane_ads_omniplacement", v => p.omnivirtPlacement = v);
        IfPresent("orvane_ads_omnibillboard", v => p.omnivirtBillboard = v);
        IfPresent("orvane_ads_anzu", v => p.anzuAppKey = v);
    }

    private void IfPresent(string key, Action<string> apply)
    {
        var v = GetVariable(key);
        if (v is not null) apply(v);
    }

    private void IfSet(string key, Action<string> apply)
    {
        var v = GetVariable(key);
        if (!string.IsNullOrEmpty(v)) apply(v);
    }

    private void IfFloat(string key, Action<float> apply) => IfSet(key, v => { if (TryParseFloat(v, out var f)) apply(f); });

    // ---- device ----

    /// <summary>Worked out anew on every call; not for per-frame use.</summary>
    public DeviceType GetDeviceType() => GetDeviceTypeHelper();

    internal static DeviceType GetDeviceTypeHelper()
    {
        var model = SystemInfo.DeviceModel;
        if (!string.IsNullOrEmpty(model) && model.Contains("Amazon", StringComparison.Ordinal)
            && (model.Contains("AFT", StringComparison.Ordinal) || model.Contains("KFSLWI", StringComparison.Ordinal)))
            return DeviceType.TV;
        try
        {
            if (AndroidPlatform.CurrentModeType() == AndroidPlatform.UI_MODE_TYPE_TELEVISION) return DeviceType.TV;
        }
        catch (Exception e)
        {
            Log.Warning($"[orvane] UI mode query failed: {e.Message}");
        }
        return SystemInfo.DeviceKind switch
        {
            DeviceKind.Handheld => DeviceType.Handheld,
            DeviceKind.Console => DeviceType.Console,
            DeviceKind.Desktop => DeviceType.Desktop,
            _ => DeviceType.Unknown,
        };
    }

    internal static void ResetStatics()
    {
        _prefetch = null;
        onlineSettings.Clear();
        defaultSettings.Clear();
    }
}
