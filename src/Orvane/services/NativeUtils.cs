using Engine;
using Orvane.Internal;

namespace Orvane;

/// <summary>Questions for the Android platform that cross-promotion asks.</summary>
public static class NativeUtils
{
    /// <summary>On Android: the package manager has a launch intent for the package. Elsewhere, and on any error, false.</summary>
    public static bool IsPackageInstalled(string packageName)
    {
        if (Application.Platform != RuntimePlatform.Android || string.IsNullOrEmpty(packageName)) return false;
        try { return AndroidPlatform.HasLaunchIntent(packageName); }
        catch (Exception e)
        {
            Log.Error("exception" + e.Message);
            return false;
        }
    }
}
