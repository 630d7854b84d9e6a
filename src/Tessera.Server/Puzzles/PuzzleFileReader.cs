using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Tessera.Server;

/// <summary>
/// Reads the online puzzle set exported by the puzzle-list editor: "ArrayOfXMLPuzzleData", one "XMLPuzzleData"
/// per puzzle with its "TileComposition" of "Tile" elements ("TileId", "xPos", "yPos", "LayoutId").
/// Unknown elements and whitespace are ignored and a missing number reads as 0, as the export's serializer does.
/// </summary>
public static class PuzzleFileReader
{
    public const int FewestTiles = 4;
    public const int MostTiles = 5;

    /// <summary>The puzzles of 4 or 5 valid tiles, in file order, and how many entries were left out.</summary>
    public static (List<OnlinePuzzle> Puzzles, int Skipped) Read(Stream stream)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };
        using var reader = XmlReader.Create(stream, settings);
        var root = XDocument.Load(reader).Root ?? throw new FormatException("the puzzle file has no root element");
        if (root.Name.LocalName != "ArrayOfXMLPuzzleData")
            throw new FormatException($"the puzzle file's root is \"{root.Name.LocalName}\", not \"ArrayOfXMLPuzzleData\"");
        var puzzles = new List<OnlinePuzzle>();
        var skipped = 0;
        foreach (var entry in root.Elements().Where(e => e.Name.LocalName == "XMLPuzzleData"))
        {
            var tiles = entry.Elements().Where(e => e.Name.LocalName == "TileComposition")
                .SelectMany(c => c.Elements().Where(e => e.Name.LocalName == "Tile"))
                .Select(t => new PuzzleTile(Number(t, "TileId"), Number(t, "xPos"), Number(t, "yPos"), Number(t, "LayoutId")))
                .ToList();
            if (tiles.Count is >= FewestTiles and <= MostTiles && tiles.All(t => t.IsValid))
                puzzles.Add(new OnlinePuzzle(tiles));
            else
                skipped++;
        }
        return (puzzles, skipped);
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
