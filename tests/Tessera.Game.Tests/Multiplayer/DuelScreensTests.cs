using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The duel screens in the whole scene, with the game link replaced by a list of sent packets and
/// answers put into the link's queue by hand.</summary>
public sealed class DuelScreensTests : IDisposable
{
    private readonly MenuScene scene;
    /// <summary>
    /// Raw JSON in sending order, never cleared during a test, so the counts below cover the whole
    /// test and not just the last step.
    /// </summary>
    private readonly List<string> sent = new();

    public DuelScreensTests()
    {
        scene = MenuScene.Start(prepare: () => Assert.True(TileRegistry.Load()));
        // Returning true reports the packet as sent, so a screen behaves as if the link were up
        // and waits for its answer.
        SocketController.Transport = json =>
        {
            sent.Add(json);
            return true;
        };
        var user = UserController.Instance!;
        // The ID decides how match rows read: a winnerID of 5 is a win for this player and 8 is a
        // loss. The 50 gems and rank 4 are the baseline that the reward tests compare against.
        user.UserID = 5;
        user.UserName = "me";
        user.TotalGemCount = 50;
        user.Rank = 4;
    }

    public void Dispose()
    {
        // Both values are static and would leak into the next test. The focus test even ends with
        // isFocused at false, so the reset has to happen here.
        SocketController.Transport = null;
        Application.isFocused = true;
        scene.Dispose();
    }

    private HeadlessHost Host => scene.Host;

    /// <summary>
    /// The packet is serialised and queued, so reading the JSON and dispatching by key are
    /// exercised too. The frames stepped afterwards let the screen react before the caller checks
    /// it.
    /// </summary>
    private void Answer(object packet)
    {
        SocketController.Instance!.Enqueue(NetJson.Write(packet));
        Host.Steps(2);
    }

    private List<T> Sent<T>(PacketKey key) where T : new() =>
        sent.Where(j => NetJson.ReadKey(j) == (int)key).Select(NetJson.Read<T>).ToList();

    private static MessageWindowHandler Window => MessageWindowHandler.mRef!;

    private static RankRes Page(int first, int count, string? me = null) => new()
    {
        Result = true,
        Ranks = Enumerable.Range(first, count).Select(r => new RankListItem { Rank = r, Name = r == first + 1 && me is not null ? me : "p" + r, Score = 100 - r }).ToList(),
    };

    [Fact]
    public void TheRankingPagesUpAndDownAndAnEmptyPageKeepsTheRowsAndThePage()
    {
        scene.GoTo(ScreenID.multiplayerLadder);
        var ladder = MenuScene.Screen<MultiplayerHighScoreMenu>();
        Assert.False(ladder.DownButton!.interactable);
        Answer(Page(1, 10, me: "me"));
        Assert.True(ladder.DownButton.interactable);
        Assert.True(ladder.DownButton.gameObject.activeSelf);
        Assert.False(ladder.UpButton!.gameObject.activeSelf); // the first page has none before it
        Assert.Equal(10, ladder.Ranks!.childCount);
        var own = ladder.Ranks.GetChild(1).GetComponent<RankItem>()!;
        Assert.Equal(("2", "me", "98"), (own.Rank!.text, own.Name!.text, own.Score!.text));

        ladder.RankListUpdate(false);
        Answer(Page(11, 10));
        Assert.True(ladder.UpButton.gameObject.activeSelf && ladder.DownButton.gameObject.activeSelf);
        ladder.RankListUpdate(false);
        Answer(new RankRes { Result = true, Ranks = new() }); // no third page: the second, full, was the last
        Assert.Equal(1, ladder.Page);
        Host.Steps(2);
        Assert.Equal("p11", ladder.Ranks.GetChild(0).GetComponent<RankItem>()!.Name!.text);
        Assert.True(ladder.UpButton.interactable && ladder.UpButton.gameObject.activeSelf);
        Assert.False(ladder.DownButton.gameObject.activeSelf);
        ladder.RankListUpdate(true);
        Assert.Equal(new[] { 0, 1, 2, 0 }, Sent<RankReq>(PacketKey.PacketKeyRankReq).Select(r => r.Page));

        scene.GoTo(ScreenID.multiplayerGame);
        scene.GoTo(ScreenID.multiplayerLadder);
        Assert.Equal(0, Sent<RankReq>(PacketKey.PacketKeyRankReq).Last().Page);
        // A ranking of one page: neither paging button.
        Answer(Page(1, 3));
        Assert.False(ladder.UpButton.gameObject.activeSelf || ladder.DownButton.gameObject.activeSelf);
    }

    [Fact]
    public void TheOwnRankingRowStandsOutOnAHighlightItsTextsCanBeReadOn()
    {
        scene.GoTo(ScreenID.multiplayerLadder);
        var ladder = MenuScene.Screen<MultiplayerHighScoreMenu>();
        Answer(Page(1, 3, me: "me"));
        var rows = Enumerable.Range(0, 3).Select(i => ladder.Ranks!.GetChild(i).GetComponent<RankItem>()!).ToList();
        var (own, other) = (rows[1], rows[0]);
        Assert.NotEqual(other.Background!.color, own.Background!.color);
        foreach (var t in new[] { own.Rank!, own.Name!, own.Score! })
        {
            Assert.NotEqual(Color.red, t.color);
            Assert.True(Theme.Contrast(t.color, own.Background.color) >= 4.5f,
                $"the own row's text reads at {Theme.Contrast(t.color, own.Background.color):0.00}:1");
        }
        Assert.All(new[] { other.Name!, rows[2].Name! }, t => Assert.Equal(Theme.Text, t.color));
    }

    private MultiplayerGame ShowHubWith(params MatchListItem[] items)
    {
        scene.GoTo(ScreenID.multiplayerGame);
        Assert.Single(Sent<MatchListReq>(PacketKey.PacketKeyMatchListReq));
        var res = new MatchListRes { Result = true };
        res.Matches.AddRange(items);
        Answer(res);
        return MenuScene.Screen<MultiplayerGame>();
    }

    /// <summary>
    /// Reads the rows in child order, which the tests rely on to match the order of the answer.
    /// Call it again after a change: the returned list does not follow rows that come or go.
    /// </summary>
    private static List<MultiplayerGameStatus> Rows(MultiplayerGame hub) =>
        Enumerable.Range(0, hub.rankedGamesParent!.childCount).Select(i => hub.rankedGamesParent.GetChild(i).GetComponent<MultiplayerGameStatus>()!).ToList();

    [Fact]
    public void AWonMatchIsClaimedOnceAndItsPointsFlyForItsLevels()
    {
        var hub = ShowHubWith(
            new MatchListItem { Id = 1, Level = 3, WinnerId = 5, MyTime = 12.5f, OpponentTime = 20f, OpponentName = "ann", OpponentImageId = 2 },
            new MatchListItem { Id = 2, Level = 2, WinnerId = 8, MyTime = 30f, OpponentTime = 0f, OpponentName = "bob" });
        var (won, lost) = (Rows(hub)[0], Rows(hub)[1]);
        Assert.Equal(3, won.LevelIndicator.Count(l => l.activeSelf));
        Assert.Equal(("12.50", "20.00"), (won.MyTimeText!.text, won.OpponentTimeText!.text));
        Assert.Equal("X", lost.OpponentTimeText!.text);
        Assert.Equal(0, lost.LevelIndicator.Count(l => l.activeSelf));

        var rect = won.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(rect.center.X, rect.center.Y);
        Host.Steps(2);
        Host.Click(rect.center.X, rect.center.Y);
        Host.Steps(2);
        Assert.Equal(new[] { 1 }, Sent<MatchRewardReq>(PacketKey.PacketKeyMatchRewardReq).Select(r => r.MatchId));
        Assert.False(lost.RowButton!.interactable);

        // A total of 0 leaves the shown gems and rank alone; the animation plays all the same.
        Answer(new MatchRewardRes { Result = true, TotalGemCount = 0, Rank = 7, Time = 7.5f });
        Assert.Equal((50, 4), (UserController.Instance!.TotalGemCount, UserController.Instance.Rank));
        Assert.StartsWith("+7.50 ", won.resultTimeRecord!.text);
        Assert.Equal(3, hub.Points.Count(p => p.activeSelf));
        Host.RunFor(1.7f);
        Assert.Single(Rows(hub));
        Assert.True(lost.RowButton.interactable);
        Assert.All(hub.Points, p => Assert.False(p.activeSelf));

        lost.DoMatchReward();
        Answer(new MatchRewardRes { Result = true, TotalGemCount = 60, Rank = 3, Time = 2f });
        Assert.StartsWith("-2.00 ", lost.resultTimeRecord!.text);
        Assert.Equal(lost.LostColor, lost.resultTimeRecord.color);
        Assert.Equal((60, 3), (UserController.Instance.TotalGemCount, UserController.Instance.Rank));
    }

    [Fact]
    public void AWaitingRowCyclesItsDotsAndCannotBeClaimed()
    {
        var hub = ShowHubWith(new MatchListItem { Id = 4, Level = 1, WinnerId = 0, MyTime = 10f, OpponentName = "" });
        var row = Rows(hub)[0];
        string wait = LocaManager.GetString(row.WaitForOpponent);
        var shown = new List<string> { row.MyNameText!.text };
        for (int frame = 0; frame < 240; frame++)
        {
            Host.Step();
            if (row.MyNameText.text != shown[^1]) shown.Add(row.MyNameText.text);
        }
        Assert.Equal(new[] { ".", "..", "...", ".", "..", "..." }.Select(d => wait + d), shown.Take(6));
        row.DoMatchReward();
        Assert.Empty(Sent<MatchRewardReq>(PacketKey.PacketKeyMatchRewardReq));
    }

    [Fact]
    public void ACancelledMatchSaysSoAndLeavesTheListWhenClaimedWhileAnOlderServersRowIsUnchanged()
    {
        scene.GoTo(ScreenID.multiplayerGame);
        // As the servers write it: a cancelled match has no winner and the flag; older servers never send the flag.
        SocketController.Instance!.Enqueue("""
            {"key":6,"result":true,"matches":[
              {"id":3,"level":4,"winnerID":-1,"cancelled":true,"myTime":1000,"myImageID":0,"opponentTime":0,"opponentName":"","opponentImageID":0},
              {"id":2,"level":2,"winnerID":8,"myTime":30,"myImageID":0,"opponentTime":12,"opponentName":"bob","opponentImageID":1}]}
            """);
        Host.Steps(2);
        var hub = MenuScene.Screen<MultiplayerGame>();
        var (cancelled, lost) = (Rows(hub)[0], Rows(hub)[1]);

        Assert.Equal(MultiplayerGameStatus.OnlineGameStatus.Cancelled, cancelled.CurrentGameStatus);
        Assert.Equal(LocaManager.GetString(cancelled.CancelledLocaId), cancelled.MyNameText!.text);
        Assert.False(cancelled.MatchLostResultIcon!.activeSelf);
        Assert.False(cancelled.MatchResultText!.gameObject.activeSelf);
        Assert.False(cancelled.OpponentInfo!.activeSelf);
        Assert.False(cancelled.DetailsButton!.gameObject.activeSelf);
        Assert.All(cancelled.LevelIndicator, l => Assert.False(l.activeSelf));
        Assert.False(cancelled.IsGameActive || cancelled.IsWaiting || cancelled.IsWin);

        Assert.Equal(MultiplayerGameStatus.OnlineGameStatus.Lost, lost.CurrentGameStatus);
        Assert.Equal(LocaManager.GetString(lost.LostLocaId), lost.MatchResultText!.text);
        Assert.True(lost.MatchLostResultIcon!.activeSelf && lost.OpponentInfo!.activeSelf && lost.DetailsButton!.gameObject.activeSelf);
        Assert.Equal(("me", "30.00", "12.00"), (lost.MyNameText!.text, lost.MyTimeText!.text, lost.OpponentTimeText!.text));

        var rect = cancelled.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(rect.center.X, rect.center.Y);
        Host.Steps(2);
        Assert.Equal(new[] { 3 }, Sent<MatchRewardReq>(PacketKey.PacketKeyMatchRewardReq).Select(r => r.MatchId));
        // What the server grants for it: the unchanged total, no time.
        Answer(new MatchRewardRes { Result = true, TotalGemCount = 50, Rank = 4, Time = 0f });
        Assert.False(cancelled.resultTimeRecord!.gameObject.activeSelf);
        Assert.All(hub.Points, p => Assert.False(p.activeSelf));
        Assert.Equal(2, Sent<MatchListReq>(PacketKey.PacketKeyMatchListReq).Count);
        Assert.Equal(0, hub.rankedGamesParent!.childCount);
        Answer(new MatchListRes { Result = true, Matches = { new MatchListItem { Id = 2, Level = 2, WinnerId = 8, MyTime = 30f, OpponentName = "bob" } } });
        Assert.Equal(new[] { 2 }, Rows(hub).Select(r => r.MatchID));
        Assert.True(Rows(hub)[0].RowButton!.interactable);
    }

    private MultiplayerPlayMatch StartRound()
    {
        var match = MatchController.Instance!;
        match.MatchID = 9;
        match.roundCard = RoundCard.Covering(BoardTestPuzzles.Get(0).tPositions);
        scene.GoTo(ScreenID.multiplayerPlay);
        var play = MenuScene.Screen<MultiplayerPlayMatch>();
        Assert.True(play.playMatchData!.IsPlayable);
        return play;
    }

    [Fact]
    public void GivingUpAsksFirstThenSendsOneForcedDefeatWithThePlacement()
    {
        var play = StartRound();
        play.Return();
        Assert.True(Window.gameObject.activeSelf);
        // Keeping on playing is the primary choice; giving up is marked as the destructive one.
        Assert.Equal(("Give up", "Keep playing"), (Window.YesButtonText!.text, Window.NoButtonText!.text));
        Assert.Equal((Theme.Danger, Theme.Primary), (Window.YesButtonImage!.color, Window.NoButtonImage!.color));
        // The round's clock runs on in the question.
        Assert.EndsWith("\n100 s left", Window.MessageText!.text);
        Host.RunFor(10f);
        Assert.EndsWith("\n90 s left", Window.MessageText.text);
        play.Return(); // back again: keeps playing
        Assert.False(Window.gameObject.activeSelf);
        Assert.True(MovementHandler.myRef!.MovementEnabled);
        play.Return();
        Window.OnCancelClicked();
        Assert.Empty(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        play.Return();
        Window.OnOkClicked();
        Host.RunFor(1.5f);
        var report = Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Assert.True(report.ForcedDefeat);
        // Other questions keep the confirming button as the primary one.
        MessageWindowHandler.SetMessage("?", MessageWindowHandler.MessageType.Message, MessageWindowHandler.InteractionType.TrueFalseButton, null);
        Assert.Equal((Theme.Primary, Theme.PanelLight), (Window.YesButtonImage.color, Window.NoButtonImage.color));
        MessageWindowHandler.CloseMessage();
        Assert.Equal(9, report.MatchId);
        Assert.Equal(BoardTestPuzzles.Get(0).tPositions.Length, report.Placement!.Count);
        Assert.Equal(ScreenID.multiplayerGame, Game.actScreen?.id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingTheWindowDuringARoundAsksFirstAndGivingUpClosesItOnceTheServerHasTheDefeat(bool serverAnswers)
    {
        Assert.True(Application.ConfirmQuit(), "outside a round the window closes at once");
        StartRound();
        Assert.False(Host.CloseWindow());
        Assert.True(Window.gameObject.activeSelf);
        Window.OnCancelClicked();
        Host.Steps(2);
        Assert.False(Host.QuitRequested);
        Assert.Empty(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));

        Assert.False(Host.CloseWindow());
        Window.OnOkClicked();
        Host.Steps(2);
        Assert.True(Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq)).ForcedDefeat);
        Assert.False(Host.QuitRequested);
        if (serverAnswers)
        {
            Answer(new MatchCompleteRes { Result = true });
            Host.Steps(2);
        }
        else
        {
            // A silent server holds the window for a few seconds only.
            Host.RunFor(2f);
            Assert.False(Host.QuitRequested);
            Host.RunFor(1.5f);
        }
        Assert.True(Host.QuitRequested);
        Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
    }

    [Fact]
    public void ASolvedRoundLetsTheWindowCloseAtOnce()
    {
        var play = StartRound();
        play.playMatchData!.CurrentRound!.RoundPuzzle!.DebugSetCompleted();
        Host.Steps(2);
        Assert.True(Host.CloseWindow());
    }

    [Fact]
    public void ASolvedRoundReportsItsPlacementOnceAndARefusalLeadsBackToTheList()
    {
        var play = StartRound();
        var puzzle = play.playMatchData!.CurrentRound!.RoundPuzzle!;
        puzzle.DebugSetCompleted();
        Host.Steps(2);
        var report = Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Assert.False(report.ForcedDefeat);
        // The puzzle hides itself as it ends; the report still carries where the tiles lay.
        Assert.Equal(puzzle.OriginalSolutionTiles.Select(t => t.tileId).OrderBy(i => i), report.Placement!.Select(p => p.Id).OrderBy(i => i));
        Assert.Equal(ScreenID.multiplayerPlay, Game.actScreen?.id);
        Answer(new MatchCompleteRes { Result = false });
        Host.RunFor(1.5f);
        Assert.Equal(ScreenID.multiplayerGame, Game.actScreen?.id);
        Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
    }

    [Fact]
    public void LeavingTheApplicationDuringARoundGivesItUpOnce()
    {
        StartRound();
        World.BroadcastPause(true);
        World.BroadcastPause(false);
        World.BroadcastPause(true);
        Host.RunFor(1.5f);
        var report = Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Assert.True(report.ForcedDefeat);
        Assert.NotEqual(ScreenID.multiplayerPlay, Game.actScreen?.id);
    }

    [Fact]
    public void AWindowWithoutFocusForGoodGivesTheRoundUp()
    {
        StartRound();
        Host.RunFor(1f);
        Application.isFocused = false;
        Host.RunFor(20f);
        Application.isFocused = true; // back in time: the round goes on
        Host.RunFor(1f);
        Application.isFocused = false;
        Host.RunFor(25f);
        Assert.Empty(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Host.RunFor(6f);
        Assert.True(Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq)).ForcedDefeat);
        Assert.Equal(ScreenID.multiplayerGame, Game.actScreen?.id);
    }

    [Fact]
    public void TheTimeLimitReportsTheRoundOnceAndLeaves()
    {
        var play = StartRound();
        Assert.Equal("100 s", play.ElapsedTimeText!.text);
        Host.RunFor(50f);
        Assert.Equal("50 s", play.ElapsedTimeText.text);
        Assert.Empty(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Host.RunFor(51f);
        var report = Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Assert.False(report.ForcedDefeat);
        Assert.Equal(ScreenID.multiplayerGame, Game.actScreen?.id);
    }

    [Fact]
    public void ARefusedNewMatchSaysSoAndFreesTheLevelButtons()
    {
        ShowHubWith();
        scene.GoTo(ScreenID.multiplayerDifficulty);
        var screen = MenuScene.Screen<MultiplayerDifficultyChooseScreen>();
        scene.Click("Level2");
        Assert.Equal(2, Assert.Single(Sent<NewGameReq>(PacketKey.PacketKeyNewGameReq)).Level);
        Assert.All(screen.LevelButtons, b => Assert.False(b.interactable));
        scene.Click("Level3"); // locked while the answer is out
        Assert.Single(Sent<NewGameReq>(PacketKey.PacketKeyNewGameReq));
        Answer(new NewGameRes { Result = false });
        Assert.True(Window.gameObject.activeSelf);
        Assert.Equal(LocaManager.GetString("Multiplayer.CREATE_GAME_FAILED"), Window.MessageText!.text);
        Assert.All(screen.LevelButtons, b => Assert.True(b.interactable));
        Assert.Equal(ScreenID.multiplayerDifficulty, Game.actScreen?.id);
    }

    public static TheoryData<string, int, int[][], int[], bool> NewMatchAnswers()
    {
        var card = RoundCard.Covering(BoardTestPuzzles.Get(0).tPositions);
        int[][] cells = card.cells.Select(c => new[] { c.x, c.y }).ToArray();
        return new()
        {
            { "the card's cells and its tiles", card.tileIds.Length, cells, card.tileIds, true },
            { "fewer tile ids than tiles", card.tileIds.Length, cells, card.tileIds[1..], false },
            { "no cells", card.tileIds.Length, [], card.tileIds, false },
            { "a cell of three numbers", card.tileIds.Length, [.. cells[1..], [0, 0, 0]], card.tileIds, false },
            { "a cell left of the grid", card.tileIds.Length, [.. cells[1..], [-1, 0]], card.tileIds, false },
        };
    }

    [Theory]
    [MemberData(nameof(NewMatchAnswers))]
    public void ANewMatchIsPlayedOnTheCardItsCellsMakeAndAMalformedOneIsLoggedNotPlayed(string why, int tileCount, int[][] cells, int[] tileIds, bool plays)
    {
        ShowHubWith();
        scene.GoTo(ScreenID.multiplayerDifficulty);
        scene.Click("Level2");
        Answer(new NewGameRes { Result = true, MatchId = 9, TileCount = tileCount, Cells = cells.ToList(), TileIds = tileIds.ToList() });
        Host.RunFor(1.5f);
        if (!plays)
        {
            Assert.True(Host.Log.Contains(LogLevel.Error, "PacketDispatcher: the new match 9 names"), why);
            Assert.Equal(ScreenID.multiplayerDifficulty, Game.actScreen?.id);
            return;
        }
        Assert.Equal(ScreenID.multiplayerPlay, Game.actScreen?.id);
        var puzzle = MenuScene.Screen<MultiplayerPlayMatch>().playMatchData!.CurrentRound!.RoundPuzzle!;
        var shown = Enumerable.Range(0, puzzle.Grid.Length).SelectMany(x => Enumerable.Range(0, puzzle.Grid[x].Length)
            .Where(y => puzzle.Grid[x][y]).Select(y => (x, y)));
        Assert.Equal(cells.Select(c => (c[0], c[1])).Order(), shown.Order());
        Assert.Equal(tileIds.Order(), puzzle.OriginalSolutionTiles.Select(t => t.tileId).Order());
    }

    [Theory]
    [InlineData(40.0, 40)]
    [InlineData(null, 100)]
    [InlineData(0.0, 100)]
    [InlineData(-5.0, 100)]
    public void TheRoundRunsForTheLimitTheServerGivesAndForAHundredSecondsWithoutOne(double? limit, int seconds)
    {
        ShowHubWith();
        scene.GoTo(ScreenID.multiplayerDifficulty);
        scene.Click("Level2");
        var card = RoundCard.Covering(BoardTestPuzzles.Get(0).tPositions);
        Answer(new NewGameRes
        {
            Result = true, MatchId = 9, TileCount = card.tileIds.Length, Cells = card.cells.Select(c => new[] { c.x, c.y }).ToList(),
            TileIds = card.tileIds.ToList(), RoundSeconds = limit,
        });
        Host.RunFor(1.5f);
        var play = MenuScene.Screen<MultiplayerPlayMatch>();
        Assert.Equal(ScreenID.multiplayerPlay, Game.actScreen?.id);
        Assert.Equal(seconds - 1 + " s", play.ElapsedTimeText!.text);
        Host.RunFor(seconds - 3f);
        Assert.Empty(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq));
        Host.RunFor(3f);
        Assert.False(Assert.Single(Sent<MatchCompleteReq>(PacketKey.PacketKeyMatchCompleteReq)).ForcedDefeat);
    }

    [Fact]
    public void ASilentServerIsReportedWithinTenSecondsAndTheRetryAsksAgain()
    {
        scene.GoTo(ScreenID.multiplayerGame);
        // At 9 s the screen still waits quietly; at 10.5 s the message has to be up.
        Host.RunFor(9f);
        Assert.False(Window.gameObject.activeSelf);
        Host.RunFor(1.5f);
        Assert.True(Window.gameObject.activeSelf);
        Assert.Equal(LocaManager.GetString(ServerWait.SilentLocaId), Window.MessageText!.text);
        Window.OnOkClicked();
        Host.Steps(2);
        // The first request came from opening the hub, the second from confirming the message.
        Assert.Equal(2, Sent<MatchListReq>(PacketKey.PacketKeyMatchListReq).Count);
    }

    [Fact]
    public void AnswersWithoutAHandlerOrUnreadableAreDroppedAndTheRestStillArrive()
    {
        scene.GoTo(ScreenID.multiplayerLadder);
        var link = SocketController.Instance!;
        link.Enqueue("{\"key\":5}");
        link.Enqueue("not json");
        link.Enqueue(NetJson.Write(new RankRes { Result = true, Ranks = { new RankListItem { Rank = 1, Name = "x", Score = 1 } } }));
        Host.Steps(3);
        Assert.True(Host.Log.Contains(LogLevel.Error, "unreadable packet"));
        Assert.Equal(1, MenuScene.Screen<MultiplayerHighScoreMenu>().Ranks!.childCount);
    }

    [Fact]
    public void ASolvedRoundShowsItsTimeThenWaitsForTheOpponentAndShowsTheOutcomeWhenItComes()
    {
        var play = StartRound();
        var puzzle = play.playMatchData!.CurrentRound!.RoundPuzzle!;
        Host.RunFor(3f);
        puzzle.DebugSetCompleted();
        Host.Steps(2);
        Answer(new MatchCompleteRes { Result = true });
        Host.RunFor(1.5f);
        Assert.Equal(ScreenID.multiplayerResult, Game.actScreen?.id);
        var result = MenuScene.Screen<MultiplayerRoundResult>();
        Assert.Equal(9, result.MatchID);
        Assert.StartsWith("Your time: 3.", result.YourTimeText!.text); // the game's own measure until the server's comes
        Assert.StartsWith("Waiting for your opponent", result.StatusText!.text);
        int asked = Sent<MatchListReq>(PacketKey.PacketKeyMatchListReq).Count;
        Assert.True(asked >= 1, "the result did not ask for the match");

        // Not decided yet: the server's time, still waiting; a while later it asks again.
        Answer(new MatchListRes { Result = true, Matches = { new MatchListItem { Id = 9, Level = 2, MyTime = 3.25f, OpponentName = "" },
            new MatchListItem { Id = 4, Level = 1, WinnerId = 5, MyTime = 1f, OpponentTime = 2f, OpponentName = "x" } } });
        Assert.Equal("Your time: 3.25 s", result.YourTimeText.text);
        Assert.StartsWith("Waiting for your opponent", result.StatusText.text);
        Assert.False(result.TimesText!.gameObject.activeSelf);
        Assert.Equal(0, MenuScene.Screen<MultiplayerGame>().rankedGamesParent!.childCount); // the list's answer went to the result
        Host.RunFor(result.PollSeconds + 0.5f);
        Assert.Equal(asked + 1, Sent<MatchListReq>(PacketKey.PacketKeyMatchListReq).Count);

        Answer(new MatchListRes { Result = true, Matches = { new MatchListItem { Id = 9, Level = 2, WinnerId = 5, MyTime = 3.25f, OpponentTime = 8.5f, OpponentName = "ann" } } });
        Assert.Equal(("You won!", "You 3.25 s · ann 8.50 s"), (result.StatusText.text, result.TimesText.text));
        Host.RunFor(result.PollSeconds * 2);
        Assert.Equal(asked + 1, Sent<MatchListReq>(PacketKey.PacketKeyMatchListReq).Count); // decided: no more asking

        scene.Click("BackToDuelsButton");
        Host.RunFor(1.5f);
        Assert.Equal(ScreenID.multiplayerGame, Game.actScreen?.id);
    }

    [Fact]
    public void AServerThatDoesNotKnowTheAccountSaysSoAndOffersToSignUpThere()
    {
        ShowHubWith();
        Answer(new PacketKeyAuthRes { Result = false });
        Assert.True(Window.gameObject.activeSelf);
        Assert.Equal(LocaManager.GetString("Account.UNKNOWN_HERE"), Window.MessageText!.text);
        Assert.Equal(("Sign up", "Back"), (Window.YesButtonText!.text, Window.NoButtonText!.text));
        Window.OnOkClicked();
        Host.RunFor(1.5f);
        Assert.Equal(ScreenID.multiplayer, Game.actScreen?.id);
        Assert.True(MenuScene.Find("FieldPanel").gameObject.activeInHierarchy, "the sign-up form is not shown");
    }

    [Fact]
    public void TheRankedHubLeadsToTheFriendsToo()
    {
        var hub = ShowHubWith();
        Assert.True(DuelClient.IsShown("FriendsRoadButton"), "the ranked hub shows no way to the friends");
        scene.Click("FriendsRoadButton");
        Host.Steps(2);
        Assert.True(hub.FriendListUI!.activeSelf, "the friends button does not open the friend list");
        hub.Return(); // closes the friend list, stays on the hub
        Assert.Equal(ScreenID.multiplayerGame, Game.actScreen?.id);
        Assert.False(hub.FriendListUI.activeSelf);
    }

    public static TheoryData<string, ScreenID, object, ScreenID> LinkEventsOnOtherScreens() => new()
    {
        { "a sign-in while the ranking shows (a link opened again)", ScreenID.multiplayerLadder, new PacketKeyAuthRes { Result = true, UserId = 5, UserName = "me" }, ScreenID.multiplayerLadder },
        { "a recorded round's answer on the ranking", ScreenID.multiplayerLadder, new MatchCompleteRes { Result = true }, ScreenID.multiplayerGame },
        { "a refused round's answer on the ranking", ScreenID.multiplayerLadder, new MatchCompleteRes { Result = false }, ScreenID.multiplayerLadder },
        { "a new round while the hub shows", ScreenID.multiplayerGame, null!, ScreenID.multiplayerPlay },
    };

    [Theory]
    [MemberData(nameof(LinkEventsOnOtherScreens))]
    public void AnAnswerThatArrivesOnAnotherScreenLeadsWhereThatScreenDecides(string why, ScreenID showing, object? answer, ScreenID expected)
    {
        ShowHubWith();
        scene.GoTo(showing);
        var card = RoundCard.Covering(BoardTestPuzzles.Get(0).tPositions);
        Answer(answer ?? new NewGameRes
        {
            Result = true, MatchId = 9, TileCount = card.tileIds.Length,
            Cells = card.cells.Select(c => new[] { c.x, c.y }).ToList(), TileIds = card.tileIds.ToList(),
        });
        Host.RunFor(1.5f);
        Assert.True(expected == Game.actScreen?.id, why + ": " + Game.actScreen?.id);
    }

    [Fact]
    public void AListAnswerReplacesTheRowsEvenWhenAnEarlierRequestsAnswerCameFirst()
    {
        var hub = ShowHubWith(new MatchListItem { Id = 1, Level = 2, OpponentName = "ann" });
        // Two refreshes out at once (the button pressed again before the answer): each answer is the whole list.
        hub.RefreshGameList();
        hub.RefreshGameList();
        var res = new MatchListRes { Result = true };
        res.Matches.Add(new MatchListItem { Id = 1, Level = 2, OpponentName = "ann" });
        res.Matches.Add(new MatchListItem { Id = 2, Level = 3, OpponentName = "bob" });
        Answer(res);
        Answer(res);
        Assert.Equal(new[] { 1, 2 }, Rows(hub).Select(r => r.MatchID));
    }
}
