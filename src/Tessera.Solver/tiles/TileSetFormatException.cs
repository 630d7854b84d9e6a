namespace Tessera;

/// <summary>A tile file that is missing or does not describe a valid tile set; the message names the file and the fault.</summary>
public sealed class TileSetFormatException : Exception
{
    public TileSetFormatException(string message) : base(message) { }

    public TileSetFormatException(string message, Exception inner) : base(message, inner) { }
}
