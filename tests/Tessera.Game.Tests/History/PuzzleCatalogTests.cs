namespace Tessera.Tests.History;

public class PuzzleCatalogTests
{
    /// <summary>Every campaign level and a drawn pool puzzle of each size carry an id that leads back to the same puzzle.</summary>
    [Fact]
    public void Ids_of_levels_and_pool_puzzles_lead_back_to_them()
    {
        using var scene = MenuScene.AtMainMenu();
        IReadOnlyList<SoloPlayPuzzle> levels = PuzzleCatalog.Campaign!.AllLevels;
        Assert.NotEmpty(levels);
        Assert.Equal(levels.Count, levels.Select(l => l.Id).Distinct().Count());
        foreach (SoloPlayPuzzle level in levels)
        {
            PuzzleId id = Assert.IsType<PuzzleId>(PuzzleCatalog.IdOf(level));
            Assert.Equal((PuzzleKind.Campaign, level.OriginalSolutionTiles.Length), (id.Kind, id.Size));
            Assert.True(PuzzleCatalog.TryResolve(id.ToString().ToLowerInvariant(), out Puzzle? back, out string reason), reason);
            Assert.Same(level, back);
        }
        Assert.Equal(PuzzleId.Campaign(levels[0].OriginalSolutionTiles.Length, 1), levels[0].Id);

        for (int size = GameLevels.SmallestSize; size <= GameLevels.LargestSize; size++)
        {
            Puzzle drawn = GameLevels.myRef!.GetRandomPuzzle(size)!;
            PuzzleId id = drawn.Id!.Value;
            Assert.Equal((PuzzleKind.Pool, size), (id.Kind, id.Size));
            Assert.True(PuzzleCatalog.TryResolve(id, out Puzzle? back, out string reason), reason);
            Assert.Same(drawn.OriginalSolutionTiles, back!.OriginalSolutionTiles);
            Assert.Equal(id, back.Id);
        }
    }

    [Theory]
    [InlineData("", "no puzzle id given")]
    [InlineData("Q5-0001", "starts with C, P, M or D")]
    [InlineData("P5-99999", "run from P5-0001 to P5-")]
    [InlineData("C3-9999", "the campaign has no level C3-9999")]
    [InlineData("M5-0001", "a duel puzzle cannot be opened")]
    [InlineData("D-29991231", "the daily puzzle of 2999-12-31 is not out yet")]
    public void An_id_that_names_no_puzzle_gets_a_reason(string text, string reason)
    {
        using var scene = MenuScene.AtMainMenu();
        Assert.False(PuzzleCatalog.TryResolve(text, out Puzzle? puzzle, out string why));
        Assert.Null(puzzle);
        Assert.Contains(reason, why);
    }

    /// <summary>A resolver registered for a kind answers for it, and a new world forgets it.</summary>
    [Fact]
    public void A_registered_resolver_answers_for_its_kind_until_a_new_world()
    {
        using (var scene = MenuScene.AtMainMenu())
        {
            Puzzle daily = GameLevels.myRef!.GetRandomPuzzle(5)!;
            PuzzleCatalog.RegisterResolver(PuzzleKind.Daily, (PuzzleId id, out Puzzle? p, out string reason) =>
            {
                p = id == PuzzleId.Daily(new DateOnly(2027, 1, 4)) ? daily : null;
                reason = p is null ? "not that day" : "";
                return p is not null;
            });
            Assert.True(PuzzleCatalog.TryResolve("d-20270104", out Puzzle? found, out _));
            Assert.Same(daily, found);
            Assert.False(PuzzleCatalog.TryResolve("D-20270105", out _, out string reason));
            Assert.Equal("not that day", reason);
        }
        // The new world's own daily puzzles answer again, not the resolver of the world before.
        using (var scene = MenuScene.AtMainMenu())
        {
            Assert.True(PuzzleCatalog.TryResolve("D-20270104", out Puzzle? again, out string reason), reason);
            Assert.Equal(PuzzleKind.Daily, again!.Id!.Value.Kind);
        }
    }
}
