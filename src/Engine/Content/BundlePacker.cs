namespace Engine;

/// <summary>
/// The packing tool: builds a scene in code, writes it as a bundle file and writes the ".manifest" beside it.
/// The bundle is read back before it is kept, so a packed bundle always loads. Every component type in the
/// scene must be allowed (<see cref="ContentTypes"/>) first. Runs on the main thread of a runtime; the scene
/// replaces the runtime's current scene while it is packed.
/// </summary>
public static class BundlePacker
{
    /// <summary>Packs the scene registered in the build under <paramref name="sceneName"/>.</summary>
    public static bool Pack(string sceneName, string outPath, string? bundleName = null)
    {
        var build = Runtime.Current.Scenes.GetBuilder(sceneName);
        if (build is null)
        {
            Log.Error($"Packing failed: no scene '{sceneName}' is registered.");
            return false;
        }
        return Pack(sceneName, build, outPath, bundleName);
    }

    /// <summary>Builds a scene with <paramref name="build"/> and packs it; the bundle name defaults to the file name without its extension.</summary>
    public static bool Pack(string sceneName, Action<Scene> build, string outPath, string? bundleName = null)
    {
        var scene = Runtime.Current.Scenes.CreateScene(sceneName, build);
        return Pack(scene, outPath, bundleName);
    }

    public static bool Pack(Scene scene, string outPath, string? bundleName = null)
    {
        bundleName ??= Path.GetFileNameWithoutExtension(outPath);
        var writer = new SceneWriter();
        var json = writer.Write(scene.Name, scene.GetRootGameObjects(), out var error);
        if (json is null) return Failed(scene.Name, error);

        var bytes = BundleArchive.Write(bundleName, new Dictionary<string, string> { [scene.Name] = json }, writer.Assets);
        var contents = BundleArchive.Read(bytes, out error);
        if (contents is null) return Failed(scene.Name, error);
        try
        {
            AtomicFile.WriteAllBytes(outPath, bytes);
            AtomicFile.WriteAllText(outPath + BundleManifest.EXTENSION, BundleManifest.Write(bytes, contents));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(scene.Name, e.Message);
        }
        Log.Info($"Packed scene '{scene.Name}' into '{outPath}' ({bytes.Length} bytes, CRC {Crc32.Compute(bytes)}).");
        return true;
    }

    private static bool Failed(string sceneName, string error)
    {
        Log.Error($"Packing scene '{sceneName}' failed: {error}.");
        return false;
    }
}
