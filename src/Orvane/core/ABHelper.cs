using Engine;

namespace Orvane;

/// <summary>
/// The A/B group of this install. It is drawn once, in the first run, from the variable "orvane_ab"
/// (group ids separated by ";") and kept under "[orvane].ab" for good. Once set, every variable look-up
/// first tries the name prefixed by the group id and "_".
/// </summary>
public static class ABHelper
{
    public const string PREF_KEY = "[orvane].ab";

    private static string _abId = "";

    /// <summary>Draws the group; tests seed it to repeat a draw.</summary>
    internal static Random Random { get; set; } = new();

    public static string GetABId() => _abId;

    public static void Init()
    {
        var stored = Prefs.GetString(PREF_KEY, "");
        if (!OrvaneApi.IsFirstSession() || stored.Length > 0)
        {
            _abId = stored;
            return;
        }
        var groups = OrvaneApi.Settings?.GetVariable("orvane_ab", "") ?? "";
        if (groups.Length == 0) return;
        var pieces = groups.Split(';');
        if (pieces.Length < 2) return;
        _abId = pieces[Random.Next(pieces.Length)];
        Prefs.SetString(PREF_KEY, _abId);
        Prefs.Save();
    }

    internal static void ResetForTests()
    {
        _abId = "";
        Random = new Random();
    }
}
