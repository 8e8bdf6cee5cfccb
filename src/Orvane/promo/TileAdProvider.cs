using Engine;

namespace Orvane;

/// <summary>Base of the content providers of a <see cref="UITileAd"/> on the same object.</summary>
public abstract class TileAdProvider : Behaviour
{
    /// <summary>How much a tile of this provider is worth; −1 when it has no value here.</summary>
    public virtual float OnGetCpmIndication(UITileAd tile) => -1f;

    /// <summary>The tile became active and asks for content.</summary>
    public virtual void OnInit(UITileAd tile) { }

    /// <summary>Every frame while the tile is active.</summary>
    public virtual void OnUpdate() { }

    /// <summary>The tile became inactive or is going away.</summary>
    public virtual void OnClose() { }

    public virtual void OnClick() { }
}
