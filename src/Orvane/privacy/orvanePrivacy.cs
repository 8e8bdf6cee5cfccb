using Engine;

namespace Orvane.Privacy.API;

/// <summary>
/// The consent store that every part of the framework asks. One answer per topic under "orvane.consent." + topic
/// (1 = given; any other stored value, also one that is not an int, = refused; no key = not answered), and the
/// consent-management SDK's consent string under "orvane.consent.data", stored as it is handed back.
/// Main thread only.
/// </summary>
public static class orvanePrivacy
{
    public const string TOPIC_BASIC = "basic";
    public const string TOPIC_PERSONALADS = "personalads";
    public const string TOPIC_TCF = "tcf";

    public const string PREF_PREFIX = "orvane.consent.";
    public const string PREF_DATA = "orvane.consent.data";
    public const string VAR_PRIVACY_CONSENT = "orvane_privacy_consent";

    /// <summary>Raised after every stored change, with the topic ("tcf" for the consent string).</summary>
    public static event Action<string>? OnConsentChanged;

    /// <summary>False when a consent string is stored; otherwise true exactly when the topic has no stored answer.</summary>
    // The ad and in-play SDKs ask every frame until the player has answered: the keys are made once per topic.
    private static readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    private static string KeyOf(string topic)
    {
        lock (_keys)
        {
            if (!_keys.TryGetValue(topic, out var key)) _keys[topic] = key = PREF_PREFIX + topic;
            return key;
        }
    }

    public static bool IsConsentEmpty(string topic)
    {
        if (GetTcfData().Length > 0) return false;
        return !Prefs.HasKey(KeyOf(topic));
    }

    /// <summary>True when the topic's stored answer is 1.</summary>
    public static bool CheckConsent(string topic) => Prefs.GetInt(KeyOf(topic), 0) == 1;

    public static void SetConsent(string topic, bool allowed)
    {
        Prefs.SetInt(KeyOf(topic), allowed ? 1 : 0);
        Prefs.Save();
        RaiseChanged(topic);
    }

    /// <summary>True unless "orvane_privacy_consent" is "false" in any letter case.</summary>
    public static bool IsUserQualifiedForConsent()
        => !string.Equals(PrivacyMode(), "false", StringComparison.OrdinalIgnoreCase);

    public static void SetTcfData(string tcfString)
    {
        tcfString ??= "";
        if (tcfString == GetTcfData()) return;
        Prefs.SetString(PREF_DATA, tcfString);
        Prefs.Save();
        RaiseChanged(TOPIC_TCF);
    }

    public static string GetTcfData() => Prefs.GetString(PREF_DATA, "");

    /// <summary>The value of "orvane_privacy_consent", default "true".</summary>
    internal static string PrivacyMode() => OrvaneApi.Settings?.GetVariable(VAR_PRIVACY_CONSENT, "true") ?? "true";

    private static void RaiseChanged(string topic)
    {
        var handlers = OnConsentChanged;
        if (handlers is null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(topic); }
            catch (Exception e) { Log.Exception(e, "[orvane] OnConsentChanged handler"); }
        }
    }

    internal static void ResetForTests() => OnConsentChanged = null;
}
