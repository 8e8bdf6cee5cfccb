/*
 * Checks that both loaders of SafeXml refuse the same bad documents with an XmlException, and that
 * both still load a large ordinary one.
 */
using System.Xml;

namespace Engine.Tests.Data;

public class SafeXmlTests
{
    [Theory]
    [InlineData("<a>{deep}{/deep}</a>")]
    [InlineData("<a>{many}</a>")]
    [InlineData("<?xml version=\"1.0=\" ?><a/>")]
    [InlineData("<?xml version=\"2.0\" ?><a/>")]
    [InlineData("<!DOCTYPE a [<!ENTITY e \"x\">]><a>&e;</a>")]
    [InlineData("<a><b></a>")]
    public void Hostile_or_broken_documents_are_refused_as_xml_errors(string text)
    {
        // Assert.Throws accepts exactly this exception type, so any other failure inside a loader
        // fails the test.
        var expanded = HostileXml.Expand(text);
        Assert.Throws<XmlException>(() => SafeXml.Load(expanded));
        Assert.Throws<XmlException>(() => SafeXml.LoadXmlDocument(expanded));
    }

    [Fact]
    public void An_ordinary_document_with_many_character_references_loads()
    {
        // Each ad holds three references, 6000 in all, so a limit on references that is set too
        // low would show up here.
        var text = "<?xml version=\"1.0\" encoding=\"utf-8\"?><ads>"
                   + string.Concat(Enumerable.Repeat("<ad title=\"Fish &amp; Chips &#233;\" url=\"a?b=1&amp;c=2\"/>", 2000)) + "</ads>";
        var document = SafeXml.Load(text);
        Assert.Equal(2000, document.Root!.Elements("ad").Count());
        Assert.Equal("Fish & Chips é", (string?)document.Root.Elements("ad").Last().Attribute("title"));
        Assert.Equal(2000, SafeXml.LoadXmlDocument(text).DocumentElement!.ChildNodes.Count);
    }
}
