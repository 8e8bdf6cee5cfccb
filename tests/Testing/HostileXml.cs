namespace Testing;

/// <summary>
/// Hostile XML for test tables, written short: "{deep}" / "{/deep}" open and close elements nested past any
/// reader's depth cap, "{many}" is more empty elements than any reader's node cap.
/// </summary>
public static class HostileXml
{
    public const int DEPTH = 40;
    public const int NODES = 25_000;

    public static string Expand(string text) => text
        .Replace("{deep}", string.Concat(Enumerable.Repeat("<x>", DEPTH)), StringComparison.Ordinal)
        .Replace("{/deep}", string.Concat(Enumerable.Repeat("</x>", DEPTH)), StringComparison.Ordinal)
        .Replace("{many}", string.Concat(Enumerable.Repeat("<x/>", NODES)), StringComparison.Ordinal);
}
