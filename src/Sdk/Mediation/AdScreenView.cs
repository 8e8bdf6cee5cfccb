namespace Sdk.Mediation;

/// <summary>The full-screen picture of an ad on screen.</summary>
internal sealed class AdScreenView : IDisposable
{
    private AdScreenView(AdPresentation ad) => Ad = ad;

    public AdPresentation Ad { get; }

    public static AdScreenView Create(AdPresentation ad) => new(ad);

    public void Refresh() { }

    public void Dispose() { }
}
