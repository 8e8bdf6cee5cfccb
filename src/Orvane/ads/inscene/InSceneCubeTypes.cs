using Engine;

namespace Orvane.Internal;

public enum CubeExpandMode { UserInteraction = 0, AutoExpand = 1 }

/// <summary>The events a cube provider reports.</summary>
public enum CubeEventType { CubeReady = 0, Expand = 1, Close = 2, RewardCompleted = 3, Destroy = 4, Error = 100, ErrorNoFill = 101 }

/// <summary>
/// An in-scene ad cube network. A provider is registered with <see cref="InSceneAdCube.RegisterProvider"/>; the cube
/// asks the registered providers in order and lets the first that can serve it create the cube object, reporting every
/// event (on the main thread) through the callback, with the created object on <see cref="CubeEventType.CubeReady"/>.
/// </summary>
public interface IInSceneCubeProvider
{
    bool CanCreate(InSceneAdCube sceneCubeReference);
    void Create(InSceneAdCube sceneCubeReference, Action<GameObject?, CubeEventType> eventCallbacks);
    /// <summary>The placeholder has moved or the VR mode has changed: re-place or re-render the cube.</summary>
    void Refresh(InSceneAdCube sceneCubeReference, GameObject cubeInstance);
    void Pause(InSceneAdCube sceneCubeReference, GameObject cubeInstance, bool pause);
    /// <summary>Removes the cube and frees what belongs to it.</summary>
    void Release(InSceneAdCube sceneCubeReference, GameObject cubeInstance);
    /// <summary>The name reported with the impression.</summary>
    string GetProviderName();
}

// ---- kept for scenes and callers that name them; they have no behaviour ----

/// <summary>Removes itself from its object when it starts.</summary>
public sealed class GoogleAdCubeHandlerIOS : Behaviour
{
    protected override void Start() => Destroy(this);
}

public sealed class DaydreamPointerToGazeObject : Behaviour
{
}

public sealed class InterstitialConfigAdjusted
{
}

/// <summary>Counters of a cube network; nothing fills them.</summary>
public sealed record ImmersvAdsStats
{
    public int impressions;
    public int fails;
    public int cached;
}
