using Engine;

namespace Orvane;

/// <summary>True when a rewarded video is loaded.</summary>
public sealed class RewardedVideoCachedCheck : CheckBase
{
    protected override void CheckCondition() => TriggerActivation(OrvaneApi.Ads?.HasRewardedVideo() ?? false);
}
