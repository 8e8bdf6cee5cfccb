using Engine;

/// <summary>
/// The player's two volumes, music and ambience, and effects, kept in the preference store and put in force on the
/// runtime's audio. They sit under the sound switch, which keeps its meaning: off mutes everything, on brings these
/// volumes back. Put in force when the game starts and whenever a slider of the options moves.
/// </summary>
public static class VolumeSettings
{
    public const string PREF_MUSIC = "volumeMusic";
    public const string PREF_EFFECTS = "volumeEffects";

    public static float Music => Read(PREF_MUSIC);
    public static float Effects => Read(PREF_EFFECTS);

    /// <summary>Puts the stored volumes in force.</summary>
    public static void Apply()
    {
        Runtime.Current.Audio.MusicVolume = Music;
        Runtime.Current.Audio.EffectsVolume = Effects;
    }

    public static void SetMusic(float value) => Set(PREF_MUSIC, value);
    public static void SetEffects(float value) => Set(PREF_EFFECTS, value);

    private static void Set(string key, float value)
    {
        Prefs.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        Prefs.Save();
        Apply();
    }

    // A damaged stored value reads as full volume rather than as silence nobody can explain.
    private static float Read(string key)
    {
        float v = Prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
