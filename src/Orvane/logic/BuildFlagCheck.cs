using Engine;

namespace Orvane;

/// <summary>True when the build profile carries the flag.</summary>
public sealed class BuildFlagCheck : CheckBase
{
    public string buildFlagName = "";

    protected override void CheckCondition() => TriggerActivation(OrvaneApi.Settings?.HasBuildFlag(buildFlagName) ?? false);
}
