using Engine;

/// <summary>
/// The scenes that ship as content bundles instead of being part of the build, and the component types their
/// bundles may create. The packing command builds them from here; the game allows the same types before it
/// loads a bundle, so a bundle can only fill in data for code that the app already has.
/// </summary>
public static class ContentScenes
{
    private static readonly Dictionary<string, Action<Scene>> _scenes = new(StringComparer.Ordinal)
    {
        [NightRideScene.NAME] = _ => NightRideScene.Build(),
    };

    public static IEnumerable<string> Names => _scenes.Keys;

    public static bool TryGet(string name, out Action<Scene> build) => _scenes.TryGetValue(name, out build!);

    /// <summary>Registers every component type that content scenes use; safe to call more than once.</summary>
    public static void AllowTypes()
    {
        foreach (var type in NightRideScene.ComponentTypes) ContentTypes.Allow(type);
    }
}
