namespace Orvane.Internal;

/// <summary>
/// The process-wide store of promotion entries. This is the least the framework's start-up needs: no
/// entries. The full cross-promotion feed replaces this file.
/// </summary>
public static class CrossPromoData
{
    /// <summary>Loads the entries and reports how many there are.</summary>
    public static void InitCrossPromos(Action<int>? completed) => completed?.Invoke(0);
}
