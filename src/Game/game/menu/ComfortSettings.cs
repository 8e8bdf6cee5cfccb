using Engine;

/// <summary>The player's comfort choices, kept in the preference store.</summary>
public static class ComfortSettings
{
    /// <summary>1: darken the edges of the view during strong accelerations of the ride (the default); 0: never.</summary>
    public const string PREF_VIGNETTE = "comfortVignette";

    public static bool VignetteEnabled
    {
        get => Prefs.GetInt(PREF_VIGNETTE, 1) == 1;
        set
        {
            Prefs.SetInt(PREF_VIGNETTE, value ? 1 : 0);
            Prefs.Save();
        }
    }
}
