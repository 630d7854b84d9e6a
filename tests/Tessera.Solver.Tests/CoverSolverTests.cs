namespace Tessera.Solver.Tests;

using static Shapes;

public class CoverSolverTests
{
    public static TheoryData<string, int, int, int[], long> Counts => new()
    {
        // Two P pentominoes fill 2 x 5 in two ways, mirror images; the two tiles are the same kind, so swapping them is no new cover.
        { "2x5 by two P", 2, 5, new[] { PentominoP, PentominoP }, 2 },
        // 2 solutions up to the rectangle's symmetries, 4 images each.
        { "3x20 by the twelve pentominoes", 20, 3, Pentominoes, 8 },
        { "2x5 by X and I: area matches, nothing fits", 5, 2, new[] { PentominoX, PentominoI }, 0 },
        { "area differs", 2, 2, new[] { TrominoI }, 0 },
        { "2x2 by one O: its eight layouts are one cover", 2, 2, new[] { TetrominoO }, 1 },
        { "2x2 by two dominoes", 2, 2, new[] { Domino, Domino }, 2 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void CountsEveryDistinctCover(string name, int width, int height, int[] ids, long expected)
    {
        SolveCount count = Solver(SolverCard.Rectangle(width, height), ids).Count();
        Assert.True(expected == count.Solutions, name + ": " + count.Solutions);
        Assert.False(count.Capped);
        Assert.True(count.Nodes >= count.Solutions);
    }

    public static TheoryData<string, SolverCard, int[], Func<int, Tile?>> SymmetricCards => new()
    {
        // A rectangle: the X pentomino's placements fall into classes of four images.
        { "4x15 by the twelve pentominoes", SolverCard.Rectangle(15, 4), Pentominoes, Get },
        // A square has eight symmetries; the tromino I is the one tile of its kind.
        { "3x3 by two L and one I tromino", SolverCard.Rectangle(3, 3), new[] { TrominoL, TrominoL, TrominoI }, Get },
        // A plus-shaped card, not a rectangle, is symmetric too.
        { "plus by X alone", SolverCard.FromCells(new[] { (1, 0), (0, 1), (1, 1), (2, 1), (1, 2) }), new[] { PentominoX }, Get },
        // Tiles in one layout only: the mirror images of a cover need not be covers, so no symmetry may be used.
        { "2x4 by a domino and two trominoes in their first layout", SolverCard.Rectangle(4, 2), new[] { Domino, TrominoI, TrominoL }, FirstLayoutOnly },
        // No tile is the only one of its kind.
        { "2x2 by two dominoes", SolverCard.Rectangle(2, 2), new[] { Domino, Domino }, Get },
    };

    [Theory]
    [MemberData(nameof(SymmetricCards))]
    public void CountAllFindsAsManyCoversAsTheFullSearch(string name, SolverCard card, int[] ids, Func<int, Tile?> tiles)
    {
        var solver = new CoverSolver(card, ids, tiles);
        Assert.True(solver.Count().Solutions == solver.CountAll(), name);
    }

    private static Tile? FirstLayoutOnly(int id) =>
        Get(id) is { } tile ? new Tile { tileId = tile.tileId, layouts = new[] { tile.layouts[0] } } : null;

    public static TheoryData<string, int, int, int[], long, long> Efforts => new()
    {
        { "3x20 by the twelve pentominoes", 20, 3, Pentominoes, long.MaxValue, 34476 },
        { "3x20, stopped at 3 covers", 20, 3, Pentominoes, 3, 20604 },
        { "5x12, stopped at 100 covers", 12, 5, Pentominoes, 100, 108951 },
        { "2x4 by a domino and two L trominoes", 4, 2, new[] { Domino, TrominoL, TrominoL }, long.MaxValue, 17 },
    };

    /// <summary>
    /// The nodes a search visits are the effort stored in the shipped ratings, from which the campaign is laid out:
    /// a faster search must visit the same nodes, in the same order where a cap stops it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Efforts))]
    public void EffortIsTheNodeCountTheRatingsWereBuiltWith(string name, int width, int height, int[] ids, long cap, long nodes) =>
        Assert.True(nodes == Solver(SolverCard.Rectangle(width, height), ids).Count(cap).Nodes, name);

    /// <summary>
    /// Cards with many kinds of tile, searched with the window tables: the 8 x 8 card without its middle 2 x 2 uses
    /// every bit of the board, the 3 x 21 strip has tiles of two sizes. Covers are the known counts; the nodes are
    /// those of a plain search that grows each region next to a placement for the same four steps.
    /// </summary>
    public static TheoryData<string, SolverCard, int[], long, long> WindowedCards => new()
    {
        { "8x8 without its middle by the twelve pentominoes",
            SolverCard.FromCells(Enumerable.Range(0, 8).SelectMany(x => Enumerable.Range(0, 8).Select(y => (x, y)))
                .Where(c => !(c.x is 3 or 4 && c.y is 3 or 4))), Pentominoes, 520, 1971088 },
        { "3x21 by three hexominoes and nine pentominoes", SolverCard.Rectangle(21, 3),
            new[] { 23, 24, 25, 9, 10, 11, 12, 13, 14, 15, 16, 17 }, 1160, 185506 },
    };

    [Theory]
    [MemberData(nameof(WindowedCards))]
    public void WindowTablesKeepCoversAndNodes(string name, SolverCard card, int[] ids, long covers, long nodes)
    {
        SolveCount count = Solver(card, ids).Count();
        Assert.True(covers == count.Solutions && nodes == count.Nodes, name + ": " + count);
    }

    [Fact]
    public void StopsAtTheCap()
    {
        SolveCount count = Solver(SolverCard.Rectangle(20, 3), Pentominoes).Count(cap: 3);
        Assert.Equal(3, count.Solutions);
        Assert.True(count.Capped);
    }

    [Fact]
    public void ExtendsAPartialPlacementOrSaysItIsDead()
    {
        CoverSolver pair = Solver(SolverCard.Rectangle(5, 2), PentominoP, PentominoP);
        Placement[] full = pair.Extend(Array.Empty<Placement>())!;
        Assert.Equal(2, full.Length);

        // Keeping one tile of a cover, the other is found; the kept one stays first and unchanged.
        Placement[] extended = pair.Extend(new[] { full[0] })!;
        Assert.Equal(full[0], extended[0]);
        Assert.Equal(2, extended.Length);
        Assert.Equal(SolverCard.Rectangle(5, 2).Cells, Covered(SolverCard.Rectangle(5, 2), extended));

        // An L tromino in the middle of a 2 x 3 card leaves two cells apart: dead. At the bottom it leaves an L: alive.
        CoverSolver ls = Solver(SolverCard.Rectangle(2, 3), TrominoL, TrominoL);
        Assert.True(ls.CanComplete(new[] { new Placement(TrominoL, 0, 0, 0) }));
        Assert.False(ls.CanComplete(new[] { new Placement(TrominoL, 0, 0, 1) }));

        // A tile that leaves the card, one that overlaps, and one the puzzle does not have: no completion.
        Assert.Null(pair.Extend(new[] { full[0] with { X = 4 } }));
        Assert.Null(pair.Extend(new[] { full[0], full[0] }));
        Assert.Null(pair.Extend(new[] { new Placement(Domino, 0, 0, 0) }));
    }

    [Fact]
    public void BlockingTileIsTheOneWhoseRemovalHelps()
    {
        // 2 x 4 by a domino and two L trominoes. The domino along the bottom still leaves room for both Ls; an L
        // at the top with it strands a cell, and taking the domino away instead would strand one too.
        CoverSolver solver = Solver(SolverCard.Rectangle(2, 4), Domino, TrominoL, TrominoL);
        var domino = new Placement(Domino, 0, 0, 0);
        var topL = new Placement(TrominoL, 0, 0, 2);
        Assert.True(solver.CanComplete(new[] { domino }));
        Assert.False(solver.CanComplete(new[] { domino, topL }));
        Assert.Equal(1, solver.BlockingTile(new[] { domino, topL }));
        Assert.Equal(0, solver.BlockingTile(new[] { topL, domino }));
    }

    private static ulong Covered(SolverCard card, IEnumerable<Placement> placements) =>
        placements.Aggregate(0UL, (bits, p) => bits | card.MaskOf(p, Get)!.Value);
}

public class RatingsFileTests
{
    [Fact]
    public void TextRoundTripsAndDamageNamesItsLine()
    {
        var file = new RatingsFile("ab12", 1000, new[]
        {
            new PuzzleRating(40, 5, 2, 31, PuzzleRater.DifficultyOf(5, 2, 31)),
            new PuzzleRating(7, 3, 12, 9, PuzzleRater.DifficultyOf(3, 12, 9)),
        });
        string text = file.ToText();
        RatingsFile read = RatingsFile.Parse(text, "r.txt");
        Assert.Equal(text, read.ToText());
        Assert.Equal(new[] { 7, 40 }, read.Ratings.Keys);
        Assert.Equal("ab12", read.CardsChecksum);
        Assert.True(read.TryGet(40, out PuzzleRating r) && r.Solutions == 2 && r.Effort == 31);

        foreach (var (damage, fragment) in new[]
        {
            (text.Replace("40 5 2 31", "40 5 two 31"), "r.txt:5: "),
            (text.Replace("7 3 12 9", "70 3 12 9"), "r.txt:5: record 40 comes after record 70"),
            (text.Replace("gcards ab12\n", ""), "r.txt:3: "),
        })
            Assert.StartsWith(fragment, Assert.Throws<FormatException>(() => RatingsFile.Parse(damage, "r.txt")).Message);
    }

    /// <summary>All cores hand the puzzles out most tiles first: the ratings still come back in the order given,
    /// each as rating it alone gives.</summary>
    [Fact]
    public void RatingOnAllCoresGivesEachPuzzlesOwnRatingInTheOrderGiven()
    {
        var cards = new (int Width, int Height, int[] Ids)[]
        {
            (2, 2, new[] { Domino, Domino }), (2, 5, new[] { PentominoP, PentominoP }), (20, 3, Pentominoes),
            (2, 2, new[] { TetrominoO }),
        };
        var solutions = cards.Select(c => Solver(SolverCard.Rectangle(c.Width, c.Height), c.Ids).Extend(Array.Empty<Placement>())!).ToList();
        // Fewest tiles first, as the records are, over many of the workers' batches.
        var puzzles = Enumerable.Range(0, 60).Select(i => (Record: 1000 - i, Solution: solutions[i % solutions.Count]))
            .OrderBy(p => p.Solution.Length).ToList();

        PuzzleRating[] all = PuzzleRater.RateAll(puzzles, Shapes.Get);

        Assert.Equal(puzzles.Select(p => PuzzleRater.Rate(p.Record, p.Solution, Shapes.Get)), all);
    }

    [Fact]
    public void DifficultyRisesWithTilesAndWithSearchPerSolution()
    {
        Assert.True(PuzzleRater.DifficultyOf(4, 1, 50) > PuzzleRater.DifficultyOf(3, 1, 50));
        Assert.True(PuzzleRater.DifficultyOf(4, 1, 50) > PuzzleRater.DifficultyOf(4, 10, 50));
        Assert.True(PuzzleRater.DifficultyOf(4, 1, 500) > PuzzleRater.DifficultyOf(4, 1, 50));
    }
}

public class CoverCheckTests
{
    // A 2 x 5 card made of two P pentominoes; its mirror image is another cover of the same card.
    private static readonly Placement[] Card = Shapes.Solver(SolverCard.Rectangle(5, 2), Shapes.PentominoP, Shapes.PentominoP)
        .Extend(Array.Empty<Placement>())!;

    public static TheoryData<string, Placement[]?, CoverVerdict> Cases()
    {
        Placement[] other = Mirror();
        return new()
        {
            { "the stored solution", Card, CoverVerdict.Covers },
            { "the other cover", other, CoverVerdict.Covers },
            { "nothing sent", null, CoverVerdict.Missing },
            { "one tile short", Card[..1], CoverVerdict.WrongTiles },
            { "another kind of tile", new[] { Card[0], Card[1] with { TileId = Shapes.PentominoL } }, CoverVerdict.WrongTiles },
            { "a layout the tile lacks", new[] { Card[0], Card[1] with { LayoutId = 8 } }, CoverVerdict.UnknownLayout },
            { "both in one place", new[] { Card[0], Card[0] }, CoverVerdict.Overlap },
            { "shifted off the card", Card.Select(p => p with { X = p.X + 100 }).ToArray(), CoverVerdict.OffTheCard },
        };
    }

    /// <summary>The card's cover turned over left to right.</summary>
    private static Placement[] Mirror()
    {
        var solver = Shapes.Solver(SolverCard.Rectangle(5, 2), Shapes.PentominoP, Shapes.PentominoP);
        var all = new List<Placement[]>();
        foreach (var p in Enumerable.Range(0, 8).SelectMany(l => Enumerable.Range(0, 4).Select(x => new Placement(Shapes.PentominoP, l, x, 0))))
            if (solver.Card.MaskOf(p, Shapes.Get) is not null && solver.Extend(new[] { p }) is { } cover &&
                !cover.Select(c => solver.Card.MaskOf(c, Shapes.Get)).Order().SequenceEqual(Card.Select(c => solver.Card.MaskOf(c, Shapes.Get)).Order()))
                return cover;
        throw new InvalidOperationException("no second cover");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void JudgesAPlacementAgainstTheCard(string name, Placement[]? placement, CoverVerdict verdict) =>
        Assert.True(verdict == CoverCheck.Judge(Card, placement, Shapes.Get), name);
}
