using Engine;

/// <summary>Marks an object of the scene as an ad; a scene control can hide it.</summary>
public sealed class AdSource : Behaviour
{
    public void DisableAds() => GameObject.SetActive(false);
}
