using Tessera.Engine;

namespace Tessera.Tests.History;

/// <summary>
/// A scripted solve in each mode, played with touches and the help keys on the whole game scene: the recorder's
/// log, replayed, ends with the tiles exactly where the solve left them, and the solve is in the history.
/// </summary>
public class MoveRecorderTests
{
    internal sealed record Setup(MenuScene Scene, Puzzle Puzzle, CardTile[] Solution, bool HasHelp) : IDisposable
    {
        public void Dispose()
        {
            SocketController.Transport = null;
            Scene.Dispose();
        }
    }

    private static Setup Campaign()
    {
        var scene = MenuScene.AtMainMenu();
        scene.Click("Button_playSolo");
        scene.Host.RunFor(1.5f);
        GameLevelButton button = MenuScene.Screen<LevelManager>().Buttons[0];
        Rect r = ((RectTransform)button.Face!.transform).GetScreenRect();
        scene.Host.Click(r.center.X, r.center.Y);
        SoloPlayPuzzle level = button.PuzzleRef!;
        Assert.True(scene.Host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 600), "the level did not start");
        level.L1CompletionRewardTime = 500f;
        level.L2CompletionRewardTime = 800f;
        level.MaxCompletionTime = 1000f;
        return new Setup(scene, level, level.OriginalSolutionTiles, true);
    }

    private static Setup FreeGame()
    {
        var scene = MenuScene.AtMainMenu();
        scene.Click("Button_freeMode");
        scene.Host.RunFor(1.5f);
        scene.Click("Button_4Tiles");
        Assert.True(scene.Host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }, 600));
        Puzzle p = GameLevels.myRef!.CurrentPuzzle!;
        return new Setup(scene, p, p.OriginalSolutionTiles, true);
    }

    private static Setup TimeAttack()
    {
        var ta = TimeAttackScene.Enter(timeAttackSeconds: 600);
        Puzzle p = ta.WaitForPuzzle();
        return new Setup(ta.Scene, p, p.OriginalSolutionTiles, true);
    }

    /// <summary>A duel round on a link that sends nowhere: the round's card comes without its solution, which
    /// the test knows.</summary>
    private static Setup Duel()
    {
        var scene = MenuScene.Start(prepare: () => Assert.True(TileRegistry.Load()));
        SocketController.Transport = _ => true;
        CardTile[] solution = BoardTestPuzzles.Get(0).tPositions;
        MatchController.Instance!.MatchID = 9;
        MatchController.Instance.roundCard = RoundCard.Covering(solution);
        scene.GoTo(ScreenID.multiplayerPlay);
        var play = MenuScene.Screen<MultiplayerPlayMatch>();
        Assert.True(scene.Host.RunUntil(() => play.playMatchData?.CurrentRound?.RoundPuzzle is { IsActive: true, HasFinishedSpawn: true } p
            && p.CurrentTime > 0f, 900), "the round did not start");
        return new Setup(scene, play.playMatchData!.CurrentRound!.RoundPuzzle!, solution, false);
    }

    public static TheoryData<PlayMode> Modes() => new() { PlayMode.Campaign, PlayMode.FreeGame, PlayMode.TimeAttack, PlayMode.Duel };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_replayed_log_ends_with_the_solve_s_placement_and_the_solve_is_kept(PlayMode mode)
    {
        using Setup s = mode switch
        {
            PlayMode.Campaign => Campaign(),
            PlayMode.FreeGame => FreeGame(),
            PlayMode.TimeAttack => TimeAttack(),
            _ => Duel(),
        };
        HeadlessHost host = s.Scene.Host;
        MoveRecorder recorder = MoveRecorder.Current!;
        Assert.Same(s.Puzzle, recorder.Recording);
        // Where the tiles lie as the puzzle completes, before any mode puts it away.
        TileRest[]? solved = null;
        PCompleteDelegate snapshot = p =>
        {
            if (p == s.Puzzle) solved ??= p.CurrentPlayerSolution!
                .Select(t => new TileRest(t.tileId, false, t.layoutId, t.xPos, t.yPos)).OrderBy(t => t.TileId).ToArray();
        };
        Puzzle.OnGeneralPuzzleEnd += snapshot;
        try
        {
            host.RunFor(0.5f);
            if (s.HasHelp)
            {
                host.Key(KeyCode.H);
                host.RunFor(1f);
                Input.FeedKey(KeyCode.LeftControl, true);
                host.Key(KeyCode.Z);
                Input.FeedKey(KeyCode.LeftControl, false);
                host.RunFor(1f);
            }
            foreach (CardTile tile in s.Solution)
                TouchSolver.Place(host, tile);
            host.RunFor(1f);
        }
        finally
        {
            Puzzle.OnGeneralPuzzleEnd -= snapshot;
        }

        Assert.NotNull(solved);
        SolveRecord record = Assert.IsType<SolveRecord>(recorder.LastRecord);
        Assert.True(record.Id > 0);
        Assert.Equal((mode, SolveResult.Solved, s.Puzzle.Id, s.Solution.Length), (record.Mode, record.Result, record.PuzzleId, record.TileCount));
        Assert.Equal(s.HasHelp ? (1, 1) : (0, 0), (record.Hints, record.Undos));
        Assert.Equal(record, PlayerHistory.Store.Get(record.Id) is { } kept ? kept with { Moves = record.Moves, Card = record.Card } : null);

        MoveLog log = MoveLog.FromBytes(PlayerHistory.Store.Get(record.Id)!.Moves);
        PuzzleCard card = PuzzleCard.FromBytes(record.Card);
        Assert.Equal(s.Puzzle.Grid, card.Grid);
        Assert.Equal(solved, ReplayBoard.FinalPlacement(card.TileIds, log).ToArray());
        Assert.Equal(s.HasHelp, log.Moves.Any(m => m.Kind == MoveKind.Hint));
        Assert.Equal(s.HasHelp, log.Moves.Any(m => m.Kind == MoveKind.Undo));
        Assert.Contains(log.Moves, m => m.Kind == MoveKind.Drop);
        // The solve ends with its last move: its time counts from the start of play (in the free game, from when the
        // puzzle was laid out), as the moves' times do.
        Assert.InRange(record.TimeMs - log.LastTimeMs, 0, 50);
    }

    /// <summary>
    /// A duel card may hold two copies of one tile: the log names them apart (the first copy by its plain id, as
    /// every log before copies did), and the replay puts each copy back where it was left.
    /// </summary>
    [Fact]
    public void Two_copies_of_one_tile_are_recorded_apart_and_replayed_to_where_they_lay()
    {
        var scene = MenuScene.Start(prepare: () => Assert.True(TileRegistry.Load()));
        try
        {
            SocketController.Transport = _ => true;
            CardTile first = BoardTestPuzzles.Get(0).tPositions[0];
            int width = first.currentLayout!.points.Max(p => p.x) + 1;
            CardTile[] solution = { new(first.tileId, first.layoutId, 0, 0), new(first.tileId, first.layoutId, width, 0) };
            MatchController.Instance!.MatchID = 9;
            MatchController.Instance.roundCard = RoundCard.Covering(solution);
            scene.GoTo(ScreenID.multiplayerPlay);
            var play = MenuScene.Screen<MultiplayerPlayMatch>();
            Assert.True(scene.Host.RunUntil(() => play.playMatchData?.CurrentRound?.RoundPuzzle is { IsActive: true, HasFinishedSpawn: true } p
                && p.CurrentTime > 0f, 900), "the round did not start");
            Puzzle puzzle = play.playMatchData!.CurrentRound!.RoundPuzzle!;
            TileMover mover = TileMover.ForTile(first.tileId)!;
            scene.Host.RunFor(0.3f);
            // The board moves one piece per tile id: the copies' rest is reported as the board reports a piece's,
            // with the piece out of its tray place.
            mover.transform.position += new System.Numerics.Vector3(0f, 0f, 40f);
            CardTile[] copies = puzzle.CurrentPlayerSolution!;
            for (int i = 0; i < copies.Length; i++)
            {
                copies[i].Rebuild(solution[i].tileId, solution[i].layoutId, solution[i].xPos, solution[i].yPos);
                puzzle.OnTilePropertyChanged(copies[i], mover);
            }
            Assert.True(puzzle.Completed);

            SolveRecord record = Assert.IsType<SolveRecord>(MoveRecorder.Current!.LastRecord);
            MoveLog log = MoveLog.FromBytes(record.Moves);
            Assert.Equal(new[] { first.tileId, MoveLog.TileKey(first.tileId, 1) }, log.Moves.Select(m => m.TileId).Distinct().Order().ToArray());
            var replay = MenuScene.Screen<ReplayScreen>();
            replay.Load(record);
            replay.OnScrub(1f);
            var shown = replay.View!.Shown().Values.Where(t => !t.InTray)
                .Select(t => (MoveLog.TileIdOf(t.TileId), t.LayoutId, t.X, t.Y)).Order().ToArray();
            Assert.Equal(solution.Select(t => (t.tileId, t.layoutId, t.xPos, t.yPos)).Order().ToArray(), shown);
            Assert.Equal(2, replay.View.Shown().Count);
        }
        finally
        {
            SocketController.Transport = null;
            scene.Dispose();
        }
    }

    /// <summary>A campaign level that runs out of time is kept with that result and the moves made.</summary>
    [Fact]
    public void A_level_out_of_time_is_kept_as_such()
    {
        using Setup s = Campaign();
        var level = (SoloPlayPuzzle)s.Puzzle;
        TouchSolver.Place(s.Scene.Host, level.OriginalSolutionTiles[0]);
        level.MaxCompletionTime = level.CurrentTime + 0.5f;
        s.Scene.Host.RunFor(1.5f);
        SolveRecord record = Assert.IsType<SolveRecord>(MoveRecorder.Current!.LastRecord);
        Assert.Equal((PlayMode.Campaign, SolveResult.TimedOut, level.Id), (record.Mode, record.Result, record.PuzzleId));
        Assert.Single(ReplayBoard.FinalPlacement(level.OriginalSolutionTiles.Select(t => t.tileId), MoveLog.FromBytes(record.Moves)));
        Assert.Equal(record, PlayerHistory.Store.Last(1).Single() with { Moves = record.Moves, Card = record.Card });
    }

    /// <summary>The puzzle a time attack run ends on is kept as out of time once the player had begun it; one
    /// never touched leaves no record.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_puzzle_a_time_attack_run_ends_on_is_kept_once_begun(bool begun)
    {
        using var ta = TimeAttackScene.Enter(timeAttackSeconds: 8);
        Puzzle puzzle = ta.WaitForPuzzle();
        ta.Host.RunFor(0.5f);
        if (begun) TouchSolver.Place(ta.Host, puzzle.OriginalSolutionTiles[0]);
        Assert.True(ta.Host.RunUntil(() => ta.Screen.ResultPage!.activeSelf, 60 * 30), "the run did not end");
        if (!begun)
        {
            Assert.Null(MoveRecorder.Current!.LastRecord);
            Assert.Empty(PlayerHistory.Store.Last(5));
            return;
        }
        SolveRecord record = Assert.Single(PlayerHistory.Store.Last(5));
        Assert.Equal((PlayMode.TimeAttack, SolveResult.TimedOut, puzzle.Id), (record.Mode, record.Result, record.PuzzleId));
        Assert.NotEmpty(MoveLog.FromBytes(record.Moves).Moves);
    }
}
