namespace Tessera.Server;

/// <summary>
/// The store's busiest writes as PostgreSQL functions, so that each is one call and one round trip (no explicit
/// transaction: the call commits by itself) instead of a statement at a time. They do what
/// <see cref="SqlGameStore"/> does statement by statement, with the same row locks: a player's row serialises that
/// player's new games (both players' rows, lower id first, when one joins another's match); a match's row
/// serialises its completions and its decision. The locks are "FOR NO KEY UPDATE": they serialise these writes
/// just the same, but unlike "FOR UPDATE" they do not hold up the foreign-key checks of other players' inserts
/// that refer to the locked row (a new seat in the match, a match created by the player).
/// A call that must not wait for other transactions' locks (a call inside a group of writes, which would hold up
/// the whole group) passes p_nowait: it takes every row it writes first, without waiting, and where one is locked
/// answers status -1 having done nothing, to be made again later.
/// A function's name carries its version: a changed body gets a new name, so that servers of the old and the new
/// version can share one database while they are replaced. Start-up creates or replaces them all.
/// </summary>
internal static class PostgresRoutines
{
    public static readonly string[] Definitions =
    [
        // The C# twin: DuelRules.Winner (its test table runs against both). The faster round wins; of equal times
        // the one finished first; the round that started first (then the lower player id) wins a complete tie.
        """
        CREATE OR REPLACE FUNCTION tessera_winner_v1(a seats, b seats) RETURNS integer
        LANGUAGE sql IMMUTABLE AS $$
            SELECT CASE
                WHEN a.time_ms <> b.time_ms THEN CASE WHEN a.time_ms < b.time_ms THEN a.user_id ELSE b.user_id END
                WHEN (a.started_ms, a.user_id) < (b.started_ms, b.user_id)
                    THEN CASE WHEN b.finished_ms < a.finished_ms THEN b.user_id ELSE a.user_id END
                ELSE CASE WHEN a.finished_ms < b.finished_ms THEN a.user_id ELSE b.user_id END
            END
        $$
        """,
        // For servers before tessera_complete_round_v3 sharing the database: the C# twin is DuelRules.RoundEnd (how
        // the round's time and end follow from its start, the clock and p_forced; its table runs against this
        // function), recorded by tessera_complete_round_v4. Stops the player's running round: 0 recorded, 1 past
        // its limit and grace (recorded as forfeited), 2 rejected (not the player's, decided, or the round is not
        // running); with p_nowait, -1 (and nothing done) where the match is locked by another transaction.
        """
        CREATE OR REPLACE FUNCTION tessera_complete_round_v2(p_match integer, p_user integer, p_forced boolean,
            p_now bigint, p_expiry bigint, p_forfeit bigint, p_nowait boolean) RETURNS integer
        LANGUAGE plpgsql AS $$
        DECLARE
            started bigint;
            elapsed bigint;
            applied integer;
        BEGIN
            -- A seat's start never changes: it is read before the match is taken.
            SELECT started_ms INTO started FROM seats WHERE match_id = p_match AND user_id = p_user;
            IF NOT FOUND THEN
                -- No such round: rejected, unless the match is locked and the caller must not wait.
                RETURN tessera_complete_round_v4(p_match, p_user, 0, 0, p_nowait);
            END IF;
            -- Another server's clock may stand a little behind the one that started the round.
            elapsed := GREATEST(0, p_now - started);
            IF elapsed > p_expiry THEN
                applied := tessera_complete_round_v4(p_match, p_user, p_forfeit, started + p_expiry, p_nowait);
                RETURN CASE WHEN applied = 0 THEN 1 ELSE applied END;
            END IF;
            RETURN tessera_complete_round_v4(p_match, p_user, CASE WHEN p_forced THEN p_forfeit ELSE elapsed END, p_now, p_nowait);
        END
        $$
        """,
        // Records the time p_time and end p_finished that the server decided (DuelRules.RoundEnd) for the player's
        // running round, and decides the match (tessera_winner_v1) once both rounds have a time: 0 recorded,
        // 2 rejected (not the player's, decided, or the round is not running any more). With p_nowait, -1 (and
        // nothing done) where the match is locked by another transaction, instead of waiting. The round's time
        // and the read of the other round are one statement, which starts once the match is taken and so sees the
        // other round as the completion before it left it; the version before read it with a statement of its own.
        """
        CREATE OR REPLACE FUNCTION tessera_complete_round_v4(p_match integer, p_user integer, p_time bigint,
            p_finished bigint, p_nowait boolean) RETURNS integer
        LANGUAGE plpgsql AS $$
        DECLARE
            decided boolean;
            winner integer;
        BEGIN
            IF p_nowait THEN
                SELECT winner_id IS NOT NULL INTO decided FROM matches WHERE id = p_match FOR NO KEY UPDATE SKIP LOCKED;
                IF NOT FOUND AND EXISTS (SELECT 1 FROM matches WHERE id = p_match) THEN
                    RETURN -1;
                END IF;
            ELSE
                SELECT winner_id IS NOT NULL INTO decided FROM matches WHERE id = p_match FOR NO KEY UPDATE;
            END IF;
            IF NOT FOUND OR decided THEN
                RETURN 2;
            END IF;
            WITH mine AS (
                UPDATE seats SET time_ms = p_time, finished_ms = p_finished
                WHERE match_id = p_match AND user_id = p_user AND time_ms IS NULL
                RETURNING seats AS seat)
            SELECT CASE WHEN other.time_ms IS NOT NULL THEN tessera_winner_v1(mine.seat, other) END INTO winner
            FROM mine LEFT JOIN seats other ON other.match_id = p_match AND other.user_id <> p_user;
            IF NOT FOUND THEN
                RETURN 2;
            END IF;
            IF winner IS NOT NULL THEN
                UPDATE matches SET winner_id = winner WHERE id = p_match;
            END IF;
            RETURN 0;
        END
        $$
        """,
        // The version before, for servers of that version sharing the database: the same completion.
        """
        CREATE OR REPLACE FUNCTION tessera_complete_round_v3(p_match integer, p_user integer, p_time bigint,
            p_finished bigint, p_nowait boolean) RETURNS integer
        LANGUAGE sql AS $$
            SELECT tessera_complete_round_v4(p_match, p_user, p_time, p_finished, p_nowait)
        $$
        """,
        // The C# twin of the amount: DuelRules.Reward (p_gems_per_level is DuelRules.GemsPerLevel; its test table
        // runs against both). Claims the player's reward of a decided match once: r_status 0 granted (with the new
        // total, the name key and the time difference), 1 not the player's match, 2 undecided, 3 claimed already.
        // The seat's row is taken before anything is paid, and its current version says whether it was claimed, so
        // that a seat pays out once however many servers are asked at once. No gems for a cancelled match, nor once
        // the two players have won p_pair_cap rewards with gems from each other on day p_day, counted in
        // pair_rewards (one row per pair and day, read and counted by one statement; both players' rows are taken
        // first, lower id first, so that claims of one pair at the same moment count one after the other). With
        // p_nowait, r_status -1 (and nothing done) where a row it writes is locked by another transaction, instead
        // of waiting for it. Six statements for a reward with gems where the version before took eight.
        """
        CREATE OR REPLACE FUNCTION tessera_claim_reward_v5(p_match integer, p_user integer, p_gems_per_level integer,
            p_now bigint, p_day bigint, p_pair_cap integer, p_nowait boolean,
            OUT r_status integer, OUT r_gems integer, OUT r_name_key text, OUT r_difference bigint)
        LANGUAGE plpgsql AS $$
        DECLARE
            level_ integer;
            winner integer;
            cancelled_ integer;
            opponent integer;
            my_time bigint;
            their_time bigint;
            gems_ integer := 0;
            rewarded_ integer;
            locked_ integer;
        BEGIN
            r_gems := 0;
            r_name_key := '';
            r_difference := 0;
            SELECT m.level, m.winner_id, m.cancelled, me.time_ms, op.time_ms, op.user_id
            INTO level_, winner, cancelled_, my_time, their_time, opponent
            FROM matches m
            JOIN seats me ON me.match_id = m.id AND me.user_id = p_user
            LEFT JOIN seats op ON op.match_id = m.id AND op.user_id <> p_user
            WHERE m.id = p_match;
            IF NOT FOUND THEN
                r_status := 1;
                RETURN;
            END IF;
            IF winner IS NULL THEN
                r_status := 2;
                RETURN;
            END IF;
            IF winner = p_user AND cancelled_ = 0 THEN
                gems_ := p_gems_per_level * level_;
                -- Two players who may win nothing from each other at all.
                IF opponent IS NOT NULL AND p_pair_cap <= 0 THEN
                    gems_ := 0;
                END IF;
            END IF;
            IF p_nowait THEN
                -- Without waiting: every row this claim writes is taken first, or nothing is done.
                SELECT rewarded INTO rewarded_ FROM seats WHERE match_id = p_match AND user_id = p_user FOR NO KEY UPDATE SKIP LOCKED;
                IF NOT FOUND THEN
                    r_status := -1;
                    RETURN;
                END IF;
                IF rewarded_ <> 0 THEN
                    r_status := 3;
                    RETURN;
                END IF;
                IF gems_ > 0 THEN
                    SELECT COUNT(*) INTO locked_
                    FROM (SELECT id FROM users WHERE id IN (p_user, COALESCE(opponent, p_user)) ORDER BY id FOR NO KEY UPDATE SKIP LOCKED) AS l;
                    IF locked_ < (CASE WHEN COALESCE(opponent, p_user) = p_user THEN 1 ELSE 2 END) THEN
                        r_status := -1;
                        RETURN;
                    END IF;
                END IF;
            ELSE
                -- The players' rows before the seat's, as the claims before this version took them.
                IF gems_ > 0 AND opponent IS NOT NULL THEN
                    PERFORM 1 FROM users WHERE id IN (p_user, opponent) ORDER BY id FOR NO KEY UPDATE;
                END IF;
                SELECT rewarded INTO rewarded_ FROM seats WHERE match_id = p_match AND user_id = p_user FOR NO KEY UPDATE;
                IF rewarded_ <> 0 THEN
                    r_status := 3;
                    RETURN;
                END IF;
            END IF;
            IF gems_ > 0 AND opponent IS NOT NULL THEN
                INSERT INTO pair_rewards (low_id, high_id, day, paid) VALUES (LEAST(p_user, opponent), GREATEST(p_user, opponent), p_day, 1)
                ON CONFLICT (low_id, high_id, day) DO UPDATE SET paid = pair_rewards.paid + 1 WHERE pair_rewards.paid < p_pair_cap;
                IF NOT FOUND THEN
                    gems_ := 0;
                END IF;
            END IF;
            UPDATE seats SET rewarded = 1, paid_ms = CASE WHEN gems_ > 0 THEN p_now END
            WHERE match_id = p_match AND user_id = p_user;
            IF gems_ > 0 THEN
                UPDATE users SET gems = gems + gems_ WHERE id = p_user RETURNING gems, name_key INTO r_gems, r_name_key;
            ELSE
                SELECT gems, name_key INTO r_gems, r_name_key FROM users WHERE id = p_user;
            END IF;
            IF cancelled_ = 0 THEN
                r_difference := abs(COALESCE(my_time, 0) - COALESCE(their_time, 0));
            END IF;
            r_status := 0;
        END
        $$
        """,
        // The version before, for servers of that version sharing the database: the same claim.
        """
        CREATE OR REPLACE FUNCTION tessera_claim_reward_v4(p_match integer, p_user integer, p_gems_per_level integer,
            p_now bigint, p_day bigint, p_pair_cap integer, p_nowait boolean,
            OUT r_status integer, OUT r_gems integer, OUT r_name_key text, OUT r_difference bigint)
        LANGUAGE sql AS $$
            SELECT * FROM tessera_claim_reward_v5(p_match, p_user, p_gems_per_level, p_now, p_day, p_pair_cap, p_nowait)
        $$
        """,
        // With p_nowait, r_status -1 (and nothing done) where a player's row is locked by another transaction,
        // instead of waiting for it.
        // Seats the player in the oldest open match of the level that the player may join, skipping matches other
        // transactions hold (so that players asking at once spread over the open matches instead of queueing for
        // the oldest) and those in p_passed, or, when there is none or p_join is false, opens a new match with
        // p_puzzle. r_status: 0 created, 1 joined, 2 too many running matches, 3 unknown player, 4 the candidate
        // r_match went to someone else meanwhile (try again passing it over).
        """
        CREATE OR REPLACE FUNCTION tessera_open_round_v2(p_user integer, p_level integer, p_puzzle text, p_now bigint,
            p_max integer, p_join boolean, p_passed integer[], p_nowait boolean,
            OUT r_status integer, OUT r_match integer, OUT r_tiles text)
        LANGUAGE plpgsql AS $$
        DECLARE
            candidate integer;
            creator integer;
            tiles_ text;
            me_found boolean;
            creator_found boolean;
            running bigint;
            together bigint;
        BEGIN
            r_match := 0;
            r_tiles := '';
            IF p_join THEN
                SELECT m.id, m.creator_id, m.tiles INTO candidate, creator, tiles_ FROM matches m
                WHERE m.opponent_id IS NULL AND m.winner_id IS NULL AND m.level = p_level AND m.creator_id <> p_user
                  AND m.id <> ALL (p_passed)
                  AND NOT EXISTS (SELECT 1 FROM matches r WHERE r.creator_id = p_user AND r.opponent_id = m.creator_id AND r.winner_id IS NULL)
                  AND NOT EXISTS (SELECT 1 FROM matches r WHERE r.creator_id = m.creator_id AND r.opponent_id = p_user AND r.winner_id IS NULL)
                ORDER BY m.created_ms, m.id
                LIMIT 1
                FOR NO KEY UPDATE OF m SKIP LOCKED;
            END IF;
            IF candidate IS NULL THEN
                IF p_nowait THEN
                    PERFORM 1 FROM users WHERE id = p_user FOR NO KEY UPDATE SKIP LOCKED;
                    IF NOT FOUND AND EXISTS (SELECT 1 FROM users WHERE id = p_user) THEN
                        r_status := -1;
                        RETURN;
                    END IF;
                ELSE
                    PERFORM 1 FROM users WHERE id = p_user FOR NO KEY UPDATE;
                END IF;
                IF NOT FOUND THEN
                    r_status := 3;
                    RETURN;
                END IF;
                SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = p_user AND winner_id IS NULL)
                     + (SELECT COUNT(*) FROM matches WHERE opponent_id = p_user AND winner_id IS NULL) INTO running;
                IF running >= p_max THEN
                    r_status := 2;
                    RETURN;
                END IF;
                INSERT INTO matches (level, tiles, created_ms, creator_id) VALUES (p_level, p_puzzle, p_now, p_user) RETURNING id INTO r_match;
                INSERT INTO seats (match_id, user_id, started_ms) VALUES (r_match, p_user, p_now);
                r_tiles := p_puzzle;
                r_status := 0;
                RETURN;
            END IF;
            -- Both players' rows, lower id first, so that two servers pairing the same two players cannot deadlock
            -- and cannot pair them twice.
            IF p_nowait THEN
                SELECT COALESCE(bool_or(id = p_user), false), COALESCE(bool_or(id = creator), false) INTO me_found, creator_found
                FROM (SELECT id FROM users WHERE id IN (p_user, creator) ORDER BY id FOR NO KEY UPDATE SKIP LOCKED) AS locked;
                IF (NOT me_found AND EXISTS (SELECT 1 FROM users WHERE id = p_user))
                   OR (NOT creator_found AND EXISTS (SELECT 1 FROM users WHERE id = creator)) THEN
                    r_match := 0;
                    r_status := -1;
                    RETURN;
                END IF;
            ELSE
                SELECT COALESCE(bool_or(id = p_user), false), COALESCE(bool_or(id = creator), false) INTO me_found, creator_found
                FROM (SELECT id FROM users WHERE id IN (p_user, creator) ORDER BY id FOR NO KEY UPDATE) AS locked;
            END IF;
            IF NOT me_found THEN
                r_status := 3;
                RETURN;
            END IF;
            r_match := candidate;
            IF NOT creator_found THEN
                r_status := 4;
                RETURN;
            END IF;
            SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = p_user AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE opponent_id = p_user AND winner_id IS NULL),
                   (SELECT COUNT(*) FROM matches WHERE creator_id = p_user AND opponent_id = creator AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE creator_id = creator AND opponent_id = p_user AND winner_id IS NULL)
            INTO running, together;
            IF running >= p_max THEN
                r_match := 0;
                r_status := 2;
                RETURN;
            END IF;
            IF together > 0 THEN
                r_status := 4;
                RETURN;
            END IF;
            UPDATE matches SET opponent_id = p_user WHERE id = candidate AND opponent_id IS NULL AND winner_id IS NULL;
            IF NOT FOUND THEN
                r_status := 4;
                RETURN;
            END IF;
            INSERT INTO seats (match_id, user_id, started_ms) VALUES (candidate, p_user, p_now);
            r_tiles := tiles_;
            r_status := 1;
        END
        $$
        """,
        // With p_nowait, r_status -1 (and nothing done) where a player's row is locked by another transaction,
        // instead of waiting for it.
        // tessera_open_round_v3 is tessera_open_round_v2 with the rating window (the C# twin is DuelRules.InRatingWindow,
        // the SQL of SqlGameStore.JoinableMatchesSql): only matches whose creator's rating lies within p_points of
        // p_rating, plus p_per_ms for each millisecond the match has waited; a new match records p_rating as its
        // creator's; r_creator names the creator of a match joined.
        // Seats the player in the oldest open match of the level that the player may join, skipping matches other
        // transactions hold (so that players asking at once spread over the open matches instead of queueing for
        // the oldest) and those in p_passed, or, when there is none or p_join is false, opens a new match with
        // p_puzzle. r_status: 0 created, 1 joined, 2 too many running matches, 3 unknown player, 4 the candidate
        // r_match went to someone else meanwhile (try again passing it over).
        """
        CREATE OR REPLACE FUNCTION tessera_open_round_v3(p_user integer, p_level integer, p_puzzle text, p_now bigint,
            p_max integer, p_join boolean, p_passed integer[], p_nowait boolean, p_rating double precision,
            p_points double precision, p_per_ms double precision,
            OUT r_status integer, OUT r_match integer, OUT r_tiles text, OUT r_creator integer)
        LANGUAGE plpgsql AS $$
        DECLARE
            candidate integer;
            creator integer;
            tiles_ text;
            me_found boolean;
            creator_found boolean;
            running bigint;
            together bigint;
        BEGIN
            r_match := 0;
            r_tiles := '';
            r_creator := 0;
            IF p_join THEN
                SELECT m.id, m.creator_id, m.tiles INTO candidate, creator, tiles_ FROM matches m
                WHERE m.opponent_id IS NULL AND m.winner_id IS NULL AND m.level = p_level AND m.creator_id <> p_user
                  AND m.id <> ALL (p_passed)
                  AND abs(m.creator_rating - p_rating) <= p_points + p_per_ms * (p_now - m.created_ms)
                  AND NOT EXISTS (SELECT 1 FROM matches r WHERE r.creator_id = p_user AND r.opponent_id = m.creator_id AND r.winner_id IS NULL)
                  AND NOT EXISTS (SELECT 1 FROM matches r WHERE r.creator_id = m.creator_id AND r.opponent_id = p_user AND r.winner_id IS NULL)
                ORDER BY m.created_ms, m.id
                LIMIT 1
                FOR NO KEY UPDATE OF m SKIP LOCKED;
            END IF;
            IF candidate IS NULL THEN
                IF p_nowait THEN
                    PERFORM 1 FROM users WHERE id = p_user FOR NO KEY UPDATE SKIP LOCKED;
                    IF NOT FOUND AND EXISTS (SELECT 1 FROM users WHERE id = p_user) THEN
                        r_status := -1;
                        RETURN;
                    END IF;
                ELSE
                    PERFORM 1 FROM users WHERE id = p_user FOR NO KEY UPDATE;
                END IF;
                IF NOT FOUND THEN
                    r_status := 3;
                    RETURN;
                END IF;
                SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = p_user AND winner_id IS NULL)
                     + (SELECT COUNT(*) FROM matches WHERE opponent_id = p_user AND winner_id IS NULL) INTO running;
                IF running >= p_max THEN
                    r_status := 2;
                    RETURN;
                END IF;
                INSERT INTO matches (level, tiles, created_ms, creator_id, creator_rating) VALUES (p_level, p_puzzle, p_now, p_user, p_rating) RETURNING id INTO r_match;
                INSERT INTO seats (match_id, user_id, started_ms) VALUES (r_match, p_user, p_now);
                r_tiles := p_puzzle;
                r_status := 0;
                RETURN;
            END IF;
            -- Both players' rows, lower id first, so that two servers pairing the same two players cannot deadlock
            -- and cannot pair them twice.
            IF p_nowait THEN
                SELECT COALESCE(bool_or(id = p_user), false), COALESCE(bool_or(id = creator), false) INTO me_found, creator_found
                FROM (SELECT id FROM users WHERE id IN (p_user, creator) ORDER BY id FOR NO KEY UPDATE SKIP LOCKED) AS locked;
                IF (NOT me_found AND EXISTS (SELECT 1 FROM users WHERE id = p_user))
                   OR (NOT creator_found AND EXISTS (SELECT 1 FROM users WHERE id = creator)) THEN
                    r_match := 0;
                    r_status := -1;
                    RETURN;
                END IF;
            ELSE
                SELECT COALESCE(bool_or(id = p_user), false), COALESCE(bool_or(id = creator), false) INTO me_found, creator_found
                FROM (SELECT id FROM users WHERE id IN (p_user, creator) ORDER BY id FOR NO KEY UPDATE) AS locked;
            END IF;
            IF NOT me_found THEN
                r_status := 3;
                RETURN;
            END IF;
            r_match := candidate;
            IF NOT creator_found THEN
                r_status := 4;
                RETURN;
            END IF;
            SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = p_user AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE opponent_id = p_user AND winner_id IS NULL),
                   (SELECT COUNT(*) FROM matches WHERE creator_id = p_user AND opponent_id = creator AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE creator_id = creator AND opponent_id = p_user AND winner_id IS NULL)
            INTO running, together;
            IF running >= p_max THEN
                r_match := 0;
                r_status := 2;
                RETURN;
            END IF;
            IF together > 0 THEN
                r_status := 4;
                RETURN;
            END IF;
            UPDATE matches SET opponent_id = p_user WHERE id = candidate AND opponent_id IS NULL AND winner_id IS NULL;
            IF NOT FOUND THEN
                r_status := 4;
                RETURN;
            END IF;
            INSERT INTO seats (match_id, user_id, started_ms) VALUES (candidate, p_user, p_now);
            r_tiles := tiles_;
            r_creator := creator;
            r_status := 1;
        END
        $$
        """,
        // tessera_complete_round_v5 is tessera_complete_round_v4 that also keeps the solve's move log p_log and
        // tells the other player of the match (r_other, 0 while nobody has joined) and whether this end decided it
        // (r_decided), so that the server can tell that player and rate the match without reading the round.
        // r_status as tessera_complete_round_v4 returns it.
        """
        CREATE OR REPLACE FUNCTION tessera_complete_round_v5(p_match integer, p_user integer, p_time bigint,
            p_finished bigint, p_nowait boolean, p_log text, OUT r_status integer, OUT r_other integer, OUT r_decided boolean)
        LANGUAGE plpgsql AS $$
        DECLARE
            decided boolean;
            winner integer;
            creator integer;
            opponent integer;
        BEGIN
            r_other := 0;
            r_decided := false;
            IF p_nowait THEN
                SELECT winner_id IS NOT NULL, creator_id, opponent_id INTO decided, creator, opponent
                FROM matches WHERE id = p_match FOR NO KEY UPDATE SKIP LOCKED;
                IF NOT FOUND AND EXISTS (SELECT 1 FROM matches WHERE id = p_match) THEN
                    r_status := -1;
                    RETURN;
                END IF;
            ELSE
                SELECT winner_id IS NOT NULL, creator_id, opponent_id INTO decided, creator, opponent
                FROM matches WHERE id = p_match FOR NO KEY UPDATE;
            END IF;
            IF NOT FOUND OR decided THEN
                r_status := 2;
                RETURN;
            END IF;
            WITH mine AS (
                UPDATE seats SET time_ms = p_time, finished_ms = p_finished, move_log = p_log
                WHERE match_id = p_match AND user_id = p_user AND time_ms IS NULL
                RETURNING seats AS seat)
            SELECT CASE WHEN other.time_ms IS NOT NULL THEN tessera_winner_v1(mine.seat, other) END INTO winner
            FROM mine LEFT JOIN seats other ON other.match_id = p_match AND other.user_id <> p_user;
            IF NOT FOUND THEN
                r_status := 2;
                RETURN;
            END IF;
            IF winner IS NOT NULL THEN
                UPDATE matches SET winner_id = winner WHERE id = p_match;
                r_decided := true;
            END IF;
            r_other := CASE WHEN creator = p_user THEN COALESCE(opponent, 0) ELSE creator END;
            r_status := 0;
        END
        $$
        """,
        // The versions before p_nowait, for servers of that version sharing the database: the same calls, waiting
        // for locks as they always did.
        """
        CREATE OR REPLACE FUNCTION tessera_complete_round_v1(p_match integer, p_user integer, p_forced boolean,
            p_now bigint, p_expiry bigint, p_forfeit bigint) RETURNS integer
        LANGUAGE sql AS $$
            SELECT tessera_complete_round_v2(p_match, p_user, p_forced, p_now, p_expiry, p_forfeit, false)
        $$
        """,
        // The first version, for servers from before cancelled matches and the two players' daily cap: today's
        // claim without a cap, so that a match cancelled meanwhile pays nothing through it either, and the gems it
        // pays count towards the pair's cap of the day.
        """
        CREATE OR REPLACE FUNCTION tessera_claim_reward_v1(p_match integer, p_user integer, p_gems_per_level integer,
            OUT r_status integer, OUT r_gems integer, OUT r_name_key text, OUT r_difference bigint)
        LANGUAGE sql AS $$
            SELECT * FROM tessera_claim_reward_v5(p_match, p_user, p_gems_per_level,
                (extract(epoch FROM clock_timestamp()) * 1000)::bigint,
                (extract(epoch FROM clock_timestamp()) * 1000)::bigint / 86400000, 2147483647, false)
        $$
        """,
        """
        CREATE OR REPLACE FUNCTION tessera_claim_reward_v3(p_match integer, p_user integer, p_gems_per_level integer,
            p_now bigint, p_day bigint, p_pair_cap integer,
            OUT r_status integer, OUT r_gems integer, OUT r_name_key text, OUT r_difference bigint)
        LANGUAGE sql AS $$
            SELECT * FROM tessera_claim_reward_v5(p_match, p_user, p_gems_per_level, p_now, p_day, p_pair_cap, false)
        $$
        """,
        """
        CREATE OR REPLACE FUNCTION tessera_open_round_v1(p_user integer, p_level integer, p_puzzle text, p_now bigint,
            p_max integer, p_join boolean, p_passed integer[],
            OUT r_status integer, OUT r_match integer, OUT r_tiles text)
        LANGUAGE sql AS $$
            SELECT * FROM tessera_open_round_v2(p_user, p_level, p_puzzle, p_now, p_max, p_join, p_passed, false)
        $$
        """,
    ];
}
