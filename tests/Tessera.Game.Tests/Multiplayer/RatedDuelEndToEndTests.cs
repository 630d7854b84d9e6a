using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>A rated duel through the game's own screens against the real server: pairing by rating, the result with
/// the rating change, the ghost of both solves, and a rematch the opponent takes up.</summary>
public class RatedDuelEndToEndTests
{
    [Fact]
    public async Task NewPlayersArePairedTheyWatchBothSolvesAndARematchIsTakenUp()
    {
        await using var server = await RunningServer.StartAsync();
        using var alice = new DuelClient.Player();
        using var bob = new DuelClient.Player();
        int first = 0, rematch = 0;

        using (var game = DuelClient.Start(alice, server))
        {
            game.Play(() =>
            {
                game.EnterDuels("alice");
                game.StartRound(1);
                first = MatchController.Instance!.MatchID;
                server.Clock.Advance(TimeSpan.FromSeconds(20));
                game.SolveRound();
                game.LeaveResult(r => r.Match is not null);
            });
        }

        using (var game = DuelClient.Start(bob, server))
        {
            game.Play(() =>
            {
                game.EnterDuels("bob");
                game.StartRound(1);
                // Two new players, rated alike: bob is paired with alice's match.
                Assert.Equal(first, MatchController.Instance!.MatchID);
                server.Clock.Advance(TimeSpan.FromSeconds(30));
                game.SolveRound();
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerResult, "bob's result");
                var result = MenuScene.Screen<MultiplayerRoundResult>();
                game.Until(() => result.IsDecided && result.Match!.RatingChange is not null, "the decided result with the rating change");
                game.Host.RunFor(1.5f);
                Assert.Equal(("You lost", "Rating −162"), (result.StatusText!.text, result.RatingText!.text));
                Assert.True(DuelClient.IsShown("RematchButton") && DuelClient.IsShown("WatchButton"));

                game.Click("WatchButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerGhost, "the ghost view");
                game.Host.RunFor(1.5f);
                var ghost = MenuScene.Screen<GhostView>();
                Assert.True(ghost.Mine is not null && ghost.Theirs is not null, "a solve without its log");
                // At its end each ghost covers the card exactly, as the tiles lay when each player finished; half-way
                // the later of the two has not yet.
                var card = DuelUpdates.Ghosts!.Cells.Select(c => (c[0], c[1])).ToHashSet();
                ghost.Seek(ghost.LengthMs);
                Assert.True(card.SetEquals(Covered(ghost, 1)), "alice's ghost does not end on the card");
                Assert.True(card.SetEquals(Covered(ghost, 0)), "bob's ghost does not end on the card");
                // Stepping back from the end goes to the moment before the last move; then half-way (paused there).
                game.Click("StepBack");
                var moments = ghost.Mine.Moves.Concat(ghost.Theirs.Moves).Select(m => m.TimeMs).Distinct().Order().ToList();
                Assert.Equal(moments[^2], ghost.AtMs);
                // A press a quarter of the way along the scrub bar goes to a quarter of the replay.
                Rect bar = ((RectTransform)ghost.Controls!.Scrub!.transform).GetScreenRect();
                game.Host.Click(bar.x + bar.width / 4f, bar.center.Y);
                Assert.InRange(ghost.AtMs, ghost.LengthMs * 0.23f, ghost.LengthMs * 0.27f);
                ghost.Seek(ghost.LengthMs / 2f);
                Assert.False(ghost.Playing);
                int longer = ghost.Mine!.LastTimeMs >= ghost.Theirs!.LastTimeMs ? 0 : 1;
                Assert.True(Covered(ghost, longer).Count < card.Count, "half-way the longer solve is complete already");
                game.Click("GhostDoneButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerResult, "the result again");
                game.Host.RunFor(1.5f);

                game.Click("RematchButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerPlay && GameLevels.myRef?.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true },
                    "the rematch's round");
                rematch = MatchController.Instance!.MatchID;
                Assert.NotEqual(first, rematch);
                game.Host.RunFor(1.5f);
                server.Clock.Advance(TimeSpan.FromSeconds(10));
                game.SolveRound();
                game.LeaveResult(r => r.Match is not null);
            });
        }

        using (var game = DuelClient.Start(alice, server))
        {
            game.Play(() =>
            {
                game.EnterDuels();
                game.Until(() => DuelClient.IsShown("RematchPanel"), "bob's invitation");
                Assert.Equal("bob asks for a rematch", MenuScene.Find("RematchText").GetComponent<Text>()!.text);
                game.Click("AcceptRematchButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerPlay && GameLevels.myRef?.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true },
                    "the rematch's round");
                Assert.Equal(rematch, MatchController.Instance!.MatchID);
                game.Host.RunFor(1.5f);
                server.Clock.Advance(TimeSpan.FromSeconds(5));
                game.SolveRound();
                var result = game.LeaveResult(r => r.IsDecided);
                Assert.Equal(("You won!", "You 5.00 s · bob 10.00 s"), (result.StatusText!.text, result.TimesText!.text));
                Assert.False(DuelClient.IsShown("RematchPanel"));

                game.Host.RunFor(1.5f); // the hub's fade
                game.Click("RankingButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerLadder && DuelClient.IsShown("RankRow"), "the ranking");
                var rows = MenuScene.Screen<MultiplayerHighScoreMenu>().Ranks!;
                var top = rows.GetChild(0).GetComponent<RankItem>()!;
                // Both still provisional after two duels: marked, with the deviation.
                Assert.Equal("alice", top.Name!.text);
                Assert.Matches(@"^1\d{3}\? ±\d+$", top.Rating!.text);

                // Her rating after each of her two duels, on the chart.
                game.Host.RunFor(1.5f); // the screen's fade
                game.Click("RatingHistoryButton");
                var chart = RatingChart.Shown!;
                Assert.True(chart.IsOpen, "the chart did not open");
                game.Until(() => chart.Points.Count == 2, "alice's rating history");
                Assert.True(chart.Points[1].Rating > chart.Points[0].Rating && chart.Points[0].Rating > 1500);
                Assert.StartsWith("Your rating: " + top.Rating.text[..4], MenuScene.Find("RatingChartHeading").GetComponent<Text>()!.text);
                Assert.EndsWith("(provisional)", MenuScene.Find("RatingChartHeading").GetComponent<Text>()!.text);
            });
        }
    }

    /// <summary>The card cells the tiles of one of the ghost view's solves cover at the moment it shows.</summary>
    private static HashSet<(int, int)> Covered(GhostView ghost, int track) =>
        ghost.View!.Shown(track).Values.Where(r => !r.InTray)
            .SelectMany(r => Tile.GetLayout(MoveLog.TileIdOf(r.TileId), r.LayoutId)!.points.Select(p => (r.X + p.x, r.Y + p.y)))
            .ToHashSet();
}
