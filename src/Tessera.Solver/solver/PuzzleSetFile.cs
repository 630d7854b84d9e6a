using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Tessera;

/// <summary>
/// Reads the online puzzle set "XML_MP_CARDS.txt": "ArrayOfXMLPuzzleData", one "XMLPuzzleData" per puzzle with its
/// "TileComposition" of "Tile" elements ("TileId", "xPos", "yPos", "LayoutId"). Unknown elements and whitespace
/// are ignored and a missing number reads as 0, as the export's serializer does; no DTD is processed.
/// </summary>
public static class PuzzleSetFile
{
    public const string FileName = "XML_MP_CARDS.txt";

    /// <summary>Every entry's placements in file order; a file that is not a puzzle set throws <see cref="FormatException"/>.</summary>
    public static List<Placement[]> Read(Stream stream)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };
        using var reader = XmlReader.Create(stream, settings);
        var root = XDocument.Load(reader).Root ?? throw new FormatException("the puzzle file has no root element");
        if (root.Name.LocalName != "ArrayOfXMLPuzzleData")
            throw new FormatException($"the puzzle file's root is \"{root.Name.LocalName}\", not \"ArrayOfXMLPuzzleData\"");
        return root.Elements().Where(e => e.Name.LocalName == "XMLPuzzleData")
            .Select(entry => entry.Elements().Where(e => e.Name.LocalName == "TileComposition")
                .SelectMany(c => c.Elements().Where(e => e.Name.LocalName == "Tile"))
                .Select(t => new Placement(Number(t, "TileId"), Number(t, "LayoutId"), Number(t, "xPos"), Number(t, "yPos")))
                .ToArray())
            .ToList();
    }

    private static int Number(XElement tile, string name)
    {
        var element = tile.Elements().FirstOrDefault(e => e.Name.LocalName == name);
        if (element is null)
            return 0;
        if (!int.TryParse(element.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"\"{name}\" holds \"{element.Value}\", not a whole number");
        return value;
    }
}
