using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using static Tessera.Server.Tests.SessionClient;

namespace Tessera.Server.Tests;

/// <summary>The session service through real sockets on loopback, on SQLite and on PostgreSQL.</summary>
public abstract class SessionServiceSuite
{
    /// <summary>
    /// Called inside the test body, so an implementation may skip the test from here; that is why
    /// the tests are marked skippable. The caller owns the result and disposes it.
    /// </summary>
    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    protected static FakeTimeProvider NewClock() => new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    // The sweeper's timer runs on the test's clock: thirty days keeps it quiet through the hours a test advances.
    protected static readonly Dictionary<string, string?> Quiet = new() { ["Tessera:SweepIntervalSeconds"] = "2592000" };

    /// <summary>An account made on the session road: its id, secret and key.</summary>
    protected sealed record Created(int Id, string Name, string Secret, string Key);

    protected static async Task<Created> CreateAsync(SessionClient c, string name)
    {
        await c.LoginAsync("createAccount", name);
        var success = await c.ReceiveAsync();
        Assert.NotNull(success);
        Assert.Equal(0x11, success[0]);
        Assert.Equal(17, success.Length);
        var r = new CommandReader(await c.CommandAsync());
        Assert.Equal((1, 3), (r.Byte(), r.Int()));
        Assert.Equal(name, r.Str());
        var secret = r.Str();
        var key = r.Str();
        Assert.Equal(0, r.Int());
        Assert.True(r.AtEnd);
        Assert.Equal(48, secret.Length);
        Assert.Matches("^[A-Z2-9]{32}$", key);
        var self = new CommandReader(await c.CommandAsync());
        Assert.Equal(2, self.Byte());
        var id = -self.Int();
        Assert.True(id > 0);
        return new Created(id, name, secret, key);
    }

    /// <summary>Logs in with name and secret; the account result after LOGIN_SUCCESS.</summary>
    protected static async Task<int> LoginAsync(SessionClient c, string name, string secret)
    {
        await c.LoginAsync(name, secret);
        var first = await c.ReceiveAsync();
        Assert.NotNull(first);
        if (first[0] != 0x11)
            return -1;
        var r = new CommandReader(await c.CommandAsync());
        Assert.Equal(1, r.Byte());
        var result = r.Int();
        await c.CommandAsync(); // the player's own card
        return result;
    }

    [SkippableFact]
    public async Task AccountsAreCreatedLoggedInAndRecoveredByKey()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), Quiet);

        Created anna;
        await using (var c = await server.ConnectSessionAsync())
            anna = await CreateAsync(c, "anna");
        await using (var c = await server.ConnectSessionAsync())
        {
            await c.LoginAsync("createAccount", "ANNA");
            Assert.Equal(0x11, (await c.ReceiveAsync())![0]);
            var r = new CommandReader(await c.CommandAsync());
            Assert.Equal((1, 4), (r.Byte(), r.Int()));
        }
        // The names of the login's own operations are no player's name: such a player could never log in.
        foreach (var reserved in new[] { "recoverAccount", "CreateAccount" })
        {
            await using var c = await server.ConnectSessionAsync();
            await c.LoginAsync("createAccount", reserved);
            Assert.Equal(0x11, (await c.ReceiveAsync())![0]);
            var r = new CommandReader(await c.CommandAsync());
            Assert.Equal((1, 2), (r.Byte(), r.Int()));
        }
        await using (var c = await server.ConnectSessionAsync())
            Assert.Equal(1, await LoginAsync(c, "Anna", anna.Secret));
        await using (var c = await server.ConnectSessionAsync())
        {
            // A secret one character off; the replacement must differ from the character it replaces, which
            // for a random secret is "x" now and then.
            await c.LoginAsync("anna", anna.Secret[..^1] + (anna.Secret[^1] == 'x' ? "y" : "x"));
            Assert.Equal("wrong user name or password", await c.FailureThenCloseAsync());
        }

        // The same account on the game link: its secret is the uuid there.
        await using (var link = await server.ConnectAsync())
            Assert.Equal(anna.Id, (await link.AuthAsync("anna", anna.Secret)).Int("userID"));

        string fresh;
        await using (var c = await server.ConnectSessionAsync())
        {
            await c.LoginAsync("recoverAccount", anna.Key);
            Assert.Equal(0x11, (await c.ReceiveAsync())![0]);
            var r = new CommandReader(await c.CommandAsync());
            Assert.Equal((1, 7), (r.Byte(), r.Int()));
            Assert.Equal("anna", r.Str());
            fresh = r.Str();
            Assert.NotEqual(anna.Secret, fresh);
        }
        await using (var c = await server.ConnectSessionAsync())
            Assert.Equal(-1, await LoginAsync(c, "anna", anna.Secret));
        await using (var c = await server.ConnectSessionAsync())
            Assert.Equal(1, await LoginAsync(c, "anna", fresh));
        await using (var c = await server.ConnectSessionAsync())
        {
            await c.LoginAsync("recoverAccount", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
            Assert.Equal("unknown account key", await c.FailureThenCloseAsync());
        }

        var stored = string.Join("\n", (await db.StoredSecretsAsync()).Concat(await db.TextsAsync("SELECT key_hash FROM account_keys")));
        Assert.DoesNotContain(fresh, stored);
        Assert.DoesNotContain(anna.Key, stored);
    }

    [SkippableFact]
    public async Task RecoveringAnAccountSignsOutEveryLinkAndSessionOfTheOldSecretOnEveryServer()
    {
        await using var db = await CreateDatabaseAsync();
        var (clockA, clockB) = (NewClock(), NewClock());
        await using var a = await RunningServer.StartAsync(db, clockA, Quiet);
        // A second server process on the same database.
        await using var b = await RunningServer.StartAsync(db, clockB, Quiet);
        Created anna;
        await using (var c = await a.ConnectSessionAsync())
            anna = await CreateAsync(c, "anna");
        // Someone who has the secret holds a link and a session on each server.
        await using var linkA = await a.ConnectAsync();
        await using var linkB = await b.ConnectAsync();
        Assert.True((await linkA.AuthAsync("anna", anna.Secret)).Result());
        Assert.True((await linkB.AuthAsync("anna", anna.Secret)).Result());
        await using var sessionA = await a.ConnectSessionAsync();
        await using var sessionB = await b.ConnectSessionAsync();
        Assert.Equal(1, await LoginAsync(sessionA, "anna", anna.Secret));
        Assert.Equal(1, await LoginAsync(sessionB, "anna", anna.Secret));

        await using var owner = await a.ConnectSessionAsync();
        await owner.LoginAsync("recoverAccount", anna.Key);
        Assert.Equal(0x11, (await owner.ReceiveAsync())![0]);
        var r = new CommandReader(await owner.CommandAsync());
        Assert.Equal((1, 7), (r.Byte(), r.Int()));
        r.Str();
        var fresh = r.Str();
        await owner.CommandAsync();

        // On the server that replaced the secret, at once.
        Assert.Equal((System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "the account's secret was replaced"), await linkA.ReceiveCloseAsync());
        Assert.Equal("the account's secret was replaced", await sessionA.FailureThenCloseAsync());
        // On the other, told at once (PostgreSQL), or once it looks at the database again (SQLite).
        clockB.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "the account's secret was replaced"), await linkB.ReceiveCloseAsync());
        Assert.Equal("the account's secret was replaced", await sessionB.FailureThenCloseAsync());

        // The owner's own session and new sign-ins with the new secret go on.
        await AskOwnCardAsync(owner, anna.Id);
        await using var again = await b.ConnectAsync();
        Assert.True((await again.AuthAsync("anna", fresh)).Result());
        clockB.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await again.ListAsync()).Result());
    }

    [SkippableFact]
    public async Task FailedLoginsOfANameAreLimited()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        // Quiet is shared by all tests, so the extra setting goes into a copy; adding it to Quiet
        // itself would lower the limit for the others too.
        await using var server = await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>(Quiet) { ["Tessera:Session:MaxLoginFailures"] = "3" });
        Created anna;
        await using (var c = await server.ConnectSessionAsync())
            anna = await CreateAsync(c, "anna");
        // Each guess needs a connection of its own, since a failed login ends the connection. The
        // clock does not move between them, so all three failures count together and reach the
        // limit of 3.
        for (var i = 0; i < 3; i++)
        {
            await using var c = await server.ConnectSessionAsync();
            Assert.Equal(-1, await LoginAsync(c, "anna", "guess" + i));
        }
        await using (var c = await server.ConnectSessionAsync())
        {
            // The secret is right this time, which shows that the limit holds for the name and is
            // not lifted by a correct login.
            await c.LoginAsync("anna", anna.Secret);
            Assert.Equal("too many failed logins, try again later", await c.FailureThenCloseAsync());
        }
        // Six minutes are enough for the limit to lapse; the test does not pin down the exact
        // length of the wait.
        clock.Advance(TimeSpan.FromMinutes(6));
        await using (var c = await server.ConnectSessionAsync())
            Assert.Equal(1, await LoginAsync(c, "anna", anna.Secret));
    }

    [SkippableFact]
    public async Task OtherAddressesFailuresNeverRefuseACorrectLoginButSlowTheWrongOnes()
    {
        var guesser = System.Net.IPAddress.Parse("127.0.0.2");
        var another = System.Net.IPAddress.Parse("127.0.0.3");
        Skip.IfNot(CanBind(guesser) && CanBind(another), "this machine has no loopback addresses 127.0.0.2 and .3 to stand for other players");
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>(Quiet)
        {
            ["Tessera:Session:MaxLoginFailures"] = "3",
            ["Tessera:Session:FailedLoginDelaySeconds"] = "2",
        });
        Created anna;
        await using (var c = await server.ConnectSessionAsync())
            anna = await CreateAsync(c, "anna");
        for (var i = 0; i < 3; i++)
        {
            await using var c = await server.ConnectSessionAsync(guesser);
            Assert.Equal(-1, await LoginAsync(c, "anna", "guess" + i));
        }
        // The guesser's address is refused for that name; the player's own login works at once.
        await using (var c = await server.ConnectSessionAsync(guesser))
        {
            await c.LoginAsync("anna", anna.Secret);
            Assert.Equal("too many failed logins, try again later", await c.FailureThenCloseAsync());
        }
        await using (var c = await server.ConnectSessionAsync())
            Assert.Equal(1, await LoginAsync(c, "anna", anna.Secret));
        // A wrong password for the much-guessed name, from yet another address, is answered only after the delay.
        await using (var c = await server.ConnectSessionAsync(another))
        {
            await c.LoginAsync("anna", "guess3");
            var answer = c.FailureThenCloseAsync();
            await Task.Delay(300);
            Assert.False(answer.IsCompleted, "a wrong password for a much-guessed name was answered at once");
            while (!answer.IsCompleted)
            {
                clock.Advance(TimeSpan.FromSeconds(2));
                await Task.WhenAny(answer, Task.Delay(100));
            }
            Assert.Equal("wrong user name or password", await answer);
        }
        await using (var c = await server.ConnectSessionAsync(another))
            Assert.Equal(1, await LoginAsync(c, "anna", anna.Secret));
    }

    /// <summary>
    /// Each row is a label, the raw bytes and the reason expected. The oversized frame writes its
    /// own length: 0x4001 is 16385, one byte over the limit. The string case announces nine bytes
    /// and supplies one. The opcodes appear in decimal in the reasons, so 0x77 is reported as 119
    /// and 0x20 as 32.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFrames => new()
    {
        { "another protocol version", Frame(Login("anna", "x", version: 4)), "protocol version 5 required, not 4" },
        { "a frame over the limit", [0x40, 0x01, .. new byte[0x4001]], "a message may be at most 16384 bytes long" },
        { "a string longer than its message", Frame([0x10, 5, 0x00, 0x09, 0x61]), "malformed message: the message ends early" },
        { "an unknown opcode", Frame([0x77]), "unknown opcode 119" },
        { "a session message before logging in", Frame([0x30, 0x05]), "not logged in" },
        { "a reconnect, which the service does not offer", Frame([0x20, 5]), "unknown opcode 32" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadFrames))]
    public async Task ABadFrameClosesOnlyItsConnection(string what, byte[] bytes, string reason)
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), Quiet);
        // Logged in before the bad connection appears, so that it can show afterwards that the
        // server and its other sessions carried on.
        await using var good = await server.ConnectSessionAsync();
        var anna = await CreateAsync(good, "anna");

        await using (var bad = await server.ConnectSessionAsync())
        {
            await bad.SendRawAsync(bytes);
            // Compared inside Assert.True so that a failing row is reported with its label.
            Assert.True(reason == await bad.FailureThenCloseAsync(), what);
        }
        await good.CommandAsync([2, .. Int(anna.Id)]);
        var r = new CommandReader(await good.CommandAsync());
        Assert.Equal((2, anna.Id, "anna"), (r.Byte(), r.Int(), r.Str()));
    }

    [SkippableFact]
    public async Task MalformedCommandsTooManyMessagesAndSilenceCloseTheConnection()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, Quiet);
        await using (var c = await server.ConnectSessionAsync())
        {
            await CreateAsync(c, "anna");
            // Command 6, a four-byte zero, then a string that claims nine bytes and has one. The
            // connection is logged in here, so it is the command parser that refuses it.
            await c.CommandAsync(6, 0, 0, 0, 0, 0, 9, 0x61);
            Assert.StartsWith("malformed message", await c.FailureThenCloseAsync());
        }
        await using (var c = await server.ConnectSessionAsync())
        {
            await CreateAsync(c, "bob");
            // The fake clock stands still, so the bucket never refills: the 20 allowed, then the limit.
            for (var i = 0; i < 25; i++)
                await c.CommandAsync(2, 0, 0, 0, 1);
            string? reason = null;
            // Reads on until the server closes, which ReceiveAsync reports as null. The answers to
            // the commands within the budget come first and are passed over; only a 0x12 message
            // carries a reason.
            while (await c.ReceiveAsync() is { } m)
                if (m[0] == 0x12)
                    reason = Reason(m);
            Assert.Equal("too many messages", reason);
        }
        await using (var c = await server.ConnectSessionAsync())
        {
            await CreateAsync(c, "cleo");
            // A wait in real time, so that the server has dealt with the login and is waiting for
            // the next message before the fake clock jumps. An idle period that began only after
            // the jump would never run out.
            await Task.Delay(200);
            clock.Advance(TimeSpan.FromSeconds(301));
            Assert.Equal("idle for too long", await c.FailureThenCloseAsync());
        }
    }

    [SkippableFact]
    public async Task FriendsRequestAcceptAndDuelUntilTheRecordShowsTheResult()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, Quiet);
        await using var a = await server.ConnectSessionAsync();
        await using var b = await server.ConnectSessionAsync();
        var anna = await CreateAsync(a, "anna");
        var bob = await CreateAsync(b, "bob");

        await a.CommandAsync([6, .. Int(0), .. Str("nobody")]);
        Assert.Equal([2, 0, 0, 0, 0], await a.CommandAsync());

        await a.CommandAsync([6, .. Int(0), .. Str("Bob")]);
        Assert.Equal((bob.Id, 1), Friend(await a.CommandAsync()));
        Assert.Equal((anna.Id, 2), Friend(await b.CommandAsync()));

        // A duel before the friendship is approved is refused.
        await a.CommandAsync([3, .. Int(0), .. Int(2), .. Int(bob.Id)]);
        Assert.Equal([3, 0, 0, 0, 0], await a.CommandAsync());

        await b.CommandAsync([5, .. Int(anna.Id), 1]);
        Assert.Equal((anna.Id, 3), Friend(await b.CommandAsync()));
        Assert.Equal((bob.Id, 3), Friend(await a.CommandAsync()));

        await a.CommandAsync([3, .. Int(0), .. Int(2), .. Int(bob.Id)]);
        var match = MatchId(await a.CommandAsync());
        var tiles = await a.CommandAsync();
        // The round's card as tile ids and cells, nothing of where the tiles go.
        var (ids, cells) = Card(tiles);
        Assert.InRange(ids.Count, 4, 5);
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.Equal(match, MatchId(await b.CommandAsync()));

        clock.Advance(TimeSpan.FromSeconds(30));
        await b.CommandAsync([3, .. Int(0), .. Int(2), .. Int(anna.Id)]);
        Assert.Equal(match, MatchId(await b.CommandAsync()));
        Assert.Equal(tiles, await b.CommandAsync());

        // The rounds end on the game link, timed by the server: anna took 42 s, bob 12 s.
        await using var annaLink = await server.ConnectAsync();
        await using var bobLink = await server.ConnectAsync();
        Assert.True((await annaLink.AuthAsync("anna", anna.Secret)).Result());
        Assert.True((await bobLink.AuthAsync("bob", bob.Secret)).Result());
        clock.Advance(TimeSpan.FromSeconds(12));
        Assert.True((await bobLink.RequestAsync(Completion(match, tiles))).Result());
        Assert.True((await annaLink.RequestAsync(Completion(match, tiles))).Result());
        var row = Assert.Single((await annaLink.ListAsync()).List("matches"));
        Assert.Equal((bob.Id, 42f, 12f), (row.Int("winnerID"), row.Float("myTime"), row.Float("opponentTime")));

        await a.CommandAsync(5);
        var list = new CommandReader(await a.CommandAsync());
        Assert.Equal((5, 1, bob.Id), (list.Byte(), list.Int(), list.Int()));
        var entry = new CommandReader(await a.CommandAsync());
        Assert.Equal((6, bob.Id, "bob"), (entry.Byte(), entry.Int(), entry.Str()));
        entry.Int();
        entry.Int();
        Assert.Equal((3, 0, 1), (entry.Int(), entry.Int(), entry.Int()));

        await b.CommandAsync([5, .. Int(anna.Id), 0]);
        Assert.Equal((anna.Id, 4), Friend(await b.CommandAsync()));
        Assert.Equal((bob.Id, 4), Friend(await a.CommandAsync()));
    }

    [SkippableFact]
    public async Task UnansweredRequestsCannotFillAPlayersFriendsAndSendingThemIsRateLimited()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?>(Quiet)
        {
            ["Tessera:Session:MaxFriends"] = "3",
            ["Tessera:Session:MaxFriendRequests"] = "2",
            ["Tessera:Session:FriendRequestsPerHour"] = "3",
        });
        await using var v = await server.ConnectSessionAsync();
        var vic = await CreateAsync(v, "vic");
        await using var f = await server.ConnectSessionAsync();
        var real = await CreateAsync(f, "real");
        // Throwaway accounts ask vic: two requests wait, the third is refused.
        for (var i = 0; i < 3; i++)
        {
            await using var t = await server.ConnectSessionAsync();
            await CreateAsync(t, "throw" + i);
            await t.CommandAsync([6, .. Int(0), .. Str("vic")]);
            var answer = await t.CommandAsync();
            if (i < 2)
            {
                Assert.Equal(1, Friend(answer).State);
                Assert.Equal(2, Friend(await v.CommandAsync()).State);
            }
            else
                Assert.Equal([2, 0, 0, 0, 0], answer);
        }
        // Unanswered requests do not count against vic's own: vic still asks a real friend, who accepts.
        await v.CommandAsync([6, .. Int(0), .. Str("real")]);
        Assert.Equal((real.Id, 1), Friend(await v.CommandAsync()));
        Assert.Equal((vic.Id, 2), Friend(await f.CommandAsync()));
        await f.CommandAsync([5, .. Int(vic.Id), 1]);
        Assert.Equal((vic.Id, 3), Friend(await f.CommandAsync()));
        Assert.Equal((real.Id, 3), Friend(await v.CommandAsync()));
        // Its list holds the two waiting requests and the friend.
        await v.CommandAsync(5);
        var list = new CommandReader(await v.CommandAsync());
        Assert.Equal((5, 3), (list.Byte(), list.Int()));

        // One account asks three players an hour: the fourth request is refused.
        await using var s = await server.ConnectSessionAsync();
        await CreateAsync(s, "spam");
        var answers = new List<bool>();
        foreach (var name in new[] { "throw0", "throw1", "throw2", "real" })
        {
            await s.CommandAsync([6, .. Int(0), .. Str(name)]);
            answers.Add((await s.CommandAsync())[0] == 6);
        }
        Assert.Equal([true, true, true, false], answers);
    }

    [SkippableFact]
    public async Task AChallengeNotTakenUpInTimeCountsAsTheFriendsForfeit()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, Quiet);
        await using var a = await server.ConnectSessionAsync();
        await using var b = await server.ConnectSessionAsync();
        var anna = await CreateAsync(a, "anna");
        var bob = await CreateAsync(b, "bob");
        await a.CommandAsync([6, .. Int(0), .. Str("bob")]);
        // The answers to the request and the acceptance are read and dropped, so that the next
        // message on each connection belongs to the duel.
        await a.CommandAsync();
        await b.CommandAsync();
        await b.CommandAsync([5, .. Int(anna.Id), 1]);
        await b.CommandAsync();
        await a.CommandAsync();

        await a.CommandAsync([3, .. Int(0), .. Int(2), .. Int(bob.Id)]);
        var challenge = new CommandReader(await a.CommandAsync());
        Assert.Equal(3, challenge.Byte());
        var match = challenge.Int();
        // Only anna asks for her tiles. Bob is told of the challenge but never starts his round.
        var tiles = await a.CommandAsync();
        var pushed = new CommandReader(await b.CommandAsync());
        Assert.Equal((3, match, 1, anna.Id, 0, 0, 24), (pushed.Byte(), pushed.Int(), pushed.Byte(), pushed.Int(), pushed.Byte(), pushed.Byte(), pushed.Int()));
        await using var annaLink = await server.ConnectAsync();
        Assert.True((await annaLink.AuthAsync("anna", anna.Secret)).Result());
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.True((await annaLink.RequestAsync(Completion(match, tiles))).Result());

        // Past the time for taking up the challenge, yet far short of the thirty days of the sweep
        // interval, so the forfeit has to be settled without the sweeper's timer.
        clock.Advance(TimeSpan.FromHours(25));
        // The old connections went idle meanwhile.
        await using var bobAgain = await server.ConnectSessionAsync();
        Assert.Equal(1, await LoginAsync(bobAgain, "bob", bob.Secret));
        await bobAgain.CommandAsync(5);
        // The head of the friends list, with the count and ids; the card of the one friend follows
        // it.
        await bobAgain.CommandAsync();
        var entry = new CommandReader(await bobAgain.CommandAsync());
        Assert.Equal((6, anna.Id, "anna"), (entry.Byte(), entry.Int(), entry.Str()));
        entry.Int();
        entry.Int();
        Assert.Equal((3, 0, 1), (entry.Int(), entry.Int(), entry.Int()));
        await using var annaLinkAgain = await server.ConnectAsync();
        Assert.True((await annaLinkAgain.AuthAsync("anna", anna.Secret)).Result());
        Assert.Equal(anna.Id, Assert.Single((await annaLinkAgain.ListAsync()).List("matches")).Int("winnerID"));
    }

    [SkippableFact]
    public async Task TheRankingWindowHoldsThePlayersAroundTheAskingOneInTheStoredOrder()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), Quiet);
        // i * 13 % 7 takes just the values 0 to 6, ten players each, so ties are common and the
        // order within them rests on the name.
        var rows = Enumerable.Range(0, 70).Select(i => $"('Player{i:D2}', 'player{i:D2}', 0, 'x', 0, {i * 13 % 7})");
        await db.ExecuteAsync($"INSERT INTO users (name, name_key, image_id, secret_hash, created_ms, gems) VALUES {string.Join(", ", rows)}");
        await using var c = await server.ConnectSessionAsync();
        var anna = await CreateAsync(c, "anna");
        // Puts anna mid-table: the 30 players with 4 to 6 gems stand above her, and "anna" sorts
        // before the ten "player" names that also have 3, so her rank is 31 of 71.
        await db.ExecuteAsync("UPDATE users SET gems = 3 WHERE name_key = 'anna'");
        var stored = (await db.TextsAsync("SELECT CAST(id AS TEXT) FROM users ORDER BY gems DESC, name_key ASC")).Select(int.Parse).ToList();
        var rank = stored.IndexOf(anna.Id) + 1;

        // The pairs cover an ordinary window, anna alone, a window cut off at the top, one that
        // runs past the end, and negative counts, which are taken as 0.
        foreach (var (after, before) in new[] { (3, 2), (0, 0), (5, 100), (100, 0), (-1, -1) })
        {
            await c.CommandAsync([7, .. Int(0), .. Int(after), .. Int(before)]);
            var r = new CommandReader(await c.CommandAsync());
            Assert.Equal(7, r.Byte());
            var ids = new List<int>();
            for (var n = r.Int(); n > 0; n--)
                ids.Add(r.Int());
            Assert.True(r.AtEnd);
            // Each side is limited to 50 and the whole window to 50 rows. For (3, 2) it starts at
            // index 31 - 1 - 2 = 28 and holds 6 rows. For (5, 100) the start would be -20 and
            // becomes 0, but the length is not shortened: min(50, 56) gives the first 50 rows. For
            // (100, 0) only 41 rows remain from index 30.
            var from = Math.Max(0, rank - 1 - Math.Clamp(before, 0, 50));
            Assert.Equal(stored.Skip(from).Take(Math.Min(50, Math.Clamp(before, 0, 50) + Math.Clamp(after, 0, 50) + 1)), ids);
        }
    }

    [SkippableFact]
    public async Task AnAccountsSessionsShareOneMessageBudgetThatReconnectingDoesNotRefill()
    {
        await using var db = await CreateDatabaseAsync();
        // The clock stands still: the budgets never refill.
        await using var server = await RunningServer.StartAsync(db, NewClock(), Quiet);
        await using var a = await server.ConnectSessionAsync();
        var anna = await CreateAsync(a, "anna");
        await using var b = await server.ConnectSessionAsync();
        Assert.Equal(1, await LoginAsync(b, "anna", anna.Secret));
        // Twelve messages here and eight on the other connection use up the budget of 20 between
        // them, though neither connection reaches it alone. The next message closes the one that
        // sends it.
        for (var i = 0; i < 12; i++)
        {
            await a.CommandAsync([2, .. Int(anna.Id)]);
            await a.CommandAsync();
        }
        for (var i = 0; i < 8; i++)
        {
            await b.CommandAsync([2, .. Int(anna.Id)]);
            await b.CommandAsync();
        }
        await b.CommandAsync([2, .. Int(anna.Id)]);
        Assert.Equal("too many messages", await b.FailureThenCloseAsync());

        await using var again = await server.ConnectSessionAsync();
        Assert.Equal(1, await LoginAsync(again, "anna", anna.Secret));
        // Logging in is still allowed, but the first command is refused: the budget belongs to the
        // account and outlives its connections.
        await again.CommandAsync([2, .. Int(anna.Id)]);
        Assert.Equal("too many messages", await again.FailureThenCloseAsync());
        // Another account's budget is its own.
        await using var other = await server.ConnectSessionAsync();
        var bob = await CreateAsync(other, "bob");
        await other.CommandAsync([2, .. Int(bob.Id)]);
        Assert.Equal(2, (await other.CommandAsync())[0]);
    }

    [SkippableFact]
    public async Task AnAccountHoldsThreeSessionsTheNewestWinsAndALoggedOutOneFreesItsPlace()
    {
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), Quiet);
        await using var first = await server.ConnectSessionAsync();
        var anna = await CreateAsync(first, "anna");
        var held = new List<SessionClient>();
        // With the session that created the account these make four, one more than an account may
        // hold, so the third login here pushes out the first session.
        for (var i = 0; i < 3; i++)
        {
            // Not disposed by scope, because the connections must outlive this loop; the finally
            // block below does it.
            var c = await server.ConnectSessionAsync();
            held.Add(c);
            Assert.Equal(1, await LoginAsync(c, "anna", anna.Secret));
        }
        try
        {
            Assert.Equal("logged in on another connection", await first.FailureThenCloseAsync());
            foreach (var c in held)
                await AskOwnCardAsync(c, anna.Id);

            // Logging out gives the place back: the next login closes nobody.
            await held[1].SendAsync([0x40]);
            Assert.Equal(0x41, (await held[1].ReceiveAsync())![0]);
            // After the logout answer the server closes the connection itself.
            Assert.Null(await held[1].ReceiveAsync());
            await using var again = await server.ConnectSessionAsync();
            Assert.Equal(1, await LoginAsync(again, "anna", anna.Secret));
            foreach (var c in new[] { held[0], held[2], again })
                await AskOwnCardAsync(c, anna.Id);

            // So does a connection the player's machine drops without a word, once the server has seen it go.
            var registry = server.Services.GetRequiredService<SessionRegistry>();
            var open = registry.Count;
            // The finally block disposes this client again, so DisposeAsync has to bear a second
            // call.
            await held[0].DisposeAsync();
            // Without this wait the next login could arrive while the server still counts the
            // dropped connection, and another session would be closed to make room.
            await WaitForCountAsync(registry, open - 1, fewer: true);
            await using var last = await server.ConnectSessionAsync();
            Assert.Equal(1, await LoginAsync(last, "anna", anna.Secret));
            foreach (var c in new[] { held[2], again, last })
                await AskOwnCardAsync(c, anna.Id);
        }
        finally
        {
            foreach (var c in held)
                await c.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task AnAddressHoldsItsShareOfConnectionsBeforeLoginAndAFailedLoginFreesItsPlace()
    {
        var elsewhere = System.Net.IPAddress.Parse("127.0.0.2");
        // Every address but this one would be the same peer to the server, so without it the limit
        // per address and the limit for the whole server could not be told apart.
        Skip.IfNot(CanBind(elsewhere), "this machine has no loopback address 127.0.0.2 to stand for a second player");
        await using var db = await CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?>(Quiet)
        {
            ["Tessera:Session:MaxConnectionsPerAddress"] = "2",
            ["Tessera:Session:MaxConnections"] = "3",
        });
        var registry = server.Services.GetRequiredService<SessionRegistry>();
        await using var quiet = await server.ConnectSessionAsync();
        await using var failing = await server.ConnectSessionAsync();
        // Both places must be counted before the third connection comes, or the server might
        // refuse one of these two instead.
        await WaitForCountAsync(registry, 2);

        await using (var c = await server.ConnectSessionAsync())
            Assert.Equal("too many connections from this address", await c.FailureThenCloseAsync());
        await using var other = await server.ConnectSessionAsync(elsewhere);
        var anna = await CreateAsync(other, "anna");
        // This address has only one connection, below its own limit of 2, so the refusal comes
        // from the total: two from the first address and one from here make 3.
        await using (var c = await server.ConnectSessionAsync(elsewhere))
            Assert.Equal("the server is full, try again later", await c.FailureThenCloseAsync());

        // The refused connections took no place; the failed login gives its own back.
        await failing.LoginAsync("anna", "not the secret");
        Assert.Equal("wrong user name or password", await failing.FailureThenCloseAsync());
        await using var next = await server.ConnectSessionAsync();
        Assert.Equal(1, await LoginAsync(next, "anna", anna.Secret));
        // The quiet connection, the second address's and the new one; the refused and failed ones
        // have left nothing behind.
        Assert.Equal(3, registry.Count);
    }

    [SkippableFact]
    public async Task OneAddressHasOneSignUpBudgetOnBothRoads()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>(Quiet)
        {
            ["Tessera:SignUpsPerAddressPerHour"] = "3",
        });
        var accounts = server.Accounts();
        Assert.True((await accounts.JoinAsync("anna", 0)).Result());
        await using (var c = await server.ConnectSessionAsync())
            await CreateAsync(c, "bob");
        Assert.True((await accounts.JoinAsync("carl", 0)).Result());
        // The budget is spent on both roads.
        await using (var c = await server.ConnectSessionAsync())
        {
            await c.LoginAsync("createAccount", "dave");
            Assert.Equal("too many new accounts from this address, try again later", await c.FailureThenCloseAsync());
        }
        Assert.Equal("TOO_MANY_SIGNUPS", (await accounts.JoinAsync("dave", 0)).Str("message"));
        Assert.Equal(["anna", "bob", "carl"], (await db.TextsAsync("SELECT name FROM users ORDER BY id")).ToArray());
        // It refills over the hour, for either road.
        clock.Advance(TimeSpan.FromMinutes(20));
        await using (var c = await server.ConnectSessionAsync())
            await CreateAsync(c, "dave");
    }

    [SkippableFact]
    public async Task AConnectionThatDoesNotLogInSoonIsClosed()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>(Quiet)
        {
            ["Tessera:Session:LoginSeconds"] = "5",
        });
        var registry = server.Services.GetRequiredService<SessionRegistry>();
        await using var silent = await server.ConnectSessionAsync();
        await using var player = await server.ConnectSessionAsync();
        await WaitForCountAsync(registry, 2);
        var anna = await CreateAsync(player, "anna");
        clock.Advance(TimeSpan.FromSeconds(4));
        await using var late = await server.ConnectSessionAsync();
        await WaitForCountAsync(registry, 3);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal("no login within 5 s", await silent.FailureThenCloseAsync());
        // The logged-in connection stays, and the later one has its own few seconds.
        await AskOwnCardAsync(player, anna.Id);
        Assert.Equal(1, await LoginAsync(late, "anna", anna.Secret));
    }

    /// <summary>
    /// Shows that a session is still open and has nothing unread, since any other waiting message
    /// would be read in place of the card. Each call costs one message of the account's budget.
    /// </summary>
    private static async Task AskOwnCardAsync(SessionClient c, int id)
    {
        await c.CommandAsync([2, .. Int(id)]);
        var r = new CommandReader(await c.CommandAsync());
        Assert.Equal((2, id), (r.Byte(), r.Int()));
    }

    /// <summary>Waits until the server holds <paramref name="count"/> connections (or no more than that, with
    /// <paramref name="fewer"/>): a connect returns once the handshake is done, before the server has looked at the
    /// connection, and a dropped one is seen only when the server next reads from it.</summary>
    private static async Task WaitForCountAsync(SessionRegistry registry, int count, bool fewer = false) =>
        Assert.True(await RealTime.WaitUntilAsync(() => Task.FromResult(fewer ? registry.Count <= count : registry.Count >= count), 5, pauseMs: 25),
            $"the server holds {registry.Count} connections, not {count}");

    [SkippableFact]
    public async Task AFailureOfTheServersOwnIsLoggedInFullOnceAndTellsThePeerNothingOfIt()
    {
        await using var db = await CreateDatabaseAsync();
        var log = new CapturingLog();
        await using var server = await RunningServer.StartAsync(db, NewClock(), Quiet, log);
        await using (var c = await server.ConnectSessionAsync())
            await CreateAsync(c, "anna");
        // Breaks the friends list but not the creation of accounts, so the loop below can still
        // log in and fail only at command 5.
        await db.ExecuteAsync("DROP TABLE friendships");

        for (var i = 0; i < 3; i++)
        {
            await using var c = await server.ConnectSessionAsync();
            await CreateAsync(c, $"bob{i}");
            await c.CommandAsync(5);
            Assert.Equal("the server could not answer", await c.FailureThenCloseAsync());
        }

        // A database too busy to answer is such a failure too: told to the peer as such, logged once in full.
        await using (await db.HoldWriteLockAsync())
        {
            for (var i = 0; i < 2; i++)
            {
                await using var c = await server.ConnectSessionAsync();
                // Creating an account has to write, which the held lock prevents. CreateAsync
                // cannot be used because no login success comes.
                await c.LoginAsync("createAccount", $"cara{i}");
                Assert.Equal("the server is busy, try again", await c.FailureThenCloseAsync());
            }
        }

        // The log gives the opcode in decimal: 48 is 0x30, the session messages, and 16 is 0x10,
        // the login. Three failures of the one kind must leave a single line.
        var full = Assert.Single(log.Lines, l => l.Contains("Session message 48"));
        Assert.Contains("friendships", full);
        // The entry must span several lines and hold a stack frame in FriendStore, so the operator
        // can see where it failed although the peer was told nothing of it.
        Assert.Matches(@"\n\s+at Tessera\.Server\.FriendStore", full);
        Assert.Matches(@"\n\s+at Tessera\.Server\.", Assert.Single(log.Lines, l => l.Contains("Session message 16")));
    }

    protected static (int Id, int State) Friend(byte[] command)
    {
        var r = new CommandReader(command);
        Assert.Equal(6, r.Byte());
        var id = r.Int();
        r.Str();
        r.Int();
        r.Int();
        return (id, r.Int());
    }

    protected static int MatchId(byte[] command)
    {
        var r = new CommandReader(command);
        Assert.Equal(3, r.Byte());
        var id = r.Int();
        Assert.True(id > 0);
        return id;
    }

    /// <summary>The completion packet, with the tiles of the round's answer as the final placement.</summary>
    /// <summary>The card of a round update: its tile ids and cells (int matchId, byte n, n ids, byte c, c cells).</summary>
    private static (List<int> TileIds, List<(int X, int Y)> Cells) Card(byte[] roundUpdate)
    {
        Assert.Equal(4, roundUpdate[0]);
        var n = roundUpdate[5];
        var ids = Enumerable.Range(0, n).Select(i => (int)roundUpdate[6 + i]).ToList();
        var c = roundUpdate[6 + n];
        var cells = Enumerable.Range(0, c).Select(i => ((int)roundUpdate[7 + n + 2 * i], (int)roundUpdate[8 + n + 2 * i])).ToList();
        Assert.Equal(8 + n + 2 * c - 1, roundUpdate.Length);
        return (ids, cells);
    }

    /// <summary>A completion whose placement covers the round update's card, found with the solver.</summary>
    private static string Completion(int match, byte[] roundUpdate)
    {
        var (ids, cells) = Card(roundUpdate);
        var placement = Tessera.Server.Testing.CardSolving.PlacementFor(cells, ids);
        Assert.NotNull(placement);
        return $$"""{"key":7,"matchID":{{match}},"forcedDefeat":false,"placement":{{placement}}}""";
    }
}

public sealed class SqliteSessionServiceTests : SessionServiceSuite
{
    /// <summary>
    /// Needs nothing from the machine, so these tests do not skip for want of a database.
    /// </summary>
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

public sealed class PostgresSessionServiceTests : SessionServiceSuite
{
    protected override async Task<TestDatabase> CreateDatabaseAsync()
    {
        // Null means the server can be reached; otherwise the text becomes the reason shown for
        // the skipped test. Skip.If ends the test by throwing, so CreateAsync is not tried in
        // vain.
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        return await PostgresTestDatabase.CreateAsync();
    }

    /// <summary>Neither the secret changes nor the ranking are looked at again within a test: what crosses between
    /// the servers comes by event.</summary>
    private static readonly Dictionary<string, string?> NoPolling = new(Quiet)
    {
        ["Tessera:SecretCheckSeconds"] = "86400",
        ["Tessera:RankRefreshSeconds"] = "86400",
    };

    [SkippableFact]
    public async Task FriendshipsChallengesAndRewardsReachPlayersOnTheOtherServerAtOnce()
    {
        await using var db = await CreateDatabaseAsync();
        var clock = NewClock();
        await using var east = await RunningServer.StartAsync(db, clock, NoPolling);
        await using var west = await RunningServer.StartAsync(db, clock, NoPolling);
        await using var a = await east.ConnectSessionAsync();
        await using var b = await west.ConnectSessionAsync();
        var anna = await CreateAsync(a, "anna");
        var bob = await CreateAsync(b, "bob");

        await a.CommandAsync([6, .. Int(0), .. Str("bob")]);
        Assert.Equal((bob.Id, 1), Friend(await a.CommandAsync()));
        Assert.Equal((anna.Id, 2), Friend(await b.CommandAsync()));
        await b.CommandAsync([5, .. Int(anna.Id), 1]);
        Assert.Equal((anna.Id, 3), Friend(await b.CommandAsync()));
        Assert.Equal((bob.Id, 3), Friend(await a.CommandAsync()));
        await a.CommandAsync([3, .. Int(0), .. Int(2), .. Int(bob.Id)]);
        var match = MatchId(await a.CommandAsync());
        await a.CommandAsync();
        Assert.Equal(match, MatchId(await b.CommandAsync()));

        // A reward claimed on one server is in the other's ranking long before its next read of the whole order
        // (a day away): the event brought it (how soon is measured by bench/Tessera.Server.Events).
        await using var annaLink = await Player.SignInAsync(east, "anna", anna.Secret);
        Assert.Equal(0, (await annaLink.Link.RankAsync(0)).List("ranks")[0].Int("score"));
        await using var carl = await Player.SignUpAsync(west, "carl");
        await using var dora = await Player.SignUpAsync(west, "dora");
        var duel = (await carl.Link.NewGameAsync(5)).Int("matchID");
        Assert.Equal(duel, (await dora.Link.NewGameAsync(5)).Int("matchID"));
        clock.Advance(TimeSpan.FromSeconds(12));
        Assert.True((await carl.Link.CompleteAsync(duel)).Result());
        Assert.True((await dora.Link.CompleteAsync(duel)).Result());
        var gems = (await carl.Link.RewardAsync(duel)).Int("totalGemCount");
        Assert.True(gems > 0);
        Assert.True(await RealTime.WaitUntilAsync(async () =>
        {
            var top = (await annaLink.Link.RankAsync(0)).List("ranks")[0];
            return (top.Str("name"), top.Int("score")) == ("carl", gems);
        }, 10, pauseMs: 20), "carl's reward did not reach the other server's ranking");
    }

    [SkippableFact]
    public async Task AServerThatLostItsEventLinkCatchesUpWithTheSecretsReplacedMeanwhile()
    {
        await using var db = (PostgresTestDatabase)await CreateDatabaseAsync();
        var clock = NewClock();
        await using var east = await RunningServer.StartAsync(db, clock, NoPolling);
        var through = new Npgsql.NpgsqlConnectionStringBuilder(db.ConnectionString);
        await using var proxy = new TcpProxy(through.Port);
        through.Port = proxy.Port;
        await using var west = await RunningServer.StartAsync(db, clock,
            new Dictionary<string, string?>(NoPolling) { ["Tessera:PostgresConnectionString"] = through.ConnectionString });
        Created anna;
        await using (var c = await east.ConnectSessionAsync())
            anna = await CreateAsync(c, "anna");
        await using var link = await west.ConnectAsync();
        Assert.True((await link.AuthAsync("anna", anna.Secret)).Result());

        proxy.Cut();
        await using (var owner = await east.ConnectSessionAsync())
        {
            await owner.LoginAsync("recoverAccount", anna.Key);
            Assert.Equal(0x11, (await owner.ReceiveAsync())![0]);
        }
        proxy.Resume();

        Assert.Equal((System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "the account's secret was replaced"), await link.ReceiveCloseAsync());
        var events = Assert.IsType<PostgresServerEvents>(west.Services.GetRequiredService<IServerEvents>());
        Assert.True(events.Links >= 2);
    }
}
