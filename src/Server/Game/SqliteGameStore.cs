using System.Text.Json;
using Com.Quibolet.Message;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Quiz.Server.Lobby;
using Quiz.Server.Storage;

namespace Quiz.Server.Game;

/// <summary>
/// The game rules' store on the server's database. The rules' own state of each game is kept as JSON in
/// a table of its own; beside it every save keeps the server's game tables (the game row, each player's
/// list state) in step, so the lobby's lists, deletes and head-to-head counts see the games as they are.
/// Roles are the server's roles: the rules read and write their currencies, experience and statistics.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private static readonly JsonSerializerOptions s_json = new();

    private readonly QuizDatabase m_database;
    private readonly IGameClock m_clock;
    private readonly IReadOnlyList<string> m_authorKeys;
    /// <summary>
    /// Null until UseViews is called. Saves made before that store a bare list entry with only the
    /// game's id and kind.
    /// </summary>
    private GameViews? m_views;

    /// <param name="authorNames">The seeded players' names in the order of the players file, which the bank's author indices follow.</param>
    public SqliteGameStore(QuizDatabase database, IGameClock clock, IEnumerable<string> authorNames)
    {
        m_database = database;
        m_clock = clock;
        // These keys are matched against roles.seed_key in AuthorRoleId, so the prefix has to stay
        // equal to the one the seeded roles are stored with.
        m_authorKeys = authorNames.Select(n => "seed:" + n).ToList();
        // Runs at each construction and leaves existing tables as they are, so a column added to
        // this text would not reach a database that already has the table.
        database.Run((c, t) => c.Exec(t,
            "CREATE TABLE IF NOT EXISTS game_states (" +
            "game_id INTEGER PRIMARY KEY REFERENCES games(id), challenge_id TEXT UNIQUE, kind INTEGER NOT NULL, " +
            "is_over INTEGER NOT NULL, state TEXT NOT NULL); " +
            "CREATE TABLE IF NOT EXISTS question_comments (" +
            "question_id INTEGER PRIMARY KEY, likes INTEGER NOT NULL DEFAULT 0, unlikes INTEGER NOT NULL DEFAULT 0);"));
    }

    /// <summary>The views the mirrored game rows are made with; set once the rules exist.</summary>
    public void UseViews(GameViews views) => m_views = views;

    // The database joins a call made inside another to its transaction, so the store's reads and saves of one
    // rules call (and the reply the call records) land together.
    public T Atomically<T>(Func<T> work) => m_database.Run((_, _) => work());

    /// <summary>
    /// Reserves the id by inserting a placeholder row of kind 0 with empty info. The row has to
    /// exist first, since game_states refers to it and WriteGameRow only updates.
    /// </summary>
    public uint NewGameId() => In((c, t) => GameStore.Insert(c, t, 0, m_clock.Now, m_clock.Now + 1, []));

    /// <summary>
    /// Goes through Classics and not State, so a game that ended only in its row is already over
    /// when the caller gets it.
    /// </summary>
    public ClassicGame? Classic(uint gameId) => Classics("s.game_id = $k", ("$k", (long)gameId)).FirstOrDefault();

    /// <summary>
    /// Writes the JSON state, the shared games row and both players' list states in one
    /// transaction, so the lobby does not see a game whose parts disagree.
    /// </summary>
    public void Save(ClassicGame game) => In((c, t) =>
    {
        WriteState(c, t, game.Id, null, game.Kind, game.Over, JsonSerializer.Serialize(game, s_json));
        // The lobby's list shows this one entry to both players with their own list state: the mover's view
        // while the game runs (it carries the drawn questions), the winner's once it is over.
        var shownTo = game.Over && game.WinnerId != 0 ? game.WinnerId : game.Mover.RoleId;
        // Without views the entry's end timestamp is the protobuf default 0, and that 0 also goes
        // into end_ts below.
        var mirror = m_views?.Classic(game, shownTo) ?? new GameListInfo { GameId = game.Id, GameType = game.Kind };
        WriteGameRow(c, t, game.Id, game.Kind, game.CreatedAt, mirror.EndTimestamp, game.WinnerId, game.Over, mirror);
        // A side whose role id is 0 has no player, so it gets no list row. Turn is an index into
        // Sides: with Turn 0 in a running game, side 0 is told it is its turn and side 1 that it
        // is the other's.
        for (var i = 0; i < 2; i++)
        {
            var roleId = game.Sides[i].RoleId;
            if (roleId == 0)
                continue;
            var state = game.Over ? EGameType.GameListOver : game.Turn == i ? EGameType.GameListTurnMe : EGameType.GameListTurnThey;
            GameStore.SetPlayer(c, t, game.Id, roleId, (int)state);
        }
        return true;
    });

    /// <summary>
    /// The second check on Over is needed because Classics can end a game after the query has
    /// chosen it by is_over = 0; without it such a game would come back as running.
    /// </summary>
    public IEnumerable<ClassicGame> RunningClassics() =>
        Classics("s.is_over = 0 AND s.kind IN (21, 22)").Where(g => !g.Over).ToList();

    /// <summary>
    /// Membership comes from game_players, so a game the role has hidden from its list is left out
    /// here, though Classic still finds it by id.
    /// </summary>
    public IEnumerable<ClassicGame> ClassicsOf(uint roleId) =>
        Classics("s.kind IN (21, 22) AND s.game_id IN (SELECT game_id FROM game_players WHERE role_id = $r AND hidden = 0)",
            ("$r", (long)roleId));

    public ChallengeGame? Challenge(string challengeId) =>
        State<ChallengeGame>("challenge_id = $k", ("$k", challengeId)).FirstOrDefault();

    /// <summary>
    /// Follows the same steps as the classic save, but the shared entry is built from the creator's
    /// view whether the challenge is running or over.
    /// </summary>
    public void Save(ChallengeGame game) => In((c, t) =>
    {
        WriteState(c, t, game.GameId, game.ChallengeId, game.Kind, game.Over, JsonSerializer.Serialize(game, s_json));
        var mirror = m_views?.Challenge(game, game.CreatorId) ?? new GameListInfo { GameId = game.GameId, GameType = game.Kind };
        WriteGameRow(c, t, game.GameId, game.Kind, game.CreatedAt, mirror.EndTimestamp, game.WinnerId, game.Over, mirror);
        // The creator gets a list state even without being an entrant; Distinct keeps a creator
        // who did enter from being written twice.
        foreach (var roleId in game.Entrants.Select(e => e.RoleId).Prepend(game.CreatorId).Distinct())
        {
            // Null for a creator who is not an entrant. The pattern below then fails, so while the
            // challenge runs that creator sees it as the others' turn, just like an entrant who
            // has finished.
            var mine = game.EntrantOf(roleId);
            var state = game.Over ? EGameType.GameListOver
                : mine is { Finished: false, Status: EGameType.RoomStatusGaming or EGameType.RoomStatusWait } ? EGameType.GameListTurnMe
                : EGameType.GameListTurnThey;
            GameStore.SetPlayer(c, t, game.GameId, roleId, (int)state);
        }
        return true;
    });

    public IEnumerable<ChallengeGame> OpenChallenges() => State<ChallengeGame>("is_over = 0 AND kind IN (23, 24)");

    public IEnumerable<ChallengeGame> ChallengesOf(uint roleId) =>
        State<ChallengeGame>("kind IN (23, 24) AND game_id IN (SELECT game_id FROM game_players WHERE role_id = $r AND hidden = 0)",
            ("$r", (long)roleId));

    public RoleAccount? Role(uint roleId) => In((c, t) =>
    {
        var row = roleId == 0 ? null : RoleStore.Get(c, t, roleId);
        return row is null ? null : RoleAccountRows.ToAccount(row, RoleStore.Categories(c, t, roleId), m_clock.Now);
    });

    public void Save(RoleAccount role) => In((c, t) =>
    {
        var row = RoleStore.Get(c, t, role.Id) ?? throw new InvalidOperationException($"role {role.Id} is not stored");
        var updated = RoleAccountRows.Apply(row, role, m_clock.Now);
        RoleStore.UpdateCurrency(c, t, updated);
        RoleStore.UpdateProgress(c, t, updated);
        for (var category = 1; category <= 6; category++)
        {
            if (role.CategoryTotal[category] > 0)
                RoleStore.SetCategory(c, t, role.Id, new CategoryStat(category, role.CategoryCorrect[category], role.CategoryTotal[category]));
        }
        return true;
    });

    public IReadOnlyList<uint> ComputerRoleIds() => In(RoleStore.BotIds);

    /// <summary>
    /// An unknown role throws here, while Brief answers null, so callers that are unsure of an id
    /// should ask Brief first.
    /// </summary>
    public RoleInfo RoleInfo(uint roleId) => In((c, t) =>
        RoleViews.Role(c, t, RoleStore.Get(c, t, roleId) ?? throw new InvalidOperationException($"role {roleId} is not stored"), m_clock.Now));

    public RoleBriefInfo? Brief(uint roleId) => In((c, t) => RoleStore.Get(c, t, roleId) is { } row ? RoleViews.Brief(row) : null);

    /// <summary>
    /// An index outside the list gives 0 without a query. COALESCE gives the same 0 when no role
    /// carries the key, so the scalar read gets a number and not NULL.
    /// </summary>
    public uint AuthorRoleId(int playerIndex) =>
        playerIndex < 0 || playerIndex >= m_authorKeys.Count ? 0
            : In((c, t) => (uint)c.Scalar<long>(t, "SELECT COALESCE((SELECT id FROM roles WHERE seed_key = $k), 0)",
                ("$k", m_authorKeys[playerIndex])));

    /// <summary>
    /// No row means no ratings yet, and the default tuple then reads as (0, 0).
    /// </summary>
    public (uint Like, uint Unlike) Comments(uint questionId) => In((c, t) =>
        c.Rows(t, "SELECT likes, unlikes FROM question_comments WHERE question_id = $q",
            r => ((uint)r.GetInt64(0), (uint)r.GetInt64(1)), ("$q", (long)questionId)).FirstOrDefault());

    /// <summary>
    /// One of $l and $u is 1 and the other 0. The first rating inserts them as they are and later
    /// ones add them, so no earlier read is needed and the increment is a single statement.
    /// </summary>
    public void AddComment(uint questionId, bool like) => In((c, t) => c.Exec(t,
        "INSERT INTO question_comments (question_id, likes, unlikes) VALUES ($q, $l, $u) " +
        "ON CONFLICT (question_id) DO UPDATE SET likes = likes + $l, unlikes = unlikes + $u",
        ("$q", (long)questionId), ("$l", like ? 1 : 0), ("$u", like ? 0 : 1)));

    private T In<T>(Func<SqliteConnection, SqliteTransaction, T> work) => m_database.Run(work);

    /// <summary>
    /// Classic games, taking over a give-up that an older server wrote only into the game row (it ended
    /// the game there and counted the statistics); the rules' state then ends the same way.
    /// </summary>
    private List<ClassicGame> Classics(string where, params (string, object?)[] args) => In((c, t) =>
    {
        // The where text becomes part of the SQL, so it must be fixed text from this class, with
        // values going through args. Its columns need the s. or g. prefix, since both tables have
        // kind and is_over.
        var rows = c.Rows(t,
            $"SELECT s.state, g.is_over, g.win_role_id, g.end_ts, g.info FROM game_states s JOIN games g ON g.id = s.game_id " +
            $"WHERE {where} ORDER BY s.game_id",
            r => (Game: JsonSerializer.Deserialize<ClassicGame>(r.GetString(0), s_json)!, Over: r.GetInt64(1) != 0,
                Winner: (uint)r.GetInt64(2), End: r.GetInt64(3), Info: (byte[])r.GetValue(4)), args);
        // Picks games that the row calls over and the JSON does not. The tuples hold references,
        // so changing game here also changes what the return below hands out.
        foreach (var (game, over, winner, end, info) in rows.Where(r => r.Over && !r.Game.Over))
        {
            // The row's protobuf entry holds each side's final status. Without classic info the
            // sides keep the status from the JSON; a single missing side becomes RoomStatusClose.
            var row = GameListInfo.Parser.ParseFrom(info).ClassicInfo;
            game.Over = true;
            game.WinnerId = winner;
            // Keeps the end at least one second after the start: a game created at 1000 with an
            // end of 0 ends at 1001.
            game.EndedAt = Math.Max(end, game.CreatedAt + 1);
            game.Offered.Clear();
            game.ComputerDueAt = 0;
            game.WaitingSince = 0;
            if (row is not null)
            {
                game.Sides[0].Status = row.Info1?.GameStatus ?? EGameType.RoomStatusClose;
                game.Sides[1].Status = row.Info2?.GameStatus ?? EGameType.RoomStatusClose;
            }
            // Storing the result sets is_over in game_states, so the next read finds both places
            // in agreement and skips this game.
            WriteState(c, t, game.Id, null, game.Kind, true, JsonSerializer.Serialize(game, s_json));
        }
        return rows.Select(r => r.Game).ToList();
    });

    /// <summary>
    /// Reads JSON states from game_states alone, so columns need no prefix here. As in Classics,
    /// the where text must be fixed text and values belong in args.
    /// </summary>
    private List<T> State<T>(string where, params (string, object?)[] args) => In((c, t) =>
        c.Rows(t, $"SELECT state FROM game_states WHERE {where} ORDER BY game_id",
            r => JsonSerializer.Deserialize<T>(r.GetString(0), s_json)!, args));

    /// <summary>
    /// Inserts on the first save and afterwards changes only is_over and state; kind and
    /// challenge_id keep their first values. Classic games pass a null challenge id, and SQLite's
    /// UNIQUE allows any number of nulls.
    /// </summary>
    private static void WriteState(SqliteConnection c, SqliteTransaction t, uint gameId, string? challengeId, EGameType kind, bool over, string json) =>
        c.Exec(t,
            "INSERT INTO game_states (game_id, challenge_id, kind, is_over, state) VALUES ($g, $ch, $k, $o, $s) " +
            "ON CONFLICT (game_id) DO UPDATE SET is_over = excluded.is_over, state = excluded.state",
            ("$g", (long)gameId), ("$ch", challengeId), ("$k", (int)kind), ("$o", over ? 1 : 0), ("$s", json));

    /// <summary>
    /// Updates only, so a game without a row from NewGameId would change nothing and raise no
    /// error. The plain columns repeat parts of the info blob so that SQL can filter and join on
    /// them.
    /// </summary>
    private static void WriteGameRow(SqliteConnection c, SqliteTransaction t, uint gameId, EGameType kind, long created, long end,
        uint winner, bool over, GameListInfo mirror) =>
        c.Exec(t,
            "UPDATE games SET kind = $k, created_ts = $c, end_ts = $e, win_role_id = $w, is_over = $o, info = $i WHERE id = $id",
            ("$k", (int)kind), ("$c", created), ("$e", end), ("$w", (long)winner), ("$o", over ? 1 : 0),
            ("$i", mirror.ToByteArray()), ("$id", (long)gameId));
}
