namespace Orvane.Tests.TestSupport;

/// <summary>A build data folder written by a test: core settings, profiles and any other file.</summary>
public sealed class TestData : IDisposable
{
    public const string PROFILE = "Test";

    public TestData()
    {
        Folder = Path.Combine(Path.GetTempPath(), "orvane-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>Core settings pointing at profile "Test" (version 1.0), a plain "Test" profile and the game's input action map.</summary>
    public static TestData Default(string profileJson = "{}", string version = "1.0", string sharedVariables = "[]")
    {
        var data = new TestData();
        data.WriteCore(version, PROFILE, sharedVariables);
        data.WriteProfile(PROFILE, profileJson);
        data.Write("Input/ActionMap.json", File.ReadAllText(RepoFile("src/Game/data/Input/ActionMap.json")));
        return data;
    }

    /// <summary>A file of the repository, found from the test's output folder upwards.</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    public void WriteCore(string version = "1.0", string profile = PROFILE, string sharedVariables = "[]")
        => Write("Settings/CoreSettings.json",
            $$"""{ "currentBuildProfile": "{{profile}}", "appVersion": "{{version}}", "appID": "com.test.app", "defaultSharedVariables": {{sharedVariables}} }""");

    public void WriteProfile(string name, string json) => Write($"Settings/Profiles/{name}.json", json);

    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Delete(string relativePath) => File.Delete(Path.Combine(Folder, relativePath));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
