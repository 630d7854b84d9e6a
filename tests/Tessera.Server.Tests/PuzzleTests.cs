using System.Text;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tessera.Server.Tests;

public sealed class PuzzleTests
{
    /// <summary>
    /// Checks no ranges, so that a test can write an id or layout the reader must turn down.
    /// </summary>
    private static string Tile(int id, int x, int y, int layout) =>
        $"<Tile><TileId>{id}</TileId><xPos>{x}</xPos><yPos>{y}</yPos><LayoutId>{layout}</LayoutId></Tile>";

    private static string Puzzle(params string[] tiles) =>
        $"<XMLPuzzleData><TileComposition>{string.Concat(tiles)}</TileComposition></XMLPuzzleData>";

    /// <summary>
    /// Inside this class the name File means this method, which is why file access is written as
    /// System.IO.File.
    /// </summary>
    private static string File(params string[] puzzles) =>
        $"""<?xml version="1.0" encoding="utf-8"?><ArrayOfXMLPuzzleData xmlns:xsd="http://www.w3.org/2001/XMLSchema">{string.Concat(puzzles)}</ArrayOfXMLPuzzleData>""";

    [Fact]
    public void TheExportKeepsPuzzlesOfFourOrFiveValidTilesInFileOrder()
    {
        // Of the six puzzles the first and third are kept. The others have three tiles, six tiles,
        // tile id 30 (29 is still accepted) and layout 8 (7 is still accepted), which makes four
        // skipped.
        var text = File(
            Puzzle(Tile(4, 0, 0, 1), Tile(9, 2, 0, 0), Tile(12, 0, 2, 7), Tile(1, 3, 3, 2)),
            Puzzle(Tile(4, 0, 0, 1), Tile(9, 2, 0, 0), Tile(12, 0, 2, 7)),
            """
            <XMLPuzzleData>
              <Note>ignored</Note>
              <TileComposition>
                <Tile> <TileId> 29 </TileId> <xPos>5</xPos> <yPos>6</yPos> </Tile>
                <Tile><TileId>2</TileId><xPos>0</xPos><yPos>0</yPos><LayoutId>3</LayoutId><Extra>1</Extra></Tile>
                <Tile><TileId>3</TileId><xPos>1</xPos><yPos>0</yPos><LayoutId>4</LayoutId></Tile>
                <Tile><TileId>5</TileId><xPos>2</xPos><yPos>0</yPos><LayoutId>5</LayoutId></Tile>
                <Tile><TileId>6</TileId><xPos>3</xPos><yPos>0</yPos><LayoutId>6</LayoutId></Tile>
              </TileComposition>
            </XMLPuzzleData>
            """,
            Puzzle(Enumerable.Range(1, 6).Select(i => Tile(i, i, 0, 0)).ToArray()),
            Puzzle(Tile(30, 0, 0, 0), Tile(1, 1, 0, 0), Tile(2, 2, 0, 0), Tile(3, 3, 0, 0)),
            Puzzle(Tile(1, 0, 0, 8), Tile(1, 1, 0, 0), Tile(2, 2, 0, 0), Tile(3, 3, 0, 0)));

        var (puzzles, skipped) = PuzzleFileReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(text)));

        Assert.Equal(4, skipped);
        // Each tile is encoded as id,x,y,layout. The third puzzle shows that blanks around numbers
        // and unknown elements do no harm, and that a tile without a LayoutId gets layout 0.
        Assert.Equal(["4,0,0,1;9,2,0,0;12,0,2,7;1,3,3,2", "29,5,6,0;2,0,0,3;3,1,0,4;5,2,0,5;6,3,0,6"], puzzles.Select(p => p.Encode()));
    }

    /// <summary>
    /// Each entry is a label, shown when the assertion fails, and the file's content; null means
    /// that no file is written.
    /// </summary>
    public static TheoryData<string, string?> Files => new()
    {
        { "missing", null },
        { "not XML", "this is not xml" },
        { "cut short", File(Puzzle(Tile(1, 0, 0, 0))).Substring(0, 60) },
        { "another root", "<ArrayOfXMLEditorGameLevel/>" },
        { "a word for a number", File(Puzzle(Tile(1, 0, 0, 0), Tile(2, 1, 0, 0), Tile(3, 2, 0, 0), "<Tile><TileId>one</TileId></Tile>")) },
        { "no usable puzzle", File(Puzzle(Tile(1, 0, 0, 0))) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AnUnusableFileFallsBackToTheBuiltInSet(string why, string? content)
    {
        // A new name for each case keeps cases apart and makes sure that the missing file is
        // really missing.
        var path = Path.Combine(Path.GetTempPath(), $"tessera-puzzles-{Guid.NewGuid():N}.txt");
        if (content is not null)
            System.IO.File.WriteAllText(path, content);
        try
        {
            var set = PuzzleSet.Load(path, NullLogger.Instance);
            Assert.True(set.IsBuiltIn, why);
        }
        finally
        {
            // Deleting a file that does not exist is no error, so the missing case can pass
            // through here too.
            System.IO.File.Delete(path);
        }
    }

    [Fact]
    public void TheBuiltInSetHoldsTilesThatCannotOverlap()
    {
        var set = PuzzleSet.BuiltIn();
        var puzzles = Enumerable.Range(1, 5).SelectMany(set.Band).Distinct().ToList();
        Assert.Equal(set.Count, puzzles.Count);
        Assert.All(puzzles, p =>
        {
            Assert.InRange(p.Tiles.Count, 4, 5);
            Assert.All(p.Tiles, t => Assert.True(OnlinePuzzle.IsValidTile(t) && t.TileId <= 3 && t.X % 3 == 0 && t.Y % 3 == 0));
            Assert.Equal(p.Tiles.Count, p.Tiles.Select(t => (t.X, t.Y)).Distinct().Count());
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(23)]
    public void LevelsTakeBandsFromFewerTilesToMore(int count)
    {
        var puzzles = Enumerable.Range(0, count)
            .Select(i => new OnlinePuzzle(Enumerable.Range(0, i % 2 == 0 ? 5 : 4).Select(j => new Placement(TileId: 1 + i % 29, LayoutId: 0, X: j, Y: 0)).ToList()))
            .ToList();
        var set = new PuzzleSet(puzzles);
        var bands = Enumerable.Range(1, 5).Select(set.Band).ToList();

        Assert.All(bands, b => Assert.NotEmpty(b));
        Assert.Equal(puzzles.OrderBy(p => p.Tiles.Count), bands.SelectMany(b => b).Distinct());
        Assert.True(bands[0].Max(p => p.Tiles.Count) <= bands[4].Min(p => p.Tiles.Count));
        var random = new Random(5);
        for (var level = 1; level <= 5; level++)
            for (var i = 0; i < 20; i++)
                Assert.Contains(set.Pick(level, random), bands[level - 1]);
    }

    [Fact]
    public void TheShippedEasyLevelNeedsNoFlipAndPicksLieNearTheRating()
    {
        var tiles = CardCover.LoadTiles(Path.Combine(TestContent.Folder, CardCover.TileFileName));
        Tile? Shape(int id) => id >= 1 && id <= tiles.Length ? tiles[id - 1] : null;
        var set = PuzzleSet.Load(Path.Combine(TestContent.Folder, "XML_MP_CARDS.txt"), NullLogger.Instance, Shape);
        Assert.False(set.IsBuiltIn);

        var easy = set.Band(1);
        Assert.True(easy.Count >= 50, $"{easy.Count} puzzles at the easy level");
        Assert.All(easy, p => Assert.True(PuzzleRatings.SolvableWithoutFlips(p.Tiles, Shape)));
        // The check has something to keep out: the harder levels hold puzzles that need a flip.
        Assert.Contains(Enumerable.Range(2, 4).SelectMany(set.Band), p => !PuzzleRatings.SolvableWithoutFlips(p.Tiles, Shape));

        var random = new Random(3);
        for (var level = 1; level <= 5; level++)
        {
            var ratings = set.BandRatings(level);
            Assert.Equal(ratings.Order(), ratings);
            Assert.True(ratings[^1] > ratings[0], $"level {level}: every puzzle rated alike");
            foreach (var wanted in new[] { ratings[0] - 500, ratings[ratings.Count / 2], ratings[^1] + 500 })
            {
                // Each pick is one of the eighth of the band nearest the wanted rating.
                var near = ratings.OrderBy(r => Math.Abs(r - wanted)).Take(Math.Max(1, ratings.Count / 8)).ToList();
                for (var i = 0; i < 20; i++)
                {
                    var (puzzle, rating) = set.Pick(level, wanted, random);
                    Assert.Contains(puzzle, set.Band(level));
                    Assert.True(Math.Abs(rating - wanted) <= Math.Abs(near[^1] - wanted) + 1e-9, $"level {level}: {rating} picked for {wanted}");
                }
            }
        }
    }

    [Fact]
    public async Task NewMatchesUseThePuzzleFileOfTheDataFolder()
    {
        await using var db = new SqliteTestDatabase();
        var puzzle = Puzzle(Tile(7, 0, 0, 2), Tile(11, 2, 0, 5), Tile(20, 0, 3, 1), Tile(25, 4, 4, 0));
        System.IO.File.WriteAllText(Path.Combine(db.Settings["Tessera:DataFolder"]!, "XML_MP_CARDS.txt"), File(puzzle));
        await using var server = await RunningServer.StartAsync(db, new Microsoft.Extensions.Time.Testing.FakeTimeProvider());
        await using var anna = await Player.SignUpAsync(server, "anna");
        // The cells the file's placement covers, as the solver's own board of them reads them.
        var tiles = CardCover.LoadTiles(Path.Combine(AppContext.BaseDirectory, CardCover.TileFileName));
        var board = SolverCard.Covered([new(7, 2, 0, 0), new(11, 5, 2, 0), new(20, 1, 0, 3), new(25, 0, 4, 4)], id => tiles[id - 1]);
        var expected = Enumerable.Range(0, board.Height).SelectMany(y => Enumerable.Range(0, board.Width).Where(x => board.Contains(x, y)).Select(x => $"[{x},{y}]"));
        for (var level = 1; level <= 5; level++)
        {
            var game = await anna.Link.NewGameAsync(level);
            Assert.Equal("[" + string.Join(",", expected) + "]", game.GetProperty("cells").GetRawText());
            Assert.Equal("[7,11,20,25]", game.GetProperty("tileIds").GetRawText());
            Assert.Equal(4, game.Int("tileCount"));
        }
    }
}
