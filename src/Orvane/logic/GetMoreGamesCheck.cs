using Engine;

namespace Orvane;

/// <summary>True when the build has a more-games link (for showing the more-games button only then).</summary>
public sealed class GetMoreGamesCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(OrvaneApi.Ads?.HasGetMoreGames() ?? false);
}
