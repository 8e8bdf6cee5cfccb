using Engine;
using Orvane.Internal;
using Orvane.Privacy.API;
using Sdk.Analytics;
using Sdk.Analytics.Export;

namespace Orvane;

/// <summary>
/// Starts the export of analytics records to a collector when the build asks for it, and keeps it in step with
/// the player's consent. The address is the environment's "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT" (the full logs
/// address) or "OTEL_EXPORTER_OTLP_ENDPOINT" (a base address), else the profile's
/// <c>analyticsExportEndpoint</c>; none of them set means no export. Called by <see cref="Analytics"/> on
/// "SystemInit", on the main thread.
/// </summary>
internal static class AnalyticsExportSetup
{
    public const string ENV_ENDPOINT = "OTEL_EXPORTER_OTLP_ENDPOINT";
    public const string ENV_LOGS_ENDPOINT = "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT";

    private static IAnalyticsExport? _export;

    /// <summary>Set while a recorded session is played back: its records were sent when it was played.</summary>
    internal static bool Suppressed { get; set; }

    public static void Start(Settings settings)
    {
        if (Suppressed) return;
        if (!OrvaneApi.firebaseReady || PlatformServices.Analytics is not IAnalyticsExport export) return;
        var endpoint = ResolveEndpoint(settings.buildProfile.analyticsExportEndpoint);
        if (endpoint is null) return;

        var resource = new Dictionary<string, object>
        {
            ["service.name"] = settings.GetAppID().Length > 0 ? settings.GetAppID() : "game",
            ["service.version"] = settings.GetAppVersion(),
            ["orvane.build_profile"] = settings.buildProfile.name,
        };
        _export = export;
        export.ExportAllowed = IsAllowedByConsent();
        export.StartExport(new ExportOptions(endpoint, resource) { UserId = OrvaneApi.GetGeneratedUserId });
        orvanePrivacy.OnConsentChanged -= OnConsentChanged;
        orvanePrivacy.OnConsentChanged += OnConsentChanged;
    }

    /// <summary>
    /// Records leave the device only once the player's answer lets them: "basic" agreed in the framework's own
    /// dialog, a consent string stored in consent-management mode, or a player the consent question does not
    /// concern. Until then, and after the answer is taken back, nothing is queued or sent.
    /// </summary>
    internal static bool IsAllowedByConsent()
    {
        if (!orvanePrivacy.IsUserQualifiedForConsent()) return true;
        if (orvanePrivacy.PrivacyMode().StartsWith("tcf", StringComparison.OrdinalIgnoreCase)) return orvanePrivacy.GetTcfData().Length > 0;
        return orvanePrivacy.CheckConsent(orvanePrivacy.TOPIC_BASIC);
    }

    private static void OnConsentChanged(string topic)
    {
        if (_export is not null) _export.ExportAllowed = IsAllowedByConsent();
    }

    /// <summary>The logs address to send to, or null (export off). Only http(s) addresses are taken.</summary>
    internal static Uri? ResolveEndpoint(string? profileEndpoint)
    {
        var logs = Environment.GetEnvironmentVariable(ENV_LOGS_ENDPOINT);
        if (!string.IsNullOrWhiteSpace(logs))
        {
            if (Uri.TryCreate(logs.Trim(), UriKind.Absolute, out var full) && (full.Scheme == Uri.UriSchemeHttp || full.Scheme == Uri.UriSchemeHttps)) return full;
            Log.Warning($"Analytics export: {ENV_LOGS_ENDPOINT} '{logs}' is not an http(s) address; export stays off.");
            return null;
        }
        var configured = Environment.GetEnvironmentVariable(ENV_ENDPOINT);
        var source = ENV_ENDPOINT;
        if (string.IsNullOrWhiteSpace(configured))
        {
            configured = profileEndpoint;
            source = "the profile's analyticsExportEndpoint";
        }
        if (string.IsNullOrWhiteSpace(configured)) return null;
        var endpoint = ExportOptions.LogsEndpointFor(configured);
        if (endpoint is null) Log.Warning($"Analytics export: {source} '{configured}' is not an http(s) address; export stays off.");
        return endpoint;
    }

    internal static void ResetForTests()
    {
        orvanePrivacy.OnConsentChanged -= OnConsentChanged;
        _export = null;
        Suppressed = false;
    }
}
