using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The player's history of solves in a SQLite file in the user-data folder, beside the preferences. The schema is
/// versioned (SQLite's user_version) and brought up to date when the file is opened. A damaged file is set aside
/// as <c>history.db.bad</c> (<c>.1.bad</c>, … for later ones) and a new history begins; a file that cannot be opened
/// or written (locked by another program, no permission, made by a newer game) is left untouched and the game plays
/// on without history. Either way <see cref="Problem"/> says what happened in words for the player, and nothing
/// here ever touches the preferences. Used on the main thread.
/// </summary>
public sealed class HistoryStore : IDisposable
{
    /// <summary>What is wrong with the history file, for a message in the player's language.</summary>
    public enum StoreTrouble
    {
        None,

        /// <summary>It was damaged and has been set aside (<see cref="TroublePath"/>); a new history began.</summary>
        SetAside,

        /// <summary>It cannot be opened (locked, no permission, or damaged and not movable): no history this run.</summary>
        Unavailable,

        /// <summary>A newer game wrote it; it is left as it is: no history this run.</summary>
        Newer,

        /// <summary>A solve could not be written to it.</summary>
        WriteFailed,
    }

    public const string FileName = "history.db";

    /// <summary>
    /// The schema's steps in order; step n brings a file from version n − 1 to n. Append new steps at the end,
    /// never change one that has shipped.
    /// </summary>
    internal static readonly string[] Migrations =
    {
        // 1: one row per solve.
        """
        CREATE TABLE solves (
            id INTEGER PRIMARY KEY,
            mode INTEGER NOT NULL,
            puzzle TEXT,
            tiles INTEGER NOT NULL,
            time_ms INTEGER NOT NULL,
            hints INTEGER NOT NULL,
            undos INTEGER NOT NULL,
            result INTEGER NOT NULL,
            played_utc INTEGER NOT NULL,
            moves BLOB NOT NULL);
        CREATE INDEX solves_played ON solves (played_utc);
        """,
        // 2: the card with each solve (replays without the content files), the time attack's points, the records
        // read from the progress kept before the history, and a table of one-off facts (the import done).
        """
        ALTER TABLE solves ADD COLUMN card BLOB;
        ALTER TABLE solves ADD COLUMN score INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE solves ADD COLUMN imported INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX solves_mode_played ON solves (mode, played_utc);
        CREATE TABLE facts (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
        // 3: the solo rating, one row per rated solve (the player's rating after it, and the change), and each
        // played puzzle's own rating, moved by the player's solves from its content figure.
        """
        CREATE TABLE solo_ratings (
            id INTEGER PRIMARY KEY,
            played_utc INTEGER NOT NULL,
            puzzle TEXT NOT NULL,
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            volatility REAL NOT NULL,
            change REAL NOT NULL);
        CREATE INDEX solo_ratings_played ON solo_ratings (played_utc);
        CREATE TABLE puzzle_ratings (
            puzzle TEXT PRIMARY KEY,
            rating REAL NOT NULL,
            deviation REAL NOT NULL,
            volatility REAL NOT NULL,
            rated_utc INTEGER NOT NULL);
        """,
    };

    public static int SchemaVersion => Migrations.Length;

    private const string Columns = "id, mode, puzzle, tiles, time_ms, hints, undos, result, played_utc, moves, card, score, imported";
    private const string ImportFact = "imported_progress";

    private SqliteConnection? connection;

    /// <summary>The file, whether or not it could be opened.</summary>
    public string Path { get; }

    /// <summary>The history can be read and written.</summary>
    public bool IsAvailable => connection is not null;

    /// <summary>What went wrong with the file, in words for the log; null when nothing did.</summary>
    public string? Problem { get; private set; }

    public StoreTrouble Trouble { get; private set; }

    /// <summary>The file the trouble concerns: the set-aside copy for <see cref="StoreTrouble.SetAside"/>, else the history.</summary>
    public string TroublePath => Trouble == StoreTrouble.SetAside && setAside is not null ? setAside : Path;

    private string? setAside;

    /// <summary>Raised on the main thread after a record has been stored.</summary>
    public event Action<SolveRecord>? RecordAdded;

    private HistoryStore(string path) => Path = path;

    /// <summary>
    /// Opens (creating it when missing) and migrates the history file at <paramref name="path"/>. The first time
    /// a file is opened, <paramref name="importOnce"/> gives the records of the progress kept before the history.
    /// Never throws for a bad file: see <see cref="IsAvailable"/> and <see cref="Problem"/>.
    /// </summary>
    public static HistoryStore Open(string path, Func<IEnumerable<SolveRecord>>? importOnce = null)
    {
        var store = new HistoryStore(path);
        store.OpenFile(importOnce, retryAfterSettingAside: true);
        return store;
    }

    /// <summary>A history that lives in memory only, for a game whose preferences do too (a test's host).</summary>
    public static HistoryStore InMemory(Func<IEnumerable<SolveRecord>>? importOnce = null) => Open(MemoryPath, importOnce);

    private const string MemoryPath = ":memory:";

    private void OpenFile(Func<IEnumerable<SolveRecord>>? importOnce, bool retryAfterSettingAside)
    {
        SqliteConnection? c = null;
        try
        {
            if (Path != MemoryPath) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 2,
            }.ToString());
            c.Open();
            Exec(c, "PRAGMA busy_timeout = 2000;");
            int version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                Refuse(c, "the history " + Path + " was written by a newer version of the game (schema " + version +
                          "); it is left as it is and this game keeps no history", StoreTrouble.Newer);
                return;
            }
            if (Scalar(c, "PRAGMA quick_check;") is not "ok") throw new DamagedHistory();
            Migrate(c, version);
            connection = c;
            // Only a new file takes in the old progress: a file of an earlier schema had a history of its own.
            if (importOnce is not null && version == 0) ImportOnce(importOnce);
        }
        catch (Exception e) when (IsDamage(e) && retryAfterSettingAside)
        {
            c?.Dispose();
            SqliteConnection.ClearAllPools();
            string? aside = SetAside();
            if (aside is null)
            {
                Refuse(null, "the history " + Path + " is damaged and cannot be set aside; this game keeps no history", StoreTrouble.Unavailable);
                return;
            }
            Debug.LogWarning("History: " + Path + " is damaged (" + e.Message + "); set aside as " + aside + ", a new history begins");
            OpenFile(importOnce: null, retryAfterSettingAside: false);
            if (Trouble == StoreTrouble.None)
            {
                setAside = aside;
                Trouble = StoreTrouble.SetAside;
                Problem = "the history was damaged; it was set aside as " + aside + " and a new one begins";
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedHistory)
        {
            Refuse(c, "the history " + Path + " cannot be opened (" + Reason(e) + "); this game keeps no history", StoreTrouble.Unavailable);
        }
    }

    private void Refuse(SqliteConnection? c, string problem, StoreTrouble trouble)
    {
        c?.Dispose();
        connection = null;
        Problem = problem;
        Trouble = trouble;
        Debug.LogWarning("History: " + problem);
    }

    private static string Reason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 } => "another program holds it locked",
        SqliteException { SqliteErrorCode: 3 or 8 or 14 } => "it cannot be read or written here",
        SqliteException s => s.Message,
        _ => e.Message,
    };

    /// <summary>The file is not a database, or a damaged one: SQLite's NOTADB and CORRUPT, or a failed check.</summary>
    private static bool IsDamage(Exception e) => e is DamagedHistory or SqliteException { SqliteErrorCode: 11 or 26 };

    private sealed class DamagedHistory() : Exception("the file's integrity check failed");

    /// <summary>Moves the damaged file (and its journal) aside; the new name, or null when it cannot be moved.</summary>
    private string? SetAside()
    {
        try
        {
            string aside = Path + ".bad";
            for (int n = 1; File.Exists(aside); n++) aside = Path + "." + n + ".bad";
            File.Move(Path, aside);
            foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("History: could not set " + Path + " aside: " + e.Message);
            return null;
        }
    }

    private static void Migrate(SqliteConnection c, int from)
    {
        for (int v = from; v < SchemaVersion; v++)
        {
            using SqliteTransaction tx = c.BeginTransaction();
            Exec(c, Migrations[v], tx);
            Exec(c, "PRAGMA user_version = " + (v + 1).ToString(CultureInfo.InvariantCulture) + ";", tx);
            tx.Commit();
        }
    }

    /// <summary>Reads the old progress in, all of it or nothing (a failure is logged; the history stays usable).</summary>
    private void ImportOnce(Func<IEnumerable<SolveRecord>> importOnce)
    {
        if (Scalar(connection!, "SELECT value FROM facts WHERE name = $n;", ("$n", ImportFact)) is not null) return;
        using SqliteTransaction tx = connection!.BeginTransaction();
        int n = 0;
        try
        {
            foreach (SolveRecord r in importOnce())
            {
                Insert(r with { Imported = true }, tx);
                n++;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            tx.Rollback();
            Debug.LogWarning("History: the saved progress could not be read in: " + e.Message);
            return;
        }
        Exec(connection, "INSERT INTO facts (name, value) VALUES ($n, $v);", tx, ("$n", ImportFact),
            ("$v", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        tx.Commit();
        if (n > 0) Debug.Log("History: " + n + " records read from the saved progress");
    }

    /// <summary>Stores a record; its id, or 0 when the history is unavailable or the write failed (logged, and
    /// said in <see cref="Problem"/>).</summary>
    public long Add(SolveRecord record)
    {
        if (connection is null) return 0;
        long id;
        try
        {
            id = Insert(record, null);
        }
        catch (SqliteException e)
        {
            Problem = "the history " + Path + " could not be written (" + Reason(e) + "); this solve is not kept";
            Trouble = StoreTrouble.WriteFailed;
            Debug.LogWarning("History: " + Problem);
            return 0;
        }
        RecordAdded?.Invoke(record with { Id = id });
        return id;
    }

    private long Insert(SolveRecord r, SqliteTransaction? tx)
    {
        using SqliteCommand cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO solves (mode, puzzle, tiles, time_ms, hints, undos, result, played_utc, moves, card, score, imported) " +
                          "VALUES ($mode, $puzzle, $tiles, $time, $hints, $undos, $result, $played, $moves, $card, $score, $imported) RETURNING id;";
        cmd.Parameters.AddWithValue("$mode", (int)r.Mode);
        cmd.Parameters.AddWithValue("$puzzle", r.PuzzleId?.ToString() is { } id ? id : DBNull.Value);
        cmd.Parameters.AddWithValue("$tiles", r.TileCount);
        cmd.Parameters.AddWithValue("$time", r.TimeMs);
        cmd.Parameters.AddWithValue("$hints", r.Hints);
        cmd.Parameters.AddWithValue("$undos", r.Undos);
        cmd.Parameters.AddWithValue("$result", (int)r.Result);
        cmd.Parameters.AddWithValue("$played", ToUnixMs(r.PlayedUtc));
        cmd.Parameters.AddWithValue("$moves", r.Moves);
        cmd.Parameters.AddWithValue("$card", r.Card is { } card ? card : DBNull.Value);
        cmd.Parameters.AddWithValue("$score", r.Score);
        cmd.Parameters.AddWithValue("$imported", r.Imported ? 1 : 0);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The newest <paramref name="count"/> records, newest first.</summary>
    public IReadOnlyList<SolveRecord> Last(int count) =>
        Query("SELECT " + Columns + " FROM solves ORDER BY played_utc DESC, id DESC LIMIT $n;", ("$n", Math.Max(0, count)));

    /// <summary>The records of one mode (every mode when null) played from <paramref name="fromUtc"/> (inclusive)
    /// to <paramref name="toUtc"/> (exclusive), oldest first.</summary>
    public IReadOnlyList<SolveRecord> Between(PlayMode? mode, DateTime fromUtc, DateTime toUtc) =>
        mode is { } m
            ? Query("SELECT " + Columns + " FROM solves WHERE mode = $m AND played_utc >= $from AND played_utc < $to ORDER BY played_utc, id;",
                ("$m", (int)m), ("$from", ToUnixMs(fromUtc)), ("$to", ToUnixMs(toUtc)))
            : Query("SELECT " + Columns + " FROM solves WHERE played_utc >= $from AND played_utc < $to ORDER BY played_utc, id;",
                ("$from", ToUnixMs(fromUtc)), ("$to", ToUnixMs(toUtc)));

    /// <summary>One record by its id, or null.</summary>
    public SolveRecord? Get(long id) => Query("SELECT " + Columns + " FROM solves WHERE id = $id;", ("$id", id)).FirstOrDefault();

    /// <summary>Every record without its moves and card (what the stats are built from), oldest first.</summary>
    public IReadOnlyList<SolveRecord> Summaries()
    {
        var list = new List<SolveRecord>();
        if (connection is null) return list;
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT mode, tiles, time_ms, hints, result, played_utc, imported FROM solves ORDER BY played_utc, id;";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new SolveRecord
            {
                Mode = (PlayMode)r.GetInt32(0),
                TileCount = r.GetInt32(1),
                TimeMs = r.GetInt32(2),
                Hints = r.GetInt32(3),
                Result = (SolveResult)r.GetInt32(4),
                PlayedUtc = FromUnixMs(r.GetInt64(5)),
                Imported = r.GetInt32(6) != 0,
            });
        return list;
    }

    /// <summary>One point of the solo rating's course: the rating after a rated solve.</summary>
    public readonly record struct SoloRatingPoint(DateTime PlayedUtc, string Puzzle, Glicko2Rating Rating, double Change);

    /// <summary>The player's solo rating now and when it last moved (0 for never): the initial rating before the
    /// first rated solve, and also when the history is unavailable.</summary>
    public (Glicko2Rating Rating, long LastMs) SoloRating()
    {
        if (connection is null) return (Glicko2Rating.Initial, 0);
        try
        {
            using SqliteCommand cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT rating, deviation, volatility, played_utc FROM solo_ratings ORDER BY id DESC LIMIT 1;";
            using SqliteDataReader r = cmd.ExecuteReader();
            if (r.Read()) return (new Glicko2Rating(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), r.GetInt64(3));
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("History: reading " + Path + " failed: " + e.Message);
        }
        return (Glicko2Rating.Initial, 0);
    }

    /// <summary>A puzzle's local rating and when it last moved, or null for a puzzle never rated here.</summary>
    public (Glicko2Rating Rating, long LastMs)? PuzzleRating(PuzzleId puzzle)
    {
        if (connection is null) return null;
        try
        {
            using SqliteCommand cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT rating, deviation, volatility, rated_utc FROM puzzle_ratings WHERE puzzle = $p;";
            cmd.Parameters.AddWithValue("$p", puzzle.ToString());
            using SqliteDataReader r = cmd.ExecuteReader();
            if (r.Read()) return (new Glicko2Rating(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), r.GetInt64(3));
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("History: reading " + Path + " failed: " + e.Message);
        }
        return null;
    }

    /// <summary>Every puzzle rated here, by its id, with its rating (one read, for choosing among many).</summary>
    public IReadOnlyDictionary<string, Glicko2Rating> PuzzleRatings()
    {
        var map = new Dictionary<string, Glicko2Rating>(StringComparer.Ordinal);
        if (connection is null) return map;
        try
        {
            using SqliteCommand cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT puzzle, rating, deviation, volatility FROM puzzle_ratings;";
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read()) map[r.GetString(0)] = new Glicko2Rating(r.GetDouble(1), r.GetDouble(2), r.GetDouble(3));
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("History: reading " + Path + " failed: " + e.Message);
        }
        return map;
    }

    /// <summary>Rates one solve of <paramref name="puzzle"/> scored <paramref name="score"/>: the player against the
    /// puzzle's local rating (<paramref name="contentRating"/> when it has none yet), both stored in one
    /// transaction. The player's new rating and its change; null when the history is unavailable or the write
    /// failed (logged, said in <see cref="Problem"/>), and then nothing moved.</summary>
    public (Glicko2Rating Rating, double Change)? RateSolve(PuzzleId puzzle, Glicko2Rating contentRating, double score, DateTime playedUtc)
    {
        if (connection is null) return null;
        long now = ToUnixMs(playedUtc);
        var (player, playerLast) = SoloRating();
        var (puzzleRating, puzzleLast) = PuzzleRating(puzzle) ?? (contentRating, 0);
        var (newPlayer, newPuzzle) = Tessera.SoloRating.Rate(player, playerLast, puzzleRating, puzzleLast, score, now);
        double change = newPlayer.Rating - player.Rating;
        try
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            Exec(connection, "INSERT INTO solo_ratings (played_utc, puzzle, rating, deviation, volatility, change) " +
                             "VALUES ($t, $p, $r, $d, $v, $c);", tx, ("$t", now), ("$p", puzzle.ToString()),
                ("$r", newPlayer.Rating), ("$d", newPlayer.Deviation), ("$v", newPlayer.Volatility), ("$c", change));
            Exec(connection, "INSERT INTO puzzle_ratings (puzzle, rating, deviation, volatility, rated_utc) VALUES ($p, $r, $d, $v, $t) " +
                             "ON CONFLICT (puzzle) DO UPDATE SET rating = $r, deviation = $d, volatility = $v, rated_utc = $t;", tx,
                ("$p", puzzle.ToString()), ("$r", newPuzzle.Rating), ("$d", newPuzzle.Deviation), ("$v", newPuzzle.Volatility), ("$t", now));
            tx.Commit();
        }
        catch (SqliteException e)
        {
            Problem = "the history " + Path + " could not be written (" + Reason(e) + "); this solve's rating is not kept";
            Trouble = StoreTrouble.WriteFailed;
            Debug.LogWarning("History: " + Problem);
            return null;
        }
        return (newPlayer, change);
    }

    /// <summary>The solo rating after each rated solve, oldest first.</summary>
    public IReadOnlyList<SoloRatingPoint> SoloRatingHistory()
    {
        var list = new List<SoloRatingPoint>();
        if (connection is null) return list;
        try
        {
            using SqliteCommand cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT played_utc, puzzle, rating, deviation, volatility, change FROM solo_ratings ORDER BY id;";
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(new SoloRatingPoint(FromUnixMs(r.GetInt64(0)), r.GetString(1),
                    new Glicko2Rating(r.GetDouble(2), r.GetDouble(3), r.GetDouble(4)), r.GetDouble(5)));
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("History: reading " + Path + " failed: " + e.Message);
        }
        return list;
    }

    private List<SolveRecord> Query(string sql, params (string Name, object Value)[] args)
    {
        var list = new List<SolveRecord>();
        if (connection is null) return list;
        try
        {
            using SqliteCommand cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read()) list.Add(Read(r));
        }
        catch (SqliteException e)
        {
            Debug.LogWarning("History: reading " + Path + " failed: " + e.Message);
        }
        return list;
    }

    private static SolveRecord Read(SqliteDataReader r)
    {
        PuzzleId? id = !r.IsDBNull(2) && PuzzleId.TryParse(r.GetString(2), out PuzzleId p, out _) ? p : null;
        return new SolveRecord
        {
            Id = r.GetInt64(0),
            Mode = (PlayMode)r.GetInt32(1),
            PuzzleId = id,
            TileCount = r.GetInt32(3),
            TimeMs = r.GetInt32(4),
            Hints = r.GetInt32(5),
            Undos = r.GetInt32(6),
            Result = (SolveResult)r.GetInt32(7),
            PlayedUtc = FromUnixMs(r.GetInt64(8)),
            Moves = (byte[])r.GetValue(9),
            Card = r.IsDBNull(10) ? null : (byte[])r.GetValue(10),
            Score = r.GetInt32(11),
            Imported = r.GetInt32(12) != 0,
        };
    }

    private static long ToUnixMs(DateTime utc) =>
        new DateTimeOffset(DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private static DateTime FromUnixMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }
}
