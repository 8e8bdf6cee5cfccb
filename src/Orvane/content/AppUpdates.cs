using System.Collections;
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Engine;
using Orvane.Internal;

namespace Orvane.AppUpdates.API;

public enum UpdateStatus
{
    Unknown = 0,
    LatestVersion = 1,
    UpdateAvailable = 2,
    UpdateRequired = 3,
}

/// <summary>
/// The app update check: compares this app's version with the "versions" section of the online settings file,
/// which it downloads anew for each check. The result and the store address of the matching entry live for the run.
/// </summary>
public static class orvaneAppUpdates
{
    private static UpdateStatus _latestUpdateStatus = UpdateStatus.Unknown;
    private static DateTime _lastCheck;
    private static string? _storeURL;

    public const string MSG_NO_ONLINE_SETTINGS = "Version checking requires valid online settings configured in the BuildProfile";
    public const string MSG_DOWNLOAD_FAILED = "Failed to load online version info";
    public const float DEFAULT_TRANSFER_TIMEOUT_SECONDS = 30f;

    /// <summary>How long the download of the online settings file may take (wall-clock seconds).</summary>
    internal static float TransferTimeoutSeconds { get; set; } = DEFAULT_TRANSFER_TIMEOUT_SECONDS;

    public static UpdateStatus latestUpdateStatus => _latestUpdateStatus;
    public static DateTime lastCheck => _lastCheck;

    /// <summary>Runs the check on the framework's routine host; exactly one of the callbacks is called.</summary>
    public static void CheckForUpdates(Action<UpdateStatus>? checkCompleted, Action<string>? checkFailed)
        => InternalUtil.GetRuntimeBehaviour().StartRoutine(Check(checkCompleted, checkFailed));

    /// <summary>Opens the store page of the entry that decided the latest check, if there was one.</summary>
    public static void OpenStorePage()
    {
        if (!string.IsNullOrEmpty(_storeURL)) Application.OpenURL(_storeURL);
    }

    private static IEnumerator Check(Action<UpdateStatus>? checkCompleted, Action<string>? checkFailed)
    {
        _latestUpdateStatus = UpdateStatus.Unknown;
        _lastCheck = OrvaneApi.UtcNow().ToLocalTime();
        var profile = ProfileAccess.CurrentProfile();
        if (profile is null || !profile.onlineSettings || string.IsNullOrEmpty(profile.onlineSettingsURL))
        {
            checkFailed?.Invoke(MSG_NO_ONLINE_SETTINGS);
            yield break;
        }

        var address = profile.onlineSettingsURL.Replace(OrvaneApi.RANDOM_PLACEHOLDER,
            OrvaneApi.Random.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The transfer's own time-out ends a check against a server that never answers.
        var request = WebRequest.Get(DataAddress.ToAbsolute(address) ?? address);
        request.MaxBodyBytes = OrvaneApi.MAX_ONLINE_SETTINGS_BYTES;
        request.TimeoutSeconds = TransferTimeoutSeconds;
        var op = request.Send();
        while (!op.IsDone) yield return new WaitForSeconds(1f);

        if (op.IsSuccess)
        {
            ParseVersionInfo(op.Text);
            checkCompleted?.Invoke(_latestUpdateStatus);
        }
        else checkFailed?.Invoke(MSG_DOWNLOAD_FAILED);
    }

    internal static void ParseVersionInfo(string text)
        => ParseVersionInfo(text, ProfileAccess.AppVersion(), OrvaneApi.GetPlatformString(), ProfileAccess.CurrentProfile()?.name ?? "");

    /// <summary>Reads the "versions" section; the last applicable entry sets the status and the store address.</summary>
    internal static void ParseVersionInfo(string text, string appVersion, string platform, string profileName)
    {
        if (string.IsNullOrEmpty(text)) return;
        XElement? root;
        try
        {
            root = SafeXml.Load(text).Root;
        }
        catch (XmlException) { root = null; }
        if (root is null || root.Name.LocalName != "settings" || root.Name.NamespaceName.Length != 0)
        {
            Log.Warning("[orvane] online settings file was invalid!");
            return;
        }
        var versions = root.Element("versions");
        if (versions is null) return;

        if (!TryConvertToNumericVersion(appVersion, out int current))
        {
            Log.Warning($"[orvane] app version '{appVersion}' is not a dotted version number; update check skipped");
            return;
        }
        foreach (var entry in versions.Elements("version"))
        {
            var version = (string?)entry.Attribute("version");
            var storeUrl = (string?)entry.Attribute("store_url");
            if (version is null || storeUrl is null) continue;
            var entryPlatform = (string?)entry.Attribute("platform");
            if (!string.IsNullOrEmpty(entryPlatform) && !entryPlatform.Equals(platform, StringComparison.OrdinalIgnoreCase)) continue;
            var entryProfile = (string?)entry.Attribute("profile");
            if (!string.IsNullOrEmpty(entryProfile) && !entryProfile.Equals(profileName, StringComparison.OrdinalIgnoreCase)) continue;

            var minVersion = (string?)entry.Attribute("min_version");
            if (!TryConvertToNumericVersion(version, out int newest) || (minVersion is not null && !TryConvertToNumericVersion(minVersion, out _)))
            {
                Log.Warning($"[orvane] version entry '{version}' (min_version '{minVersion}') has a malformed version number and was skipped");
                continue;
            }
            _latestUpdateStatus = current >= newest ? UpdateStatus.LatestVersion
                : minVersion is not null && current < ConvertToNumericVersion(minVersion) ? UpdateStatus.UpdateRequired
                : UpdateStatus.UpdateAvailable;
            _storeURL = storeUrl;
        }
    }

    /// <summary>
    /// A dotted version as one number, read from the last character: each digit weighs ten times the one after
    /// it, each "." multiplies the weight of the parts before it by 1000; other characters are skipped.
    /// So 1.4.2 gives 1004002 and 1.10 gives 1010. The sum is a 32-bit integer.
    /// </summary>
    internal static int ConvertToNumericVersion(string text)
    {
        int sum = 0, groupWeight = 1, digitWeight = 1;
        unchecked
        {
            for (int i = text.Length - 1; i >= 0; i--)
            {
                char c = text[i];
                if (IsNumeric(c))
                {
                    sum += (c - '0') * groupWeight * digitWeight;
                    digitWeight *= 10;
                }
                else if (c == '.')
                {
                    groupWeight *= 1000;
                    digitWeight = 1;
                }
            }
        }
        return sum;
    }

    /// <summary>
    /// The number of <see cref="ConvertToNumericVersion"/> when it compares correctly: false for a text without
    /// digits, with a part of 1000 or more, or with a value beyond 32 bits.
    /// </summary>
    internal static bool TryConvertToNumericVersion(string text, out int value)
    {
        value = 0;
        var parts = text.Split('.');
        if (parts.Length > 8 || !text.Any(IsNumeric)) return false;
        decimal total = 0;
        foreach (var part in parts)
        {
            var digits = new string(part.Where(IsNumeric).ToArray()).TrimStart('0');
            if (digits.Length > 3) return false;
            total = total * 1000 + (digits.Length == 0 ? 0 : int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture));
        }
        if (total > int.MaxValue) return false;
        value = ConvertToNumericVersion(text);
        return true;
    }

    internal static bool IsNumeric(char c) => c is >= '0' and <= '9';

    /// <summary>Forgets the result of earlier checks (between tests).</summary>
    internal static void Reset()
    {
        _latestUpdateStatus = UpdateStatus.Unknown;
        _lastCheck = default;
        _storeURL = null;
        TransferTimeoutSeconds = DEFAULT_TRANSFER_TIMEOUT_SECONDS;
    }
}
