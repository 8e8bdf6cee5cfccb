namespace Orvane.Privacy.API;

/// <summary>
/// The consent store. This is the least the framework's start-up needs: the user does not qualify for
/// consent and nothing is stored. The full consent store replaces this file.
/// </summary>
public static class orvanePrivacy
{
    public const string TOPIC_BASIC = "basic";
    public const string TOPIC_PERSONALADS = "personalads";
    public const string TOPIC_TCF = "tcf";

    public static bool IsUserQualifiedForConsent() => false;

    public static bool IsConsentEmpty(string topic) => true;

    /// <summary>The stored consent string of the consent-management SDK; "" when none.</summary>
    public static string GetTcfData() => "";
}
