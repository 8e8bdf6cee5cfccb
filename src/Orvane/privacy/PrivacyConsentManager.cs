using Engine;

namespace Orvane;

/// <summary>
/// Drives the consent flow. This is the least the framework's start-up needs: nothing to set up.
/// The full consent manager replaces this file.
/// </summary>
public sealed class PrivacyConsentManager : Behaviour
{
    /// <summary>Called by the framework once the settings are loaded, before the services are created.</summary>
    public static void SystemInitPrivacy() { }
}
