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
            // Every card a seat played this hand, so a device that missed a download can still replay each trick.
            "ALTER TABLE game_rows ADD COLUMN played TEXT NOT NULL DEFAULT ''",
        ],
    ];

    public static int Version => Migrations.Length;

    public static IEnumerable<string> StepsAfter(int version, Dialect dialect)
    {
        for (var v = version; v < Migrations.Length; v++)
            foreach (var sql in Migrations[v])
                yield return Spell(sql, dialect);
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
