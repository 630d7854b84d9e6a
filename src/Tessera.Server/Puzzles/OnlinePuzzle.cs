using System.Globalization;
using System.Text;

namespace Tessera.Server;

/// <summary>A puzzle of the online set, its tiles in solution position (the solver's placements, the type the
/// cover check judges); stored with its match as text ("id,x,y,layout;…") so that a running match keeps its
/// puzzle whatever happens to the set.</summary>
public sealed record OnlinePuzzle(IReadOnlyList<Placement> Tiles)
{
    public const int LowestId = 1;
    public const int HighestId = 29;
    public const int Layouts = 8;

    /// <summary>Largest grid coordinate the server accepts in a puzzle file.</summary>
    public const int MaxCoordinate = 63;

    /// <summary>A tile the server accepts in a puzzle file: a known tile id and layout, on the grid.</summary>
    public static bool IsValidTile(Placement t) => t.TileId is >= LowestId and <= HighestId && t.LayoutId is >= 0 and < Layouts
        && t.X is >= 0 and <= MaxCoordinate && t.Y is >= 0 and <= MaxCoordinate;

    public string Encode()
    {
        var text = new StringBuilder();
        foreach (var t in Tiles)
        {
            if (text.Length > 0)
                text.Append(';');
            text.Append(CultureInfo.InvariantCulture, $"{t.TileId},{t.X},{t.Y},{t.LayoutId}");
        }
        return text.ToString();
    }

    public static OnlinePuzzle Decode(string text)
    {
        var tiles = new List<Placement>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = part.Split(',');
            if (v.Length != 4)
                throw new FormatException("a stored puzzle tile needs four numbers");
            tiles.Add(new Placement(TileId: Parse(v[0]), LayoutId: Parse(v[3]), X: Parse(v[1]), Y: Parse(v[2])));
        }
        return new OnlinePuzzle(tiles);

        static int Parse(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>A player's placement as the completion request carries it.</summary>
    public static OnlinePuzzle FromWire(IEnumerable<MatchInformation> tiles) =>
        new(tiles.Select(t => new Placement(TileId: t.Id, LayoutId: t.LId, X: t.XPos, Y: t.YPos)).ToList());
}
