/*
 * Brings a SQLite database to the current table layout by running numbered steps in order. The
 * database's own user_version holds the count of steps already done, so Apply starts at that index
 * and raises the number after each one. Steps and version writes share one connection and
 * transaction, so a rollback takes back the tables and the number together. The first step creates
 * the tables; the second replaces plain guest ids and session tokens by hashes, keeping the rows,
 * and adds a table of replies.
 */
using Microsoft.Data.Sqlite;

namespace Quiz.Server.Storage;

/// <summary>Creates the tables on first start; later versions add their steps at the end.</summary>
internal static class Schema
{
    /// <summary>
    /// The index is the version: step i takes a database from version i to i + 1. Moving or
    /// removing an entry would make existing databases skip or repeat work, and an edit to an entry
    /// does not reach databases already past it. With these two entries a database at 0 runs both,
    /// one at 1 only the second.
    /// </summary>
    private static readonly Action<SqliteConnection, SqliteTransaction>[] s_steps =
    [
        (c, t) => c.Exec(t, """
        CREATE TABLE roles (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            icon TEXT NOT NULL,
            sex INTEGER NOT NULL DEFAULT 0,
            exp INTEGER NOT NULL DEFAULT 0,
            slogan TEXT NOT NULL DEFAULT '',
            is_bot INTEGER NOT NULL DEFAULT 0,
            hit_rate REAL NOT NULL DEFAULT 0,
            seed_key TEXT UNIQUE,
            gold INTEGER NOT NULL,
            diamond INTEGER NOT NULL,
            max_life INTEGER NOT NULL,
            restore_life_ts INTEGER NOT NULL,
            overflow_life INTEGER NOT NULL DEFAULT 0,
            bank_max_gold INTEGER NOT NULL,
            bank_restore_ts INTEGER NOT NULL,
            bank_one_seconds INTEGER NOT NULL,
            correct_total INTEGER NOT NULL DEFAULT 0,
            correct_week INTEGER NOT NULL DEFAULT 0,
            week_start INTEGER NOT NULL DEFAULT 0,
            win_game INTEGER NOT NULL DEFAULT 0,
            lose_game INTEGER NOT NULL DEFAULT 0,
            giveup_game INTEGER NOT NULL DEFAULT 0,
            win_challenge INTEGER NOT NULL DEFAULT 0,
            total_challenge INTEGER NOT NULL DEFAULT 0,
            award_diamond_step INTEGER NOT NULL DEFAULT 0,
            like_count INTEGER NOT NULL DEFAULT 0,
            unlike_count INTEGER NOT NULL DEFAULT 0,
            rank1 INTEGER NOT NULL DEFAULT 0,
            rank2 INTEGER NOT NULL DEFAULT 0,
            rank3 INTEGER NOT NULL DEFAULT 0,
            share_life_day INTEGER NOT NULL DEFAULT 0,
            share_life_count INTEGER NOT NULL DEFAULT 0,
            created_ts INTEGER NOT NULL
        );
        CREATE TABLE role_categories (
            role_id INTEGER NOT NULL REFERENCES roles(id),
            category INTEGER NOT NULL,
            correct INTEGER NOT NULL DEFAULT 0,
            total INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (role_id, category)
        );
        CREATE TABLE guest_accounts (
            guest_id TEXT PRIMARY KEY,
            role_id INTEGER NOT NULL UNIQUE REFERENCES roles(id)
        );
        CREATE TABLE wechat_accounts (
            wx_id TEXT PRIMARY KEY,
            role_id INTEGER NOT NULL UNIQUE REFERENCES roles(id)
        );
        CREATE TABLE sessions (
            token TEXT PRIMARY KEY,
            role_id INTEGER NOT NULL REFERENCES roles(id),
            created_ts INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_role ON sessions(role_id);
        CREATE TABLE follows (
            role_id INTEGER NOT NULL REFERENCES roles(id),
            friend_id INTEGER NOT NULL REFERENCES roles(id),
            created_ts INTEGER NOT NULL,
            PRIMARY KEY (role_id, friend_id)
        );
        CREATE TABLE feedback (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            role_id INTEGER NOT NULL REFERENCES roles(id),
            question_id INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            msg TEXT NOT NULL,
            created_ts INTEGER NOT NULL
        );
        CREATE TABLE games (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind INTEGER NOT NULL,
            created_ts INTEGER NOT NULL,
            end_ts INTEGER NOT NULL,
            win_role_id INTEGER NOT NULL DEFAULT 0,
            is_over INTEGER NOT NULL DEFAULT 0,
            info BLOB NOT NULL
        );
        CREATE TABLE game_players (
            game_id INTEGER NOT NULL REFERENCES games(id),
            role_id INTEGER NOT NULL,
            list_state INTEGER NOT NULL,
            hidden INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, role_id)
        );
        CREATE INDEX game_players_by_role ON game_players(role_id, hidden);
        CREATE TABLE meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """),
        // Guest ids and tokens are kept only as hashes; the reply of each writing call is kept with its effect.
        HashSecretsAndStoreReplies,
    ];

    /// <summary>
    /// Converts by reading the old rows, rebuilding both tables and inserting the rows under hashed
    /// keys. An exception here leaves Apply before it writes the new version number.
    /// </summary>
    private static void HashSecretsAndStoreReplies(SqliteConnection c, SqliteTransaction t)
    {
        // Both reads must come before the drop below, which removes the only source of the plain
        // values to be hashed.
        var guests = c.Rows(t, "SELECT guest_id, role_id FROM guest_accounts", r => (Id: r.GetString(0), Role: r.GetInt64(1)));
        var sessions = c.Rows(t, "SELECT token, role_id, created_ts FROM sessions",
            r => (Token: r.GetString(0), Role: r.GetInt64(1), Created: r.GetInt64(2)));
        // Dropping sessions also drops its index, so sessions_by_role can be created again under
        // the same name. In call_replies the key is the pair, so two roles may use the same
        // request_id, but one role can store only one reply for it.
        c.Exec(t, """
            DROP TABLE guest_accounts;
            DROP TABLE sessions;
            CREATE TABLE guest_accounts (
                guest_hash TEXT PRIMARY KEY,
                role_id INTEGER NOT NULL UNIQUE REFERENCES roles(id)
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                role_id INTEGER NOT NULL REFERENCES roles(id),
                created_ts INTEGER NOT NULL
            );
            CREATE INDEX sessions_by_role ON sessions(role_id);
            CREATE TABLE call_replies (
                role_id INTEGER NOT NULL,
                request_id TEXT NOT NULL,
                fingerprint TEXT NOT NULL,
                packet BLOB NOT NULL,
                created_ts INTEGER NOT NULL,
                PRIMARY KEY (role_id, request_id)
            );
            CREATE INDEX call_replies_by_age ON call_replies(created_ts);
            """);
        // The stored key is now the hash, so a lookup by guest id has to go through the same
        // RoleStore.HashOf to find its row.
        foreach (var (id, role) in guests)
            c.Exec(t, "INSERT INTO guest_accounts (guest_hash, role_id) VALUES ($g, $r)", ("$g", RoleStore.HashOf(id)), ("$r", role));
        foreach (var (token, role, created) in sessions)
        {
            // The old created_ts is carried over instead of the present time, so a converted
            // session keeps its age.
            c.Exec(t, "INSERT INTO sessions (token_hash, role_id, created_ts) VALUES ($t, $r, $c)",
                ("$t", RoleStore.HashOf(token)), ("$r", role), ("$c", created));
        }
    }

    /// <summary>
    /// Can run at each start: when the version equals the number of steps, or is higher, the loop
    /// body is not entered and nothing changes.
    /// </summary>
    public static void Apply(QuizDatabase database) =>
        database.Run((c, t) =>
        {
            // SQLite reports 0 for a new database, which makes the loop begin with the
            // table-creating step.
            var version = c.Scalar<long>(t, "PRAGMA user_version;");
            for (var step = (int)version; step < s_steps.Length; step++)
            {
                s_steps[step](c, t);
                c.Exec(t, $"PRAGMA user_version = {step + 1};");
            }
        });
}
