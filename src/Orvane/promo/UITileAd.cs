using Engine;

namespace Orvane;

/// <summary>
/// A promotion tile in a menu. This is the least the game-side ad helpers need: a component that marks the tile's
/// object. The cross-promotion tiles replace this file.
/// </summary>
public sealed class UITileAd : Behaviour
{
}
