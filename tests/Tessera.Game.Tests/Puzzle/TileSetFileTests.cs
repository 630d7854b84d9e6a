using Tessera.Engine;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // fills, clears and swaps the tile registry every game reads
public class TileSetFileTests
{
    /// <summary>
    /// Must stay above the damages table: static fields are initialised in textual order, and the
    /// table's entries are cut from this text.
    /// </summary>
    private static readonly string Shipped = TileSetFile.ToJson(TileShapes.BuildTiles());

    /// <summary>Damages to the shipped text, each with a fragment the error must name.</summary>
    private static readonly Dictionary<string, (string Text, string Fragment)> damages = new()
    {
        ["truncated"] = (Shipped[..(Shipped.Length / 2)], "not valid JSON"),
        ["not an array"] = ("{\"tileId\":1}", "array of tiles"),
        ["one tile short"] = (Shipped[..Shipped.LastIndexOf(",\n  {\"tileId\":29", StringComparison.Ordinal)] + "\n]", "expected 29 tiles, found 28"),
        ["ids out of order"] = (Shipped.Replace("{\"tileId\":2,", "{\"tileId\":3,"), "entry 1: tileId 3 out of order"),
        ["area missing"] = (Shipped.Replace("{\"tileId\":4,\"area\":4,", "{\"tileId\":4,"), "tile 4: missing \"area\""),
        ["area not a number"] = (Shipped.Replace("\"tileId\":4,\"area\":4", "\"tileId\":4,\"area\":\"4\""), "tile 4: \"area\" must be a number"),
        ["wrong area"] = (Shipped.Replace("\"tileId\":5,\"area\":4", "\"tileId\":5,\"area\":5"), "tile 5 layout 0: 4 cells, but the tile's area is 5"),
        ["flag not a bool"] = (Shipped.Replace("\"tileId\":1,\"area\":2,\"isSpecial\":false", "\"tileId\":1,\"area\":2,\"isSpecial\":0"), "tile 1: \"isSpecial\" must be true or false"),
        ["cell outside"] = (Shipped.Replace("{\"rotation\":0,\"flipped\":false,\"width\":2,\"height\":1,\"cells\":[[0,0],[1,0]]}", "{\"rotation\":0,\"flipped\":false,\"width\":2,\"height\":1,\"cells\":[[0,0],[2,0]]}"), "tile 1 layout 0: cell [2,0] lies outside 2 x 1"),
        ["cell twice"] = (Shipped.Replace("\"cells\":[[0,0],[1,0]]", "\"cells\":[[0,0],[0,0]]"), "tile 1 layout 0: cell [0,0] is listed twice"),
        ["negative cell"] = (Shipped.Replace("\"cells\":[[0,0],[1,0]]", "\"cells\":[[-1,0],[1,0]]"), "tile 1 layout 0: cell [-1,0] lies outside"),
        ["bad cell"] = (Shipped.Replace("\"cells\":[[0,0],[1,0]]", "\"cells\":[[0,0],[1]]"), "tile 1 layout 0: cell 1 must be a pair of integers"),
        ["cell not a number"] = (Shipped.Replace("\"cells\":[[0,0],[1,0]]", "\"cells\":[[0,0],[\"1\",0]]"), "tile 1 layout 0: cell 1 must be a pair of integers"),
        ["cell too large"] = (Shipped.Replace("\"cells\":[[0,0],[1,0]]", "\"cells\":[[0,0],[1,1e12]]"), "tile 1 layout 0: cell 1 must be a pair of integers"),
        ["rotation overflows"] = (Shipped.Replace("{\"rotation\":90,\"flipped\":false,\"width\":1,\"height\":2,\"cells\":[[0,0],[0,1]]}", "{\"rotation\":1e999,\"flipped\":false,\"width\":1,\"height\":2,\"cells\":[[0,0],[0,1]]}"), "tile 1 layout 1: \"rotation\" must be a finite number"),
        ["layouts swapped"] = (SwapFirstLayouts(Shipped), "tile 1 layout 0: expected rotation 0 and flipped false"),
        ["huge width"] = (Shipped.Replace("\"width\":2,\"height\":1,", "\"width\":2147483647,\"height\":1,"), "tile 1 layout 0: width 2147483647 and height 1 must each be 1 to the tile's area 2"),
        ["huge height"] = (Shipped.Replace("\"width\":1,\"height\":2,", "\"width\":1,\"height\":2147483647,"), "tile 1 layout 1: width 1 and height 2147483647 must each be 1 to the tile's area 2"),
        ["huge area"] = (Shipped.Replace("\"tileId\":2,\"area\":3", "\"tileId\":2,\"area\":2147483647"), "tile 2: area 2147483647 is outside 1 to 16"),
        ["layout missing"] = (Shipped.Replace("    {\"rotation\":270,\"flipped\":true,\"width\":1,\"height\":2,\"cells\":[[0,0],[0,1]]}\n", "").Replace("\"cells\":[[0,0],[1,0]]},\n  ]}", "\"cells\":[[0,0],[1,0]]}\n  ]}"), "tile 1: expected 8 layouts, found 7"),
    };

    /// <summary>
    /// Theory rows carry just the damage's name, and the test looks up the long text by that key.
    /// </summary>
    public static TheoryData<string> Damages => new(damages.Keys);

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedTileFilesAreRejectedWithFileAndPlace(string damage)
    {
        var (text, fragment) = damages[damage];
        // Replace returns its input unchanged when nothing matches. This line catches a damage
        // that no longer fits the file's format and so would test nothing.
        Assert.NotEqual(Shipped, text);
        // The path is a label for the error message; the text itself is passed in, so no such file
        // has to exist.
        var e = Assert.Throws<TileSetFormatException>(() => TileSetFile.Parse(text, "fixture/tiles.json"));
        Assert.StartsWith("fixture/tiles.json", e.Message);
        // The fragment pins down which check fired. For example, [2,0] is outside a layout 2 wide
        // because x may be 0 or 1, and 1e12 is a valid JSON number but too large for an integer
        // cell.
        Assert.True(e.Message.Contains(fragment, StringComparison.Ordinal), damage + ": " + e.Message);
    }

    [Theory]
    [InlineData("{\"tileId\":1,\"area\":2,", "{\"tileId\":1,\"area\":0,", 2)]
    [InlineData("\"rotation\":90,\"flipped\":false,\"width\":1", "\"rotation\":90,\"flipped\":false,\"width\":9", 4)]
    [InlineData("{\"tileId\":2,\"area\":3,\"isSpecial\":false", "{\"tileId\":2,\"area\":3,\"isSpecial\":null", 12)]
    public void AFaultNamesTheLineOfItsTileOrLayout(string find, string replace, int line)
    {
        string text = Shipped.Replace(find, replace);
        Assert.NotEqual(Shipped, text);
        var e = Assert.Throws<TileSetFormatException>(() => TileSetFile.Parse(text, "t.json"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith("t.json:" + line + ": ", e.Message);
    }

    /// <summary>The start-up message says what is wrong with which file, and suggests --data only when none was given.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void WithoutAUsableTileFileTheGameSaysWhatIsWrongWithWhichFile(bool dataGiven, bool fileThere)
    {
        using var dir = new TempDir();
        new HeadlessHost(540, 960, dir.Path);
        string tiles = dir.File(TileSetFile.FileName);
        if (fileThere) File.WriteAllText(tiles, Shipped.Replace("\"width\":2,\"height\":1,", "\"width\":2147483647,\"height\":1,"));
        try
        {
            Assert.False(Boot.Build(new BootOptions { DataPath = dir.Path, UserDataPath = dir.Path, DataPathGiven = dataGiven }, out string error));
            Assert.Contains(fileThere ? tiles + ":3: tile 1 layout 0: width 2147483647" : tiles + ": cannot read the tile file", error);
            Assert.Equal(!dataGiven, error.Contains("--data", StringComparison.Ordinal));
        }
        finally
        {
            Tile.SetRegistry(TileShapes.BuildTiles());
        }
    }

    /// <summary>
    /// Comparing text with text covers both directions: a value lost in parsing or written
    /// differently would change the output.
    /// </summary>
    [Fact]
    public void TextRoundTripsExactly() =>
        Assert.Equal(Shipped, TileSetFile.ToJson(TileSetFile.Parse(Shipped, "tiles.json")));

    [Fact]
    public void RegistryLoadsFromTheContentFolder()
    {
        var sink = new MemoryLogSink();
        Debug.Sink = sink;
        string saved = Application.dataPath;
        try
        {
            Application.dataPath = TestContent.Folder;
            Assert.True(TileRegistry.Load());
        }
        finally
        {
            Application.dataPath = saved;
        }
        Assert.True(Tile.IsRegistryComplete);
        Assert.Equal(Enumerable.Range(1, 29), Tile.Tiles.Select(t => t!.tileId));
        Assert.Equal(6, Tile.GetTile(29)!.Area);
        Assert.Null(Tile.GetTile(0));
        Assert.Null(Tile.GetTile(30));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void ABadTileFileLeavesAnEmptyRegistryAndAClearError()
    {
        var sink = TestTiles.Register();
        using var dir = new TempDir();
        string bad = dir.File("tiles.json");
        File.WriteAllText(bad, Shipped.Replace("\"tileId\":5,\"area\":4", "\"tileId\":5,\"area\":5"));

        // Read here, or read on another thread as the desktop host does while its window opens.
        foreach (string path in new[] { bad, dir.File("missing.json") })
            foreach (Func<bool> load in new Func<bool>[]
                     { () => TileRegistry.Load(path), () => TileRegistry.Load(Task.Run(() => TileSetFile.Read(path)), out _) })
            {
                sink.Clear();
                Tile.SetRegistry(TileShapes.BuildTiles());
                Assert.False(load());
                Assert.All(Tile.Tiles, Assert.Null);
                Assert.True(sink.Contains(LogLevel.Error, path), string.Join("\n", sink.Lines));
            }

        // Nothing that looks tiles up crashes afterwards.
        var placed = new CardTile(5, 0, 1, 1);
        Assert.Null(placed.tLayout);
        Assert.False(placed.GetPoint(0, out _, out _));
        Assert.False(placed.IsPointOnTile(1, 1));
        Tile.SetRegistry(TileShapes.BuildTiles());
    }

    [Fact]
    public void AReaderNeverFindsATileMissingWhileTheSameSetIsRegisteredAgain()
    {
        // Two copies of the set, so that every round really replaces each slot.
        Tile[][] sets = { TileShapes.BuildTiles().ToArray(), TileShapes.BuildTiles().ToArray() };
        // Registered before the reader starts, so a null can come only from the replacing itself
        // and not from a registry still empty.
        Tile.SetRegistry(sets[0]);
        // The reader task alone changes these counters. The loop before the rounds waits until
        // reads is no longer zero, so that the replacing overlaps with real reading.
        int misses = 0, reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                for (int id = 1; id <= Tile.RegistrySize; id++, reads++)
                    if (Tile.GetLayout(id, 0) is null) misses++;
        });
        while (Volatile.Read(ref reads) == 0) Thread.Yield();
        for (int round = 0; round < 2_000; round++)
            Tile.SetRegistry(sets[round % 2]);
        stop.Cancel();
        // Waiting for the task makes the final value of misses visible here and rethrows anything
        // the reader threw.
        reader.Wait();
        Tile.SetRegistry(TileShapes.BuildTiles());
        Assert.Equal(0, misses);
    }

    private static string SwapFirstLayouts(string text)
    {
        const string first = "{\"rotation\":0,\"flipped\":false,\"width\":2,\"height\":1,\"cells\":[[0,0],[1,0]]}";
        const string second = "{\"rotation\":90,\"flipped\":false,\"width\":1,\"height\":2,\"cells\":[[0,0],[0,1]]}";
        // The first match is tile 1's layout 0, as the domino leads the file. The tail slice skips
        // both layouts and the separator between them, so they must be adjacent and formatted
        // exactly as above. If the text is not found, the index of -1 makes the slice throw.
        int at = text.IndexOf(first, StringComparison.Ordinal);
        return text[..at] + second + ",\n    " + first + text[(at + first.Length + ",\n    ".Length + second.Length)..];
    }
}
