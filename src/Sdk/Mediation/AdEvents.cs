namespace Sdk.Mediation;

/// <summary>What the network tells about an ad: who served it, for which unit, and what it earned (US dollars).</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string Format, double Revenue, string CreativeIdentifier, string Placement);

public sealed record AdReward(string Label, int Amount);

public sealed record AdError(int Code, string Message)
{
    public const int NO_FILL = 204;
    public const int NOT_INITIALIZED = -1;
    public const int NOT_READY = -23;
    public const int ALREADY_SHOWING = -24;
    public const int UNKNOWN_UNIT = -5;
}

/// <summary>Handed to the initialised callback.</summary>
public sealed record SdkConfiguration(string NetworkName, int AdUnitCount, bool HasUserConsent);

/// <summary>
/// The callbacks of one ad format. Every event is raised on the main thread, at the start of a frame
/// (never inside the call that caused it).
/// </summary>
public sealed class AdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    /// <summary>Rewarded ads only: the user watched to the end.</summary>
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    internal void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    internal void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    internal void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    internal void ReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
}
