using Engine;

namespace Orvane.AdsBehaviours;

/// <summary>
/// A scene object shown as an ad billboard. This is the least the game-side ad helpers need: a component that
/// marks the billboard's object. The in-scene ads replace this file.
/// </summary>
public sealed class BillboardAd : Behaviour
{
}
