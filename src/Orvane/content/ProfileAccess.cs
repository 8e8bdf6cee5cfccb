namespace Orvane.Internal;

/// <summary>
/// The build profile and app version for the content and update facades, which may be used by scene code before
/// or without the framework object: then the shared core settings are read directly (the same objects).
/// </summary>
internal static class ProfileAccess
{
    /// <summary>The build profile in force, or null when the build has none.</summary>
    public static BuildProfile? CurrentProfile()
    {
        var settings = OrvaneApi.Settings;
        return settings is not null ? settings.CoreSettings?.currentBuildProfile : CoreSettings.Load()?.currentBuildProfile;
    }

    public static string AppVersion() => OrvaneApi.Settings?.GetAppVersion() ?? CoreSettings.Load()?.appVersion ?? "";
}
