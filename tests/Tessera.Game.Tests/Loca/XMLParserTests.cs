/*
 * Tests the XML parser, the node tables it builds and the file reader on top of it. A node is a
 * dictionary: its text is under "_text", attributes are under "@" and their name, and child
 * elements are under their own name as lists, in document order.
 */
using Tessera.Engine;

namespace Tessera.Tests;

public class XMLParserTests
{
    /// <summary>Follows a path like "root/0/child/1" through the node tables and returns the node.</summary>
    private static XMLNode At(XMLNode root, string path)
    {
        var node = root;
        var parts = path.Split('/');
        // Names and indexes alternate: "r/0/i/2" is the first r and in it the third i. A path must
        // have an even number of parts, and a missing node ends in an exception.
        for (int i = 0; i < parts.Length; i += 2)
            node = node.GetNode(parts[i], int.Parse(parts[i + 1]))!;
        return node;
    }

    /// <summary>
    /// Text around a child is joined, so "x" and "z" give "xz" without the child's "y". A
    /// self-closing element takes an index like any other, and text after it belongs to the parent.
    /// </summary>
    [Theory]
    // document, path to a node, expected text of that node
    [InlineData("<a>hello</a>", "a/0", "hello")]
    [InlineData("<?xml version=\"1.0\"?><a>x</a>", "a/0", "x")]
    [InlineData("<a>1<!-- <b>no</b> -->2</a>", "a/0", "12")]
    [InlineData("<a><![CDATA[<b>kept</b> & more]]></a>", "a/0", "<b>kept</b> & more")]
    [InlineData("<a>x<b>y</b>z</a>", "a/0", "xz")]
    [InlineData("<a>x<b>y</b>z</a>", "a/0/b/0", "y")]
    [InlineData("<r><i>1</i><i>2</i><i>3</i></r>", "r/0/i/2", "3")]
    [InlineData("<r><i/><i>second</i></r>", "r/0/i/1", "second")]
    [InlineData("<r><e/>after</r>", "r/0", "after")]
    public void TextCommentsAndCdata(string xml, string path, string text) =>
        Assert.Equal(text, At(XMLParser.Parse(xml), path).Text);

    [Fact]
    public void AttributesAreKeptWithTheirValues()
    {
        var root = XMLParser.Parse("<level id=\"7\" name=\"a > b c\"><tile x=\"1\" y=\"2\"/><flag on/></level>");
        var level = root.GetNode("level")!;
        Assert.Equal("7", level["@id"]);
        Assert.Equal("a > b c", level["@name"]);
        Assert.Equal("level", level.Name);
        var tile = level.GetNode("tile")!;
        Assert.Equal(("1", "2"), (tile.GetAttribute("x"), tile.GetAttribute("y")));
        // An attribute without a value is stored as the boolean true, not as a string.
        Assert.Equal(true, level.GetNode("flag")!["@on"]);
        Assert.Null(tile.GetAttribute("z"));
    }

    [Fact]
    public void TheRootHoldsOnlyTextAndTheTopLevelElements()
    {
        var empty = XMLParser.Parse("");
        Assert.Equal(new[] { "_text" }, empty.Keys);
        Assert.Equal("", empty.Text);
        var root = XMLParser.Parse("<a/><b/>");
        Assert.False(root.ContainsKey("_name"));
        // Ordinal order puts the underscore before lower-case letters on every system, which an
        // order based on culture need not do.
        Assert.Equal(new[] { "_text", "a", "b" }, root.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void AStrayClosingTagDoesNotBreakTheRest()
    {
        var root = XMLParser.Parse("</x><a>ok</a>");
        Assert.Equal("ok", root.GetNode("a")!.Text);
    }

    [Fact]
    public void PopTakesTheLastNode()
    {
        var list = XMLParser.Parse("<r><i>1</i><i>2</i></r>").GetNode("r")!.GetNodeList("i");
        // Pop also removes the node it returns, so the calls walk backwards through the list until
        // it gives null.
        Assert.Equal("2", list.Pop()!.Text);
        Assert.Equal("1", list.Pop()!.Text);
        Assert.Null(list.Pop());
    }

    [Fact]
    public void FilesAreReadFromTheContentFolderAndAMissingOneWarns()
    {
        var host = new HeadlessHost();
        using var dir = new TempDir();
        Application.dataPath = dir.Path;
        File.WriteAllText(dir.File("levels.xml"), "<levels><l n=\"1\"/></levels>");
        Assert.Equal("1", XMLFileReader.GetXMLFromFile("levels").GetNode("levels")!.GetNode("l")!.GetAttribute("n"));
        var missing = XMLFileReader.GetXMLFromFile("nothing");
        // A missing file gives a usable node and not null; it holds one entry, as the root of an
        // empty document does.
        Assert.Single(missing);
        Assert.True(host.Log.Contains(LogLevel.Warning, "warning, asset not found: nothing"));
    }
}
