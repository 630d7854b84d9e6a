using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Two players duel through the game's own screens and network code against the real server.</summary>
public class DuelEndToEndTests
{
    [Fact]
    public async Task TwoPlayersAreMatchedTheFasterWinsClaimsTheRewardAndLeadsTheRanking()
    {
        await using var server = await RunningServer.StartAsync();
        using var alice = new DuelClient.Player();
        using var bob = new DuelClient.Player();

        // Both games run at the same time, each on a thread of its own: they meet where one must wait for the
        // other (both signed in, alice's match open for bob, both in the round), and keep running frames meanwhile.
        var meeting = new Meeting(2);
        Concurrently(
            () =>
            {
                using var game = DuelClient.Start(alice, server);
                game.Play(() =>
                {
                    game.EnterDuels("alice");
                    meeting.Arrive(game.Host);
                    game.StartRound(2);
                    meeting.Arrive(game.Host); // her match is open: bob joins it
                    meeting.Arrive(game.Host, () => server.Clock.Advance(TimeSpan.FromSeconds(20)));
                    game.SolveRound();
                    // Bob is still playing: her time, and the wait for him.
                    var result = game.LeaveResult(r => r.Match is not null);
                    Assert.Equal("Your time: 20.00 s", result.YourTimeText!.text);
                    Assert.StartsWith("Waiting for your opponent", result.StatusText!.text);
                    Assert.False(result.TimesText!.gameObject.activeSelf);
                    Assert.False(game.Host.Log.Contains(LogLevel.Warning, "did not record the round"), "alice's round was not recorded");
                    game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "alice's waiting row");
                    Assert.True(MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!.IsWaiting);
                    meeting.Arrive(game.Host, () => server.Clock.Advance(TimeSpan.FromSeconds(20)));
                    meeting.Arrive(game.Host); // bob has finished
                });
            },
            () =>
            {
                using var game = DuelClient.Start(bob, server);
                game.Play(() =>
                {
                    game.EnterDuels("bob");
                    meeting.Arrive(game.Host);
                    meeting.Arrive(game.Host); // alice's match is open
                    game.StartRound(2);
                    meeting.Arrive(game.Host, () => server.Clock.Advance(TimeSpan.FromSeconds(20)));
                    meeting.Arrive(game.Host, () => server.Clock.Advance(TimeSpan.FromSeconds(20))); // alice has finished
                    game.SolveRound();
                    // Alice finished first: the outcome is known at once, with both times.
                    var result = game.LeaveResult(r => r.IsDecided);
                    Assert.Equal(("Your time: 40.00 s", "You lost", "You 40.00 s · alice 20.00 s"),
                        (result.YourTimeText!.text, result.StatusText!.text, result.TimesText!.text));
                    Assert.False(game.Host.Log.Contains(LogLevel.Warning, "did not record the round"), "bob's round was not recorded");
                    game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "bob's row");
                    var row = MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!;
                    Assert.True(MultiplayerGameStatus.OnlineGameStatus.Lost == row.CurrentGameStatus,
                        string.Join("\n", game.Host.Log.Lines.Select(l => l.Level + " " + l.Message).Where(l => !l.Contains("Singleton"))));
                    Assert.Equal("20.00", row.OpponentTimeText!.text);
                    meeting.Arrive(game.Host);
                });
            });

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
                Assert.Equal(2, row.LevelIndicator.Count(l => l.activeSelf));

                game.Click("MatchRow");
                game.Until(() => !DuelClient.IsShown("MatchRow") && DuelClient.IsShown("RewardPanel"), "the reward");
                Assert.Equal(20, UserController.Instance!.TotalGemCount);
                Assert.Equal(1, UserController.Instance.Rank);
                Assert.Equal("20", MenuScene.Find("TotalGemCount").GetComponent<Text>()!.text);
                Assert.Equal("+20 gems", MenuScene.Find("RewardGems").GetComponent<Text>()!.text);
                Assert.Equal("You beat bob by 20.00 s.\nYou now have 20 gems · rank 1", MenuScene.Find("RewardDetail").GetComponent<Text>()!.text);
                game.Click("RewardOkButton");
                Assert.False(DuelClient.IsShown("RewardPanel"));

                game.Click("RankingButton");
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerLadder && DuelClient.IsShown("RankRow"), "the ranking");
                var rows = MenuScene.Screen<MultiplayerHighScoreMenu>().Ranks!;
                Assert.Equal(2, rows.childCount);
                var first = rows.GetChild(0).GetComponent<RankItem>()!;
                var second = rows.GetChild(1).GetComponent<RankItem>()!;
                Assert.Equal(("1", "alice", "20"), (first.Rank!.text, first.Name!.text, first.Score!.text));
                Assert.Equal(("2", "bob", "0"), (second.Rank!.text, second.Name!.text, second.Score!.text));
                // Her own row is marked by its highlight; one page has no paging buttons.
                Assert.NotEqual(first.Background!.color, second.Background!.color);
                Assert.NotEqual(first.Name.color, second.Name.color);
                Assert.False(DuelClient.IsShown("UpButton") || DuelClient.IsShown("DownButton"));
            });
        }
    }

    /// <summary>A round solved with the keys alone and one with the gamepad alone; Enter (A) leaves the result.</summary>
    [Fact]
    public async Task ARoundIsPlayedWithTheKeysOrTheGamepadAlone()
    {
        await using var server = await RunningServer.StartAsync();
        foreach (bool pad in new[] { false, true })
        {
            using var player = new DuelClient.Player();
            using var game = DuelClient.Start(player, server);
            game.Play(() =>
            {
                game.EnterDuels(pad ? "padplayer" : "keyplayer");
                game.StartRound(1);
                if (!pad)
                {
                    // A duel is timed by the server: losing the focus pauses nothing and shows the seconds left instead.
                    game.Host.SetFocus(false);
                    game.Host.RunFor(2.2f);
                    Assert.True(DuelClient.IsShown("FocusLostBanner"), "no banner while the window is without focus");
                    Assert.Equal("Tessera has lost the focus: come back within 28 s or the round is given up.",
                        MenuScene.Find("FocusLostText").GetComponent<Text>()!.text);
                    Assert.False(PauseCover.Current!.IsPaused);
                    game.Host.SetFocus(true);
                    game.Host.Step();
                    Assert.False(DuelClient.IsShown("FocusLostBanner"));
                }
                game.SolveRoundByKeys(pad);
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerResult, "the round's result");
                game.Host.RunFor(1.5f);
                if (pad) game.Host.Button(GamepadButton.A);
                else game.Host.Key(KeyCode.Return);
                game.Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the hub after the round");
                Assert.False(game.Host.Log.Contains(LogLevel.Warning, "did not record the round"), "the round was not recorded");
            });
        }
    }

    [Fact]
    public async Task AMatchNobodyJoinedIsCancelledShownAsSuchAndLeavesTheListWithoutGems()
    {
        // A server that pushes nothing: the hub reads its list again by itself.
        await using var server = await RunningServer.StartAsync(new Dictionary<string, string?> { ["Tessera:PushMatchUpdates"] = "false" });
        using var alice = new DuelClient.Player();
        using var game = DuelClient.Start(alice, server);
        game.Play(() =>
        {
            game.EnterDuels("alice");
            game.StartRound(3);
            server.Clock.Advance(TimeSpan.FromSeconds(20));
            game.SolveRound();
            game.LeaveResult();
            game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "the waiting row");

            // A day and more later the server calls the match off; the list shows it at its next reading.
            server.Clock.Advance(TimeSpan.FromHours(25));
            game.Until(() => !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes) && DuelClient.IsShown("MatchRow")
                && MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!.IsCancelled, "the cancelled row");
            var row = MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!;
            Assert.Equal(LocaManager.GetString(row.CancelledLocaId), row.MyNameText!.text);

            game.Click("MatchRow");
            game.Until(() => !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchRewardRes) && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes)
                && !DuelClient.IsShown("MatchRow"), "the list without the cancelled match");
            game.Host.RunFor(1f);
            Assert.False(DuelClient.IsShown("MatchRow"));
            Assert.Equal(0, UserController.Instance!.TotalGemCount);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheHubHasNoRefreshButtonAndReadsItsListByItselfOnlyWhereTheServerDoesNotPush(bool pushes)
    {
        await using var server = await RunningServer.StartAsync(new Dictionary<string, string?> { ["Tessera:PushMatchUpdates"] = pushes ? "true" : "false" });
        using var alice = new DuelClient.Player();
        using var game = DuelClient.Start(alice, server);
        game.Play(() =>
        {
            game.EnterDuels("alice");
            Assert.False(DuelClient.IsShown("RefreshButton"));
            game.StartRound(3);
            server.Clock.Advance(TimeSpan.FromSeconds(20));
            game.SolveRound();
            game.LeaveResult();
            game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "the waiting row");
            var hub = (MultiplayerGame)Game.actScreen!;
            Assert.Equal(pushes, hub.ServerPushes);
            var row = MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!;

            // Three timed readings' worth of frames: a reading makes the rows anew from its answer.
            bool replaced = game.Host.RunUntilInRealTime(() => row.IsDestroyed && DuelClient.IsShown("MatchRow")
                && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), 3 * hub.PollSeconds);
            Assert.Equal(!pushes, replaced);
        });
    }

    [Fact]
    public async Task AServerLostMidRoundIsSaidAtOnceAndARoundSolvedMeanwhileCountsOnceItIsBack()
    {
        await using var server = await RunningServer.StartAsync();
        using var alice = new DuelClient.Player();
        using var game = DuelClient.Start(alice, server);
        game.Play(() =>
        {
            game.EnterDuels("alice");
            game.StartRound(2);
            server.Clock.Advance(TimeSpan.FromSeconds(20));
            server.StopAsync().GetAwaiter().GetResult();
            game.Until(() => DuelClient.IsShown("LinkLostPanel"), "the lost link's notice");
            Assert.True(SocketController.Instance!.IsLost);
            Assert.Contains("round goes on", MenuScene.Find("LinkLostText").GetComponent<Text>()!.text);
            Assert.False(MessageWindowHandler.mRef!.gameObject.activeSelf); // the notice leaves the board free
            // Where the window that ran the server has closed and this one cannot start it, the notice says why.
            try
            {
                ServerSetting.HostProblem = "address in use";
                game.Host.Steps(2);
                Assert.StartsWith("The window that ran the game server has closed, and this one cannot run it (address in use).",
                    MenuScene.Find("LinkLostText").GetComponent<Text>()!.text);
            }
            finally
            {
                ServerSetting.HostProblem = null;
            }

            // The round plays on; its report waits for the server.
            game.SolveRound();
            game.Host.RunFor(1f);
            var play = MenuScene.Screen<MultiplayerPlayMatch>();
            Assert.True(play.ReportWaiting);
            Assert.Equal(ScreenID.multiplayerPlay, Game.actScreen?.id);

            server.StartAgainAsync().GetAwaiter().GetResult();
            var result = game.LeaveResult(r => r.Match is not null);
            Assert.Equal("Your time: 20.00 s", result.YourTimeText!.text);
            Assert.False(DuelClient.IsShown("LinkLostPanel"));
            game.Until(() => DuelClient.IsShown("MatchRow") && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes), "the round's row");
            Assert.True(MenuScene.Find("MatchRow").GetComponent<MultiplayerGameStatus>()!.IsWaiting);
        });
    }

    /// <summary>Runs each player's game on a thread of its own, all at once; the first failure fails the test.</summary>
    private static void Concurrently(params Action[] players)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = players.Select((play, i) => new Thread(() =>
        {
            try
            {
                play();
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        }) { Name = "player " + i, IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        foreach (var t in threads)
            if (!t.Join(TimeSpan.FromMinutes(3))) failures.Enqueue(new TimeoutException(t.Name + " did not finish"));
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }

    /// <summary>
    /// Where the players' threads wait for each other: each arrival waits, running its own game's frames, until every
    /// player has arrived; the last to arrive runs <c>whenAll</c> (the server's clock moving on) before they go on.
    /// A player left waiting longer than a minute fails (the other has failed).
    /// </summary>
    private sealed class Meeting(int players)
    {
        private int arrived, round;

        public void Arrive(HeadlessHost host, Action? whenAll = null)
        {
            int mine;
            lock (this)
            {
                mine = round;
                if (++arrived == players)
                {
                    arrived = 0;
                    whenAll?.Invoke();
                    round++;
                    return;
                }
            }
            if (!host.RunUntilInRealTime(() => Volatile.Read(ref round) != mine, 60))
                throw new TimeoutException("the other player did not arrive at meeting " + mine);
        }
    }
}
