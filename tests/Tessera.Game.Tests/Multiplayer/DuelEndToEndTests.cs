/*
 * Plays whole matches with DuelClient, which clicks through the game, against a DuelServer whose
 * clock the test moves by hand. Since only one game can run in the process, the players take
 * turns: each game is disposed before the next starts, while the server and the Player objects
 * live on and keep the matches and accounts. Round times come from the amount the clock is
 * advanced between StartRound and SolveRound, so they are exact however long the test really
 * takes.
 */
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Two players duel through the game's own screens and network code against the real server.</summary>
public class DuelEndToEndTests
{
    [Fact]
    public async Task TwoPlayersAreMatchedTheFasterWinsClaimsTheRewardAndLeadsTheRanking()
    {
        await using var server = await DuelServer.StartAsync();
        // Declared outside the game blocks, because a Player holds the user data and credentials
        // that let alice sign in again in the third block.
        using var alice = new DuelClient.Player();
        using var bob = new DuelClient.Player();

        using (var game = DuelClient.Start(alice, server))
        {
            // Play adds the game's last log lines to any failure inside the steps.
            game.Play(() =>
            {
                game.EnterDuels("alice");
                game.StartRound(2);
                // Advanced while the round is open, which makes alice's time 20.00.
                server.Clock.Advance(TimeSpan.FromSeconds(20));
                game.SolveRound();
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the hub after the round");
                Assert.False(game.Host.Log.Contains(LogLevel.Warning, "did not record the round"), "alice's round was not recorded");
                // A visible row is not enough, as it may come from an older list; the match list
                // reply must also have arrived.
                game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "alice's waiting row");
                Assert.True(MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!.IsWaiting);
            });
        }

        using (var game = DuelClient.Start(bob, server))
        {
            game.Play(() =>
            {
                game.EnterDuels("bob");
                // Bob picks the same level as alice and is matched with her waiting round. His 40
                // s against her 20 s lose, so his row is already decided when he returns to the
                // hub.
                game.StartRound(2);
                server.Clock.Advance(TimeSpan.FromSeconds(40));
                game.SolveRound();
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the hub after bob's round");
                Assert.False(game.Host.Log.Contains(LogLevel.Warning, "did not record the round"), "bob's round was not recorded");
                game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "bob's row");
                var row = MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!;
                // Uses True instead of Equal in order to attach the whole log, without its
                // Singleton lines, as the message.
                Assert.True(MultiplayerGameStatus.OnlineGameStatus.Lost == row.CurrentGameStatus,
                    string.Join("\n", game.Host.Log.Lines.Select(l => l.Level + " " + l.Message).Where(l => !l.Contains("Singleton"))));
                Assert.Equal("20.00", row.OpponentTimeText!.text);
            });
        }

        using (var game = DuelClient.Start(alice, server))
        {
            game.Play(() =>
            {
                game.EnterDuels(); // signs in silently with the stored account
                game.Until(() => DuelClient.IsShown("MatchRow"), "alice's decided row");
                var row = MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!;
                Assert.Equal(MultiplayerGameStatus.OnlineGameStatus.Won, row.CurrentGameStatus);
                Assert.Equal("20.00", row.MyTimeText!.text);
                Assert.Equal("40.00", row.OpponentTimeText!.text);
                // The number of active indicators shows the level, so two are lit for level 2.
                Assert.Equal(2, row.LevelIndicator.Count(l => l.activeSelf));

                game.Click("MatchRow");
                // Clicking the decided row claims the reward, and the row leaves the list when
                // that is done. The gem count and rank are read only after this.
                game.Until(() => !DuelClient.IsShown("MatchRow"), "the reward animation to end");
                Assert.Equal(20, UserController.Instance!.TotalGemCount);
                Assert.Equal(1, UserController.Instance.Rank);
                Assert.Equal("20", MenuScene.Find("TotalGemCount").GetComponent<Text>()!.text);

                game.Click("RankingButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerLadder && DuelClient.IsShown("RankRow"), "the ranking");
                var rows = MenuScene.Screen<MultiplayerHighScoreMenu>().Ranks!;
                // Bob is ranked as well, though he has no gems.
                Assert.Equal(2, rows.childCount);
                var first = rows.GetChild(0).GetComponent<RankItem>()!;
                var second = rows.GetChild(1).GetComponent<RankItem>()!;
                Assert.Equal(("1", "alice", "20"), (first.Rank!.text, first.Name!.text, first.Score!.text));
                Assert.Equal(("2", "bob", "0"), (second.Rank!.text, second.Name!.text, second.Score!.text));
                // The player's own name is red in the ranking; this is alice's game, so bob's must
                // not be.
                Assert.Equal(Color.red, first.Name.color);
                Assert.NotEqual(Color.red, second.Name.color);
            });
        }
    }

    [Fact]
    public async Task AMatchNobodyJoinedIsCancelledShownAsSuchAndLeavesTheListWithoutGems()
    {
        await using var server = await DuelServer.StartAsync();
        using var alice = new DuelClient.Player();
        // Disposal runs in reverse order, so the game closes its connection before the player's
        // data and the server go away.
        using var game = DuelClient.Start(alice, server);
        game.Play(() =>
        {
            game.EnterDuels("alice");
            game.StartRound(3);
            server.Clock.Advance(TimeSpan.FromSeconds(20));
            game.SolveRound();
            game.Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the hub after the round");
            game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "the waiting row");

            // A day and more later the server's sweep calls the match off; the list shows it once refreshed.
            server.Clock.Advance(TimeSpan.FromHours(25));
            // Measures real time to keep refreshes at least half a second apart, because the poll
            // below runs on every frame.
            var lastRefresh = System.Diagnostics.Stopwatch.StartNew();
            game.Until(() =>
            {
                // Checked first because Find throws when no row is active, which can happen while
                // a new list is loading.
                bool listed = !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes) && DuelClient.IsShown("MatchRow");
                if (listed && MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!.IsCancelled) return true;
                if (listed && lastRefresh.Elapsed.TotalSeconds > 0.5)
                {
                    game.Click("RefreshButton");
                    lastRefresh.Restart();
                }
                return false;
            }, "the cancelled row");
            var row = MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!;
            Assert.Equal(LocaManager.GetString(row.CancelledLocaId), row.MyNameText!.text);

            game.Click("MatchRow");
            // Clicking the cancelled row sends a reward request too. Both that reply and the list
            // must be in before the missing row counts as removed and not just as loading.
            game.Until(() => !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchRewardRes) && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes)
                && !DuelClient.IsShown("MatchRow"), "the list without the cancelled match");
            // One more second of frames shows that the row does not come back.
            game.Host.RunFor(1f);
            Assert.False(DuelClient.IsShown("MatchRow"));
            Assert.Equal(0, UserController.Instance!.TotalGemCount);
        });
    }
}
