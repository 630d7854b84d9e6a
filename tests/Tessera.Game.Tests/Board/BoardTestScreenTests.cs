using Tessera.Engine;

namespace Tessera.Tests;

public class BoardTestScreenTests
{
    /// <summary>
    /// Columns are the arguments, the expected card, the expected seed and a part of the error
    /// text. Without --card the card number is -1; without --seed the seed is null. An empty error
    /// means the arguments are accepted, even when --play is absent and no options result.
    /// </summary>
    public static TheoryData<string[], int, int?, string> Args => new()
    {
        { new[] { "--play" }, -1, null, "" },
        { new[] { "--lang", "de", "--play", "--card", "12" }, 12, null, "" },
        { new[] { "--card=3", "--play", "--seed", "9" }, 3, 9, "" },
        { new[] { "--play", "--card", "x" }, 0, null, "--card needs" },
        { new[] { "--play", "--card" }, 0, null, "--card needs" },
        { new[] { "--play", "--card", "-2" }, 0, null, "--card needs" },
        { new[] { "--card", "4" }, 0, null, "options of --play" },
        { new[] { "--lang", "de" }, 0, null, "" },
    };

    [Theory]
    [MemberData(nameof(Args))]
    public void TheLaunchOptionsChooseTheBoard(string[] args, int card, int? seed, string error)
    {
        PlayOptions? play = PlayOptions.Parse(args, out string message);
        if (error.Length > 0)
        {
            Assert.Null(play);
            Assert.Contains(error, message);
            return;
        }
        Assert.Equal("", message);
        // Leaving out --play is no error: the result is null and the message stays empty.
        if (!args.Contains("--play"))
        {
            Assert.Null(play);
            return;
        }
        Assert.Equal(card, play!.CardNumber);
        Assert.Equal(seed, play.Seed);
    }

    [Fact]
    public void ASolvedPuzzleShowsItsSignAndSoundThenTheNextOneComes()
    {
        using var data = new TempDir(); // no card database: the puzzles made in code
        Directory.CreateDirectory(data.File("xml"));
        File.Copy(Path.Combine(TestContent.Folder, "xml", "loca_en.xml"), data.File("xml/loca_en.xml"));
        var host = new HeadlessHost();
        Application.dataPath = data.Path;
        Tile.SetRegistry(TileShapes.BuildTiles());
        var played = new List<string>();
        Action<AudioCommand> listen = c => { if (c.Clip is not null) played.Add(c.Clip.name); };
        AudioSystem.CommandIssued += listen;
        try
        {
            GameScene.Build(new PlayOptions { CardNumber = 0, Seed = 2 });
            host.Steps(2);
            var screen = Assert.IsType<BoardTestScreen>(Game.actScreen);
            Puzzle first = screen.CurrentPuzzle!;
            Assert.Same(first, GameLevels.myRef!.CurrentPuzzle);
            Assert.True(host.RunUntil(() => first.HasFinishedSpawn, 200));
            Assert.False(screen.CompletionSign!.activeSelf);

            foreach (CardTile solution in first.OriginalSolutionTiles)
            {
                CardTile copy = first.CurrentPlayerSolution!.Single(t => t.tileId == solution.tileId);
                copy.layoutId = solution.layoutId;
                copy.ChangePosition(solution.xPos, solution.yPos);
                first.OnTilePropertyChanged(copy, TileMover.ForTile(copy.tileId)!);
            }
            Assert.True(first.Completed);
            Assert.True(screen.CompletionSign.activeSelf);
            Assert.Equal(new[] { "puzzleComplete" }, played);
            Assert.Equal(1, screen.SolvedCount);
            Assert.Contains("4 moves", screen.CompletionDetail!.text);

            Assert.True(host.RunUntil(() => screen.CurrentPuzzle != first, 60 * 6));
            Assert.False(screen.CompletionSign.activeSelf);
            Puzzle next = screen.CurrentPuzzle!;
            Assert.True(next.IsActive);
            Assert.Equal(BoardTestPuzzles.Get(1).tPositions.Select(t => t.tileId), next.OriginalSolutionTiles.Select(t => t.tileId));
            Assert.True(host.RunUntil(() => next.HasFinishedSpawn, 200));
            Assert.True(MovementHandler.myRef!.MovementEnabled);
        }
        finally
        {
            AudioSystem.CommandIssued -= listen;
        }
    }
}
