using Engine;

namespace Sdk.Larkfield;

/// <summary>
/// Stand-in for the Larkfield publisher SDK: it can be switched off, or initialised with an app id. It has
/// no back end here; it only remembers and logs what it was told.
/// </summary>
public static class LarkfieldSdk
{
    public static bool IsDisabled { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static string AppId { get; private set; } = "";

    public static void DisableService()
    {
        IsDisabled = true;
        IsInitialized = false;
        Log.Info("Larkfield: service disabled (no api key or app id).");
    }

    public static void Initialize(string appId)
    {
        IsDisabled = false;
        IsInitialized = true;
        AppId = appId;
        Log.Info($"Larkfield: initialised for app '{appId}'.");
    }

    public static void ResetForTests()
    {
        IsDisabled = false;
        IsInitialized = false;
        AppId = "";
    }
}

/// <summary>The SDK's main scene component; with <see cref="autoInitialize"/> off it waits for <see cref="LarkfieldSdk.Initialize"/>.</summary>
public sealed class LarkfieldMain : Behaviour
{
    public bool autoInitialize = true;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        if (autoInitialize) LarkfieldSdk.Initialize(Application.Identifier);
    }
}

/// <summary>The SDK's cross-promotion service component; it has nothing to show here.</summary>
public sealed class LarkfieldCrossPromoService : Behaviour
{
}
