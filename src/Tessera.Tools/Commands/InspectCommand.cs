using System.Text;
using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>Prints a record of the card database, a level, or the pool sizes of a content folder.</summary>
public sealed class InspectCommand : IToolCommand
{
    public string Name => "inspect";

    public string Summary => "print a GCARDS record, a campaign level, or the pool sizes";

    public string Usage =>
        "usage: tessera-tools inspect [DIR] [--record N] [--level N] [--pools]\n" +
        "  DIR          content folder (default content)\n" +
        "  --record N   record N of GCARDS (0-based): its placements and its card drawn, one letter per tile\n" +
        "  --level N    campaign level N (1-based) of PData with its puzzle\n" +
        "  --pools      puzzles per size in CDATA.txt\n" +
        "Without an option: the records per tile count, the number of levels and the pool sizes.\n";

    public int Run(ArgList args, ToolConsole console)
    {
        string folder = args.Positional.Count > 0 ? args.Positional[0] : ContentFolder.Default;
        bool hasRecord = args.Has("record"), hasLevel = args.Has("level"), pools = args.Flag("pools");
        // The -1 is only a filler for an absent option; Has decides whether the number is used,
        // and a given one must be at least 0.
        int record = args.Int("record", -1, 0);
        int level = args.Int("level", -1, 1);
        args.RejectUnknown();
        ContentFolder.LoadTiles(folder);
        List<TileList> records = LoadRawData(Path.Combine(folder, FileName));
        TextWriter o = console.Out;
        if (hasRecord)
            return PrintRecord(o, records, record);
        if (hasLevel)
            return PrintLevel(o, folder, records, level);
        // With --pools alone the general counts are skipped; with no option they come first and
        // the pool sizes follow.
        if (!pools)
        {
            o.WriteLine(FileName + ": " + records.Count + " records");
            foreach (var g in records.GroupBy(r => r.tPositions.Length).OrderBy(g => g.Key))
                o.WriteLine("  " + g.Key + " tiles: " + g.Count());
            o.WriteLine(LevelListFile.FileName + ": " + LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels.Count + " levels");
        }
        PrintPools(o, folder, records);
        return ToolRunner.Ok;
    }

    /// <summary>
    /// Only the upper end is checked here, so callers must pass index &gt;= 0: --record has that
    /// minimum and PrintLevel tests GameCardId first.
    /// </summary>
    private static int PrintRecord(TextWriter o, List<TileList> records, int index)
    {
        if (index >= records.Count)
        {
            o.WriteLine("there is no record " + index + "; " + FileName + " has " + records.Count);
            return ToolRunner.Problems;
        }
        PuzzleFacts f = PuzzleFacts.Of(records[index], index);
        o.WriteLine("record " + index + ": " + f.TileCount + " tiles, card " + f.CardWidth + " x " + f.CardHeight +
                    ", " + f.CardCells + " cells, coverage " + f.Coverage + " %, easy " + f.EasyTiles +
                    ", special " + f.SpecialTiles + (f.IsConnected ? "" : ", NOT CONNECTED") +
                    (f.HasOverlap ? ", OVERLAPPING" : ""));
        for (int i = 0; i < f.TileCount; i++)
        {
            CardTile t = records[index].tPositions[i];
            o.WriteLine("  " + (char)('a' + i) + ": tile " + t.tileId + " (" + TileName(t.tileId) + "), layout " +
                        t.layoutId + " at (" + t.xPos + ", " + t.yPos + ")");
        }
        o.Write(Drawing(records[index]));
        return ToolRunner.Ok;
    }

    /// <summary>
    /// Tile ids count from 1; anything outside 1 to TileShapes.Count gives "?" instead of a
    /// look-up.
    /// </summary>
    private static string TileName(int tileId) => tileId >= 1 && tileId <= TileShapes.Count ? TileShapes.Name(tileId) : "?";

    /// <summary>The card, top row first, one letter per tile, "#" where tiles overlap, "." for no cell.</summary>
    public static string Drawing(TileList record)
    {
        // Indexed [x][y], so the outer length is the width; an empty grid gets height 0 and draws
        // as an empty string.
        bool[][] grid = CardDatabaseUtils.GetGrid(record.tPositions);
        int w = grid.Length, h = w > 0 ? grid[0].Length : 0;
        var cells = new char[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                cells[x, y] = '.';
        // Each tile's points are numbered from 0 until GetPoint returns false. The first tile on a
        // cell writes its letter and any later one turns it into '#', which stays; points outside
        // the grid are skipped.
        for (int i = 0; i < record.tPositions.Length; i++)
            for (int p = 0; record.tPositions[i].GetPoint(p, out int x, out int y); p++)
                if (x >= 0 && y >= 0 && x < w && y < h)
                    cells[x, y] = cells[x, y] == '.' ? (char)('a' + i) : '#';
        var text = new StringBuilder();
        // y grows upwards, so row h - 1 is printed first.
        for (int y = h - 1; y >= 0; y--)
        {
            text.Append("  ");
            for (int x = 0; x < w; x++) text.Append(cells[x, y]);
            text.Append('\n');
        }
        return text.ToString();
    }

    private static int PrintLevel(TextWriter o, string folder, List<TileList> records, int number)
    {
        string path = Path.Combine(folder, LevelListFile.FileName);
        List<XMLEditorGameLevel> levels = LevelListFile.Read(path).Levels;
        if (number > levels.Count)
        {
            o.WriteLine("there is no level " + number + "; " + path + " has " + levels.Count);
            return ToolRunner.Problems;
        }
        XMLEditorGameLevel level = levels[number - 1];
        o.WriteLine("level " + number + ": " + level);
        // A negative id names no record: the level line is still printed, but the result is
        // Problems.
        return level.GameCardId >= 0 ? PrintRecord(o, records, level.GameCardId) : ToolRunner.Problems;
    }

    private static void PrintPools(TextWriter o, string folder, List<TileList> records)
    {
        string path = Path.Combine(folder, PuzzleReferenceList.FileName);
        ReferenceListContent list = PuzzleReferenceList.Read(path);
        var problems = new List<ContentProblem>(list.Problems);
        List<TileList> pool = PuzzlePools.PoolFromReferences(path, list.References, records, problems);
        o.WriteLine(PuzzleReferenceList.FileName + ": " + list.References.Count + " references" +
                    (problems.Count > 0 ? ", " + problems.Count + " problems (see validate)" : ""));
        for (int n = PuzzlePools.SmallestSize; n <= PuzzlePools.LargestSize; n++)
            o.WriteLine("  pool of " + n + " tiles: " + PuzzlePools.GetPuzzles(n, pool, int.MaxValue).rawPuzzles.Count);
    }
}
