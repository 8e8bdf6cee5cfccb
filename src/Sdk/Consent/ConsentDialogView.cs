namespace Sdk.Consent;

/// <summary>The consent platform's two layers on screen.</summary>
internal sealed class ConsentDialogView : IDisposable
{
    private ConsentDialogView(ConsentManagementSdk sdk) => Sdk = sdk;

    public ConsentManagementSdk Sdk { get; }

    public static ConsentDialogView Create(ConsentManagementSdk sdk) => new(sdk);

    public void Show() { }

    public void Hide() { }

    public void Refresh() { }

    public void Dispose() { }
}
