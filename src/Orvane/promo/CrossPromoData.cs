using Engine;

namespace Orvane.Internal;

/// <summary>
/// The process-wide store of promotion entries. At framework start it fills itself once, either from the Tarvo
/// feed ("orvane_promo_server") or from the promotion lines "orvane_promo_1", "orvane_promo_2", … of the settings.
/// <see cref="LoadCrossPromo"/> hands out a real-time native ad when there is one, else the feed's entries in turn
/// (from a random start unless "orvane_promo_mode" says "ordered"). Main thread only; the downloads are routines on
/// the framework object.
/// </summary>
public static partial class CrossPromoData
{
    public const int MAX_NOTIFICATIONS = 1;

    public const string VAR_SERVER = "orvane_promo_server";
    public const string VAR_LINE_PREFIX = "orvane_promo_";
    public const string VAR_MODE = "orvane_promo_mode";
    public const string VAR_PLACEHOLDER = "orvane_promo_var";

    public static readonly List<CrossPromoEntry> entries = new();
    public static readonly List<CrossPromoEntry> pendingNotifications = new();
    /// <summary>Index of the entry that <see cref="GetNextFeedCrossPromo"/> hands out next.</summary>
    public static int currentEntry;
    public static IRealTimeTarvoProvider? realtimeProvider = new PubnativeRT();

    /// <summary>Source of the random start and of the native-ad weight draw; tests fix it.</summary>
    internal static Random Random { get; set; } = new();

    // ---- loading ----

    /// <summary>Loads the entries (a second call appends them again) and reports how many lines were read.</summary>
    public static void InitCrossPromos(Action<int>? completed)
    {
        if (Variable(VAR_SERVER).Length > 0)
        {
            LoadTarvoServerEntries(count =>
            {
                if (count > 1 && !IsOrderedMode()) PickRandomStart();
                completed?.Invoke(count);
            });
            return;
        }

        int total = 0;
        for (int n = 1; ; n++)
        {
            var line = Variable(VAR_LINE_PREFIX + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (line.Length == 0) break;
            total += AddData(line, "");
        }
        if (!IsOrderedMode() && entries.Count > 1) PickRandomStart();
        completed?.Invoke(total);
    }

    private static bool IsOrderedMode() => Variable(VAR_MODE).Contains("ordered", StringComparison.Ordinal);

    private static void PickRandomStart() => currentEntry = Random.Next(0, entries.Count);

    /// <summary>
    /// Adds the entry of one promotion line ("title,tile,link[,hint[,customer[,appid]]]"). Returns 1 when the line
    /// was read (a line of fewer than three fields counts but adds nothing), 0 when the entry is left out: this app
    /// itself, an app already installed, or a feed entry for another VR runtime. Tile names of a feed read from a
    /// file are files beside it (<paramref name="localTileFolder"/>).
    /// </summary>
    internal static int AddData(string line, string? vrTarget, string? localTileFolder = null)
    {
        var fields = line.Split(',');
        if (fields.Length < 3) return 1;

        var ownId = OrvaneApi.Settings?.GetAppID() ?? "";
        if (fields[2] == ownId) return 0;
        var hint = Field(fields, 3);
        var customer = Field(fields, 4);
        var appId = Field(fields, 5);
        if (appId == ownId) return 0;

        var tile = GetUrlWithParameters(ProcessTileValue(fields[1], localTileFolder));
        var link = GetUrlWithParameters(ProcessLinkValue(fields[2], customer.Length > 0));
        if (!fields[2].StartsWith("http", StringComparison.Ordinal) && appId.Length == 0) appId = fields[2];
        if (appId.Length > 0 && NativeUtils.IsPackageInstalled(appId)) return 0;
        if (!string.IsNullOrEmpty(vrTarget)
            && !vrTarget.Equals(OrvaneApi.VR?.vrSystem ?? "", StringComparison.OrdinalIgnoreCase)) return 0;

        entries.Add(new CrossPromoEntry(fields[0], tile, link, hint, customer, appId, allowVR: true));
        return 1;
    }

    private static string Field(string[] fields, int index) => index < fields.Length ? fields[index] : "";

    // ---- handing out ----

    /// <summary>One entry: a real-time native ad if the provider has one, else the next feed entry, else "No promo".</summary>
    public static void LoadCrossPromo(Action<CrossPromoEntry>? succeeded, Action<string>? failed)
    {
        LoadRealtimeCrossPromo(
            entry => succeeded?.Invoke(entry),
            _ =>
            {
                var next = GetNextFeedCrossPromo();
                if (next is not null) succeeded?.Invoke(next);
                else failed?.Invoke("No promo");
            });
    }

    internal static void LoadRealtimeCrossPromo(Action<CrossPromoEntry> succeeded, Action<string> failed)
    {
        if (realtimeProvider is null)
        {
            failed("No realtime provider");
            return;
        }
        realtimeProvider.LoadAd(succeeded, failed);
    }

    /// <summary>The entry at <see cref="currentEntry"/>, which then moves on (wrapping); null without entries.</summary>
    internal static CrossPromoEntry? GetNextFeedCrossPromo()
    {
        if (entries.Count == 0) return null;
        if (currentEntry < 0 || currentEntry >= entries.Count) currentEntry = 0;
        var entry = entries[currentEntry];
        currentEntry = (currentEntry + 1) % entries.Count;
        return entry;
    }

    /// <summary>Opens the link with the system's link handler; <paramref name="customerTag"/> is not used.</summary>
    public static void OpenCrossPromo(string url, string? customerTag) => Application.OpenURL(url);

    // ---- notifications ----

    public static void AddForNotification(CrossPromoEntry entry)
    {
        if (HasNotificationSlots() && !pendingNotifications.Contains(entry)) pendingNotifications.Add(entry);
    }

    public static bool HasNotificationSlots() => pendingNotifications.Count < MAX_NOTIFICATIONS;

    public static List<CrossPromoEntry> GetPendingNotifications() => pendingNotifications;

    public static void ClearPendingNotifications() => pendingNotifications.Clear();

    // ---- helpers ----

    /// <summary>A settings variable; missing and empty both read as "".</summary>
    private static string Variable(string name) => OrvaneApi.Settings?.GetVariable(name) ?? "";

    internal static void ResetForTests()
    {
        entries.Clear();
        pendingNotifications.Clear();
        currentEntry = 0;
        realtimeProvider = new PubnativeRT();
        Random = new Random();
        BeaconTimeoutSeconds = DEFAULT_BEACON_TIMEOUT_SECONDS;
    }
}
