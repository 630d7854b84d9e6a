using System.Xml.Serialization;

namespace Tessera;

/// <summary>
/// One puzzle of the online puzzle set "XML_MP_CARDS.txt" (element "XMLPuzzleData" under "ArrayOfXMLPuzzleData"):
/// its placements in solution position, one "Tile" per placement inside "TileComposition".
/// </summary>
public class XMLPuzzleData
{
    [XmlArray("TileComposition")]
    [XmlArrayItem("Tile")]
    public List<XMLTiles> tComposition = new();

    public XMLPuzzleData() { }

    /// <summary>One "Tile" per placement, in the list's order.</summary>
    public XMLPuzzleData(CardDatabase.TileList tComp)
    {
        foreach (CardTile t in tComp.tPositions)
            tComposition.Add(new XMLTiles(t));
    }
}
