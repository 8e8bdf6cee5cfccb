using Engine;

namespace Orvane;

/// <summary>
/// Base of the full-screen ad network providers. Each provider is a component on its own child object of the
/// "[ads]" object and adapts one ad SDK to these operations; the ad manager (<see cref="Ads"/>) walks them in its
/// lists. The base behaviour is that of a provider that never has an ad and never reports its initialisation.
/// SDK callbacks must reach a provider on the main thread.
/// </summary>
public class AdProviderBase : Behaviour
{
    /// <summary>Extra capabilities a provider can claim.</summary>
    public enum ADSUPPORTEX { VRMonoscopic = 100 }

    /// <summary>An ad is loaded and ready (for providers that keep the state themselves).</summary>
    public bool hasAd;
    /// <summary>A load request is under way.</summary>
    public bool loadingAd;
    /// <summary>Master volume saved by <see cref="PauseSound"/>.</summary>
    protected float _volume = 1f;
    /// <summary>Set by <see cref="ResumeSound"/>; the next frame restores <see cref="_volume"/>.</summary>
    protected bool restoreSound;

    /// <summary>Starts the SDK; a provider must call <paramref name="doneCallback"/> exactly once when its initialisation has ended.</summary>
    public virtual void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback) { }

    public virtual void CacheAd() { }

    public virtual void ShowAd() { }

    public virtual bool SupportsEx(ADSUPPORTEX supp) => false;

    public virtual bool IsLoadingAd() => loadingAd;

    public virtual bool HasAd() => hasAd;

    /// <summary>Whether this provider may serve the ad cached at the end of start-up.</summary>
    public virtual bool UseForStartAd() => true;

    /// <summary>A provider that is not available is skipped by every walk of the ad manager.</summary>
    public virtual bool IsAvailable() => true;

    /// <summary>Short lower-case name, used for ordering, analytics and object names.</summary>
    public virtual string GetName() => "";

    /// <summary>Passes a reward on to the ad manager.</summary>
    protected void Reward(int amount) => OrvaneApi.Ads?.RewardUser(amount);

    protected void PauseSound()
    {
        _volume = AudioListener.Volume;
        AudioListener.Volume = 0f;
    }

    /// <summary>The volume comes back on the next frame, on the main thread.</summary>
    protected void ResumeSound() => restoreSound = true;

    protected override void Update()
    {
        if (!restoreSound) return;
        AudioListener.Volume = _volume;
        restoreSound = false;
    }
}
