using System.Xml;
using System.Xml.Linq;

namespace Engine;

/// <summary>
/// The one way XML from outside (downloaded feeds, settings files) is read: no DTDs, no external resolution,
/// and caps on element depth and node count, so that a hostile document is refused in time proportional to
/// its size instead of freezing the main thread. Every failure, whatever the parser throws, comes out as an
/// <see cref="XmlException"/>. Any thread; callers run it on the main thread since their documents are small.
/// </summary>
public static class SafeXml
{
    /// <summary>The readers' documents are two or three levels deep.</summary>
    public const int MAX_DEPTH = 32;
    /// <summary>Elements, attributes and text nodes together.</summary>
    public const int MAX_NODES = 20_000;
    public const long MAX_CHARACTERS = 4 * 1024 * 1024;

    /// <summary>A fresh copy of the settings every outside reader uses.</summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersFromEntities = 1024,
        MaxCharactersInDocument = MAX_CHARACTERS,
    };

    public static XDocument Load(string text) => Guard(() =>
    {
        Check(text);
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
        return XDocument.Load(reader);
    });

    public static XmlDocument LoadXmlDocument(string text) => Guard(() =>
    {
        Check(text);
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return document;
    });

    /// <summary>The document, or null with the reason.</summary>
    public static XDocument? TryLoad(string text, out string error)
    {
        try
        {
            error = "";
            return Load(text);
        }
        catch (XmlException e)
        {
            error = e.Message;
            return null;
        }
    }

    // A first pass that only counts: it stops at the first element too deep or the first node too many, before
    // any tree is built.
    private static void Check(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
        long nodes = 0;
        while (reader.Read())
        {
            nodes += 1 + reader.AttributeCount;
            if (nodes > MAX_NODES) throw new XmlException($"more than {MAX_NODES} nodes");
            if (reader.Depth >= MAX_DEPTH) throw new XmlException($"elements nested deeper than {MAX_DEPTH}");
            // The reader lets any version text through; the tree builders disagree on it, so it is settled here.
            if (reader.NodeType == XmlNodeType.XmlDeclaration && !IsVersion(reader.GetAttribute("version")))
                throw new XmlException($"'{reader.GetAttribute("version")}' is not an XML version");
        }
    }

    private static bool IsVersion(string? v)
        => v is { Length: >= 3 } && v.StartsWith("1.", StringComparison.Ordinal) && v.AsSpan(2).IndexOfAnyExceptInRange('0', '9') < 0;

    private static T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (XmlException) { throw; }
        // The parser reports some malformed input (a bad version in the declaration, say) as other exceptions.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or NotSupportedException)
        {
            throw new XmlException(e.Message, e);
        }
    }
}
