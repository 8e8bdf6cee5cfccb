using System.Globalization;
using Engine;

namespace Orvane.AdsBehaviours;

/// <summary>
/// The base of the billboard network adapters, a component on a child of a billboard's "Providers" object. The
/// billboard calls <see cref="Init"/> for the adapter's bid (a negative bid: the adapter does not take part), then,
/// in bid order, <see cref="LoadAd"/>, which must call its completion once. <see cref="GetCpmConfig"/> lets remote
/// settings set, spread or cancel an adapter's bid.
/// </summary>
public abstract class BillboardAdProvider : Behaviour
{
    /// <summary>Draws the bids of a bid range; a recorded run seeds it.</summary>
    internal static Random Random { get; set; } = new();

    /// <summary>Prepares for this billboard and returns the bid (CPM, 0 or more); negative: does not take part.</summary>
    public abstract int Init(BillboardAd container);

    /// <summary>Tries to fill the billboard; calls <paramref name="completed"/> once with true (filled) or false (no ad).</summary>
    public abstract void LoadAd(Action<bool> completed);

    public abstract bool IsInteractable();

    /// <summary>Lower-case adapter name.</summary>
    public abstract string GetProviderName();

    /// <summary>Whether the billboard must show its ad label with this adapter's ad.</summary>
    public virtual bool RequiresAdLabel() => true;

    /// <summary>
    /// The bid: the settings "orvane_" + name + "_cpmlow" (default 0) and "_cpmhigh" (default -1) give a range to draw
    /// from (both ends included, a new draw each time); without a valid range (high below 0, or low not below high) the
    /// bid is "orvane_" + name + "_cpm", default <paramref name="defaultCpm"/>.
    /// </summary>
    public virtual int GetCpmConfig(int defaultCpm)
    {
        var n = GetProviderName().ToLowerInvariant();
        int low = GetSettingsInt("orvane_" + n + "_cpmlow", 0);
        int high = GetSettingsInt("orvane_" + n + "_cpmhigh", -1);
        int fixedBid = GetSettingsInt("orvane_" + n + "_cpm", defaultCpm);
        if (high < 0 || low >= high) return fixedBid;
        return Random.Next(low, high + 1);
    }

    /// <summary>The settings variable as an int; <paramref name="def"/> when it is missing or not a number.</summary>
    public int GetSettingsInt(string name, int def)
    {
        var text = OrvaneApi.Settings?.GetVariable(name, def.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : def;
    }
}
