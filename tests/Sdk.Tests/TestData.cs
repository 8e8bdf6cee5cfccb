/*
 * Gives a test its own temporary data folder, chained calls to fill it, and a headless host
 * reading from it; UiFind adds helpers for finding and pressing UI components. Files go in through
 * With or WithBytes, then Host opens the folder.
 */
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
        // Missing parent folders are created first, since the write would fail without them; an
        // existing file is overwritten.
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

    /// <summary>
    /// Each call makes a new host that is not kept here, so the caller must dispose it, preferably
    /// before this folder is deleted.
    /// </summary>
    public HeadlessHost Host(string? userDataPath = null)
        => new(new RuntimeOptions { DataPath = DataPath, UserDataPath = userDataPath });

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

internal static class UiFind
{
    /// <summary>The first component of the type on an object of that name below <paramref name="root"/>, inactive ones included.</summary>
    public static T Named<T>(GameObject root, string name) where T : Component
        => root.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault(c => c.Name == name)
           ?? throw new InvalidOperationException($"No {typeof(T).Name} named '{name}' under '{root.Name}'.");

    /// <summary>
    /// Calls the button's submit handler directly, without going through event dispatch.
    /// </summary>
    public static void Submit(Engine.UI.Button button) => button.OnSubmit(new Engine.UI.BaseEventData(null));
}
