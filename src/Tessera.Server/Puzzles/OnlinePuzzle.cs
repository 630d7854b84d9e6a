using System.Globalization;
using System.Text;

namespace Tessera.Server;

/// <summary>One tile of a puzzle in solution position: tile id, grid cell of its layout's bottom-left corner, layout index.</summary>
public readonly record struct PuzzleTile(int Id, int X, int Y, int LayoutId)
{
    public const int LowestId = 1;
    public const int HighestId = 29;
    public const int Layouts = 8;

    /// <summary>Largest grid coordinate the server accepts in a puzzle file.</summary>
    public const int MaxCoordinate = 63;

    public bool IsValid => Id is >= LowestId and <= HighestId && LayoutId is >= 0 and < Layouts
        && X is >= 0 and <= MaxCoordinate && Y is >= 0 and <= MaxCoordinate;
}

/// <summary>A puzzle of the online set; stored with its match as text ("id,x,y,layout;…") so that a running
/// match keeps its puzzle whatever happens to the set.</summary>
public sealed record OnlinePuzzle(IReadOnlyList<PuzzleTile> Tiles)
{
    public string Encode()
    {
        var text = new StringBuilder();
        foreach (var t in Tiles)
        {
            if (text.Length > 0)
                text.Append(';');
            text.Append(CultureInfo.InvariantCulture, $"{t.Id},{t.X},{t.Y},{t.LayoutId}");
        }
        return text.ToString();
    }

    public static OnlinePuzzle Decode(string text)
    {
        var tiles = new List<PuzzleTile>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = part.Split(',');
            if (v.Length != 4)
                throw new FormatException("a stored puzzle tile needs four numbers");
            tiles.Add(new PuzzleTile(Parse(v[0]), Parse(v[1]), Parse(v[2]), Parse(v[3])));
        }
        return new OnlinePuzzle(tiles);

        static int Parse(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>A player's placement as the completion request carries it.</summary>
    public static OnlinePuzzle FromWire(IEnumerable<MatchInformation> tiles) =>
        new(tiles.Select(t => new PuzzleTile(t.Id, t.XPos, t.YPos, t.LId)).ToList());
}
