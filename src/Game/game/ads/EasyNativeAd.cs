using Engine;

/// <summary>Marks a native-ad slot of a scene; it has no behaviour of its own.</summary>
public sealed class EasyNativeAd : Behaviour
{
}
