using System.Text.Json;

namespace Engine;

/// <summary>
/// A parsed JSON document checks string escapes only when a string is read: "\ud800" (half of a surrogate pair)
/// parses, then throws InvalidOperationException from GetString or a property name. Readers of outside JSON
/// check every text and name once, up front, and refuse the document through their own error path.
/// </summary>
public static class JsonStrings
{
    /// <summary>False when some string value or property name under <paramref name="element"/> cannot be read as text.</summary>
    public static bool AreReadable(JsonElement element)
    {
        try
        {
            Visit(element);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // The document's own depth cap bounds the recursion.
    private static void Visit(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Visit(item);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    Visit(property.Value);
                }
                break;
        }
    }
}
