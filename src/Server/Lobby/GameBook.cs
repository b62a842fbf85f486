using Com.Quibolet.Message;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Quiz.Server.Storage;

namespace Quiz.Server.Lobby;

/// <summary>
/// The games as the protocol shows them. Each game keeps one shared entry; a player's list shows it with
/// that player's list state and the faces of everybody in it. The game rules create and advance games here.
/// </summary>
public static class GameBook
{
    private static readonly MessageParser<GameListInfo> s_parser = GameListInfo.Parser.WithDiscardUnknownFields(true);

    public static GameListInfo Parse(GameRow game)
    {
        var info = s_parser.ParseFrom(game.Info);
        info.GameId = game.Id;
        return info;
    }

    /// <summary>Stores a new game; its players' list states come with it.</summary>
    public static uint Create(SqliteConnection c, SqliteTransaction t, GameListInfo info,
        IEnumerable<(uint RoleId, EGameType ListState)> players)
    {
        var id = GameStore.Insert(c, t, (int)info.GameType, info.CreateTimestamp, info.EndTimestamp, info.ToByteArray());
        foreach (var (roleId, state) in players)
            GameStore.SetPlayer(c, t, id, roleId, (int)state);
        return id;
    }

    public static void Save(SqliteConnection c, SqliteTransaction t, GameRow row, GameListInfo info) =>
        GameStore.Update(c, t, row with
        {
            EndTs = info.EndTimestamp,
            WinRoleId = info.WinRoleId,
            IsOver = row.IsOver || info.GameListType == EGameType.GameListOver,
            Info = info.ToByteArray(),
        });

    /// <summary>The games on a role's list, as that role sees them.</summary>
    public static List<GameListInfo> ListOf(SqliteConnection c, SqliteTransaction t, uint roleId)
    {
        var list = new List<GameListInfo>();
        foreach (var (game, player) in GameStore.ListOf(c, t, roleId))
            list.Add(ViewOf(c, t, game, player));
        return list;
    }

    public static GameListInfo ViewOf(SqliteConnection c, SqliteTransaction t, GameRow game, GamePlayerRow player)
    {
        var info = Parse(game);
        info.GameListType = (EGameType)player.ListState;
        info.BriefInfos.Clear();
        // Question authors too: the after-answer screens show them.
        var questions = (info.ClassicInfo?.QuestionInfo?.Questions ?? []).Concat(info.ChallengeInfo?.Questions ?? []);
        var ids = GameStore.Players(c, t, game.Id).Select(p => p.RoleId).Concat(questions.Select(q => q.CreateRoleId))
            .Where(id => id != 0).Distinct();
        foreach (var role in RoleStore.GetMany(c, t, ids))
            info.BriefInfos.Add(RoleViews.Brief(role));
        return info;
    }

    public static bool IsClassic(EGameType kind) => XGameTypeRanges.IsClassic(kind);
}
