using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Tessera.Server.Tests;

/// <summary>
/// The server through its real sockets on loopback, run once on SQLite and once on PostgreSQL.
/// Time is a fake clock: the tests move it instead of waiting.
/// </summary>
public abstract class ServerSuite
{
    /// <summary>A fresh database; skips the test when its engine is not available here.</summary>
    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>
    /// Begins at the same moment in each run and stands still until a test advances it, so packets
    /// sent without an advance between them carry the same time.
    /// </summary>
    protected static FakeTimeProvider NewClock() => new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    // The sweeper's timer runs on the test's clock, so an interval shorter than the hours a test advances would
    // let it sweep in the background, racing the test's own calls; thirty days is beyond every test here.
    private static Dictionary<string, string?> NoSweeper => new() { ["Tessera:SweepIntervalSeconds"] = "2592000" };

    /// <summary>Pairs players whatever their ratings, for the tests of what comes after pairing.</summary>
    private static Dictionary<string, string?> AnyRating => new(NoSweeper) { ["Tessera:RatingWindowPoints"] = "100000" };

    [SkippableFact]
    public async Task TwoPlayersDuelFromSignUpToRanking()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        var accounts = server.Accounts();

        Assert.True((await accounts.CheckNameAsync("anna")).Result());
        var annaUuid = await accounts.SignUpAsync("anna", 2);
        Assert.Matches("^[0-9a-f]{32}$", annaUuid);
        var taken = await accounts.CheckNameAsync("ANNA");
        Assert.False(taken.Result());
        Assert.Equal("USERNAME_TAKEN", taken.Str("message"));
        Assert.False((await accounts.LoginAsync("anna", "0123456789abcdef0123456789abcdef")).Result());

        await using var anna = await Player.SignInAsync(server, "anna", annaUuid);
        await using var bob = await Player.SignUpAsync(server, "Bob", 5);
        Assert.NotEqual(anna.Id, bob.Id);
        var again = await bob.Link.AuthAsync("bob", bob.Uuid);
        Assert.Equal($$"""{"key":2,"userID":{{bob.Id}},"userName":"Bob","totalGemCount":0,"rank":2,"result":true}""", again.GetRawText());

        var annaGame = await anna.Link.NewGameAsync(3);
        Assert.Equal(4, annaGame.Key());
        Assert.True(annaGame.Result());
        var matchId = annaGame.Int("matchID");
        // The card as cells and tile ids, and nothing of where the tiles go; then the round's limit.
        Assert.Equal(["key", "tileCount", "matchID", "cells", "tileIds", "result", "roundSeconds"], annaGame.EnumerateObject().Select(p => p.Name));
        Assert.Equal(100, annaGame.GetProperty("roundSeconds").GetDouble());
        var ids = annaGame.List("tileIds").Select(i => i.GetInt32()).ToList();
        Assert.Equal(annaGame.Int("tileCount"), ids.Count);
        Assert.InRange(ids.Count, 4, 5);
        Assert.Equal(ids.Order(), ids);
        var cells = annaGame.List("cells").Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList();
        Assert.All(annaGame.List("cells"), c => Assert.Equal(2, c.GetArrayLength()));
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.Equal(cells.OrderBy(c => c.Item2).ThenBy(c => c.Item1), cells);

        clock.Advance(TimeSpan.FromSeconds(10));
        var bobGame = await bob.Link.NewGameAsync(3);
        Assert.Equal(matchId, bobGame.Int("matchID"));
        Assert.Equal(annaGame.GetProperty("cells").GetRawText(), bobGame.GetProperty("cells").GetRawText());
        Assert.Equal(annaGame.GetProperty("tileIds").GetRawText(), bobGame.GetProperty("tileIds").GetRawText());

        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True((await bob.Link.CompleteAsync(matchId)).Result());
        var waiting = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        Assert.Equal(
            $$"""{"id":{{matchId}},"level":3,"winnerID":0,"myTime":0,"myImageID":2,"opponentTime":0,"opponentName":"Bob","opponentImageID":5}""",
            waiting.GetRawText());
        var bobWaiting = Assert.Single((await bob.Link.ListAsync()).List("matches"));
        Assert.Equal(5f, bobWaiting.Float("myTime"));
        Assert.Equal(0f, bobWaiting.Float("opponentTime"));
        Assert.Equal(0, bobWaiting.Int("winnerID"));

        clock.Advance(TimeSpan.FromSeconds(10.5));
        Assert.True((await anna.Link.CompleteAsync(matchId)).Result());
        Assert.False((await anna.Link.CompleteAsync(matchId)).Result());
        var annaDone = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        Assert.Equal(bob.Id, annaDone.Int("winnerID"));
        Assert.Equal(25.5f, annaDone.Float("myTime"));
        Assert.Equal(5f, annaDone.Float("opponentTime"));
        var bobDone = Assert.Single((await bob.Link.ListAsync()).List("matches"));
        Assert.Equal(bob.Id, bobDone.Int("winnerID"));
        Assert.Equal("anna", bobDone.Str("opponentName"));
        Assert.Equal(2, bobDone.Int("opponentImageID"));

        var reward = await bob.Link.RewardAsync(matchId);
        Assert.Equal("""{"key":10,"totalGemCount":30,"time":20.5,"rank":1,"result":true}""", reward.GetRawText());
        Assert.False((await bob.Link.RewardAsync(matchId)).Result());
        var consolation = await anna.Link.RewardAsync(matchId);
        Assert.True(consolation.Result());
        Assert.Equal((0, 2, 20.5f), (consolation.Int("totalGemCount"), consolation.Int("rank"), consolation.Float("time")));
        Assert.Empty((await anna.Link.ListAsync()).List("matches"));
        Assert.Empty((await bob.Link.ListAsync()).List("matches"));

        var ranking = await anna.Link.RankAsync(0);
        // Ordered by rating: both players' first rated game, as the rating system has it; the score stays the gems.
        Assert.Equal("""{"key":12,"ranks":[{"rank":1,"name":"Bob","score":30,"rating":1662.3,"deviation":290.3},{"rank":2,"name":"anna","score":0,"rating":1337.7,"deviation":290.3}],"currentPageTopRanker":1,"result":true}""",
            ranking.GetRawText());
        foreach (var page in new[] { 1, -1, int.MaxValue })
        {
            var empty = await anna.Link.RankAsync(page);
            Assert.True(empty.Result());
            Assert.Empty(empty.List("ranks"));
        }
        var auth = await anna.Link.AuthAsync("anna", annaUuid);
        Assert.Equal((0, 2), (auth.Int("totalGemCount"), auth.Int("rank")));
    }

    [SkippableFact]
    public async Task PairingTakesOnlyRatingsWithinAWindowThatWidensWhileTheMatchWaits()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        // The creator is rated 1500; the one who asks next is rated this much apart and asks this long after.
        var cases = new (double Gap, double WaitedSeconds, bool Paired)[]
        {
            (100, 0, true),
            (-149, 0, true),
            (300, 10, false),
            (-300, 15, true),
            (1000, 80, false),
        };
        for (var i = 0; i < cases.Length; i++)
        {
            var (gap, waited, paired) = cases[i];
            await using var creator = await Player.SignUpAsync(server, $"creator{i}");
            await using var asker = await Player.SignUpAsync(server, $"asker{i}");
            await db.ExecuteAsync($"UPDATE users SET rating = {1500 + gap} WHERE id = {asker.Id}");
            var level = i + 1;
            var opened = (await creator.Link.NewGameAsync(level)).Int("matchID");
            clock.Advance(TimeSpan.FromSeconds(waited));
            var asked = await asker.Link.NewGameAsync(level);
            Assert.True(asked.Result());
            Assert.True(paired == (asked.Int("matchID") == opened), $"{gap} points apart after {waited} s");
        }
        Assert.True(DuelRules.InRatingWindow(DuelRules.WindowOf(1500), 1800, 15_000));
        Assert.False(DuelRules.InRatingWindow(DuelRules.WindowOf(1500), 1800, 14_999));
    }

    [SkippableFact]
    public async Task ADecidedMatchMovesBothRatingsOnceAndTheListShowsTheChange()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var match = (await anna.Link.NewGameAsync(2)).Int("matchID");
        Assert.Equal(match, (await bob.Link.NewGameAsync(2)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.True((await bob.Link.CompleteAsync(match)).Result());
        // Undecided: no change yet.
        Assert.False(Assert.Single((await bob.Link.ListAsync()).List("matches")).TryGetProperty("ratingChange", out _));
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True((await anna.Link.CompleteAsync(match)).Result());

        var bobRow = Assert.Single((await bob.Link.ListAsync()).List("matches"));
        var annaRow = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        Assert.Equal(162.3, bobRow.GetProperty("ratingChange").GetDouble(), 1);
        Assert.Equal(-162.3, annaRow.GetProperty("ratingChange").GetDouble(), 1);
        // The sweep finds nothing more to rate: the result counted once.
        await server.Services.GetRequiredService<DuelService>().SweepAsync(default);
        Assert.Equal(["1662.3", "1337.7"], (await db.TextsAsync($"SELECT rating FROM users WHERE id IN ({anna.Id}, {bob.Id}) ORDER BY rating DESC"))
            .Select(r => Math.Round(double.Parse(r, System.Globalization.CultureInfo.InvariantCulture), 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(["2"], await db.TextsAsync($"SELECT COUNT(*) FROM rating_history WHERE match_id = {match}"));
        var history = await bob.Link.RequestAsync("""{"key":25}""");
        Assert.Equal((26, true, 1662.3, 290.3), (history.Key(), history.Result(), history.GetProperty("rating").GetDouble(), history.GetProperty("deviation").GetDouble()));
        Assert.Equal(1662.3, Assert.Single(history.List("points")).GetProperty("rating").GetDouble());
        Assert.Empty((await (await Player.SignUpAsync(server, "carl")).Link.RequestAsync("""{"key":25}""")).List("points"));
    }

    [SkippableFact]
    public async Task EachPlayerWatchesTheOthersSolveOnceTheMatchIsDecided()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var match = (await anna.Link.NewGameAsync(3)).Int("matchID");
        Assert.Equal(match, (await bob.Link.NewGameAsync(3)).Int("matchID"));
        var annaCover = anna.Link.SolutionOf(match);
        var bobCover = bob.Link.SolutionOf(match);

        clock.Advance(TimeSpan.FromSeconds(12));
        // A log that does not lead to the placement, or claims more time than the round has run, is refused and
        // the round runs on.
        var shifted = annaCover.Replace("\"xpos\":", "\"xpos\":1");
        Assert.False((await anna.Link.CompleteWithLogAsync(match, annaCover, DuelClient.LogOf(shifted, 11_000))).Result());
        Assert.False((await anna.Link.CompleteWithLogAsync(match, annaCover, DuelClient.LogOf(annaCover, 12_500))).Result());
        Assert.False((await anna.Link.CompleteWithLogAsync(match, annaCover, "not a log")).Result());
        var annaLog = DuelClient.LogOf(annaCover, 11_200);
        Assert.True((await anna.Link.CompleteWithLogAsync(match, annaCover, annaLog)).Result());
        // Nobody watches a solve before the match is decided.
        Assert.False((await anna.Link.GhostsAsync(match)).Result());
        Assert.False((await bob.Link.GhostsAsync(match)).Result());

        clock.Advance(TimeSpan.FromSeconds(8));
        var bobLog = DuelClient.LogOf(bobCover, 19_000);
        Assert.True((await bob.Link.CompleteWithLogAsync(match, bobCover, bobLog)).Result());

        var seenByBob = await bob.Link.GhostsAsync(match);
        Assert.True(seenByBob.Result());
        Assert.Equal((bobLog, annaLog, "anna", 12f, 20f), (seenByBob.Str("myLog"), seenByBob.Str("opponentLog"), seenByBob.Str("opponentName"),
            seenByBob.Float("opponentTime"), seenByBob.Float("myTime")));
        var seenByAnna = await anna.Link.GhostsAsync(match);
        Assert.Equal((annaLog, bobLog), (seenByAnna.Str("myLog"), seenByAnna.Str("opponentLog")));
        Assert.Equal((await anna.Link.ListAsync()).List("matches").Count, 1);
        // The ghost ends where the opponent's tiles ended.
        var rest = MoveLog.FromBase64(seenByAnna.Str("opponentLog")).FinalState().Values
            .Select(r => (MoveLog.TileIdOf(r.TileId), r.LayoutId, r.X, r.Y)).Order();
        var placed = System.Text.Json.JsonDocument.Parse(bobCover).RootElement.EnumerateArray()
            .Select(t => (t.GetProperty("id").GetInt32(), t.GetProperty("lId").GetInt32(), t.GetProperty("xpos").GetInt32(), t.GetProperty("ypos").GetInt32())).Order();
        Assert.Equal(placed, rest);

        // Someone else's match shows nothing.
        await using var carl = await Player.SignUpAsync(server, "carl");
        Assert.False((await carl.Link.GhostsAsync(match)).Result());
        Assert.False((await carl.Link.GhostsAsync(-1)).Result());
    }

    [SkippableFact]
    public async Task AGameOfAnOlderProtocolIsRefusedAtSignInWithAReason()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), NoSweeper);
        var uuid = await server.Accounts().SignUpAsync("anna");
        var packets = new (string Why, string Packet)[]
        {
            ("no version: a game that expects the tiles in place", $$"""{"key":1,"name":"anna","uuid":"{{uuid}}"}"""),
            ("the first version", $$"""{"key":1,"name":"anna","uuid":"{{uuid}}","version":1}"""),
            ("a version from the future", $$"""{"key":1,"name":"anna","uuid":"{{uuid}}","version":3}"""),
        };
        foreach (var (why, packet) in packets)
        {
            await using var link = await server.ConnectAsync();
            var answer = await link.RequestAsync(packet);
            Assert.True(answer.Key() == 2 && !answer.Result(), why);
            Assert.Equal("this game is too old for the server: update it to play online", answer.Str("message"));
            Assert.Equal((WebSocketCloseStatus.PolicyViolation, "this game is too old for the server: update it to play online"),
                await link.ReceiveCloseAsync());
        }
        // The current game signs in; its answer carries no message.
        await using var current = await server.ConnectAsync();
        var signedIn = await current.AuthAsync("anna", uuid);
        Assert.True(signedIn.Result());
        Assert.False(signedIn.TryGetProperty("message", out _));
    }

    [SkippableFact]
    public async Task RankingPagesHoldTenRowsOrderedByRatingThenGemsThenName()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, AnyRating);
        // Names that sort differently by byte than by a language's rules ("-" < digits < "_"), and by case.
        var names = new List<string> { "p_x", "P07", "p-x", "p00", "p01", "p02", "p03", "p04", "p05", "p06", "p08", "Zed" };
        var players = new List<Player>();
        foreach (var name in names)
            players.Add(await Player.SignUpAsync(server, name));
        // Zed beats p05 at level 2 and p05 beats p03 at level 1: Zed 20 gems, p05 10, the rest 0. By rating Zed
        // leads; p05's win over a newcomer after the loss leaves p05 just above the unrated players' 1500, and
        // p03, having lost its first game, below them.
        Player By(string name) => players.Single(p => p.Name == name);
        await WinAsync(By("Zed"), By("p05"), level: 2);
        await WinAsync(By("p05"), By("p03"), level: 1);

        var first = (await players[0].Link.RankAsync(0)).List("ranks");
        var second = (await players[0].Link.RankAsync(1)).List("ranks");
        Assert.Equal(10, first.Count);
        var rest = names.Where(n => n is not "Zed" and not "p05" and not "p03").OrderBy(n => n.ToLowerInvariant(), StringComparer.Ordinal);
        var expected = new[] { "Zed", "p05" }.Concat(rest).Append("p03").ToList();
        Assert.Equal(expected, first.Concat(second).Select(r => r.Str("name")));
        Assert.Equal(Enumerable.Range(1, 12), first.Concat(second).Select(r => r.Int("rank")));
        Assert.Equal([20, 10, 0], first.Take(3).Select(r => r.Int("score")));
        Assert.Equal(11, (await players[0].Link.RankAsync(1)).Int("currentPageTopRanker"));
        // The rank a player is told on signing in is the player's place in the pages.
        foreach (var p in players)
        {
            var auth = await p.Link.AuthAsync(p.Name, p.Uuid);
            Assert.Equal(expected.IndexOf(p.Name) + 1, auth.Int("rank"));
        }
        foreach (var p in players)
            await p.DisposeAsync();

        async Task WinAsync(Player winner, Player loser, int level)
        {
            var match = (await winner.Link.NewGameAsync(level)).Int("matchID");
            Assert.Equal(match, (await loser.Link.NewGameAsync(level)).Int("matchID"));
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True((await winner.Link.CompleteAsync(match)).Result());
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True((await loser.Link.CompleteAsync(match)).Result());
            Assert.True((await winner.Link.RewardAsync(match)).Result());
            Assert.True((await loser.Link.RewardAsync(match)).Result());
        }
    }

    [SkippableFact]
    public async Task RankingPagesAreServedFromTheOrderInMemory()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        foreach (var name in new[] { "bob", "carl" })
            await server.Accounts().SignUpAsync(name);
        // Shows that all three sign-ups have reached the order before the tables are locked.
        Assert.Equal(3, (await anna.Link.RankAsync(0)).List("ranks").Count);
        // With the tables locked by someone else, a page is still answered at once, deep or not.
        await using (await db.HoldWriteLockAsync())
        {
            var page = await anna.Link.RankAsync(0);
            Assert.Equal(["anna", "bob", "carl"], page.List("ranks").Select(r => r.Str("name")));
            // Page 30,000 would begin at row 300,000; with three players it is empty, yet still a
            // good answer.
            Assert.Equal((true, 0), (page.Result(), (await anna.Link.RankAsync(30_000)).List("ranks").Count));
        }
    }

    /// <summary>
    /// Runs once with the sweeper deciding overdue rounds in the background and once without it,
    /// where the players' own requests have to find that a round has run out.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task RoundsPastTheirLimitAndGraceAreForfeited(bool bySweeper)
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        // An interval of one second on the test's clock is passed by the advances below, so the
        // sweeper's timer comes due.
        var settings = bySweeper ? new Dictionary<string, string?> { ["Tessera:SweepIntervalSeconds"] = "1" } : NoSweeper;
        await using var server = await RunningServer.StartAsync(db, clock, settings);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        await using var carl = await Player.SignUpAsync(server, "carl");
        await using var dave = await Player.SignUpAsync(server, "dave");

        // anna never finishes; bob finishes within the grace; carl and dave both never finish.
        var first = (await anna.Link.NewGameAsync(1)).Int("matchID");
        var second = (await carl.Link.NewGameAsync(2)).Int("matchID");
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(first, (await bob.Link.NewGameAsync(1)).Int("matchID"));
        Assert.Equal(second, (await dave.Link.NewGameAsync(2)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(90));
        Assert.True((await bob.Link.CompleteAsync(first)).Result());
        clock.Advance(TimeSpan.FromSeconds(29));
        // anna's round is at 120 s: over the limit but within the grace, so still running.
        Assert.Equal(0, Assert.Single((await anna.Link.ListAsync()).List("matches")).Int("winnerID"));

        // Now at 121.5 s: anna's and carl's rounds are 121.5 s old and dave's 120.5 s, so all
        // three are past limit and grace.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        // Advancing the clock only sets the sweep off; it runs beside the test, so its result has
        // to be waited for.
        if (bySweeper)
            await WaitUntilDecidedAsync(server, anna.Id, first);
        var annaRow = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        Assert.Equal(bob.Id, annaRow.Int("winnerID"));
        // A forfeited round counts as 1000 s, whatever time really passed.
        Assert.Equal((1000f, 90f), (annaRow.Float("myTime"), annaRow.Float("opponentTime")));
        Assert.False((await anna.Link.CompleteAsync(first)).Result());
        // The margin is 1000 - 90 s.
        Assert.Equal(910f, (await bob.Link.RewardAsync(first)).Float("time"));

        // Both forfeited: equal times, and carl's round, which started first, ended first.
        if (bySweeper)
            await WaitUntilDecidedAsync(server, dave.Id, second);
        // Without the sweeper nobody has asked about this match since it ran out, so the claim
        // itself must settle it before it can pay.
        var reward = await dave.Link.RewardAsync(second);
        // Two forfeits leave a margin of 0, and dave, though the loser, may still claim.
        Assert.Equal((true, 0f), (reward.Result(), reward.Float("time")));
        var carlRow = Assert.Single((await carl.Link.ListAsync()).List("matches"));
        Assert.Equal((carl.Id, 1000f, 1000f), (carlRow.Int("winnerID"), carlRow.Float("myTime"), carlRow.Float("opponentTime")));
    }

    /// <summary>One puzzle of four dominoes (tile 1) stacked into a 2 × 4 block, so every level gets it; the block can
    /// also be covered by four upright dominoes.</summary>
    private const string DominoBlock = """
        <?xml version="1.0" encoding="utf-8"?>
        <ArrayOfXMLPuzzleData><XMLPuzzleData><TileComposition>
          <Tile><TileId>1</TileId><xPos>0</xPos><yPos>0</yPos><LayoutId>0</LayoutId></Tile>
          <Tile><TileId>1</TileId><xPos>0</xPos><yPos>1</yPos><LayoutId>0</LayoutId></Tile>
          <Tile><TileId>1</TileId><xPos>0</xPos><yPos>2</yPos><LayoutId>0</LayoutId></Tile>
          <Tile><TileId>1</TileId><xPos>0</xPos><yPos>3</yPos><LayoutId>0</LayoutId></Tile>
        </TileComposition></XMLPuzzleData></ArrayOfXMLPuzzleData>
        """;

    /// <summary>
    /// Writes a placement in the shape the game link expects, each tile with id 1, the only tile of
    /// the domino puzzle.
    /// </summary>
    private static string Dominoes(params (int X, int Y, int Layout)[] tiles) =>
        "[" + string.Join(",", tiles.Select(t => $$"""{"id":1,"xpos":{{t.X}},"ypos":{{t.Y}},"lId":{{t.Layout}}}""")) + "]";

    [SkippableFact]
    public async Task ARoundIsWonOnlyByAPlacementThatCoversTheCardInAHumanTime()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var puzzles = Path.Combine(Directory.CreateTempSubdirectory("tessera-puzzles-").FullName, "puzzles.xml");
        await File.WriteAllTextAsync(puzzles, DominoBlock);
        var settings = new Dictionary<string, string?>(AnyRating) { ["Tessera:PuzzleFile"] = puzzles };
        await using var server = await RunningServer.StartAsync(db, clock, settings);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var match = (await anna.Link.NewGameAsync(5)).Int("matchID");
        Assert.Equal(match, (await bob.Link.NewGameAsync(5)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(8));

        string?[] refused =
        [
            null, // an older client without the field
            "[]",
            Dominoes((0, 0, 0), (0, 1, 0), (0, 2, 0)), // a tile short
            Dominoes((0, 0, 0), (0, 1, 0), (0, 2, 0), (0, 3, 0), (0, 4, 0)), // a tile extra
            """[{"id":2,"xpos":0,"ypos":0,"lId":0},{"id":1,"xpos":0,"ypos":1,"lId":0},{"id":1,"xpos":0,"ypos":2,"lId":0},{"id":1,"xpos":0,"ypos":3,"lId":0}]""",
            Dominoes((0, 0, 0), (0, 0, 0), (0, 2, 0), (0, 3, 0)), // two on one place
            Dominoes((0, 0, 0), (0, 1, 0), (0, 2, 0), (1, 3, 0)), // one beside the card
            Dominoes((0, 0, 9), (0, 1, 0), (0, 2, 0), (0, 3, 0)), // no such layout
            Dominoes((-2147483648, 0, 0), (0, 1, 0), (0, 2, 0), (0, 3, 0)),
            """[{"id":1}]""",
        ];
        foreach (var placement in refused)
            Assert.False((await anna.Link.CompleteWithAsync(match, placement)).Result(), placement);
        Assert.False((await anna.Link.CompleteWithAsync(match, "\"nothing\"")).Result());
        // The refusals left the round running: a cover other than the stored one wins it.
        Assert.True((await anna.Link.CompleteWithAsync(match, Dominoes((0, 0, 1), (1, 0, 1), (0, 2, 3), (1, 2, 5)))).Result());
        Assert.Equal(8f, Assert.Single((await anna.Link.ListAsync()).List("matches")).Float("myTime"));

        Assert.True((await bob.Link.CompleteAsync(match, forcedDefeat: true)).Result());

        // Faster than a person can place four tiles (0.25 s each): a forfeit.
        var quick = (await anna.Link.NewGameAsync(1)).Int("matchID");
        clock.Advance(TimeSpan.FromSeconds(0.9));
        Assert.True((await anna.Link.CompleteAsync(quick)).Result());
        // The time-out report at the round's limit, whatever it holds: a forfeit too.
        Assert.Equal(quick, (await bob.Link.NewGameAsync(1)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(100));
        Assert.True((await bob.Link.CompleteWithAsync(quick, "[]")).Result());
        var row = (await bob.Link.ListAsync()).List("matches").Single(m => m.Int("id") == quick);
        Assert.Equal((1000f, 1000f, anna.Id), (row.Float("myTime"), row.Float("opponentTime"), row.Int("winnerID")));
    }

    [SkippableFact]
    public async Task SignUpsPerAddressAndRewardsPerPairAreCapped()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var settings = new Dictionary<string, string?>(AnyRating)
        {
            ["Tessera:SignUpsPerAddressPerHour"] = "3",
            ["Tessera:PairRewardsPerDay"] = "2",
        };
        await using var server = await RunningServer.StartAsync(db, clock, settings);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        await using var carl = await Player.SignUpAsync(server, "carl");
        var refused = await server.Accounts().JoinAsync("dave", 0);
        Assert.Equal((false, "TOO_MANY_SIGNUPS"), (refused.Result(), refused.Str("message")));
        clock.Advance(TimeSpan.FromMinutes(20));
        Assert.True((await server.Accounts().JoinAsync("dave", 0)).Result());
        Assert.False((await server.Accounts().JoinAsync("erin", 0)).Result());

        // anna beats bob at level 1 again and again: the first two pay 10 gems each, the third nothing.
        int[] gems = [10, 20, 20];
        foreach (var total in gems)
        {
            var match = await PlayAsync(clock, winner: anna, loser: bob, level: 1);
            var reward = await anna.Link.RewardAsync(match);
            Assert.Equal((true, total), (reward.Result(), reward.Int("totalGemCount")));
        }
        // The cap is the pair's, either way round: bob winning pays nothing either, while carl still pays.
        var bobWins = await PlayAsync(clock, winner: bob, loser: anna, level: 2);
        Assert.Equal(0, (await bob.Link.RewardAsync(bobWins)).Int("totalGemCount"));
        var carlWins = await PlayAsync(clock, winner: carl, loser: anna, level: 2);
        Assert.Equal(20, (await carl.Link.RewardAsync(carlWins)).Int("totalGemCount"));
        // A day after the first paid rewards the pair may win again.
        clock.Advance(TimeSpan.FromDays(1));
        var later = await PlayAsync(clock, winner: bob, loser: anna, level: 2);
        Assert.Equal(20, (await bob.Link.RewardAsync(later)).Int("totalGemCount"));
    }

    /// <summary>A match of <paramref name="level"/> that <paramref name="winner"/> solves in 10 s and <paramref name="loser"/> gives up.</summary>
    private static async Task<int> PlayAsync(FakeTimeProvider clock, Player winner, Player loser, int level)
    {
        var match = (await winner.Link.NewGameAsync(level)).Int("matchID");
        Assert.Equal(match, (await loser.Link.NewGameAsync(level)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True((await winner.Link.CompleteAsync(match)).Result());
        Assert.True((await loser.Link.CompleteAsync(match, forcedDefeat: true)).Result());
        // Only the loser claims here. The winner's reward is left for the caller, which checks
        // what it pays.
        Assert.True((await loser.Link.RewardAsync(match)).Result());
        return match;
    }

    /// <summary>
    /// Matches are opened at minutes 0 to 9 and expire after 120 minutes without an opponent. The
    /// clock is set so that first exactly one match has expired and then all the rest.
    /// </summary>
    [SkippableFact]
    public async Task OpenMatchesThatNobodyJoinsInTimeAreCancelledAndFreeTheirSlots()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var settings = new Dictionary<string, string?>(NoSweeper) { ["Tessera:OpenMatchExpiryHours"] = "2" };
        await using var server = await RunningServer.StartAsync(db, clock, settings);
        // With the sweeper off, the test calls the service itself and can check how many matches
        // each call cancels.
        var duel = server.Services.GetRequiredService<DuelService>();
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var open = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            open.Add((await anna.Link.NewGameAsync(1 + i % 5)).Int("matchID"));
            clock.Advance(TimeSpan.FromMinutes(1));
        }
        // Finishing her round does not free the slot: without an opponent the match is undecided
        // and still counts among anna's ten.
        Assert.True((await anna.Link.CompleteAsync(open[9])).Result());
        Assert.False((await anna.Link.NewGameAsync(1)).Result());
        // bob joins the first in time; the rest wait on.
        Assert.Equal(open[0], (await bob.Link.NewGameAsync(1)).Int("matchID"));
        // Ten minutes have passed already, so this leads to minute 121. Only the match opened at
        // minute 1 is then 120 minutes old and unjoined; the one of minute 0 is old enough too,
        // but bob is in it.
        clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMinutes(9));
        Assert.Equal(1, await duel.CancelUnjoinedAsync(CancellationToken.None));
        clock.Advance(TimeSpan.FromMinutes(10));
        // At minute 131 the eight matches opened at minutes 2 to 9 are due.
        Assert.Equal(8, await duel.CancelUnjoinedAsync(CancellationToken.None));
        // A cancelled match is not counted twice.
        Assert.Equal(0, await duel.CancelUnjoinedAsync(CancellationToken.None));

        // Cancelled matches stay on the list until they are claimed, so that the player learns
        // what became of them.
        var rows = (await anna.Link.ListAsync()).List("matches").ToDictionary(m => m.Int("id"));
        // The joined one ran out of time on both sides instead (a forfeit each, the earlier start wins).
        Assert.Equal((anna.Id, false), (rows[open[0]].Int("winnerID"), rows[open[0]].TryGetProperty("cancelled", out _)));
        foreach (var id in open.Skip(1))
            Assert.Equal((-1, true), (rows[id].Int("winnerID"), rows[id].GetProperty("cancelled").GetBoolean()));
        // A cancelled match pays nothing, even the one anna had finished, and then leaves the list.
        var reward = await anna.Link.RewardAsync(open[9]);
        Assert.Equal((true, 0, 0f), (reward.Result(), reward.Int("totalGemCount"), reward.Float("time")));
        // A round in a cancelled match can no longer be completed.
        Assert.False((await anna.Link.CompleteAsync(open[2])).Result());
        // The cancelled matches have given their slots back, so a new match can be opened.
        Assert.True((await anna.Link.NewGameAsync(3)).Result());
        // Ten rows, less the one claimed, plus the new one.
        Assert.Equal(10, (await anna.Link.ListAsync()).List("matches").Count);
    }

    /// <summary>
    /// anna gives up after 3 s and is recorded with 1000 s. bob takes 3 + 47 = 50 s, so he wins by
    /// 950 s, and level 4 pays 40 gems.
    /// </summary>
    [SkippableFact]
    public async Task ForcedDefeatRecordsTheForfeitTime()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var match = (await anna.Link.NewGameAsync(4)).Int("matchID");
        Assert.Equal(match, (await bob.Link.NewGameAsync(4)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.True((await anna.Link.CompleteAsync(match, forcedDefeat: true)).Result());
        clock.Advance(TimeSpan.FromSeconds(47));
        Assert.True((await bob.Link.CompleteAsync(match)).Result());
        var reward = await bob.Link.RewardAsync(match);
        Assert.Equal((40, 950f), (reward.Int("totalGemCount"), reward.Float("time")));
        var row = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        Assert.Equal((bob.Id, 1000f, 50f), (row.Int("winnerID"), row.Float("myTime"), row.Float("opponentTime")));
    }

    /// <summary>
    /// anna opens the match 5 s before bob joins, and both give up, so both count 1000 s. Running
    /// it with either player first shows that the order of finishing decides, not who created the
    /// match or began earlier.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OfEqualTimesTheRoundFinishedFirstWins(bool creatorGivesUpFirst)
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var match = (await anna.Link.NewGameAsync(2)).Int("matchID");
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(match, (await bob.Link.NewGameAsync(2)).Int("matchID"));
        var (first, second) = creatorGivesUpFirst ? (anna, bob) : (bob, anna);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await first.Link.CompleteAsync(match, forcedDefeat: true)).Result());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await second.Link.CompleteAsync(match, forcedDefeat: true)).Result());
        var row = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        Assert.Equal((first.Id, 1000f, 1000f), (row.Int("winnerID"), row.Float("myTime"), row.Float("opponentTime")));
    }

    /// <summary>
    /// anna starts at 0 s, bob joins at 20 s and finishes at 30 s. The server is then stopped, the
    /// clock moves on by 15 s, and anna finishes on a new server at 45 s. A second restart follows
    /// the payment, to show that claims last as well.
    /// </summary>
    [SkippableFact]
    public async Task RestartInTheMiddleOfAMatchLosesNothing()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        string annaUuid, bobUuid, annaSolution;
        int matchId;
        var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using (var anna = await Player.SignUpAsync(server, "anna"))
        await using (var bob = await Player.SignUpAsync(server, "bob"))
        {
            (annaUuid, bobUuid) = (anna.Uuid, bob.Uuid);
            matchId = (await anna.Link.NewGameAsync(2)).Int("matchID");
            // The tiles came over this link, and the one opened after the restart will not have
            // seen them, so the solution is fetched now and kept.
            annaSolution = anna.Link.SolutionOf(matchId);
            clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal(matchId, (await bob.Link.NewGameAsync(2)).Int("matchID"));
            clock.Advance(TimeSpan.FromSeconds(10));
            Assert.True((await bob.Link.CompleteAsync(matchId)).Result());
        }
        // The players' links are closed first, and the database is left alone for the next server
        // to open.
        await server.StopAsync();

        // anna's clock keeps running while no server is up.
        clock.Advance(TimeSpan.FromSeconds(15));
        server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using (var anna = await Player.SignInAsync(server, "anna", annaUuid))
        await using (var bob = await Player.SignInAsync(server, "bob", bobUuid))
        {
            Assert.True((await anna.Link.CompleteWithAsync(matchId, annaSolution)).Result());
            var row = Assert.Single((await anna.Link.ListAsync()).List("matches"));
            // 45 s includes the time without a server, because a round is measured from its stored
            // start.
            Assert.Equal((bob.Id, 45f, 10f), (row.Int("winnerID"), row.Float("myTime"), row.Float("opponentTime")));
            Assert.Equal(20, (await bob.Link.RewardAsync(matchId)).Int("totalGemCount"));
        }
        await server.StopAsync();

        await using var third = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var bobAgain = await Player.SignInAsync(third, "bob", bobUuid);
        var auth = await bobAgain.Link.AuthAsync("bob", bobUuid);
        Assert.Equal((20, 1), (auth.Int("totalGemCount"), auth.Int("rank")));
        // The claim was stored before the restart, so the new server refuses a second one.
        Assert.False((await bobAgain.Link.RewardAsync(matchId)).Result());
        Assert.Empty((await bobAgain.Link.ListAsync()).List("matches"));
        await using var annaAgain = await Player.SignInAsync(third, "anna", annaUuid);
        // anna has not claimed yet, so the match is still on her list although bob's is empty.
        Assert.Equal(matchId, Assert.Single((await annaAgain.Link.ListAsync()).List("matches")).Int("id"));
    }

    [SkippableFact]
    public async Task ADatabaseOfTheFirstSchemaVersionIsBroughtUpToDateWithNothingLost()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        string annaUuid;
        int matchId;
        await using (var anna = await Player.SignUpAsync(server, "anna"))
        {
            annaUuid = anna.Uuid;
            matchId = (await anna.Link.NewGameAsync(3)).Int("matchID");
        }
        await server.StopAsync();
        // Back to what the first version left: its indexes of running matches, no columns or tables of the later
        // steps, its version number.
        foreach (var statement in new[]
        {
            "DROP INDEX seats_unclaimed_by_player",
            "CREATE INDEX seats_unclaimed ON seats (user_id, rewarded, started_ms, match_id)",
            "DROP INDEX matches_joinable",
            "CREATE INDEX matches_open ON matches (level, created_ms, id) WHERE opponent_id IS NULL",
            "DROP TABLE pair_rewards",
            "DROP INDEX matches_unjoined",
            "ALTER TABLE seats DROP COLUMN paid_ms",
            "ALTER TABLE matches DROP COLUMN cancelled",
            "DROP INDEX matches_running_created",
            "DROP INDEX matches_running_joined",
            "CREATE INDEX matches_running_by_creator ON matches (creator_id, opponent_id) WHERE winner_id IS NULL",
            "CREATE INDEX matches_running_by_opponent ON matches (opponent_id, creator_id) WHERE winner_id IS NULL",
            "DROP INDEX matches_decided_pair",
            "DROP TABLE friendships",
            "DROP TABLE account_keys",
            "DROP TABLE secret_changes",
            "DROP TABLE daily_results",
            "ALTER TABLE seats DROP COLUMN move_log",
            "DROP INDEX matches_rematches",
            "DROP INDEX matches_invitations",
            "DROP INDEX matches_invited",
            "ALTER TABLE matches DROP COLUMN rematch_of",
            "DROP TABLE rating_history",
            "DROP INDEX matches_unrated",
            "ALTER TABLE matches DROP COLUMN rated",
            "ALTER TABLE matches DROP COLUMN creator_rating",
            "ALTER TABLE users DROP COLUMN rating",
            "ALTER TABLE users DROP COLUMN deviation",
            "ALTER TABLE users DROP COLUMN volatility",
            "ALTER TABLE users DROP COLUMN rated_ms",
            "DELETE FROM tessera_schema WHERE version > 1",
        })
            await db.ExecuteAsync(statement);

        await using var upgraded = await RunningServer.StartAsync(db, clock, NoSweeper);
        Assert.Equal([SchemaMigrations.Steps("", "").Count.ToString()], await db.TextsAsync("SELECT MAX(version) FROM tessera_schema"));
        await using var annaAgain = await Player.SignInAsync(upgraded, "anna", annaUuid);
        await using var bob = await Player.SignUpAsync(upgraded, "bob");
        Assert.Equal(matchId, (await bob.Link.NewGameAsync(3)).Int("matchID"));
        Assert.Equal(matchId, Assert.Single((await annaAgain.Link.ListAsync()).List("matches")).Int("id"));
    }

    [SkippableFact]
    public async Task TheDailyPuzzleTimesFromTheFirstFetchRefusesWhatDoesNotCoverOrBeatsTheFloorAndRanksTheRest()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna", 1);
        await using var bob = await Player.SignUpAsync(server, "bob", 2);
        await using var carl = await Player.SignUpAsync(server, "carl", 3);
        await db.ExecuteAsync($"INSERT INTO friendships (low_id, high_id, requester_id, approved, created_ms) VALUES ({Math.Min(anna.Id, bob.Id)}, {Math.Max(anna.Id, bob.Id)}, {anna.Id}, 1, 0)");

        static Task<JsonElement> Fetch(Player p) => p.Link.RequestAsync("""{"key":13}""");
        static Task<JsonElement> Complete(Player p, string id, string? placement) => p.Link.RequestAsync(
            $$"""{"key":15,"puzzleID":"{{id}}","hints":0{{(placement is null ? "" : ",\"placement\":" + placement)}}}""");

        var daily = await Fetch(anna);
        Assert.Equal(14, daily.Key());
        Assert.True(daily.Result());
        Assert.Equal("D-20300101", daily.Str("puzzleID"));
        Assert.False(daily.TryGetProperty("timeMs", out _));
        Assert.Equal(5, daily.Int("tileCount"));
        var cells = daily.List("cells").Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList();
        var ids = daily.List("tileIds").Select(i => i.GetInt32()).ToList();
        var cover = CardSolving.PlacementFor(cells, ids)!;
        var shifted = JsonSerializer.Serialize(JsonDocument.Parse(cover).RootElement.EnumerateArray()
            .Select(t => new { id = t.Int("id"), xpos = t.Int("xpos") + 1, ypos = t.Int("ypos"), lId = t.Int("lId") }));

        clock.Advance(TimeSpan.FromSeconds(30));
        foreach (var (why, placement) in new[] { ("no placement", null), ("no tiles", "[]"), ("off the card", shifted), ("one tile short", "[" + string.Join(",", JsonDocument.Parse(cover).RootElement.EnumerateArray().Skip(1).Select(t => t.GetRawText())) + "]") })
            Assert.False((await Complete(anna, "D-20300101", placement)).Result(), why);
        // A day never fetched, another kind of puzzle, no id at all.
        foreach (var id in new[] { "D-20291231", "P5-0001", "tomorrow" })
            Assert.False((await Complete(anna, id, cover)).Result(), id);

        // Bob fetches, and completes faster than five tiles can be placed (0.25 s each): refused, his time runs on.
        await Fetch(bob);
        clock.Advance(TimeSpan.FromSeconds(1.2));
        Assert.False((await Complete(bob, "D-20300101", cover)).Result());
        clock.Advance(TimeSpan.FromSeconds(8.8));
        var bobDone = await Complete(bob, "D-20300101", cover);
        Assert.Equal("""{"key":16,"timeMs":10000,"rank":1,"result":true}""", bobDone.GetRawText());

        // Anna's time runs from her first fetch; asking again does not restart it, and a second solve keeps the first time.
        Assert.False((await Fetch(anna)).TryGetProperty("timeMs", out _));
        clock.Advance(TimeSpan.FromSeconds(7));
        Assert.Equal((47000L, 2), await TimeAndRank(Complete(anna, "D-20300101", cover)));
        Assert.Equal(47000L, (await Fetch(anna)).GetProperty("timeMs").GetInt64());
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal((47000L, 2), await TimeAndRank(Complete(anna, "D-20300101", cover)));

        await Fetch(carl);
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal((60000L, 3), await TimeAndRank(Complete(carl, "D-20300101", cover)));

        var best = await anna.Link.RequestAsync("""{"key":17,"puzzleID":"d-20300101"}""");
        Assert.Equal(
            """{"key":18,"puzzleID":"D-20300101","top":[{"rank":1,"name":"bob","imageID":2,"timeMs":10000},{"rank":2,"name":"anna","imageID":1,"timeMs":47000},{"rank":3,"name":"carl","imageID":3,"timeMs":60000}],"friends":[{"rank":1,"name":"bob","imageID":2,"timeMs":10000},{"rank":2,"name":"anna","imageID":1,"timeMs":47000}],"myRank":2,"result":true}""",
            best.GetRawText());
        var carlsFriends = await carl.Link.RequestAsync("""{"key":17,"puzzleID":"D-20300101"}""");
        Assert.Equal(["carl"], carlsFriends.List("friends").Select(f => f.Str("name")));
        Assert.False((await anna.Link.RequestAsync("""{"key":17,"puzzleID":"C5-0001"}""")).Result());

        // The next day is another puzzle, and its time starts with its own fetch.
        clock.Advance(TimeSpan.FromHours(12));
        var next = await Fetch(anna);
        Assert.Equal("D-20300102", next.Str("puzzleID"));
        Assert.NotEqual(daily.GetProperty("cells").GetRawText() + daily.GetProperty("tileIds").GetRawText(),
            next.GetProperty("cells").GetRawText() + next.GetProperty("tileIds").GetRawText());

        static async Task<(long, int)> TimeAndRank(Task<JsonElement> answer)
        {
            var a = await answer;
            Assert.True(a.Result(), a.GetRawText());
            return (a.GetProperty("timeMs").GetInt64(), a.Int("rank"));
        }
    }

    /// <summary>
    /// Walks through the rules of pairing one after another, so the order of the calls matters:
    /// each one uses up or adds an open match that the next ones depend on.
    /// </summary>
    [SkippableFact]
    public async Task PairingTakesTheOldestOpenMatchOfTheLevelFromAnotherOpponent()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        await using var carl = await Player.SignUpAsync(server, "carl");

        // Moves the clock first, so that no two matches are opened at the same time and the oldest
        // is beyond doubt.
        async Task<int> Open(Player p, int level)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            var answer = await p.Link.NewGameAsync(level);
            Assert.True(answer.Result());
            return answer.Int("matchID");
        }

        var annaFirst = await Open(anna, 2);
        var annaSecond = await Open(anna, 2);
        var annaOther = await Open(anna, 4);
        // anna asks for level 2 twice and gets two matches: she is not paired with herself.
        Assert.Equal(3, new[] { annaFirst, annaSecond, annaOther }.Distinct().Count());
        // Two of anna's matches are open at level 2, and bob gets the older.
        Assert.Equal(annaFirst, await Open(bob, 2));
        // bob already has a running match with anna, so her second match is not for him.
        var bobOwn = await Open(bob, 2);
        Assert.DoesNotContain(bobOwn, new[] { annaFirst, annaSecond, annaOther });
        // Once their match is decided, it is.
        Assert.True((await anna.Link.CompleteAsync(annaFirst)).Result());
        // Both rounds must end before the match is decided; until then it bars a second match
        // between the two.
        Assert.True((await bob.Link.CompleteAsync(annaFirst)).Result());
        Assert.Equal(annaSecond, await Open(bob, 2));
        // anna's second match is taken by now, so bob's own is the oldest one open at level 2.
        Assert.Equal(bobOwn, await Open(carl, 2));
        // The level 4 match has been open for longer than bob's, but is handed out only when that
        // level is asked for.
        Assert.Equal(annaOther, await Open(carl, 4));
        // Nothing is open at level 2 any more, so carl opens a match of his own.
        var carlOwn = await Open(carl, 2);
        Assert.DoesNotContain(carlOwn, new[] { annaFirst, annaSecond, annaOther, bobOwn });
    }

    /// <summary>
    /// A match takes up a slot until both rounds have ended. A finished round alone does not free
    /// it, and a decided match frees it even before its reward is claimed.
    /// </summary>
    [SkippableFact]
    public async Task APlayerHasAtMostTenRunningMatches()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var bob = await Player.SignUpAsync(server, "bob");
        var matches = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            // The levels go 1 to 5 twice, so two matches wait at each level.
            var answer = await anna.Link.NewGameAsync(1 + i % 5);
            Assert.True(answer.Result());
            matches.Add(answer.Int("matchID"));
        }
        clock.Advance(TimeSpan.FromSeconds(1));
        var refused = await anna.Link.NewGameAsync(1);
        // The refusal uses the ordinary answer key of a new game, so the client can match it to
        // its request.
        Assert.Equal((4, false), (refused.Key(), refused.Result()));

        var shared = (await bob.Link.NewGameAsync(1)).Int("matchID");
        // Of the two waiting at level 1, bob gets the one opened first.
        Assert.Equal(matches[0], shared);
        Assert.True((await anna.Link.CompleteAsync(shared)).Result());
        // anna has finished, but bob has not, so the match is undecided and she still has ten
        // running.
        Assert.False((await anna.Link.NewGameAsync(1)).Result());
        Assert.True((await bob.Link.CompleteAsync(shared)).Result());
        Assert.True((await anna.Link.NewGameAsync(1)).Result());
        // The ten first matches and the new one: the decided match stays on the list as its reward
        // is unclaimed.
        Assert.Equal(11, (await anna.Link.ListAsync()).List("matches").Count);
    }

    [SkippableFact]
    public async Task EveryBadRequestOnTheGameLinkGetsAFalseAnswerAndTheLinkLives()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var bob = await Player.SignUpAsync(server, "bob");
        var annaUuid = await server.Accounts().SignUpAsync("anna");
        var bobsMatch = (await bob.Link.NewGameAsync(5)).Int("matchID");
        await using var link = await server.ConnectAsync();

        (string Packet, int AnswerKey)[] beforeAuth =
        [
            ("""{"key":5}""", 6),
            ("""{"key":3,"level":1}""", 4),
            ($$"""{"key":7,"forcedDefeat":false,"matchID":{{bobsMatch}}}""", 8),
            ($$"""{"key":9,"matchID":{{bobsMatch}}}""", 10),
            ("""{"key":11,"page":0}""", 12),
            ("""{"key":1,"name":"anna","uuid":"00000000000000000000000000000000","version":2}""", 2),
            ($$"""{"key":1,"name":"anna","uuid":"{{bob.Uuid}}","version":2}""", 2),
            ($$"""{"key":1,"name":"nobody","uuid":"{{annaUuid}}","version":2}""", 2),
        ];
        foreach (var (packet, answerKey) in beforeAuth)
            await ExpectFalseAsync(packet, answerKey);

        Assert.True((await link.AuthAsync("anna", annaUuid)).Result());
        var own = (await link.NewGameAsync(1)).Int("matchID");
        (string Packet, int AnswerKey)[] afterAuth =
        [
            ("not json", 0),
            ("", 0),
            ("[5]", 0),
            ("null", 0),
            ("{}", 0),
            ("""{"key":"5"}""", 0),
            ("""{"key":5.5}""", 0),
            ("""{"key":5} {"key":5}""", 0),
            ("""{"key":42}""", 0),
            ("""{"key":2}""", 0),
            ("""{"key":12,"page":0}""", 0),
            ("""{"key":3,"level":0}""", 4),
            ("""{"key":3,"level":6}""", 4),
            ("""{"key":3,"level":"2"}""", 4),
            ("""{"key":3,"level":2.5}""", 4),
            ("""{"key":3}""", 4),
            ("""{"key":7,"forcedDefeat":false,"matchID":0}""", 8),
            ("""{"key":7,"forcedDefeat":false,"matchID":-1}""", 8),
            ("""{"key":7,"forcedDefeat":false,"matchID":2147483647}""", 8),
            ($$"""{"key":7,"forcedDefeat":false,"matchID":{{bobsMatch}}}""", 8),
            ($$"""{"key":7,"forcedDefeat":"yes","matchID":{{own}}}""", 8),
            ($$"""{"key":9,"matchID":{{bobsMatch}}}""", 10),
            ($$"""{"key":9,"matchID":{{own}}}""", 10),
            ("""{"key":9,"matchID":-5}""", 10),
            ("""{"key":11,"page":"x"}""", 12),
        ];
        foreach (var (packet, answerKey) in afterAuth)
            await ExpectFalseAsync(packet, answerKey);

        clock.Advance(TimeSpan.FromSeconds(1));
        await link.SendAsync([1, 2, 3], WebSocketMessageType.Binary);
        Assert.Equal("""{"key":0,"result":false}""", (await link.ReceiveAsync()).GetRawText());
        await link.SendAsync(Encoding.UTF8.GetBytes($$"""{"key":5,"pad":"{{new string('x', 5000)}}"}"""), WebSocketMessageType.Text);
        Assert.Equal("""{"key":0,"result":false}""", (await link.ReceiveAsync()).GetRawText());

        // Nothing above touched bob's match, and both links still work.
        Assert.True((await link.ListAsync()).Result());
        Assert.True((await bob.Link.CompleteAsync(bobsMatch)).Result());
        Assert.True((await link.CompleteAsync(own)).Result());

        async Task ExpectFalseAsync(string packet, int answerKey)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            var answer = await link.RequestAsync(packet);
            Assert.True(answer.Key() == answerKey && !answer.Result(), $"{packet} → {answer}");
        }
    }

    /// <summary>
    /// The budget holds twenty packets and refills steadily, not in whole seconds: after 25 packets
    /// and half a second, exactly ten more are let through.
    /// </summary>
    [SkippableFact]
    public async Task MoreThanTwentyPacketsASecondAreRefused()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        // Gives back what signing in has used, so that the count starts from a full budget.
        clock.Advance(TimeSpan.FromSeconds(1));
        var results = new List<bool>();
        for (var i = 0; i < 25; i++)
            results.Add((await anna.Link.RankAsync(0)).Result());
        // Packets over the limit are still answered, with false, and the link stays open.
        Assert.Equal(Enumerable.Repeat(true, 20).Concat(Enumerable.Repeat(false, 5)), results);
        clock.Advance(TimeSpan.FromSeconds(0.5));
        for (var i = 0; i < 10; i++)
            Assert.True((await anna.Link.RankAsync(0)).Result());
        // The eleventh packet after the half second shows that no more than ten came back.
        Assert.False((await anna.Link.RankAsync(0)).Result());
    }

    /// <summary>
    /// Each label selects an arm of the switch in the test below; "no authentication" is the one
    /// that falls through to the default arm.
    /// </summary>
    public static TheoryData<string> Abuses => new()
    {
        "bad packets", "huge packet", "flood", "wrong uuid", "no authentication", "pings before sign-in", "empty continuations",
    };

    [SkippableTheory]
    [MemberData(nameof(Abuses))]
    public async Task AbuseClosesTheLinkWithAReasonAndSparesOthers(string abuse)
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, NoSweeper);
        await using var bystander = await Player.SignUpAsync(server, "bystander");
        var uuid = await server.Accounts().SignUpAsync("mallory");
        // A keep-alive every millisecond: a flood of pong frames, which the WebSocket answers by itself.
        await using var link = abuse == "pings before sign-in"
            ? await DuelClient.ConnectAsync(server.GamePort, TimeSpan.FromMilliseconds(1))
            : await server.ConnectAsync();
        if (abuse is not ("no authentication" or "wrong uuid" or "pings before sign-in"))
            Assert.True((await link.AuthAsync("mallory", uuid)).Result());
        clock.Advance(TimeSpan.FromSeconds(1));

        var expected = abuse switch
        {
            "bad packets" => await Repeat(20, () => link.SendAsync("{oops"), (WebSocketCloseStatus.PolicyViolation, "too many bad packets")),
            "huge packet" => await Once(() => link.SendAsync(new string(' ', 70_000)), (WebSocketCloseStatus.MessageTooBig, "packet too large")),
            "flood" => await Repeat(40, () => link.SendAsync("""{"key":5}"""), (WebSocketCloseStatus.PolicyViolation, "too many packets")),
            "pings before sign-in" => (WebSocketCloseStatus.PolicyViolation, "too many frames"),
            "empty continuations" => await Repeat(200, async () =>
            {
                // The server stops reading once the link is past its budget: later sends may fail.
                if (link.Socket.State == WebSocketState.Open)
                    await link.SendAsync([], WebSocketMessageType.Text, endOfMessage: false).ContinueWith(_ => { });
            }, (WebSocketCloseStatus.PolicyViolation, "too many frames")),
            "wrong uuid" => await Repeat(5, () => link.SendAsync("""{"key":1,"name":"mallory","uuid":"ffffffffffffffffffffffffffffffff","version":2}"""),
                (WebSocketCloseStatus.PolicyViolation, "authentication failed")),
            _ => await Once(() =>
            {
                clock.Advance(TimeSpan.FromSeconds(31));
                return Task.CompletedTask;
            }, (WebSocketCloseStatus.PolicyViolation, "authentication required")),
        };
        var closed = await link.ReceiveCloseAsync();
        Assert.Equal(expected, (closed.Status!.Value, closed.Reason!));

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await bystander.Link.ListAsync()).Result());
        Assert.True((await server.Accounts().CheckNameAsync("someone")).Result());

        static async Task<(WebSocketCloseStatus, string)> Repeat(int times, Func<Task> send, (WebSocketCloseStatus, string) close)
        {
            for (var i = 0; i < times; i++)
                await send();
            return close;
        }

        static async Task<(WebSocketCloseStatus, string)> Once(Func<Task> act, (WebSocketCloseStatus, string) close)
        {
            await act();
            return close;
        }
    }

    [SkippableFact]
    public async Task AccountRequestsAreChecked()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), NoSweeper);
        var accounts = server.Accounts();
        var annaUuid = await accounts.SignUpAsync("anna");

        (string PathAndQuery, string Why)[] unreadable =
        [
            ("/game/userNameCheck", "no packet"),
            ("/game/userNameCheck?packet=", "empty packet"),
            ("/game/userNameCheck?packet=%7Bname", "not JSON"),
            ("/game/userNameCheck?packet=%7B%7D", "no name"),
            ("/game/userNameCheck?packet=%7B%22name%22%3A5%7D", "name not a string"),
            ("/game/userNameCheck?packet=%7B%22name%22%3Anull%7D", "name null"),
            ("/game/join?packet=%7B%22name%22%3A%22zed%22%7D", "no picture"),
            ("/game/join?packet=%7B%22name%22%3A%22zed%22%2C%22profile_image_id%22%3A%221%22%7D", "picture not a number"),
            ("/game/login?packet=%7B%22name%22%3A%22anna%22%7D", "no uuid"),
            ("/game/login?packet=%5B%5D", "an array"),
        ];
        foreach (var (pathAndQuery, why) in unreadable)
        {
            var (status, body) = await accounts.GetRawAsync(pathAndQuery);
            Assert.True(status == HttpStatusCode.BadRequest, $"{why}: {status}");
            Assert.False(JsonDocument.Parse(body).RootElement.Result(), why);
        }

        (string Name, bool Free, string Message)[] names =
        [
            ("ab", false, "USERNAME_INVALID"),
            ("abc", true, ""),
            ("abcdefghijklmnop", true, ""),
            ("abcdefghijklmnopq", false, "USERNAME_INVALID"),
            ("A_b-9", true, ""),
            ("an na", false, "USERNAME_INVALID"),
            ("anna&co", false, "USERNAME_INVALID"),
            ("anna\"", false, "USERNAME_INVALID"),
            ("ännä", false, "USERNAME_INVALID"),
            ("", false, "USERNAME_INVALID"),
            // The session service's login takes these names as its operations: such a player could never log in there.
            ("createAccount", false, "USERNAME_INVALID"),
            ("RECOVERACCOUNT", false, "USERNAME_INVALID"),
            ("Anna", false, "USERNAME_TAKEN"),
        ];
        foreach (var (name, free, message) in names)
        {
            var check = await accounts.CheckNameAsync(name);
            Assert.True(check.Result() == free && check.Str("message") == message, $"{name}: {check}");
        }

        (string Name, int Image, string Message)[] refusedJoins =
        [
            ("ANNA", 0, "USERNAME_TAKEN"),
            ("x", 0, "USERNAME_INVALID"),
            ("createAccount", 0, "USERNAME_INVALID"),
            ("recoverAccount", 0, "USERNAME_INVALID"),
            ("zed", 8, "PROFILE_IMAGE_INVALID"),
            ("zed", -1, "PROFILE_IMAGE_INVALID"),
        ];
        foreach (var (name, image, message) in refusedJoins)
        {
            var join = await accounts.JoinAsync(name, image);
            Assert.True(!join.Result() && join.Str("message") == message && join.Str("uuid") == "", $"{name}/{image}: {join}");
        }

        var zedUuid = await accounts.SignUpAsync("zed", 7);
        (string Name, string Uuid, bool Result)[] logins =
        [
            ("anna", annaUuid, true),
            ("ANNA", annaUuid, true),
            ("anna", zedUuid, false),
            ("anna", annaUuid.ToUpperInvariant(), false),
            ("anna", "", false),
            ("nobody", annaUuid, false),
        ];
        foreach (var (name, uuid, result) in logins)
        {
            var login = await accounts.LoginAsync(name, uuid);
            Assert.True(login.Result() == result, $"{name}: {login}");
            Assert.Equal("", login.Str("uuid"));
        }
        var health = await accounts.GetRawAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.Status);
        // The health answer says which build answers.
        Assert.Equal(ProductVersion.Text, System.Text.Json.JsonDocument.Parse(health.Body).RootElement.GetProperty("version").GetString());
    }

    /// <summary>
    /// Holds a write lock from outside while a sign-up comes in. The server must give up waiting
    /// and say so, and the same request must work once the lock is gone.
    /// </summary>
    [SkippableFact]
    public async Task ABusyDatabaseAnswersLockUntilItIsFree()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), NoSweeper);
        var accounts = server.Accounts();
        var packet = JsonSerializer.Serialize(new { name = "anna", profile_image_id = 1 });
        await using (await db.HoldWriteLockAsync())
        {
            // Read as plain text and not as JSON, because the answer is the bare word lock, with
            // status 200.
            var (status, body) = await accounts.GetAsync("/game/join", packet);
            Assert.Equal((HttpStatusCode.OK, "lock"), (status, body));
        }
        // The name is still free, so the attempt that ran into the lock left nothing behind.
        var joined = await accounts.JsonAsync("/game/join", packet);
        Assert.True(joined.Result());
    }

    /// <summary>
    /// The uuid is all a player needs besides the name to sign in, so it must not appear in log
    /// lines or be stored as it is.
    /// </summary>
    [SkippableFact]
    public async Task SecretsStayOutOfTheLogAndTheDatabase()
    {
        await using var db = await CreateDatabaseAsync();
        var log = new CapturingLog();
        await using var server = await RunningServer.StartAsync(db, NewClock(), NoSweeper, log);
        var uuid = await server.Accounts().SignUpAsync("anna");
        await using (var anna = await Player.SignInAsync(server, "anna", uuid))
        {
            // The first 31 characters are right and the last is no hex digit, so this must fail; a
            // failed sign-in is a likely moment to log what was sent.
            Assert.False((await anna.Link.AuthAsync("anna", uuid[..31] + "x")).Result());
            Assert.True((await anna.Link.ListAsync()).Result());
        }
        // Stopped before the log is read, so that lines written during shutdown are checked too.
        await server.StopAsync();

        // Guards against passing on an empty log, where the next check could not fail.
        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(log.Lines, line => line.Contains(uuid, StringComparison.OrdinalIgnoreCase));
        // One account, one stored secret: 64 hex digits, twice as long as the uuid, which must not
        // be part of it.
        var stored = Assert.Single(await db.StoredSecretsAsync());
        Assert.Matches("^[0-9a-f]{64}$", stored);
        Assert.DoesNotContain(uuid, stored, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Uses one link that has signed in and one that has not, as both must be told why they are
    /// closed.
    /// </summary>
    [SkippableFact]
    public async Task ShuttingDownClosesEveryLinkWithAReason()
    {
        await using var db = await CreateDatabaseAsync();
        var server = await RunningServer.StartAsync(db, NewClock(), NoSweeper);
        await using var anna = await Player.SignUpAsync(server, "anna");
        await using var idle = await server.ConnectAsync();
        // Not awaited yet: the server closes the links while it stops, and the test has to read
        // those closes for the stop to run its course.
        var stopping = server.StopAsync();
        Assert.Equal((WebSocketCloseStatus.EndpointUnavailable, "server shutting down"), await Closed(anna.Link));
        Assert.Equal((WebSocketCloseStatus.EndpointUnavailable, "server shutting down"), await Closed(idle));
        await stopping;

        static async Task<(WebSocketCloseStatus, string)> Closed(DuelClient link)
        {
            var (status, reason) = await link.ReceiveCloseAsync();
            return (status!.Value, reason!);
        }
    }

    /// <summary>Servers that share the database; one on SQLite, two on PostgreSQL.</summary>
    protected virtual int SharingServers => 1;

    /// <summary>
    /// Starts them one after another, so the first has set up the schema before the next one opens
    /// the database. The short refresh interval lets each server's ranking catch up with the others
    /// quickly. The caller disposes the servers.
    /// </summary>
    private async Task<List<RunningServer>> StartSharingServersAsync(TestDatabase db, FakeTimeProvider clock)
    {
        var servers = new List<RunningServer>();
        for (var i = 0; i < SharingServers; i++)
            servers.Add(await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>(NoSweeper) { ["Tessera:RankRefreshSeconds"] = "0.2" }));
        return servers;
    }

    /// <summary>Asks until <paramref name="done"/> holds, for a few seconds at most.</summary>
    private static async Task WaitForAsync(Func<Task<bool>> done, string what) =>
        Assert.True(await RealTime.WaitUntilAsync(done, 5, pauseMs: 100), $"waited in vain for {what}");

    /// <summary>
    /// Sixteen players ask for three games each at the same level while the clock stands still, so
    /// that searches for an open match run into each other, on PostgreSQL across two servers.
    /// </summary>
    [SkippableFact]
    public async Task ConcurrentNewGamesNeverPairTwoPlayersTwice()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var servers = await StartSharingServersAsync(db, clock);
        var players = new List<Player>();
        // Players are dealt out to the servers in turn, so neighbours meet on different servers
        // when there are two.
        for (var i = 0; i < 16; i++)
            players.Add(await Player.SignUpAsync(servers[i % servers.Count], $"p{i:00}"));

        // The players run side by side, but each one waits for an answer before asking again.
        var opened = await Task.WhenAll(players.Select(async p =>
        {
            var ids = new List<int>();
            for (var round = 0; round < 3; round++)
            {
                var answer = await p.Link.NewGameAsync(3);
                Assert.True(answer.Result(), answer.ToString());
                ids.Add(answer.Int("matchID"));
            }
            return (Player: p.Id, Matches: ids);
        }));

        var seats = opened.SelectMany(o => o.Matches.Select(m => (Match: m, o.Player))).ToList();
        // Each of the 48 answers is one seat in a match.
        Assert.Equal(16 * 3, seats.Count);
        // The number of different players must be at least the number of seats and at most two.
        // One seat passes, two seats need two players, and a match with three seats cannot pass.
        Assert.All(seats.GroupBy(s => s.Match), g => Assert.InRange(g.Select(s => s.Player).Distinct().Count(), g.Count(), 2));
        // The smaller id goes first, so that (3, 7) and (7, 3) count as the same pair.
        var pairs = seats.GroupBy(s => s.Match).Where(g => g.Count() == 2)
            .Select(g => (Math.Min(g.First().Player, g.Last().Player), Math.Max(g.First().Player, g.Last().Player))).ToList();
        Assert.Equal(pairs.Count, pairs.Distinct().Count());
        // Without any pair the check above would pass and prove nothing.
        Assert.NotEmpty(pairs);
        foreach (var p in players)
            await p.DisposeAsync();
        foreach (var s in servers)
            await s.DisposeAsync();
    }

    /// <summary>
    /// Lets both players finish at the same moment, then lets several links claim the same reward
    /// together. The match must get one winner and each player one payment, also when the requests
    /// reach different servers.
    /// </summary>
    [SkippableFact]
    public async Task SimultaneousCompletionsDecideOnceAndSimultaneousClaimsPayOnce()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var servers = await StartSharingServersAsync(db, clock);
        await using var anna = await Player.SignUpAsync(servers[0], "anna");
        // The last server is the second one on PostgreSQL and the same one as anna's on SQLite.
        await using var bob = await Player.SignUpAsync(servers[^1], "bob");
        var match = (await anna.Link.NewGameAsync(4)).Int("matchID");
        Assert.Equal(match, (await bob.Link.NewGameAsync(4)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(9));

        var completed = await Task.WhenAll(anna.Link.CompleteAsync(match), bob.Link.CompleteAsync(match));
        // Neither completion may fail because the other is being written.
        Assert.All(completed, c => Assert.True(c.Result()));
        var row = Assert.Single((await anna.Link.ListAsync()).List("matches"));
        // Equal times that ended together: the first of the rounds (same start, anna the older account) wins.
        Assert.Equal((anna.Id, 9f, 9f), (row.Int("winnerID"), row.Float("myTime"), row.Float("opponentTime")));

        // Four links of anna's in all, spread over the servers, so that her claims really compete.
        var claimers = new List<Player> { anna };
        for (var i = 0; i < 3; i++)
            claimers.Add(await Player.SignInAsync(servers[i % servers.Count], "anna", anna.Uuid));
        var claims = await Task.WhenAll(claimers.Select(c => c.Link.RewardAsync(match)));
        // Exactly one claim is granted; the other three get a false answer.
        var granted = Assert.Single(claims, c => c.Result());
        // 40 is one payment for level 4; a double payment would show up as 80.
        Assert.Equal(40, granted.Int("totalGemCount"));
        await using var bobAgain = await Player.SignInAsync(servers[0], "bob", bob.Uuid);
        var consolation = await Task.WhenAll(bob.Link.RewardAsync(match), bobAgain.Link.RewardAsync(match));
        // The loser's claim is granted once as well, although it adds no gems.
        Assert.Equal(0, Assert.Single(consolation, c => c.Result()).Int("totalGemCount"));
        // Each server pages its own order, which takes in the others' changes at its next refresh.
        await WaitForAsync(async () => (await anna.Link.RankAsync(0)).List("ranks")[0].Int("score") == 40, "anna's gems in the ranking");
        // anna's first link is left out, as her own declaration disposes it at the end of the
        // test.
        foreach (var c in claimers.Skip(1))
            await c.DisposeAsync();
        foreach (var s in servers)
            await s.DisposeAsync();
    }

    [SkippableFact]
    public async Task MatchUpdatesArePushedAcrossServersAndARematchIsAnInvitationTakenUp()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        var servers = await StartSharingServersAsync(db, clock);
        await using var anna = await Player.SignUpAsync(servers[0], "anna");
        await using var bob = await Player.SignUpAsync(servers[^1], "bob");
        var match = (await anna.Link.NewGameAsync(2)).Int("matchID");
        Assert.Equal(match, (await bob.Link.NewGameAsync(2)).Int("matchID"));
        static (int, int) Seen(System.Text.Json.JsonElement push) => (push.Int("matchID"), push.Int("update"));
        Assert.Equal((match, (int)MatchUpdate.OpponentJoined), Seen(await anna.Link.NextPushAsync()));

        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True((await bob.Link.CompleteAsync(match)).Result());
        Assert.Equal((match, (int)MatchUpdate.OpponentFinished), Seen(await anna.Link.NextPushAsync()));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True((await anna.Link.CompleteAsync(match)).Result());
        Assert.Equal((match, (int)MatchUpdate.OpponentFinished), Seen(await bob.Link.NextPushAsync()));
        Assert.Equal((match, (int)MatchUpdate.Decided), Seen(await bob.Link.NextPushAsync()));
        Assert.Equal((match, (int)MatchUpdate.Decided), Seen(await anna.Link.NextPushAsync()));

        // A rematch before the match is decided, or of someone else's, is refused.
        await using var carl = await Player.SignUpAsync(servers[0], "carl");
        Assert.False((await carl.Link.RematchAsync(match)).Result());

        var asked = await bob.Link.RematchAsync(match);
        Assert.True(asked.Result());
        var rematch = asked.Int("matchID");
        Assert.Equal(2, asked.Int("level"));
        var invitation = await anna.Link.NextPushAsync();
        Assert.Equal((rematch, (int)MatchUpdate.Invited, match, "bob"),
            (invitation.Int("matchID"), invitation.Int("update"), invitation.Int("rematchOf"), invitation.Str("opponentName")));
        Assert.False((await bob.Link.RematchAsync(match)).Result());
        // The invitation is in anna's list too, for a game that was away when it was pushed.
        var listed = Assert.Single((await anna.Link.ListAsync()).List("invitations"));
        Assert.Equal((rematch, match, "bob", 2), (listed.Int("matchID"), listed.Int("rematchOf"), listed.Str("opponentName"), listed.Int("level")));
        clock.Advance(TimeSpan.FromSeconds(3));
        var accepted = await anna.Link.RematchAsync(match);
        Assert.Equal((true, rematch), (accepted.Result(), accepted.Int("matchID")));
        Assert.Equal(asked.GetProperty("cells").GetRawText(), accepted.GetProperty("cells").GetRawText());
        Assert.Equal((rematch, (int)MatchUpdate.OpponentJoined), Seen(await bob.Link.NextPushAsync()));
        Assert.False((await anna.Link.RematchAsync(match)).Result());
        Assert.False((await anna.Link.ListAsync()).TryGetProperty("invitations", out _));

        // The rematch is a duel like any other.
        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.True((await anna.Link.CompleteAsync(rematch)).Result());
        Assert.True((await bob.Link.CompleteAsync(rematch)).Result());
        var decided = (await anna.Link.ListAsync()).List("matches").Single(m => m.Int("id") == rematch);
        Assert.Equal((anna.Id, 8f, 11f), (decided.Int("winnerID"), decided.Float("myTime"), decided.Float("opponentTime")));

        // An invitation not taken up while the inviter's round runs is cancelled: no winner, no gems, no rating.
        var second = (await anna.Link.RematchAsync(rematch)).Int("matchID");
        clock.Advance(TimeSpan.FromSeconds(200));
        await servers[0].Services.GetRequiredService<DuelService>().SweepAsync(default);
        Assert.True(await servers[0].Services.GetRequiredService<DuelService>().CancelUnjoinedAsync(default) >= 1);
        var cancelled = (await anna.Link.ListAsync()).List("matches").Single(m => m.Int("id") == second);
        Assert.True(cancelled.GetProperty("cancelled").GetBoolean());
        Assert.False((await bob.Link.RematchAsync(second)).Result());
        Assert.True((await bob.Link.RematchAsync(rematch)).Result());
        foreach (var s in servers)
            await s.DisposeAsync();
    }

    private static async Task WaitUntilDecidedAsync(RunningServer server, int userId, int matchId)
    {
        var store = server.Services.GetRequiredService<IGameStore>();
        async Task<bool> Decided() =>
            (await store.ListMatchesAsync(userId, 50, CancellationToken.None)).Single(m => m.MatchId == matchId).WinnerId != 0;
        Assert.True(await RealTime.WaitUntilAsync(Decided, 10, pauseMs: 50), $"the sweeper did not decide match {matchId}");
    }
}

public sealed class SqliteServerTests : ServerSuite
{
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());

    [Fact]
    public async Task ShuttingDownDrainsFirstServingMeanwhileThenClosesTheLinks()
    {
        await using var db = await CreateDatabaseAsync();
        var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?> { ["Tessera:DrainSeconds"] = "2" });
        await using var anna = await Player.SignUpAsync(server, "anna");
        var accounts = server.Accounts();
        Assert.Equal(HttpStatusCode.OK, (await accounts.GetRawAsync("/health")).Status);

        var stopping = Task.Run(server.StopAsync);
        Assert.True(await RealTime.WaitUntilAsync(async () => (await accounts.GetRawAsync("/health")) is (HttpStatusCode.ServiceUnavailable, var body)
            && body.Contains("\"status\":\"draining\"", StringComparison.Ordinal), 5), "the health endpoint did not say \"draining\"");
        // A balancer sends no new players now; those still here are served until the links close.
        Assert.True((await anna.Link.ListAsync()).Result());
        Assert.Equal((System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "server shutting down"), await anna.Link.ReceiveCloseAsync());
        await stopping;
    }
}

public sealed class PostgresServerTests : ServerSuite
{
    /// <summary>
    /// Two servers share nothing but the database, so the concurrency tests show that its
    /// transactions keep the rules, not locks within one process.
    /// </summary>
    protected override int SharingServers => 2;

    protected override async Task<TestDatabase> CreateDatabaseAsync()
    {
        // Gives the reason why PostgreSQL cannot be used, or null when it can. Skip.If ends the
        // test by throwing, so no database is created in that case.
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        return await PostgresTestDatabase.CreateAsync();
    }

    [SkippableFact]
    public async Task ADatabaseOutageAnswersLockAndLogsEachKindOfFailureOnce()
    {
        await using var db = (PostgresTestDatabase)await CreateDatabaseAsync();
        var direct = new Npgsql.NpgsqlConnectionStringBuilder(db.ConnectionString);
        await using var proxy = new TcpProxy(direct.Port);
        direct.Port = proxy.Port;
        direct.Timeout = 2;
        var log = new CapturingLog();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock,
            new Dictionary<string, string?> { ["Tessera:PostgresConnectionString"] = direct.ConnectionString }, log);
        var accounts = server.Accounts();
        await using var anna = await Player.SignUpAsync(server, "anna");

        proxy.Cut();
        var before = log.Lines.Count;
        for (var i = 0; i < 10; i++)
        {
            foreach (var (path, packet) in new[]
            {
                ("/game/userNameCheck", """{"name":"bob"}"""),
                ("/game/join", """{"name":"bob","profile_image_id":1}"""),
                ("/game/login", $$"""{"name":"anna","uuid":"{{anna.Uuid}}"}"""),
            })
            {
                var (status, body) = await accounts.GetAsync(path, packet);
                Assert.Equal((HttpStatusCode.OK, "lock"), (status, body));
            }
        }
        Assert.False((await anna.Link.NewGameAsync(1)).Result());
        var during = log.Lines.Skip(before).Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal)).ToList();
        // The first failure of each of the four kinds of request, of the link to the other servers' events and of
        // sending them (anna's sign-up told the others) in full, with its stack trace; the rest only counted.
        Assert.InRange(during.Count, 1, 6);
        Assert.All(during, l => Assert.Contains("   at ", l));
        clock.Advance(FailureLog.Interval);
        var counted = log.Lines.Skip(before).Where(l => l.Contains("more times in the last", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(counted);
        Assert.All(counted, l => Assert.DoesNotContain("   at ", l));
        Assert.DoesNotContain(log.Lines, l => l.Contains(anna.Uuid, StringComparison.Ordinal));

        proxy.Resume();
        Assert.True((await accounts.CheckNameAsync("bob")).Result());
        Assert.True((await anna.Link.NewGameAsync(1)).Result());
    }

    /// <summary>
    /// anna plays through one server and bob through the other, with the same clock for both.
    /// Pairing, times, result and payment must come out as if they shared one server.
    /// </summary>
    [SkippableFact]
    public async Task TwoServersServeOneDuel()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var east = await RunningServer.StartAsync(db, clock);
        await using var west = await RunningServer.StartAsync(db, clock);
        await using var anna = await Player.SignUpAsync(east, "anna");
        await using var bob = await Player.SignUpAsync(west, "bob");
        var match = (await anna.Link.NewGameAsync(5)).Int("matchID");
        // bob's server finds a match that was opened on anna's.
        Assert.Equal(match, (await bob.Link.NewGameAsync(5)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(12));
        Assert.True((await bob.Link.CompleteAsync(match)).Result());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await anna.Link.CompleteAsync(match)).Result());

        await using var annaWest = await Player.SignInAsync(west, "anna", anna.Uuid);
        var row = Assert.Single((await annaWest.Link.ListAsync()).List("matches"));
        // Both start at 0 s; bob takes 12 s and anna 12 + 1 = 13 s. The row is read on the server
        // that did not take anna's completion.
        Assert.Equal((bob.Id, 13f, 12f), (row.Int("winnerID"), row.Float("myTime"), row.Float("opponentTime")));
        Assert.Equal(50, (await bob.Link.RewardAsync(match)).Int("totalGemCount"));
        Assert.False((await bob.Link.RewardAsync(match)).Result());
        await using var bobEast = await Player.SignInAsync(east, "bob", bob.Uuid);
        // The claim was paid through the other server, and it is refused here too, so a player
        // cannot collect twice by changing servers.
        Assert.False((await bobEast.Link.RewardAsync(match)).Result());
        // By name anna would come first, so bob at the top means that this server knows of the 50
        // gems paid on the other.
        Assert.Equal("bob", (await bobEast.Link.RankAsync(0)).List("ranks")[0].Str("name"));
    }
}
