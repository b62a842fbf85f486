/*
 * Turns role, account, session, follow, feedback and ranking requests into SQL on the connection
 * and transaction the caller passes in, usually those QuizDatabase.Run hands to its work. Nothing
 * here begins or commits a transaction, so several calls made with the same pair succeed or are
 * undone together. Account and session lookups give a role id, which Get turns into a RoleRow;
 * that row is a copy in memory, and a change to it is stored only when UpdateCurrency or
 * UpdateProgress writes its group of columns. Inside QuizDatabase.Read the same methods run on a
 * read-only connection, where a write fails and the call has to be run again as a write.
 */
using Microsoft.Data.Sqlite;

namespace Quiz.Server.Storage;

/// <summary>Reads and writes roles, accounts, sessions and follows inside a caller's transaction.</summary>
public static class RoleStore
{
    /// <summary>
    /// The order is a contract with Read, which picks values by position: id is 0, gold is 8,
    /// created_ts is 32. A new column goes at the end, as 33, with a matching line in Read; one put
    /// in the middle shifts every later value into the wrong property. seed_key is left out, so a
    /// loaded row does not tell its seed key.
    /// </summary>
    private const string Columns =
        "id, name, icon, sex, exp, slogan, is_bot, hit_rate, gold, diamond, max_life, restore_life_ts, overflow_life, " +
        "bank_max_gold, bank_restore_ts, bank_one_seconds, correct_total, correct_week, week_start, win_game, lose_game, " +
        "giveup_game, win_challenge, total_challenge, award_diamond_step, like_count, unlike_count, rank1, rank2, rank3, " +
        "share_life_day, share_life_count, created_ts";

    /// <summary>
    /// Stores a full row under an id the database picks; role.Id is ignored and the new id is
    /// returned. The award_diamond_step, share_life_day and share_life_count columns are not in the
    /// statement, so they start at their table defaults whatever the row holds. A null seedKey is
    /// stored as NULL.
    /// </summary>
    public static uint Insert(SqliteConnection c, SqliteTransaction t, RoleRow role, string? seedKey = null)
    {
        c.Exec(t,
            "INSERT INTO roles (name, icon, sex, exp, slogan, is_bot, hit_rate, seed_key, gold, diamond, max_life, " +
            "restore_life_ts, overflow_life, bank_max_gold, bank_restore_ts, bank_one_seconds, correct_total, correct_week, " +
            "week_start, win_game, lose_game, giveup_game, win_challenge, total_challenge, like_count, unlike_count, " +
            "rank1, rank2, rank3, created_ts) VALUES ($name, $icon, $sex, $exp, $slogan, $bot, $hit, $seed, $gold, $diamond, " +
            "$maxLife, $lifeTs, $overflow, $bankMax, $bankTs, $bankOne, $correct, $week, $weekStart, $win, $lose, $giveup, " +
            "$winCh, $totalCh, $like, $unlike, $r1, $r2, $r3, $created)",
            ("$name", role.Name), ("$icon", role.Icon), ("$sex", role.Sex), ("$exp", role.Exp), ("$slogan", role.Slogan),
            ("$bot", role.IsBot ? 1 : 0), ("$hit", role.HitRate), ("$seed", seedKey), ("$gold", role.Gold),
            ("$diamond", role.Diamond), ("$maxLife", role.MaxLife), ("$lifeTs", role.RestoreLifeTs),
            ("$overflow", role.OverflowLife), ("$bankMax", role.BankMaxGold), ("$bankTs", role.BankRestoreTs),
            ("$bankOne", role.BankOneSeconds), ("$correct", role.CorrectTotal), ("$week", role.CorrectWeek),
            ("$weekStart", role.WeekStart), ("$win", role.WinGame), ("$lose", role.LoseGame), ("$giveup", role.GiveupGame),
            ("$winCh", role.WinChallenge), ("$totalCh", role.TotalChallenge), ("$like", role.LikeCount),
            ("$unlike", role.UnlikeCount), ("$r1", role.Rank1), ("$r2", role.Rank2), ("$r3", role.Rank3),
            ("$created", role.CreatedTs));
        // last_insert_rowid belongs to the connection and tells of its latest insert, so this has
        // to follow directly on the same connection. Another insert in between would give that
        // row's id instead.
        return (uint)c.Scalar<long>(t, "SELECT last_insert_rowid()");
    }

    /// <summary>
    /// Adds a new player's role: the columns a new player does not start at zero are written, the others take
    /// their defaults, and it is named <paramref name="namePrefix"/> followed by its id. Gives the row as stored.
    /// </summary>
    public static RoleRow InsertNew(SqliteConnection c, SqliteTransaction t, RoleRow role, string namePrefix)
    {
        // The id is the one AUTOINCREMENT would take (past every id ever used), chosen in the statement so the
        // name is written with the row instead of by a second statement.
        var id = (uint)c.Scalar<long>(t,
            "INSERT INTO roles (id, name, icon, gold, diamond, max_life, restore_life_ts, bank_max_gold, bank_restore_ts, " +
            "bank_one_seconds, week_start, created_ts) SELECT n, $prefix || n, $icon, $gold, $diamond, $maxLife, $lifeTs, " +
            "$bankMax, $bankTs, $bankOne, $weekStart, $created FROM (SELECT MAX(" +
            "COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'roles'), 0), " +
            "COALESCE((SELECT MAX(id) FROM roles), 0)) + 1 AS n) RETURNING id",
            ("$prefix", namePrefix), ("$icon", role.Icon), ("$gold", role.Gold), ("$diamond", role.Diamond),
            ("$maxLife", role.MaxLife), ("$lifeTs", role.RestoreLifeTs), ("$bankMax", role.BankMaxGold),
            ("$bankTs", role.BankRestoreTs), ("$bankOne", role.BankOneSeconds), ("$weekStart", role.WeekStart),
            ("$created", role.CreatedTs));
        // Builds the same text as $prefix || n in the statement, so the row need not be read back.
        // Invariant culture keeps the digits plain: prefix "P" and id 42 give "P42" on both sides.
        // Change one side and the returned name no longer matches the stored one.
        var name = namePrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the columns the statement wrote are copied. The other properties keep RoleRow's own
        // defaults, which have to agree with the table's column defaults for the result to equal
        // the stored row. A column added to the statement needs a line here too.
        return new RoleRow
        {
            Id = id,
            Name = name,
            Icon = role.Icon,
            Gold = role.Gold,
            Diamond = role.Diamond,
            MaxLife = role.MaxLife,
            RestoreLifeTs = role.RestoreLifeTs,
            BankMaxGold = role.BankMaxGold,
            BankRestoreTs = role.BankRestoreTs,
            BankOneSeconds = role.BankOneSeconds,
            WeekStart = role.WeekStart,
            CreatedTs = role.CreatedTs,
        };
    }

    /// <summary>
    /// Gives null when no role has the id. Only the constant Columns is spliced into the text, so
    /// it is the same on each call and Sql.Command reuses one command per connection.
    /// </summary>
    public static RoleRow? Get(SqliteConnection c, SqliteTransaction t, uint id) =>
        c.Rows(t, $"SELECT {Columns} FROM roles WHERE id = $id", Read, ("$id", (long)id)).FirstOrDefault();

    /// <summary>
    /// Runs one query per distinct id and drops ids without a role, so the result can be shorter
    /// than the input and must not be matched to it by index. Ids 7, 3, 7, 9 with no role 9 give
    /// roles 7 and 3, in that order. ToList runs the queries now, while the transaction is still
    /// open.
    /// </summary>
    public static List<RoleRow> GetMany(SqliteConnection c, SqliteTransaction t, IEnumerable<uint> ids) =>
        ids.Distinct().Select(id => Get(c, t, id)).OfType<RoleRow>().ToList();

    public static bool Exists(SqliteConnection c, SqliteTransaction t, uint id) =>
        c.Scalar<long>(t, "SELECT COUNT(*) FROM roles WHERE id = $id", ("$id", (long)id)) > 0;

    /// <summary>
    /// Looks for the key given to Insert, so seeding can tell what it has already added. Roles
    /// stored without a key hold NULL there, which equals no key.
    /// </summary>
    public static bool SeedExists(SqliteConnection c, SqliteTransaction t, string seedKey) =>
        c.Scalar<long>(t, "SELECT COUNT(*) FROM roles WHERE seed_key = $key", ("$key", seedKey)) > 0;

    public static List<uint> BotIds(SqliteConnection c, SqliteTransaction t) =>
        c.Rows(t, "SELECT id FROM roles WHERE is_bot = 1 ORDER BY id", r => (uint)r.GetInt64(0));

    /// <summary>
    /// Writes the row's values as they are, not as differences, so the row should be loaded and
    /// saved in one transaction; otherwise a change made in between is overwritten. The daily share
    /// counters are saved here with the lives. An unknown id updates nothing and raises no error.
    /// </summary>
    public static void UpdateCurrency(SqliteConnection c, SqliteTransaction t, RoleRow role) =>
        c.Exec(t,
            "UPDATE roles SET gold = $gold, diamond = $diamond, max_life = $maxLife, restore_life_ts = $lifeTs, " +
            "overflow_life = $overflow, bank_max_gold = $bankMax, bank_restore_ts = $bankTs, bank_one_seconds = $bankOne, " +
            "share_life_day = $shareDay, share_life_count = $shareCount WHERE id = $id",
            ("$gold", role.Gold), ("$diamond", role.Diamond), ("$maxLife", role.MaxLife), ("$lifeTs", role.RestoreLifeTs),
            ("$overflow", role.OverflowLife), ("$bankMax", role.BankMaxGold), ("$bankTs", role.BankRestoreTs),
            ("$bankOne", role.BankOneSeconds), ("$shareDay", role.ShareLifeDay), ("$shareCount", role.ShareLifeCount),
            ("$id", (long)role.Id));

    /// <summary>Writes the experience and the game statistics of the row.</summary>
    public static void UpdateProgress(SqliteConnection c, SqliteTransaction t, RoleRow role) =>
        c.Exec(t,
            "UPDATE roles SET exp = $exp, hit_rate = $hit, correct_total = $correct, correct_week = $week, week_start = $weekStart, " +
            "win_game = $win, lose_game = $lose, giveup_game = $giveup, win_challenge = $winCh, total_challenge = $totalCh, " +
            "award_diamond_step = $step, like_count = $like, unlike_count = $unlike WHERE id = $id",
            ("$exp", role.Exp), ("$hit", role.HitRate), ("$correct", role.CorrectTotal), ("$week", role.CorrectWeek),
            ("$weekStart", role.WeekStart), ("$win", role.WinGame), ("$lose", role.LoseGame), ("$giveup", role.GiveupGame),
            ("$winCh", role.WinChallenge), ("$totalCh", role.TotalChallenge), ("$step", role.AwardDiamondStep),
            ("$like", role.LikeCount), ("$unlike", role.UnlikeCount), ("$id", (long)role.Id));

    /// <summary>
    /// Touches the slogan alone. UpdateCurrency and UpdateProgress leave that column out, so saving
    /// a row loaded before this call does not bring the old slogan back.
    /// </summary>
    public static void UpdateSlogan(SqliteConnection c, SqliteTransaction t, uint id, string slogan) =>
        c.Exec(t, "UPDATE roles SET slogan = $slogan WHERE id = $id", ("$slogan", slogan), ("$id", (long)id));

    public static List<CategoryStat> Categories(SqliteConnection c, SqliteTransaction t, uint id) =>
        c.Rows(t, "SELECT category, correct, total FROM role_categories WHERE role_id = $id ORDER BY category",
            r => new CategoryStat(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2)), ("$id", (long)id));

    /// <summary>
    /// Replaces the counts rather than adding to them: with 3 of 5 stored, one more correct answer
    /// is passed as 4 of 6, not 1 of 1. The conflict clause needs a unique key on role_id and
    /// category, which also keeps Categories to one entry per category.
    /// </summary>
    public static void SetCategory(SqliteConnection c, SqliteTransaction t, uint id, CategoryStat stat) =>
        c.Exec(t,
            "INSERT INTO role_categories (role_id, category, correct, total) VALUES ($id, $cat, $correct, $total) " +
            "ON CONFLICT (role_id, category) DO UPDATE SET correct = excluded.correct, total = excluded.total",
            ("$id", (long)id), ("$cat", stat.Category), ("$correct", stat.Correct), ("$total", stat.Total));

    // Accounts: guest ids and tokens are kept only as hashes, and looked up by hash.

    /// <summary>The stored form of a guest id or a token: upper-case hexadecimal SHA-256 of its UTF-8 bytes.</summary>
    public static string HashOf(string secret) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

    public static uint? RoleOfGuest(SqliteConnection c, SqliteTransaction t, string guestId) =>
        RoleOfGuestHash(c, t, HashOf(guestId));

    /// <summary>
    /// Asks for long? so that a missing account gives null. With plain long, Scalar would return 0
    /// for no row, and that would look like a role id.
    /// </summary>
    public static uint? RoleOfGuestHash(SqliteConnection c, SqliteTransaction t, string guestHash) =>
        (uint?)c.Scalar<long?>(t, "SELECT role_id FROM guest_accounts WHERE guest_hash = $g", ("$g", guestHash));

    public static void AddGuest(SqliteConnection c, SqliteTransaction t, string guestId, uint roleId) =>
        AddGuestHash(c, t, HashOf(guestId), roleId);

    /// <summary>
    /// A plain INSERT, unlike the one in Follow: a clash with a unique key raises an error instead
    /// of being skipped. In a batch of writes, that undoes this caller's job alone.
    /// </summary>
    public static void AddGuestHash(SqliteConnection c, SqliteTransaction t, string guestHash, uint roleId) =>
        c.Exec(t, "INSERT INTO guest_accounts (guest_hash, role_id) VALUES ($g, $r)", ("$g", guestHash), ("$r", (long)roleId));

    /// <summary>
    /// The id is compared as given, not by hash as guest ids are, which is what lets WechatOfRole
    /// give it back. Null means no role is linked to it.
    /// </summary>
    public static uint? RoleOfWechat(SqliteConnection c, SqliteTransaction t, string wxId) =>
        (uint?)c.Scalar<long?>(t, "SELECT role_id FROM wechat_accounts WHERE wx_id = $w", ("$w", wxId));

    public static string? WechatOfRole(SqliteConnection c, SqliteTransaction t, uint roleId) =>
        c.Scalar<string>(t, "SELECT wx_id FROM wechat_accounts WHERE role_id = $r", ("$r", (long)roleId));

    public static void AddWechat(SqliteConnection c, SqliteTransaction t, string wxId, uint roleId) =>
        c.Exec(t, "INSERT INTO wechat_accounts (wx_id, role_id) VALUES ($w, $r)", ("$w", wxId), ("$r", (long)roleId));

    // Sessions

    /// <summary>Issues a new token (by its hash, <see cref="HashOf"/>) for the role; earlier tokens of the role stop working.</summary>
    public static void ReplaceSessionHash(SqliteConnection c, SqliteTransaction t, uint roleId, string tokenHash, long now)
    {
        // The delete comes first because it removes every session of the role, the new one
        // included if it were already there. Both statements share the caller's transaction, so a
        // failed insert does not leave the role without its earlier token once that transaction is
        // rolled back.
        c.Exec(t, "DELETE FROM sessions WHERE role_id = $r", ("$r", (long)roleId));
        // now becomes created_ts, from which SessionOfToken judges the age. A token issued at 1000
        // is accepted with issuedSince 1000 and refused with 1001.
        AddSessionHash(c, t, roleId, tokenHash, now);
    }

    /// <summary>The first token (by its hash) of a role that has none yet.</summary>
    public static void AddSessionHash(SqliteConnection c, SqliteTransaction t, uint roleId, string tokenHash, long now) =>
        c.Exec(t, "INSERT INTO sessions (token_hash, role_id, created_ts) VALUES ($t, $r, $now)",
            ("$t", tokenHash), ("$r", (long)roleId), ("$now", now));

    /// <summary>
    /// The role of a token issued at or after <paramref name="issuedSince"/>, and when it was issued; an older
    /// one has expired.
    /// </summary>
    public static (uint RoleId, long IssuedAt)? SessionOfToken(SqliteConnection c, SqliteTransaction t, string token, long issuedSince) =>
        c.Rows(t, "SELECT role_id, created_ts FROM sessions WHERE token_hash = $t AND created_ts >= $since",
                r => ((uint)r.GetInt64(0), r.GetInt64(1)), ("$t", HashOf(token)), ("$since", issuedSince))
            is [var found, ..] ? found : null;

    // Follows

    public static List<uint> Follows(SqliteConnection c, SqliteTransaction t, uint roleId) =>
        c.Rows(t, "SELECT friend_id FROM follows WHERE role_id = $r ORDER BY created_ts, friend_id",
            r => (uint)r.GetInt64(0), ("$r", (long)roleId));

    /// <summary>
    /// Follows have a direction: this tells whether roleId follows friendId and says nothing of the
    /// reverse.
    /// </summary>
    public static bool IsFollowing(SqliteConnection c, SqliteTransaction t, uint roleId, uint friendId) =>
        c.Scalar<long>(t, "SELECT COUNT(*) FROM follows WHERE role_id = $r AND friend_id = $f",
            ("$r", (long)roleId), ("$f", (long)friendId)) > 0;

    /// <summary>
    /// Neither Follow nor FollowAll checks a limit, so a caller that keeps to RoleRules.MaxFollows
    /// has to count before adding.
    /// </summary>
    public static int FollowCount(SqliteConnection c, SqliteTransaction t, uint roleId) =>
        (int)c.Scalar<long>(t, "SELECT COUNT(*) FROM follows WHERE role_id = $r", ("$r", (long)roleId));

    /// <summary>
    /// A row that clashes with a unique key is skipped without an error, and the stored one keeps
    /// its created_ts, and so its place in Follows. OR IGNORE does not cover foreign keys: a breach
    /// of one still fails.
    /// </summary>
    public static void Follow(SqliteConnection c, SqliteTransaction t, uint roleId, uint friendId, long now) =>
        c.Exec(t, "INSERT OR IGNORE INTO follows (role_id, friend_id, created_ts) VALUES ($r, $f, $now)",
            ("$r", (long)roleId), ("$f", (long)friendId), ("$now", now));

    /// <summary>Follows each of <paramref name="friendIds"/> (in that order, all at one time) in one statement.</summary>
    public static void FollowAll(SqliteConnection c, SqliteTransaction t, uint roleId, IReadOnlyList<uint> friendIds, long now)
    {
        // Without friends the text would end after VALUES, which is a syntax error in SQL.
        if (friendIds.Count == 0)
            return;
        // The text depends only on the number of friends, since the ids go in as parameters.
        // Sql.Command keeps a command per text, so each list length used leaves one more on the
        // connection.
        var sql = new System.Text.StringBuilder("INSERT OR IGNORE INTO follows (role_id, friend_id, created_ts) VALUES ");
        // Two values are shared by all the rows, then comes one per friend: three friends make
        // five parameters.
        var parameters = new (string, object?)[friendIds.Count + 2];
        parameters[0] = ("$r", (long)roleId);
        parameters[1] = ("$now", now);
        for (var i = 0; i < friendIds.Count; i++)
        {
            // Two friends give ($r, $f0, $now), ($r, $f1, $now). The number after $f has to match
            // the parameter name built on the next line.
            sql.Append(i == 0 ? "" : ", ").Append("($r, $f").Append(i).Append(", $now)");
            parameters[i + 2] = ("$f" + i, (long)friendIds[i]);
        }
        // All rows get the same created_ts, so Follows orders them by friend_id: friends passed as
        // 9, 4 are listed as 4, 9.
        c.Exec(t, sql.ToString(), parameters);
    }

    /// <summary>
    /// Removes this one direction; the friend's own follow of the role stays. Nothing happens if
    /// there was no follow.
    /// </summary>
    public static void Unfollow(SqliteConnection c, SqliteTransaction t, uint roleId, uint friendId) =>
        c.Exec(t, "DELETE FROM follows WHERE role_id = $r AND friend_id = $f", ("$r", (long)roleId), ("$f", (long)friendId));

    /// <summary>Roles that both follow: the people the two have in common.</summary>
    public static List<uint> CommonFollows(SqliteConnection c, SqliteTransaction t, uint a, uint b) =>
        c.Rows(t,
            "SELECT x.friend_id FROM follows x JOIN follows y ON y.friend_id = x.friend_id " +
            "WHERE x.role_id = $a AND y.role_id = $b ORDER BY x.created_ts, x.friend_id",
            r => (uint)r.GetInt64(0), ("$a", (long)a), ("$b", (long)b));

    // Feedback

    public static int FeedbackSince(SqliteConnection c, SqliteTransaction t, uint roleId, long since) =>
        (int)c.Scalar<long>(t, "SELECT COUNT(*) FROM feedback WHERE role_id = $r AND created_ts >= $s",
            ("$r", (long)roleId), ("$s", since));

    /// <summary>
    /// Each call adds a row, and FeedbackSince counts rows by the created_ts written here, so now
    /// and its since have to be in the same unit.
    /// </summary>
    public static void AddFeedback(SqliteConnection c, SqliteTransaction t, uint roleId, uint questionId, int kind,
        string msg, long now) =>
        c.Exec(t, "INSERT INTO feedback (role_id, question_id, kind, msg, created_ts) VALUES ($r, $q, $k, $m, $now)",
            ("$r", (long)roleId), ("$q", (long)questionId), ("$k", kind), ("$m", msg), ("$now", now));

    // Ranks

    public static List<RoleRow> TopByLevel(SqliteConnection c, SqliteTransaction t, int count) =>
        c.Rows(t, $"SELECT {Columns} FROM roles ORDER BY exp DESC, id LIMIT $n", Read, ("$n", count));

    /// <summary>
    /// Equal totals are ordered by lower id first, which keeps the list steady between calls. Bots
    /// and roles with a total of zero are ranked too.
    /// </summary>
    public static List<RoleRow> TopByCorrect(SqliteConnection c, SqliteTransaction t, int count) =>
        c.Rows(t, $"SELECT {Columns} FROM roles ORDER BY correct_total DESC, id LIMIT $n", Read, ("$n", count));

    /// <summary>
    /// correct_week counts only for the week in the same row's week_start, so a role whose row
    /// still carries an earlier week is left out without any reset. weekStart has to equal the
    /// stored value exactly, as RoleRules.WeekStartOf gives it: time 1700000000 falls in the week
    /// starting at 1699804800. Roles with nothing correct are skipped, so fewer than count may come
    /// back.
    /// </summary>
    public static List<RoleRow> TopByCorrectWeek(SqliteConnection c, SqliteTransaction t, long weekStart, int count) =>
        c.Rows(t, $"SELECT {Columns} FROM roles WHERE week_start = $w AND correct_week > 0 " +
                  "ORDER BY correct_week DESC, id LIMIT $n", Read, ("$w", weekStart), ("$n", count));

    /// <summary>
    /// Maps one result row by position, so it fits only queries that select Columns. The getters
    /// throw on NULL, so each of these columns must hold a value. Ids are stored as 64-bit integers
    /// and narrowed to uint here.
    /// </summary>
    private static RoleRow Read(SqliteDataReader r) => new()
    {
        Id = (uint)r.GetInt64(0),
        Name = r.GetString(1),
        Icon = r.GetString(2),
        Sex = r.GetInt32(3),
        Exp = r.GetInt64(4),
        Slogan = r.GetString(5),
        IsBot = r.GetInt64(6) != 0,
        HitRate = r.GetDouble(7),
        Gold = r.GetInt64(8),
        Diamond = r.GetInt64(9),
        MaxLife = r.GetInt64(10),
        RestoreLifeTs = r.GetInt64(11),
        OverflowLife = r.GetInt64(12),
        BankMaxGold = r.GetInt64(13),
        BankRestoreTs = r.GetInt64(14),
        BankOneSeconds = r.GetInt64(15),
        CorrectTotal = r.GetInt64(16),
        CorrectWeek = r.GetInt64(17),
        WeekStart = r.GetInt64(18),
        WinGame = r.GetInt64(19),
        LoseGame = r.GetInt64(20),
        GiveupGame = r.GetInt64(21),
        WinChallenge = r.GetInt64(22),
        TotalChallenge = r.GetInt64(23),
        AwardDiamondStep = r.GetInt64(24),
        LikeCount = r.GetInt64(25),
        UnlikeCount = r.GetInt64(26),
        Rank1 = r.GetInt64(27),
        Rank2 = r.GetInt64(28),
        Rank3 = r.GetInt64(29),
        ShareLifeDay = r.GetInt64(30),
        ShareLifeCount = r.GetInt64(31),
        CreatedTs = r.GetInt64(32),
    };
}
