using Engine;

/// <summary>One currency bundle of the catalogue; its buy button is inert (there is no payment).</summary>
public sealed class Bundle : Behaviour
{
    public string bundleId = "";
    public float bundleValue;

    public BundleInfo bundleInfo = new();

    public string BundleId => bundleInfo.bundleId;
    public float BundleValue => bundleInfo.bundleValue;
    public BundleInfo BundleInfo => bundleInfo;

    public void InitializeInfo() => bundleInfo = new BundleInfo { bundleId = bundleId, bundleValue = bundleValue };

    public void Initialize(BundleInfo info) => bundleInfo = info.Copy();
}
