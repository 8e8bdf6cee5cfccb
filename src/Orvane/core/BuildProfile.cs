using Engine;

namespace Orvane;

/// <summary>
/// The per-build configuration: store, VR runtime, ad networks and cooldowns, input options and local
/// default variables. Loaded once from the build data and shared: <c>ApplyToProfile</c> writes remote
/// values into this same object, so every reader sees them. The defaults are those of a new profile.
/// </summary>
public sealed class BuildProfile
{
    /// <summary>A named local default for the settings variables.</summary>
    public sealed class DefaultLocalVariable
    {
        public string name = "";
        public string value = "";

        public DefaultLocalVariable() { }
        public DefaultLocalVariable(string name, string value) { this.name = name; this.value = value; }
    }

    /// <summary>The profile's asset name; matched case-insensitively by the online settings file's "profile" filter.</summary>
    public string name = "";

    // Identity and store
    public TargetStore target = TargetStore.Unknown;
    public Orvane.SettingsAPI.TargetAppstore targetAppstore = Orvane.SettingsAPI.TargetAppstore.Unknown;
    public string? bundleIdentifier;
    public string? appleAppId;
    public List<string> flags = new();
    public List<DefaultLocalVariable> defaultVariables = new();

    // Online settings and remote configuration
    public bool onlineSettings;
    public string onlineSettingsURL = "";
    /// <summary>Where the analytics service fetches its remote configuration (http(s), file: or a data-folder path).</summary>
    public string remoteConfigURL = "";
    /// <summary>The scene the start-up scene hands over to.</summary>
    public string startScene = "MenuScene";

    // Analytics
    public bool gameAnalytics;
    /// <summary>
    /// Base address of an OTLP/HTTP collector that receives every analytics record ("http://host:4318");
    /// empty (the default) keeps analytics on the device. The environment's OTLP variables override it.
    /// </summary>
    public string analyticsExportEndpoint = "";

    // Advertising
    public float adCooldownTime;
    public float adStartCooldownTime;
    public bool rewardedGivesCooldown = true;
    public bool vrUseCooldown;
    public bool vrGivesCooldown = true;
    public string adsPriority = "";
    public string? getMoreLink;
    public string? appLovingSdkKey;
    public string? maxPlacementId;
    public string? maxRwdPlacementId;
    public string? appLovinKey;
    public string? odeeoApiKey;
    /// <summary>Centre-left in the audio-ad SDK's position list.</summary>
    public int odeeoPosition = 3;
    public bool enableExperienceAds;
    public Color fadeColor = new(0, 0, 0, 1);
    public string? custom360Background;
    public int backgroundTiling = 1;
    public string? vungleAppID;
    public string? vireID;
    public string? googleVRAdsID;
    public string? omnivirtPlacement;
    public string? omnivirtBillboard;
    public string? anzuAppKey;
    public int vungleRewardAmount = 100;

    // Publisher SDK
    public string? lfApiKey;
    public string? lfAppId;

    // Native cross-promotion ads
    public string? pubnativeID;
    public int pubnativeWeight;

    // Remote content
    public string? assetBundleServerURL;
    public long cacheWithVersion = 1;

    // VR
    public VRRuntime vr = VRRuntime.None;
    public bool enableVRAtStart = true;
    public bool useEnableHeadtracking = true;
    public bool useAccelerometerNoGyro = true;
    public string? defaultVRDevice;

    // Input
    public bool disableRewired;
    public bool enableFallbackController = true;
    public bool autoPatchEventSystem = true;
    public bool inputVRGaze = true;
    public bool gazeTimedSelect = true;
    public float gazeTime = 2f;
    public bool gazeSelectDisabledOnController = true;

    // Notifications
    public bool initNotificationsOnStart;

    // Consent
    public string userCentricsSettingsID = "QmTrWz3hPvBn8s";
}
