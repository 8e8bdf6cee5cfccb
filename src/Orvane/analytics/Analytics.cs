using System.Globalization;
using Engine;
using Orvane.Internal;
using Sdk.Analytics;

namespace Orvane;

/// <summary>
/// The framework's gateway to the analytics service, on "[analytics]" (created first among the services).
/// Normalises event and parameter names, converts parameter values, reports ad impressions and revenue,
/// and keeps the rating history. Until the service passed its dependency check, events and user
/// properties are dropped (nothing is queued); ratings are stored regardless. Main thread only.
/// </summary>
public sealed class Analytics : Behaviour
{
    public enum ProgressionStatus { Start = 1, Complete = 2, Fail = 3 }

    public const string PREF_LAST_RATING = "orvane.lastrating";
    public const string PREF_RATINGS_COUNT = "orvane.ratingscount";
    public const string PREF_AVERAGE_RATING = "orvane.averagerating";

    /// <summary>Set from the profile's <c>gameAnalytics</c>; nothing reads it.</summary>
    public bool gaEnabled;

    private static IAnalyticsService Service => PlatformServices.Analytics;

    /// <summary>Raised with each event's name as tracked (before the service's renaming), once the service has it.</summary>
    public static event Action<string>? OnEventTracked;

    private void SystemInit(GameObject settingsObject)
    {
        var settings = settingsObject?.GetComponent<Settings>();
        gaEnabled = settings?.buildProfile.gameAnalytics ?? false;
        if (settings is not null) AnalyticsExportSetup.Start(settings);
    }

    // ---- events ----

    public void TrackEvent(string eventName)
    {
        _ = OrvaneApi.Settings;
        if (!OrvaneApi.firebaseReady) return;
        Service.LogEvent(ConvertFirebaseEvent(eventName, true));
        OnEventTracked?.Invoke(eventName);
    }

    /// <summary>Parameters are sent in the order in which they were added to <paramref name="dicData"/>.</summary>
    public void TrackEvent(string eventName, IDictionary<string, object> dicData)
    {
        _ = OrvaneApi.Settings;
        if (!OrvaneApi.firebaseReady) return;
        var parameters = new List<EventParameter>(dicData.Count);
        foreach (var (name, value) in dicData) parameters.Add(CreateParameter(name, value));
        Service.LogEvent(ConvertFirebaseEvent(eventName, true), parameters);
        OnEventTracked?.Invoke(eventName);
    }

    /// <summary>Has no effect.</summary>
    public void TrackEvent(string eventName, float val) { }

    public void TrackUserProperty(string propertyName, string propertyValue)
    {
        _ = OrvaneApi.Settings;
        if (OrvaneApi.firebaseReady) Service.SetUserProperty(ConvertFirebaseEvent(propertyName, false), propertyValue);
    }

    /// <summary>Lower case (when asked); spaces removed; "-" and "." become "_".</summary>
    internal static string ConvertFirebaseEvent(string eventName, bool toLower)
    {
        var name = toLower ? eventName.ToLowerInvariant() : eventName;
        return name.Replace(" ", "", StringComparison.Ordinal).Replace('-', '_').Replace('.', '_');
    }

    internal static EventParameter CreateParameter(string name, object? value)
    {
        var converted = ConvertFirebaseEvent(name, true);
        return value switch
        {
            int i => EventParameter.Int(converted, i),
            long l => EventParameter.Int(converted, l),
            float f => EventParameter.Float(converted, f),
            double d => EventParameter.Float(converted, d),
            _ => EventParameter.Text(converted, TextOrDash(Convert.ToString(value, CultureInfo.InvariantCulture))),
        };
    }

    private static string TextOrDash(string? text) => string.IsNullOrEmpty(text) ? "-" : text;

    // ---- ads ----

    /// <summary>Reports a shown ad: the kind's own event, then "orvane.ad-impression".</summary>
    public void TrackAdImpression(string ap, int type, bool isPaid, string? customer)
    {
        var (eventName, typeName) = AdKind(type);
        var scene = SceneManager.ActiveScene;
        TrackEvent(eventName, new Dictionary<string, object>
        {
            ["provider"] = ap,
            ["customer"] = customer ?? "",
            ["scene"] = scene.Name,
            ["scene-number"] = scene.BuildIndex,
        });
        TrackEvent("orvane.ad-impression", new Dictionary<string, object>
        {
            ["provider"] = ap,
            ["type"] = typeName,
            ["paid"] = isPaid,
            ["vrEnabled"] = OrvaneApi.VR?.IsVREnabled() ?? false,
            ["scene"] = scene.Name,
            ["customer"] = customer ?? "",
        });
    }

    private static (string EventName, string TypeName) AdKind(int type) => type switch
    {
        1 => ("orvane.show-rwd-video", "rewardedVideo"),
        2 => ("orvane.show-vr-ad", "vrAd"),
        3 => ("orvane.show-experience", "interstitial"),
        4 => ("orvane.show-inscene", "insceneAdcube"),
        5 => ("orvane.show-tile", "nativeTile"),
        6 => ("orvane.show-corner-ad", "cornerAd"),
        7 => ("orvane.show-billboard", "billboard"),
        _ => ("orvane.show-ad", "interstitial"),
    };

    /// <summary>Reports the revenue of one impression, straight to the service under the service's own event names.</summary>
    public void TrackAdValue(AdUserLevelData data)
    {
        if (string.IsNullOrEmpty(data.adFormat) || string.IsNullOrEmpty(data.adSource) || string.IsNullOrEmpty(data.currency)) return;
        Service.LogEvent("ad_impression", new[]
        {
            EventParameter.Text("ad_platform", data.adPlatform),
            EventParameter.Text("ad_source", data.adSource),
            EventParameter.Text("ad_unit_name", data.adUnitName),
            EventParameter.Text("ad_format", data.adFormat),
            EventParameter.Text("currency", data.currency),
            EventParameter.Float("value", data.amount),
        });
        Service.LogEvent("ad_value", new[]
        {
            EventParameter.Text("ad_platform", data.adPlatform),
            EventParameter.Text("ad_source", data.adSource),
            EventParameter.Text("ad_unit_name", data.adUnitName),
            EventParameter.Text("ad_format", data.adFormat),
            EventParameter.Text("ad_type", data.adFormat.ToLowerInvariant()),
            EventParameter.Text("currency", data.currency),
            EventParameter.Float("value", data.amount),
        });
    }

    /// <summary>Makes sure the framework is initialised; records nothing.</summary>
    public void TrackAdReward(int amount) => _ = OrvaneApi.Settings;

    // ---- ratings ----

    public void TrackRating(int rating, string topic)
    {
        var scene = SceneManager.ActiveScene;
        TrackEvent("orvane.rating", new Dictionary<string, object>
        {
            ["rating"] = rating,
            ["topic"] = string.IsNullOrEmpty(topic) ? "default" : topic,
            ["scene"] = scene.Name,
            ["scene-number"] = scene.BuildIndex,
        });
        StoreRating(rating);
    }

    private static void StoreRating(int r)
    {
        int n = Prefs.GetInt(PREF_RATINGS_COUNT, 0);
        float m = Prefs.GetFloat(PREF_AVERAGE_RATING, 0f);
        // A damaged count or mean (negative, or no number) would make every later mean no number: start again.
        if (n < 0 || n == int.MaxValue || !float.IsFinite(m)) (n, m) = (0, 0f);
        Prefs.SetInt(PREF_LAST_RATING, r);
        Prefs.SetInt(PREF_RATINGS_COUNT, n + 1);
        Prefs.SetFloat(PREF_AVERAGE_RATING, (m * n + r) / (n + 1));
        Prefs.Save();
    }

    public int GetRatingCount() => Prefs.GetInt(PREF_RATINGS_COUNT, 0);
    public int GetLastRating() => Prefs.GetInt(PREF_LAST_RATING, -1);
    public float GetAverageRating() => Prefs.GetFloat(PREF_AVERAGE_RATING, 0f);

    internal static void ResetForTests() => OnEventTracked = null;

    // ---- kept for callers; they have no effect ----

    public void TrackGameProgress(ProgressionStatus status, string campaign, string level, int score) { }
    public void TrackGameProgress(ProgressionStatus status, string campaign, string level, string checkpoint, int score) { }
    public void TrackIAP(string productId, double price, string currency, string receipt) { }
}
