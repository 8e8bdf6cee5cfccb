using Engine;

namespace Sdk.InPlay;

/// <summary>What the network reports for one counted impression: net revenue in <see cref="Currency"/>.</summary>
public sealed record InPlayImpression(string Placement, string CreativeId, double NetRevenue, InPlayFormat AdFormat, string Currency);

/// <summary>
/// The in-play ad SDK: ads inside the 3D scenes. Scenes put <see cref="InPlaySurface"/> components where ads may go;
/// once the app has initialised the SDK (after consent), each surface is filled with a house-ad image of the network's
/// configuration (<see cref="InPlayConfig"/>), and what the SDK's camera sees of it is measured every frame (in
/// LateUpdate, after the game has moved its cameras). A surface seen on screen, facing the camera and large enough for
/// a second of real time in a row counts one impression, reported through <see cref="OnImpression"/> on the main
/// thread. While interactions are on, a click or touch on a surface, or a gaze trigger passed on through
/// <see cref="InPlaySurface.GazeTrigger"/>, opens the ad's link (http and https only); while they are off nothing
/// reacts. State belongs to the current engine runtime, so a new runtime starts with a fresh, uninitialised SDK.
/// </summary>
public static class InPlaySdk
{
    private static InPlayNetwork? _network;

    internal static InPlayNetwork Network
    {
        get
        {
            var runtime = Runtime.Current;
            if (_network is null || _network.Runtime != runtime) _network = new InPlayNetwork(runtime);
            return _network;
        }
    }

    public static event Action<InPlayImpression>? OnImpression
    {
        add => Network.Impression += value;
        remove => Network.Impression -= value;
    }

    /// <summary>A surface has just been filled; the app may add its own input hooks to <see cref="InPlaySurface.Display"/>.</summary>
    public static event Action<InPlaySurface>? OnSurfaceFilled
    {
        add => Network.SurfaceFilled += value;
        remove => Network.SurfaceFilled -= value;
    }

    /// <summary>Where the configuration is read from, a path in the build data; set before initialising.</summary>
    public static string ConfigPath
    {
        get => Network.ConfigPath;
        set => Network.ConfigPath = value;
    }

    public static bool IsInitialized => Network.IsInitialized;
    public static bool InteractionsEnabled => Network.InteractionsEnabled;
    /// <summary>The camera that measures and takes clicks: the one set, while it is alive and enabled, else the main camera.</summary>
    public static Camera? ActiveCamera => Network.ActiveCamera;
    public static IReadOnlyList<InPlaySurface> Surfaces => Network.Surfaces;

    public static void SetCamera(Camera? camera) => Network.SetCamera(camera);
    public static void Init() => Network.Initialize();
    public static void SetInteractionsEnabled(bool enabled) => Network.InteractionsEnabled = enabled;

    public static bool IsAudioFormat(InPlayFormat format) => format == InPlayFormat.Audio;
}
