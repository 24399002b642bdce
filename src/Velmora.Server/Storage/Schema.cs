namespace Velmora.Server.Storage;

/// <summary>
/// The schema as an ordered list of migrations. A database records the last one applied; start-up
/// applies the rest in one transaction. New versions are appended, never edited.
/// </summary>
public static class Schema
{
    // {serial} and {blob} stand for the two column types the engines spell differently.
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE users (
                id {serial},
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                first_name TEXT NOT NULL,
                last_name TEXT NOT NULL,
                search_text TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                picture TEXT NOT NULL DEFAULT '',
                score INTEGER NOT NULL DEFAULT 0,
                games_played INTEGER NOT NULL DEFAULT 0,
                verified INTEGER NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX tokens_user ON tokens (user_id, created_at)",
            """
            CREATE TABLE one_time_codes (
                code_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                purpose TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                used INTEGER NOT NULL DEFAULT 0)
            """,
            "CREATE INDEX one_time_codes_user ON one_time_codes (user_id, purpose, created_at)",
            """
            CREATE TABLE friends (
                user_id INTEGER NOT NULL,
                friend_id INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, friend_id))
            """,
            "CREATE INDEX friends_friend ON friends (friend_id)",
            """
            CREATE TABLE notifications (
                id {serial},
                user_id INTEGER NOT NULL,
                other_id INTEGER NOT NULL,
                table_id INTEGER NOT NULL,
                type TEXT NOT NULL,
                received INTEGER NOT NULL DEFAULT 0,
                active INTEGER NOT NULL DEFAULT 1,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                UNIQUE (user_id, table_id, other_id))
            """,
            "CREATE INDEX notifications_user ON notifications (user_id, updated_at)",
            "CREATE INDEX notifications_table ON notifications (table_id)",
            "CREATE INDEX notifications_other ON notifications (other_id)",
            """
            CREATE TABLE push_tokens (
                token TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX push_tokens_user ON push_tokens (user_id)",
            """
            CREATE TABLE messages (
                id {serial},
                user_id INTEGER NOT NULL,
                message TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE pictures (
                path TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                bytes {blob} NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX pictures_user ON pictures (user_id)",
            """
            CREATE TABLE games (
                id {serial},
                host_id INTEGER NOT NULL,
                status TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                started_at BIGINT NOT NULL DEFAULT 0,
                max_depth INTEGER NOT NULL DEFAULT 0)
            """,
            // A host has at most one lobby open, so repeated "create" requests land in the same game.
            "CREATE UNIQUE INDEX games_open_host ON games (host_id) WHERE status = 'open'",
            """
            CREATE TABLE game_seats (
                game_id INTEGER NOT NULL,
                player_id INTEGER NOT NULL,
                lobby_index INTEGER NOT NULL,
                ai INTEGER NOT NULL,
                invite_state INTEGER NOT NULL,
                play_order INTEGER NOT NULL DEFAULT -1,
                persona TEXT NOT NULL DEFAULT '',
                persona_no INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (game_id, player_id))
            """,
            "CREATE INDEX game_seats_player ON game_seats (player_id)",
            """
            CREATE TABLE game_progress (
                game_key TEXT PRIMARY KEY,
                game_id INTEGER NOT NULL,
                depth INTEGER NOT NULL,
                current_round INTEGER NOT NULL DEFAULT 1,
                dealer_id INTEGER NOT NULL DEFAULT 0,
                winner_id INTEGER NOT NULL DEFAULT 0,
                power_suit INTEGER NOT NULL DEFAULT -1,
                partner_suit INTEGER NOT NULL DEFAULT -1,
                partner_value INTEGER NOT NULL DEFAULT -1,
                action_seq INTEGER NOT NULL DEFAULT 0,
                last_action_at BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                scored INTEGER NOT NULL DEFAULT 0)
            """,
            "CREATE INDEX game_progress_game ON game_progress (game_id, depth)",
            """
            CREATE TABLE game_rows (
                game_key TEXT NOT NULL,
                player_id INTEGER NOT NULL,
                seat_index INTEGER NOT NULL,
                round INTEGER NOT NULL DEFAULT 0,
                card_suit INTEGER NOT NULL DEFAULT -1,
                card_rank INTEGER NOT NULL DEFAULT -1,
                bid INTEGER NOT NULL DEFAULT 0,
                partner INTEGER NOT NULL DEFAULT 0,
                cards TEXT NOT NULL DEFAULT '',
                action_seq INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (game_key, player_id))
            """,
        ],
        [
            """
            CREATE TABLE analytics_batches (
                batch_id TEXT PRIMARY KEY,
                install_id TEXT NOT NULL,
                user_id INTEGER NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE analytics_events (
                id {serial},
                batch_id TEXT NOT NULL,
                seq INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                user_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                event_at BIGINT NOT NULL,
                day TEXT NOT NULL,
                parameters TEXT NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            "CREATE INDEX analytics_events_day ON analytics_events (day, name)",
            "CREATE INDEX analytics_events_user ON analytics_events (user_id, id)",
            """
            CREATE TABLE ad_counts (
                creative TEXT NOT NULL,
                day TEXT NOT NULL,
                impressions BIGINT NOT NULL DEFAULT 0,
                clicks BIGINT NOT NULL DEFAULT 0,
                PRIMARY KEY (creative, day))
            """,
        ],
        // Push messages waiting for the devices that long-poll for them.
        [
            """
            CREATE TABLE push_queue (
                id {serial},
                token TEXT NOT NULL,
                payload TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX push_queue_token ON push_queue (token, id)",
        ],
        // Ids never reused, every card kept for the result check, the heartbeat and the limits' counters.
        [
            // SQLite gives a deleted row's id to the next insert unless the key is AUTOINCREMENT, and
            // an account's or table's id must never come back. The two tables are rebuilt with it, and
            // the counter starts above every id any other table still mentions.
            "sqlite:" + RebuildWithAutoincrement("users", Users),
            "sqlite:INSERT INTO users_v2 SELECT * FROM users",
            "sqlite:DROP TABLE users",
            "sqlite:ALTER TABLE users_v2 RENAME TO users",
            "sqlite:" + RebuildWithAutoincrement("games", Games),
            "sqlite:INSERT INTO games_v2 SELECT * FROM games",
            "sqlite:DROP TABLE games",
            "sqlite:ALTER TABLE games_v2 RENAME TO games",
            "sqlite:CREATE UNIQUE INDEX games_open_host ON games (host_id) WHERE status = 'open'",
            "sqlite:INSERT INTO sqlite_sequence (name, seq) SELECT 'users', 0 WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'users')",
            "sqlite:INSERT INTO sqlite_sequence (name, seq) SELECT 'games', 0 WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'games')",
            """
            sqlite:UPDATE sqlite_sequence SET seq = MAX(seq,
                COALESCE((SELECT MAX(player_id) FROM game_seats), 0), COALESCE((SELECT MAX(user_id) FROM tokens), 0),
                COALESCE((SELECT MAX(friend_id) FROM friends), 0), COALESCE((SELECT MAX(user_id) FROM pictures), 0))
            WHERE name = 'users'
            """,
            "sqlite:UPDATE sqlite_sequence SET seq = MAX(seq, COALESCE((SELECT MAX(game_id) FROM game_seats), 0)) WHERE name = 'games'",
            // Every card ever played, so that a reported result can be checked against the tricks.
            """
            CREATE TABLE game_plays (
                game_key TEXT NOT NULL,
                player_id INTEGER NOT NULL,
                round INTEGER NOT NULL,
                card_suit INTEGER NOT NULL,
                card_rank INTEGER NOT NULL,
                PRIMARY KEY (game_key, player_id, round))
            """,
            // Set on a game once the host has opened the next one at the table; it takes no more actions.
            "ALTER TABLE game_progress ADD COLUMN superseded INTEGER NOT NULL DEFAULT 0",
            "UPDATE game_progress SET superseded = 1 WHERE depth < (SELECT max_depth FROM games WHERE games.id = game_progress.game_id)",
            """
            CREATE TABLE offline_results (
                user_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                results INTEGER NOT NULL,
                gained INTEGER NOT NULL,
                last_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, day))
            """,
            "CREATE TABLE heartbeat (name TEXT PRIMARY KEY, at BIGINT NOT NULL)",
            "CREATE INDEX messages_user ON messages (user_id, created_at)",
            // Friend search matches names only; an e-mail address must be given whole.
            "UPDATE users SET search_text = lower(first_name || ' ' || last_name)",
        ],
        [
            // Every card a seat played this hand, so a device that missed a download can still replay each trick.
            "ALTER TABLE game_rows ADD COLUMN played TEXT NOT NULL DEFAULT ''",
        ],
        [
            // The referee: every accepted bid, pass, choice and card of a game in order (with the dealt
            // hands in game_rows this is the whole game), a deal fixed once accepted, and a version that
            // every write to the game moves on, against which the per-process caches are checked.
            """
            CREATE TABLE game_actions (
                game_key TEXT NOT NULL,
                seq INTEGER NOT NULL,
                player_id INTEGER NOT NULL,
                kind INTEGER NOT NULL,
                a INTEGER NOT NULL,
                b INTEGER NOT NULL,
                c INTEGER NOT NULL,
                PRIMARY KEY (game_key, seq))
            """,
            "ALTER TABLE game_progress ADD COLUMN dealt INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE game_progress ADD COLUMN version INTEGER NOT NULL DEFAULT 0",
            // Counted online results per host and day, for the rate limit.
            """
            CREATE TABLE online_results (
                host_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                results INTEGER NOT NULL,
                gained INTEGER NOT NULL,
                last_at BIGINT NOT NULL,
                PRIMARY KEY (host_id, day))
            """,
        ],
        [
            // The host's computer level (0 standard, 1 expert), so that every device of the table shows it.
            "ALTER TABLE games ADD COLUMN computers INTEGER NOT NULL DEFAULT 0",
        ],
        // Limits that hold across server processes, per-user analytics batches, the sign-in a push
        // token belongs to, de-duplicated ad counts, and the indexes the daily clean-up reads.
        [
            """
            CREATE TABLE rate_counts (
                key TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (key, window_start))
            """,
            "CREATE INDEX rate_counts_window ON rate_counts (window_start)",
            """
            CREATE TABLE mail_log (
                id {serial},
                recipient TEXT NOT NULL,
                address TEXT NOT NULL,
                kind TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX mail_log_recipient ON mail_log (recipient, created_at)",
            "CREATE INDEX mail_log_address ON mail_log (address, created_at)",
            "CREATE INDEX mail_log_created ON mail_log (created_at)",
            """
            CREATE TABLE analytics_batches_v2 (
                user_id INTEGER NOT NULL,
                batch_id TEXT NOT NULL,
                install_id TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, batch_id))
            """,
            "INSERT INTO analytics_batches_v2 (user_id, batch_id, install_id, received_at) SELECT user_id, batch_id, install_id, received_at FROM analytics_batches",
            "DROP TABLE analytics_batches",
            "ALTER TABLE analytics_batches_v2 RENAME TO analytics_batches",
            "CREATE INDEX analytics_batches_received ON analytics_batches (received_at)",
            "CREATE INDEX analytics_events_received ON analytics_events (received_at)",
            """
            CREATE TABLE ad_seen (
                creative TEXT NOT NULL,
                viewer TEXT NOT NULL,
                hour BIGINT NOT NULL,
                kind TEXT NOT NULL,
                PRIMARY KEY (creative, viewer, hour, kind))
            """,
            "CREATE INDEX ad_seen_hour ON ad_seen (hour)",
            // The hash of the access token (the sign-in) that registered a push token.
            "ALTER TABLE push_tokens ADD COLUMN sign_in TEXT NOT NULL DEFAULT ''",
            "CREATE INDEX push_tokens_updated ON push_tokens (updated_at)",
            "CREATE INDEX push_tokens_sign_in ON push_tokens (sign_in)",
            "CREATE INDEX push_queue_created ON push_queue (created_at)",
            "CREATE INDEX tokens_expires ON tokens (expires_at)",
            "CREATE INDEX one_time_codes_expires ON one_time_codes (expires_at)",
            "CREATE INDEX messages_created ON messages (created_at)",
        ],
        // Who is at each started table, for every server process: the last time a user's device asked for
        // the table's rows, or minus the time the user left it; and the started tables, looked through for
        // those everyone has left.
        [
            """
            CREATE TABLE table_presence (
                table_id INTEGER NOT NULL,
                user_id INTEGER NOT NULL,
                seen_at BIGINT NOT NULL,
                PRIMARY KEY (table_id, user_id))
            """,
            "CREATE INDEX games_status ON games (status, started_at)",
        ],
        // The push long polls held open, counted per user across every process; the retention of
        // finished and idle tables; and no more per-card table, since the referee keeps each game's log.
        [
            """
            CREATE TABLE push_polls (
                id {serial},
                user_id INTEGER NOT NULL,
                started_at BIGINT NOT NULL)
            """,
            "CREATE INDEX push_polls_user ON push_polls (user_id, id)",
            "CREATE INDEX push_polls_started ON push_polls (started_at)",
            "CREATE INDEX games_status_updated ON games (status, updated_at)",
            "DROP TABLE game_plays",
        ],
    ];

    private const string Users = """
        id {serial},
        email TEXT NOT NULL,
        email_key TEXT NOT NULL UNIQUE,
        first_name TEXT NOT NULL,
        last_name TEXT NOT NULL,
        search_text TEXT NOT NULL,
        password_hash TEXT NOT NULL,
        picture TEXT NOT NULL DEFAULT '',
        score INTEGER NOT NULL DEFAULT 0,
        games_played INTEGER NOT NULL DEFAULT 0,
        verified INTEGER NOT NULL DEFAULT 0,
        created_at BIGINT NOT NULL
        """;

    private const string Games = """
        id {serial},
        host_id INTEGER NOT NULL,
        status TEXT NOT NULL,
        created_at BIGINT NOT NULL,
        updated_at BIGINT NOT NULL,
        started_at BIGINT NOT NULL DEFAULT 0,
        max_depth INTEGER NOT NULL DEFAULT 0
        """;

    private static string RebuildWithAutoincrement(string table, string columns) =>
        $"CREATE TABLE {table}_v2 ({columns.Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT")})";

    public static int Version => Migrations.Length;

    public static IEnumerable<string> StepsAfter(int version, Dialect dialect)
    {
        for (var v = version; v < Migrations.Length; v++)
            foreach (var sql in Migrations[v])
            {
                // Steps marked "sqlite:" mend what only SQLite needs.
                if (sql.StartsWith("sqlite:", StringComparison.Ordinal))
                {
                    if (dialect == Dialect.Sqlite) yield return Spell(sql["sqlite:".Length..], dialect);
                }
                else yield return Spell(sql, dialect);
            }
    }

    private static string Spell(string sql, Dialect dialect) => dialect switch
    {
        Dialect.Sqlite => sql.Replace("{serial}", "INTEGER PRIMARY KEY").Replace("{blob}", "BLOB"),
        _ => sql.Replace("{serial}", "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{blob}", "BYTEA"),
    };

    /// <summary>Shared by both engines: read the version, run the missing steps, store the new version.</summary>
    internal static async ValueTask ApplyAsync(DbSession s)
    {
        await s.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = await s.ScalarAsync<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
        if (current > Version)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server ({Version}).");
        if (current == Version) return;
        foreach (var step in StepsAfter(current, s.Dialect)) await s.ExecuteAsync(step);
        await s.ExecuteAsync("DELETE FROM schema_version");
        await s.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new DbArg("v", Version));
    }
}
