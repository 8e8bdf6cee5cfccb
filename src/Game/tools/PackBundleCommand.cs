using Engine;

/// <summary>
/// "--pack-bundle SCENE OUT": builds one of the game's content scenes in a headless runtime and writes it as a
/// content bundle to OUT, with OUT.manifest beside it. Program.cs hands the command line over when the option
/// is present; the result is the process exit code (0 packed, 1 failed, 2 wrong usage).
/// </summary>
public static class PackBundleCommand
{
    public const string OPTION = "--pack-bundle";

    public static bool IsRequested(string[] args) => args.Contains(OPTION);

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, OPTION);
        if (at < 0 || at + 2 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal) || args[at + 2].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"usage: {OPTION} SCENE OUT   (scenes: {string.Join(", ", ContentScenes.Names)})");
            return 2;
        }
        var sceneName = args[at + 1];
        var outPath = Path.GetFullPath(args[at + 2]);
        if (!ContentScenes.TryGet(sceneName, out var build))
        {
            Console.Error.WriteLine($"no content scene '{sceneName}' (scenes: {string.Join(", ", ContentScenes.Names)})");
            return 2;
        }

        using var host = new HeadlessHost(quiet: false);
        ContentScenes.AllowTypes();
        if (!BundlePacker.Pack(sceneName, build, outPath)) return 1;
        Console.WriteLine($"packed '{sceneName}' into {outPath}");
        return 0;
    }
}
