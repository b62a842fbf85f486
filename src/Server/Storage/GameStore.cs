/*
 * Keeps games and each player's place in them in two SQLite tables, games and game_players. The
 * methods hold no state and run on the connection and transaction passed in, so a game and its
 * player rows stand or fall together with the caller's commit. A new game is inserted first, since
 * its returned id is needed to add players with SetPlayer. Removing a game from a list only sets a
 * flag on that player's row, so it still counts in HeadToHead.
 */
using Microsoft.Data.Sqlite;

namespace Quiz.Server.Storage;

/// <summary>A stored game: the shared record (serialised game-list entry) and each player's place in it.</summary>
public sealed record GameRow(uint Id, int Kind, long CreatedTs, long EndTs, uint WinRoleId, bool IsOver, byte[] Info);

/// <summary>One player's view of a game: its list state and whether the player has removed it from the list.</summary>
public sealed record GamePlayerRow(uint GameId, uint RoleId, int ListState, bool Hidden);

/// <summary>Games and their players inside a caller's transaction; the game rules fill and change them.</summary>
public static class GameStore
{
    /// <summary>
    /// Leaves win_role_id and is_over to the table's defaults and adds no players.
    /// </summary>
    public static uint Insert(SqliteConnection c, SqliteTransaction t, int kind, long createdTs, long endTs, byte[] info)
    {
        c.Exec(t, "INSERT INTO games (kind, created_ts, end_ts, info) VALUES ($k, $c, $e, $i)",
            ("$k", kind), ("$c", createdTs), ("$e", endTs), ("$i", info));
        // SQLite keeps this value per connection, so it must be read on the same connection before
        // another insert.
        return (uint)c.Scalar<long>(t, "SELECT last_insert_rowid()");
    }

    /// <summary>
    /// Kind and CreatedTs of the given row are ignored. Info is replaced whole, and an unknown id
    /// changes nothing and raises no error here.
    /// </summary>
    public static void Update(SqliteConnection c, SqliteTransaction t, GameRow game) =>
        c.Exec(t, "UPDATE games SET end_ts = $e, win_role_id = $w, is_over = $o, info = $i WHERE id = $id",
            ("$e", game.EndTs), ("$w", (long)game.WinRoleId), ("$o", game.IsOver ? 1 : 0), ("$i", game.Info),
            ("$id", (long)game.Id));

    public static GameRow? Get(SqliteConnection c, SqliteTransaction t, uint id) =>
        c.Rows(t, "SELECT id, kind, created_ts, end_ts, win_role_id, is_over, info FROM games WHERE id = $id", ReadGame,
            ("$id", (long)id)).FirstOrDefault();

    /// <summary>
    /// On a repeat only list_state changes: a row with state 1 and hidden 1, set to 2, keeps hidden
    /// 1 and stays off the player's list.
    /// </summary>
    public static void SetPlayer(SqliteConnection c, SqliteTransaction t, uint gameId, uint roleId, int listState) =>
        c.Exec(t,
            "INSERT INTO game_players (game_id, role_id, list_state) VALUES ($g, $r, $s) " +
            "ON CONFLICT (game_id, role_id) DO UPDATE SET list_state = excluded.list_state",
            ("$g", (long)gameId), ("$r", (long)roleId), ("$s", listState));

    public static GamePlayerRow? Player(SqliteConnection c, SqliteTransaction t, uint gameId, uint roleId) =>
        c.Rows(t, "SELECT game_id, role_id, list_state, hidden FROM game_players WHERE game_id = $g AND role_id = $r",
            ReadPlayer, ("$g", (long)gameId), ("$r", (long)roleId)).FirstOrDefault();

    /// <summary>
    /// A repeated SetPlayer updates its row in place and keeps the rowid, so a state change does
    /// not reorder the players.
    /// </summary>
    public static List<GamePlayerRow> Players(SqliteConnection c, SqliteTransaction t, uint gameId) =>
        c.Rows(t, "SELECT game_id, role_id, list_state, hidden FROM game_players WHERE game_id = $g ORDER BY rowid",
            ReadPlayer, ("$g", (long)gameId));

    /// <summary>The games on a player's list, oldest first.</summary>
    public static List<(GameRow Game, GamePlayerRow Player)> ListOf(SqliteConnection c, SqliteTransaction t, uint roleId) =>
        c.Rows(t,
            "SELECT g.id, g.kind, g.created_ts, g.end_ts, g.win_role_id, g.is_over, g.info, p.game_id, p.role_id, " +
            "p.list_state, p.hidden FROM game_players p JOIN games g ON g.id = p.game_id " +
            "WHERE p.role_id = $r AND p.hidden = 0 ORDER BY g.id",
            r => (ReadGame(r), new GamePlayerRow((uint)r.GetInt64(7), (uint)r.GetInt64(8), r.GetInt32(9), r.GetInt64(10) != 0)),
            ("$r", (long)roleId));

    public static void Hide(SqliteConnection c, SqliteTransaction t, uint gameId, uint roleId) =>
        c.Exec(t, "UPDATE game_players SET hidden = 1 WHERE game_id = $g AND role_id = $r",
            ("$g", (long)gameId), ("$r", (long)roleId));

    /// <summary>Removes every finished game from a player's list; gives how many went.</summary>
    public static int HideAllOver(SqliteConnection c, SqliteTransaction t, uint roleId, int overState) =>
        c.Exec(t, "UPDATE game_players SET hidden = 1 WHERE role_id = $r AND hidden = 0 AND list_state = $s",
            ("$r", (long)roleId), ("$s", overState));

    /// <summary>Finished games between two roles won by each: (won by a, won by b).</summary>
    public static (int WonByA, int WonByB) HeadToHead(SqliteConnection c, SqliteTransaction t, uint a, uint b)
    {
        // Joining the players twice keeps only games that both roles are in, one row per game.
        var rows = c.Rows(t,
            "SELECT g.win_role_id FROM games g JOIN game_players pa ON pa.game_id = g.id AND pa.role_id = $a " +
            "JOIN game_players pb ON pb.game_id = g.id AND pb.role_id = $b WHERE g.is_over = 1",
            r => (uint)r.GetInt64(0), ("$a", (long)a), ("$b", (long)b));
        // With a = 5 and b = 9, winners 5, 9, 5 and 0 give (2, 1); a winner that is neither role
        // counts for nobody.
        return (rows.Count(w => w == a), rows.Count(w => w == b));
    }

    /// <summary>
    /// Reads by position: Get and ListOf must both select these seven columns first, in this order.
    /// </summary>
    private static GameRow ReadGame(SqliteDataReader r) =>
        new((uint)r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), (uint)r.GetInt64(4), r.GetInt64(5) != 0,
            (byte[])r.GetValue(6));

    /// <summary>
    /// ListOf reads the same four columns itself, from position 7, so a change here is needed there
    /// too.
    /// </summary>
    private static GamePlayerRow ReadPlayer(SqliteDataReader r) =>
        new((uint)r.GetInt64(0), (uint)r.GetInt64(1), r.GetInt32(2), r.GetInt64(3) != 0);
}
