using Engine;

namespace Sdk.Tests;

/// <summary>A throw-away build data folder and a headless host that reads it.</summary>
internal sealed class TestData : IDisposable
{
    public TestData()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "sdk-test-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
    }

    public string DataPath { get; }

    public TestData With(string relativePath, string text)
    {
        var full = Path.Combine(DataPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public TestData WithBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(DataPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public HeadlessHost Host(string? userDataPath = null)
        => new(new RuntimeOptions { DataPath = DataPath, UserDataPath = userDataPath });

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
