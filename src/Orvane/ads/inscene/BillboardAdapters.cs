using Engine;

namespace Orvane.AdsBehaviours;

// The billboard networks are not connected in this build: every adapter declines to take part (a negative bid), so
// the billboard never asks them to load. They keep the completion they are given, as a connected adapter would until
// its network answers.

public class AdMixBillboard : BillboardAdProvider
{
    /// <summary>The video variant of the network.</summary>
    public bool video;
    /// <summary>The completion of the last load request, kept until the network would answer.</summary>
    public Action<bool>? PendingCompletion { get; private set; }

    public override int Init(BillboardAd container) => -1;
    public override void LoadAd(Action<bool> completed) => PendingCompletion = completed;
    public override bool IsInteractable() => false;
    public override string GetProviderName() => video ? "admixvid" : "admix";
}

public class AdvertyBillboard : BillboardAdProvider
{
    /// <summary>The completion of the last load request, kept until the network would answer.</summary>
    public Action<bool>? PendingCompletion { get; private set; }

    public override int Init(BillboardAd container) => -1;
    public override void LoadAd(Action<bool> completed) => PendingCompletion = completed;
    public override bool IsInteractable() => false;
    public override string GetProviderName() => "adverty";
    public override bool RequiresAdLabel() => false;
}

public class AnzuBillboard : BillboardAdProvider
{
    /// <summary>The completion of the last load request, kept until the network would answer.</summary>
    public Action<bool>? PendingCompletion { get; private set; }

    public override int Init(BillboardAd container) => -1;
    public override void LoadAd(Action<bool> completed) => PendingCompletion = completed;
    public override bool IsInteractable() => false;
    public override string GetProviderName() => "anzu";
}

public class OmniVirtBillboard : BillboardAdProvider
{
    /// <summary>The plane the network would render onto.</summary>
    public GameObject? renderPlane;
    /// <summary>The completion of the last load request, kept until the network would answer.</summary>
    public Action<bool>? PendingCompletion { get; private set; }

    public override int Init(BillboardAd container) => -1;
    public override void LoadAd(Action<bool> completed) => PendingCompletion = completed;
    public override bool IsInteractable() => false;
    public override string GetProviderName() => "omnivirt";
}

/// <summary>The texture side of the unconnected network's billboard; it has nothing to set up.</summary>
public class AnzuBillboardTexture
{
    public void Init(AnzuBillboard anzuBillboard, string placementTag, bool vidAllowed, bool allowInteraction) { }
}
