namespace Tessera.Server;

/// <summary>
/// The schema, as numbered steps. A database records the steps it has; start-up applies the missing ones in
/// order. Append new steps; never change one that has shipped.
/// </summary>
internal static class SchemaMigrations
{
    /// <param name="identityColumn">An integer primary key the database numbers itself.</param>
    /// <param name="keyText">Text compared byte by byte, so that both databases order names alike.</param>
    public static IReadOnlyList<string[]> Steps(string identityColumn, string keyText) =>
    [
        [
            $"""
            CREATE TABLE users (
                id {identityColumn},
                name TEXT NOT NULL,
                name_key {keyText} NOT NULL UNIQUE,
                image_id INTEGER NOT NULL,
                secret_hash TEXT NOT NULL,
                gems INTEGER NOT NULL DEFAULT 0,
                created_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX users_by_gems ON users (gems DESC, name_key)",
            $"""
            CREATE TABLE matches (
                id {identityColumn},
                level INTEGER NOT NULL,
                tiles TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                creator_id INTEGER NOT NULL REFERENCES users (id),
                opponent_id INTEGER REFERENCES users (id),
                winner_id INTEGER REFERENCES users (id))
            """,
            "CREATE INDEX matches_open ON matches (level, created_ms, id) WHERE opponent_id IS NULL",
            "CREATE INDEX matches_running_by_creator ON matches (creator_id, opponent_id) WHERE winner_id IS NULL",
            "CREATE INDEX matches_running_by_opponent ON matches (opponent_id, creator_id) WHERE winner_id IS NULL",
            """
            CREATE TABLE seats (
                match_id INTEGER NOT NULL REFERENCES matches (id),
                user_id INTEGER NOT NULL REFERENCES users (id),
                started_ms BIGINT NOT NULL,
                time_ms BIGINT,
                finished_ms BIGINT,
                rewarded INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (match_id, user_id))
            """,
            "CREATE INDEX seats_unclaimed ON seats (user_id, rewarded, started_ms, match_id)",
            "CREATE INDEX seats_running ON seats (started_ms) WHERE time_ms IS NULL",
        ],
        // A player's running matches, one column per index. With both columns in both, a plan made while the
        // table was still small could look a player up through the index led by the other column, reading all
        // of it; PostgreSQL keeps such a plan for as long as the connection lives.
        [
            "DROP INDEX matches_running_by_creator",
            "DROP INDEX matches_running_by_opponent",
            "CREATE INDEX matches_running_created ON matches (creator_id) WHERE winner_id IS NULL",
            "CREATE INDEX matches_running_joined ON matches (opponent_id) WHERE winner_id IS NULL",
        ],
        // When a reward paid gems (two players may win only so many from each other a day), and matches
        // cancelled because nobody joined them in time (decided without a reward, to free the creator's slot).
        [
            "ALTER TABLE seats ADD COLUMN paid_ms BIGINT",
            "CREATE INDEX seats_paid ON seats (user_id, paid_ms) WHERE paid_ms IS NOT NULL",
            "ALTER TABLE matches ADD COLUMN cancelled INTEGER NOT NULL DEFAULT 0",
            "CREATE INDEX matches_unjoined ON matches (created_ms) WHERE opponent_id IS NULL AND winner_id IS NULL",
        ],
        // Rewards with gems of each pair of players per day (UTC), one row to read and bump per claim instead of a
        // count over both players' paid seats.
        [
            "CREATE TABLE pair_rewards (low_id INTEGER NOT NULL, high_id INTEGER NOT NULL, day BIGINT NOT NULL, paid INTEGER NOT NULL, PRIMARY KEY (low_id, high_id, day))",
            "CREATE INDEX pair_rewards_by_day ON pair_rewards (day)",
            "DROP INDEX seats_paid",
        ],
        // The session service: recovery keys (their hashes), friendships (one row per pair, lower id first), and
        // the decided matches between two players, for a friend's win-loss record.
        [
            "CREATE TABLE account_keys (user_id INTEGER PRIMARY KEY REFERENCES users (id), key_hash TEXT NOT NULL UNIQUE)",
            """
            CREATE TABLE friendships (
                low_id INTEGER NOT NULL REFERENCES users (id),
                high_id INTEGER NOT NULL REFERENCES users (id),
                requester_id INTEGER NOT NULL REFERENCES users (id),
                approved INTEGER NOT NULL DEFAULT 0,
                created_ms BIGINT NOT NULL,
                PRIMARY KEY (low_id, high_id))
            """,
            "CREATE INDEX friendships_by_high ON friendships (high_id)",
            "CREATE INDEX matches_decided_pair ON matches (creator_id, opponent_id) WHERE winner_id IS NOT NULL",
        ],
        // The matches a new game may join: open and undecided. A cancelled match keeps no opponent but is decided;
        // in the index of open matches it stayed, oldest first, so that every new game of its level stepped over
        // all the cancelled matches there had ever been.
        [
            "CREATE INDEX matches_joinable ON matches (level, created_ms, id) WHERE opponent_id IS NULL AND winner_id IS NULL",
            "DROP INDEX matches_open",
        ],
        // A player's unclaimed seats only, for the match list. The index of all seats kept every claimed seat
        // there ever was, so that each new seat and each claim changed a page of a large index at a random
        // place, one more page for every commit to write; claimed seats are looked up by match only.
        [
            "CREATE INDEX seats_unclaimed_by_player ON seats (user_id, started_ms, match_id) WHERE rewarded = 0",
            "DROP INDEX seats_unclaimed",
        ],
        // Each replacement of an account's secret, numbered, so that every server process sharing the database
        // finds the links and sessions still signed in with the old one and closes them.
        [
            $"CREATE TABLE secret_changes (id {identityColumn}, user_id INTEGER NOT NULL, changed_ms BIGINT NOT NULL)",
            "CREATE INDEX secret_changes_by_time ON secret_changes (changed_ms)",
        ],
        // The daily puzzle: when each player first fetched a day's puzzle (day as yyyymmdd) and, once solved, the
        // time the server measured from that fetch; the day's best times are read through the second index.
        [
            """
            CREATE TABLE daily_results (
                day INTEGER NOT NULL,
                user_id INTEGER NOT NULL REFERENCES users (id),
                fetched_ms BIGINT NOT NULL,
                time_ms BIGINT,
                finished_ms BIGINT,
                hints INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (day, user_id))
            """,
            "CREATE INDEX daily_results_best ON daily_results (day, time_ms, finished_ms, user_id) WHERE time_ms IS NOT NULL",
        ],
        // Glicko-2 duel ratings: each player's rating, deviation and volatility (a new account starts provisional)
        // and when the last rated game was; the rating of a match's creator, to pair players of like ratings; the
        // decided matches whose result has moved both ratings (the matches decided before ratings count as done);
        // and each player's rating after each rated match, for the rating's history and the change a result shows.
        [
            "ALTER TABLE users ADD COLUMN rating DOUBLE PRECISION NOT NULL DEFAULT 1500",
            "ALTER TABLE users ADD COLUMN deviation DOUBLE PRECISION NOT NULL DEFAULT 350",
            "ALTER TABLE users ADD COLUMN volatility DOUBLE PRECISION NOT NULL DEFAULT 0.06",
            "ALTER TABLE users ADD COLUMN rated_ms BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN creator_rating DOUBLE PRECISION NOT NULL DEFAULT 1500",
            "ALTER TABLE matches ADD COLUMN rated INTEGER NOT NULL DEFAULT 0",
            "UPDATE matches SET rated = 1 WHERE winner_id IS NOT NULL",
            "CREATE INDEX matches_unrated ON matches (id) WHERE rated = 0 AND winner_id IS NOT NULL",
            """
            CREATE TABLE rating_history (
                user_id INTEGER NOT NULL REFERENCES users (id),
                match_id INTEGER NOT NULL REFERENCES matches (id),
                rated_ms BIGINT NOT NULL,
                rating DOUBLE PRECISION NOT NULL,
                deviation DOUBLE PRECISION NOT NULL,
                change DOUBLE PRECISION NOT NULL,
                PRIMARY KEY (user_id, match_id))
            """,
            "CREATE INDEX rating_history_by_time ON rating_history (user_id, rated_ms)",
        ],
        // The move log of each round solved in time (base64, as the completion carried it), so that once the match
        // is decided each player can watch the other's solve.
        [
            "ALTER TABLE seats ADD COLUMN move_log TEXT",
        ],
        // Rematches: the decided match a new one plays again. Its opponent is named when it is made (an invitation)
        // and takes a seat on accepting; one not taken up while the inviter's round runs is cancelled.
        [
            "ALTER TABLE matches ADD COLUMN rematch_of INTEGER",
            "CREATE INDEX matches_rematches ON matches (rematch_of) WHERE rematch_of IS NOT NULL",
            "CREATE INDEX matches_invitations ON matches (created_ms) WHERE rematch_of IS NOT NULL AND winner_id IS NULL",
            "CREATE INDEX matches_invited ON matches (opponent_id) WHERE rematch_of IS NOT NULL AND winner_id IS NULL",
        ],
    ];
}
