using System.Xml.Serialization;

namespace Tessera;

/// <summary>
/// A placement as the level files and the online rounds carry it: element "Tile" with "TileId", "xPos", "yPos"
/// and "LayoutId".
/// </summary>
public class XMLTiles
{
    [XmlElement("TileId")]
    public int id;

    [XmlElement("xPos")]
    public int xpos;

    [XmlElement("yPos")]
    public int ypos;

    [XmlElement("LayoutId")]
    public int lId;

    public XMLTiles() { }

    public XMLTiles(CardTile cTile)
    {
        id = cTile.tileId;
        xpos = cTile.xPos;
        ypos = cTile.yPos;
        lId = cTile.layoutId;
    }

    public CardTile ToCardTile() => new(id, lId, xpos, ypos);
}
