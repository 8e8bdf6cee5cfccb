namespace Orvane.Internal;

/// <summary>One promotion: an app of the publisher or of a paying customer, or a real-time native ad.</summary>
public sealed class CrossPromoEntry
{
    /// <summary>Address opened on click, placeholders already replaced.</summary>
    public string linkURL;
    public string title;
    /// <summary>Address of the tile image, placeholders already replaced.</summary>
    public string tileURL;
    /// <summary>Short label shown with the tile, such as "sponsored".</summary>
    public string hint;
    /// <summary>Paying customer tag; empty for the publisher's own apps.</summary>
    public string customer;
    /// <summary>Package id of the promoted app.</summary>
    public string appid;
    /// <summary>Comes from the native-ad kit.</summary>
    public bool isRealtime;
    /// <summary>May be shown while VR is on.</summary>
    public bool allowVR;
    public readonly List<string> impressionBeacons = new();
    public readonly List<string> clickBeacons = new();

    public CrossPromoEntry(string title, string tileURL, string linkURL, string hint, string customer, string appid, bool allowVR)
    {
        this.title = title ?? "";
        this.tileURL = tileURL ?? "";
        this.linkURL = linkURL ?? "";
        this.hint = hint ?? "";
        this.customer = customer ?? "";
        this.appid = appid ?? "";
        this.allowVR = allowVR;
    }

    /// <summary>
    /// The link to open. A notification's link to one of the publisher's own apps marks its campaign with "n_", so
    /// that the store's statistics tell notification clicks from tile clicks.
    /// </summary>
    public string GetLink(bool forNotification)
        => forNotification && customer.Length == 0
            ? linkURL.Replace("utm_campaign%3D", "utm_campaign%3Dn_", StringComparison.Ordinal)
            : linkURL;
}
