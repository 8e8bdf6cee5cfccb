using Engine;

/// <summary>One currency bundle in the shop's bundles tab; its buy button only reports the request.</summary>
public sealed class BundleElement : Behaviour
{
    public static event Action<string>? OnBundleBuyButtonClickedEvent;

    public string bundleId = "";
    public float bundleValue;

    internal void RaiseBuy() => OnBundleBuyButtonClickedEvent?.Invoke(bundleId);

    internal static void ResetEvents() => OnBundleBuyButtonClickedEvent = null;
}
