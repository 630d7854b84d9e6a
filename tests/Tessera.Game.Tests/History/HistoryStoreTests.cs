using Microsoft.Data.Sqlite;

namespace Tessera.Tests.History;

public class HistoryStoreTests
{
    private static readonly DateTime Day = new(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc);

    private static SolveRecord Solve(PlayMode mode, DateTime when, int timeMs = 12_345, string? id = "P5-0412") => new()
    {
        Mode = mode,
        PuzzleId = id is null ? null : PuzzleId.Parse(id),
        TileCount = 5,
        TimeMs = timeMs,
        Hints = 1,
        Undos = 2,
        Result = SolveResult.Solved,
        PlayedUtc = when,
        Moves = new MoveLog(new[] { Move.Place(800, MoveKind.Drop, 4, 1, 0, 0), Move.ToTray(900, MoveKind.Hint, 4) }).ToBytes(),
        Card = new PuzzleCard(new[] { new[] { true, true }, new[] { true, false } }, new[] { 4 }).ToBytes(),
    };

    private static int UserVersion(string path)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    [Fact]
    public void A_new_file_gets_the_whole_schema_and_keeps_what_is_added()
    {
        using var dir = new TempDir();
        string path = dir.File(HistoryStore.FileName);
        using (HistoryStore store = HistoryStore.Open(path))
        {
            Assert.True(store.IsAvailable);
            Assert.Null(store.Problem);
            SolveRecord? seen = null;
            store.RecordAdded += r => seen = r;
            long id = store.Add(Solve(PlayMode.FreeGame, Day));
            Assert.True(id > 0);
            Assert.Equal(id, seen?.Id);
        }
        Assert.Equal(HistoryStore.SchemaVersion, UserVersion(path));
        using (HistoryStore again = HistoryStore.Open(path))
        {
            SolveRecord r = Assert.Single(again.Last(10));
            Assert.Equal(Solve(PlayMode.FreeGame, Day) with { Id = r.Id, Moves = r.Moves, Card = r.Card }, r);
            Assert.Equal(Solve(PlayMode.FreeGame, Day).Moves, r.Moves);
            Assert.Equal(Solve(PlayMode.FreeGame, Day).Card, r.Card);
            Assert.Equal(DateTimeKind.Utc, r.PlayedUtc.Kind);
        }
    }

    /// <summary>A file of the first schema, with a solve in it, is brought up to date and keeps the solve.</summary>
    [Fact]
    public void A_file_of_the_first_schema_is_migrated_and_keeps_its_solves()
    {
        using var dir = new TempDir();
        string path = dir.File(HistoryStore.FileName);
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = HistoryStore.Migrations[0] + "PRAGMA user_version = 1;" +
                              "INSERT INTO solves (mode, puzzle, tiles, time_ms, hints, undos, result, played_utc, moves) " +
                              "VALUES (1, 'C4-0017', 4, 20500, 0, 3, 0, 1798000000000, x'01');";
            cmd.ExecuteNonQuery();
        }
        using HistoryStore store = HistoryStore.Open(path, () => throw new InvalidOperationException("only a new file imports"));
        Assert.True(store.IsAvailable, store.Problem);
        Assert.Equal(HistoryStore.SchemaVersion, UserVersion(path));
        SolveRecord r = Assert.Single(store.Last(10));
        Assert.Equal((PlayMode.Campaign, PuzzleId.Parse("C4-0017"), 20500, 3), (r.Mode, r.PuzzleId!.Value, r.TimeMs, r.Undos));
        Assert.Null(r.Card);
        Assert.False(r.Imported);
        Assert.False(r.HasReplay);
        Assert.True(store.Add(Solve(PlayMode.Daily, Day)) > 0);
    }

    /// <summary>
    /// A damaged file (not a database at all, or one whose pages are garbage) is set aside, next to earlier ones,
    /// and a new history begins; the preferences beside it are not touched.
    /// </summary>
    [Theory]
    [InlineData("not a database")]
    [InlineData("torn pages")]
    public void A_damaged_file_is_set_aside_and_a_new_history_begins(string damage)
    {
        using var dir = new TempDir();
        string path = dir.File(HistoryStore.FileName);
        File.WriteAllText(dir.File("prefs.json"), "{\"SFX\":1}");
        File.WriteAllText(path + ".bad", "an earlier damaged history");
        if (damage == "not a database")
        {
            File.WriteAllText(path, "this is not a SQLite file, just text that got here somehow");
        }
        else
        {
            using (HistoryStore store = HistoryStore.Open(path))
                for (int i = 0; i < 300; i++)
                    store.Add(Solve(PlayMode.FreeGame, Day.AddMinutes(i)));
            byte[] bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length > 8192);
            for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
            File.WriteAllBytes(path, bytes);
        }
        byte[] damaged = File.ReadAllBytes(path);
        using (HistoryStore store = HistoryStore.Open(path))
        {
            Assert.True(store.IsAvailable);
            Assert.Contains("damaged", store.Problem);
            Assert.Contains(HistoryStore.FileName + ".1.bad", store.Problem);
            Assert.Empty(store.Last(10));
            Assert.True(store.Add(Solve(PlayMode.FreeGame, Day)) > 0);
        }
        Assert.Equal(damaged, File.ReadAllBytes(path + ".1.bad"));
        Assert.Equal("an earlier damaged history", File.ReadAllText(path + ".bad"));
        Assert.Equal("{\"SFX\":1}", File.ReadAllText(dir.File("prefs.json")));
    }

    /// <summary>A file another program holds locked, or one a newer game wrote, is left as it is; the game goes on
    /// without history and says why.</summary>
    [Fact]
    public void A_locked_file_or_one_of_a_newer_game_is_left_alone_and_the_history_is_off()
    {
        using var dir = new TempDir();
        string locked = dir.File("locked.db");
        using (HistoryStore.Open(locked)) { }
        using (var holder = new SqliteConnection("Data Source=" + locked + ";Pooling=False"))
        {
            holder.Open();
            using var cmd = holder.CreateCommand();
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
            using HistoryStore store = HistoryStore.Open(locked);
            Assert.False(store.IsAvailable);
            Assert.Contains("locked", store.Problem);
            Assert.Equal(0, store.Add(Solve(PlayMode.FreeGame, Day)));
            Assert.Empty(store.Last(5));
        }
        Assert.False(File.Exists(locked + ".bad"));

        string newer = dir.File("newer.db");
        using (var c = new SqliteConnection("Data Source=" + newer + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        using (HistoryStore store = HistoryStore.Open(newer))
        {
            Assert.False(store.IsAvailable);
            Assert.Contains("newer version", store.Problem);
        }
        Assert.Equal(99, UserVersion(newer));
    }

    [Fact]
    public void Records_are_found_by_mode_and_date_range_and_the_newest_first()
    {
        using var dir = new TempDir();
        using HistoryStore store = HistoryStore.Open(dir.File(HistoryStore.FileName));
        store.Add(Solve(PlayMode.Daily, Day.AddDays(-1), 1));
        store.Add(Solve(PlayMode.Daily, Day, 2));
        store.Add(Solve(PlayMode.FreeGame, Day.AddHours(1), 3, id: null));
        store.Add(Solve(PlayMode.Daily, Day.AddDays(1), 4));
        Assert.Equal(new[] { 2 }, store.Between(PlayMode.Daily, Day.Date, Day.Date.AddDays(1)).Select(r => r.TimeMs));
        Assert.Equal(new[] { 2, 3 }, store.Between(null, Day.Date, Day.Date.AddDays(1)).Select(r => r.TimeMs));
        Assert.Equal(new[] { 4, 3 }, store.Last(2).Select(r => r.TimeMs));
        Assert.Null(store.Last(4)[1].PuzzleId);
        Assert.Equal(4, store.Summaries().Count);
    }

    /// <summary>The progress kept before there was a history is read in once, on the file's first opening.</summary>
    [Fact]
    public void The_saved_progress_is_imported_once()
    {
        using var dir = new TempDir();
        string path = dir.File(HistoryStore.FileName);
        int calls = 0;
        IEnumerable<SolveRecord> Progress()
        {
            calls++;
            yield return Solve(PlayMode.Campaign, Day, 30_000, "C3-0001") with { Moves = Array.Empty<byte>() };
            yield return Solve(PlayMode.TimeAttack, Day, 95_000, null) with { Score = 420, Moves = Array.Empty<byte>() };
        }
        using (HistoryStore store = HistoryStore.Open(path, Progress))
            Assert.All(store.Last(10), r => Assert.True(r.Imported));
        using (HistoryStore store = HistoryStore.Open(path, Progress))
        {
            Assert.Equal(2, store.Last(10).Count);
            Assert.Equal(420, store.Last(10).Single(r => r.Mode == PlayMode.TimeAttack).Score);
        }
        Assert.Equal(1, calls);
    }
}

public class SoloRatingStoreTests
{
    private static readonly DateTime Day = new(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void Rated_solves_move_both_ratings_and_are_kept_in_the_history_file()
    {
        using var dir = new TempDir();
        string path = dir.File(HistoryStore.FileName);
        PuzzleId easy = PuzzleId.Parse("P5-0412"), other = PuzzleId.Parse("P4-0007");
        Glicko2Rating content = PuzzleRatings.FromDifficulty(5.5);
        using (HistoryStore store = HistoryStore.Open(path))
        {
            Assert.Equal(Glicko2Rating.Initial, store.SoloRating().Rating);
            Assert.Null(store.PuzzleRating(easy));
            var first = store.RateSolve(easy, content, 1, Day);
            Assert.NotNull(first);
            Assert.True(first.Value.Change > 0);
            Assert.True(store.PuzzleRating(easy)!.Value.Rating.Rating < content.Rating);
            var second = store.RateSolve(other, content, 0, Day.AddMinutes(2));
            Assert.True(second!.Value.Change < 0);
        }
        using (HistoryStore again = HistoryStore.Open(path))
        {
            var course = again.SoloRatingHistory();
            Assert.Equal(2, course.Count);
            Assert.Equal("P5-0412", course[0].Puzzle);
            Assert.Equal(Day, course[0].PlayedUtc);
            Assert.Equal(course[1].Rating, again.SoloRating().Rating);
            Assert.Equal(1500 + course[0].Change + course[1].Change, course[1].Rating.Rating, 6);
            // A puzzle played again is rated from its own moved rating, not from the content's figure.
            Glicko2Rating moved = again.PuzzleRating(easy)!.Value.Rating;
            again.RateSolve(easy, content, 1, Day.AddMinutes(5));
            Assert.True(again.PuzzleRating(easy)!.Value.Rating.Rating < moved.Rating);
        }
    }

    [Fact]
    public void Without_a_history_nothing_is_rated()
    {
        using var dir = new TempDir();
        string path = dir.File(HistoryStore.FileName);
        File.WriteAllText(path, "");
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        using HistoryStore store = HistoryStore.Open(path);
        Assert.False(store.IsAvailable);
        Assert.Null(store.RateSolve(PuzzleId.Parse("P5-0412"), Glicko2Rating.Initial, 1, Day));
        Assert.Equal(Glicko2Rating.Initial, store.SoloRating().Rating);
        Assert.Empty(store.SoloRatingHistory());
    }
}
