using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Read-only resources from the game's data folder, by path. A path without an extension also finds
/// the file with one of the usual extensions. Paths that would leave the data folder are refused.
/// </summary>
public static class Resources
{
    private static readonly string[] _extensions = { "", ".json", ".txt", ".xml", ".png", ".jpg", ".wav", ".ogg" };

    /// <summary>The full path of a resource, or null when there is none (or the path leaves the folder).</summary>
    public static string? Find(string path)
    {
        var root = Application.DataPath;
        foreach (var ext in _extensions)
        {
            var full = SafePath.Resolve(root, path + ext);
            if (full is null)
            {
                Log.Error($"Resource path '{path}' is outside the data folder.");
                return null;
            }
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static bool Exists(string path) => Find(path) is not null;

    public static string? LoadText(string path)
    {
        var full = Find(path);
        if (full is null) { Log.Warning($"Resource '{path}' not found."); return null; }
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Resource '{path}' unreadable: {e.Message}"); return null; }
    }

    public static byte[]? LoadBytes(string path)
    {
        var full = Find(path);
        if (full is null) { Log.Warning($"Resource '{path}' not found."); return null; }
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Resource '{path}' unreadable: {e.Message}"); return null; }
    }

    public static JsonNode? LoadJson(string path)
    {
        var text = LoadText(path);
        if (text is null) return null;
        try { return JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException e) { Log.Error($"Resource '{path}' is not valid JSON: {e.Message}"); return null; }
    }

    public static Texture2D? LoadTexture(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        var tex = Texture2D.FromEncoded(bytes, Path.GetFileNameWithoutExtension(path));
        if (tex is null) Log.Warning($"Resource '{path}' is not a PNG or JPEG image.");
        return tex;
    }
}
