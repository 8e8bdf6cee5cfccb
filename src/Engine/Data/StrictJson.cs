using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// Parses JSON from outside (bundle headers, scene descriptions, input maps) so that every fault is a
/// <see cref="JsonException"/> at parse time: a key given twice and bytes that are not UTF-8 are refused up
/// front instead of throwing something else later, when a value is first looked at. Any thread.
/// </summary>
public static class StrictJson
{
    public const int MAX_DEPTH = 64;

    private static readonly JsonDocumentOptions _options = new() { AllowDuplicateProperties = false, MaxDepth = MAX_DEPTH };

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8.IsValid(utf8)) throw new JsonException("the text is not valid UTF-8");
        return Guard(utf8.ToArray());
    }

    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A lone surrogate (a broken "\ud800" escape decoded earlier, say) cannot be text of the document.
        if (!IsWellFormed(text))
            throw new JsonException("the text holds a broken surrogate pair");
        return Guard(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// For readers that walk a <see cref="JsonDocument"/>: every key and string must decode to text (a broken
    /// "\ud800" escape does not), else a <see cref="JsonException"/> now rather than a different exception later.
    /// </summary>
    public static void CheckText(JsonElement element)
    {
        try { Walk(element); }
        catch (InvalidOperationException e) { throw new JsonException("a text is not valid (" + e.Message + ")", e); }

        static void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item);
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
    }

    private static JsonNode? Guard(byte[] utf8)
    {
        try
        {
            var node = JsonNode.Parse(utf8, documentOptions: _options);
            // Strings are decoded lazily; decoding them all now makes a broken escape fail here, as a parse error.
            Visit(node);
            return node;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    private static void Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Visit(child);
                break;
            case JsonArray a:
                foreach (var child in a) Visit(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }
}
