/*
 * Holds the player's games and answers the lobby's questions about them, from whose turn it is to
 * the finished text of a row. Records come in through Init, AddGameListInfo and
 * UpdateGameListInfo, which check them, pass role data to XProfileModel and questions or
 * challenges to XGameModel, and keep the ordered list and the id map in step. Queries by game id
 * go through GetGameListInfoByGameId, which fails on an unlisted id. Most row texts are composed
 * by a Write method from localised formats, and the Get method beside it returns the same text as
 * a string.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// The player's game list in arrival order: queries about one entry, every text the lobby shows for
/// it, the local give-up and the removal of finished games. Changes raise "ReloadTableView".
/// </summary>
public class XGameListModel : XModel
{
    public const string ReloadEvent = "ReloadTableView";
    /// <summary>
    /// Shown in place of a text that cannot be made: an opponent without a known name, an unknown
    /// list type or an unexpected closing status.
    /// </summary>
    public const string ErrorText = "Error";
    public const string ZeroCountdown = "00:00:00";

    /// <summary>
    /// Sets the display order. A game has to enter and leave this list and m_byId together, or
    /// lookups by id and the lobby sections would disagree.
    /// </summary>
    private List<GameListInfo> m_gameList = new();
    // The same games by id, kept with the list, so that a lookup does not walk it.
    private readonly Dictionary<uint, GameListInfo> m_byId = new();
    // The inner text of a lobby line (a time, a name) while the line is written.
    private readonly XTextWriter m_inner = new();

    public override void Init()
    {
        m_gameList = new List<GameListInfo>();
        m_byId.Clear();
    }

    /// <summary>A record that fails validation keeps the ones before it and drops the rest, with no redraw.</summary>
    public void Init(IList<GameListInfo> games)
    {
        m_gameList.Clear();
        m_byId.Clear();
        foreach (var game in games)
            AddGameListInfo(game);
        // Raised once for the whole list, since AddGameListInfo raises nothing itself.
        XGame.SendEvent(ReloadEvent);
    }

    public void AddGameListInfo(GameListInfo info)
    {
        // Both checks come before the first change, so a refused record leaves neither a list
        // entry nor a cached profile.
        XMessageUtils.Check(info);
        ObjectExtension.Assert(!ContainsGame(info.GameId), "game {0} is in the gameListInfo", info.GameId);
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(info.BriefInfos);
        m_gameList.Add(info);
        m_byId.Add(info.GameId, info);
        // Questions are taken over only for a classic game that waits for the player; in the other
        // sections the question data is not touched.
        if (XTypeUtils.IsGameClassic(info.GameType) && info.GameListType == EGameType.GameListTurnMe)
            XGame.GetModel<XGameModel>().AddQuestions(info.ClassicInfo.QuestionInfo.Questions);
        // Challenges are registered whatever their section, because WriteDesc later asks
        // XGameModel for their role count by challenge id.
        if (XTypeUtils.IsGameChallenge(info.GameType))
            XGame.GetModel<XGameModel>().Add(info.ChallengeInfo);
    }

    /// <summary>An updated game moves to the end of the list, and so to the end of its lobby section.</summary>
    public void UpdateGameListInfo(GameListInfo info)
    {
        // Checked before the removal, so an invalid update leaves the old entry in place.
        XMessageUtils.Check(info);
        // The old entry has to go first because AddGameListInfo refuses an id that is still
        // listed. An id not listed yet is simply added.
        if (m_byId.Remove(info.GameId, out var old))
            m_gameList.Remove(old);
        AddGameListInfo(info);
        XGame.SendEvent(ReloadEvent);
    }

    /// <summary>The server confirmed the give-up; the entry reads as given up until the next list reply.</summary>
    public void GiveupGame(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(info.GameListType != EGameType.GameListOver, "give up game {0}, but it is over already", gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameClassic(info.GameType));
        var classic = info.ClassicInfo;
        var me = XGame.GetModel<XRoleModel>();
        GameClassicItemInfo? mine = null, other = null;
        if (me.IsMe(classic.Info2.RoleId))
            (mine, other) = (classic.Info2, classic.Info1);
        else if (me.IsMe(classic.Info1.RoleId))
            (mine, other) = (classic.Info1, classic.Info2);
        // Mine stays null when the player is on neither side; the failure then comes before any
        // field has changed.
        mine.AssertNotNull();
        // List and map share this record, so changing it in place moves the game to the finished
        // section for both.
        info.GameListType = EGameType.GameListOver;
        // This pair of statuses makes WriteOverDesc name the player: Decides() passes over the
        // side with RoomStatusClose and picks the one with RoomStatusCloseGiveup, whichever of
        // Info1 and Info2 it is.
        mine!.GameStatus = EGameType.RoomStatusCloseGiveup;
        other!.GameStatus = EGameType.RoomStatusClose;
        // From here on the value means when the game ended, not its deadline, and WriteDesc2
        // measures from it.
        info.EndTimestamp = Now;
        XGame.SendEvent(ReloadEvent);
    }

    public void DeleteGameInOver(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(info.GameListType == EGameType.GameListOver,
            "delete game from gameList, but the game {0} gameListType is {1}", gameId, info.GameListType);
        m_gameList.Remove(info);
        m_byId.Remove(gameId);
        XGame.SendEvent(ReloadEvent);
    }

    public void DeleteAllGameInOver()
    {
        var removed = m_gameList.RemoveAll(game => game.GameListType == EGameType.GameListOver);
        // Keys are collected into a list first, so the map is not changed while it is being
        // walked.
        foreach (var over in m_byId.Where(pair => pair.Value.GameListType == EGameType.GameListOver).Select(pair => pair.Key).ToList())
            m_byId.Remove(over);
        // With nothing finished the assertion fails, neither collection has changed and no redraw
        // is raised.
        ObjectExtension.Assert(removed > 0, "Delete All Games but there is no game in over");
        XGame.SendEvent(ReloadEvent);
    }

    // Lookups

    public GameListInfo GetGameListInfoByGameId(uint gameId)
    {
        // Unlisted ids fail here, before a caller can touch a record; ask ContainsGame first when
        // the id may be gone.
        if (!m_byId.TryGetValue(gameId, out var info))
            ObjectExtension.Assert(false, "GetGameListInfo == null by gameId : {0}", gameId);
        return info!;
    }

    public bool ContainsGame(uint gameId) => m_byId.ContainsKey(gameId);

    /// <summary>An unlisted id fails the lookup rather than answering false.</summary>
    public bool IsValidGameId(uint gameId)
    {
        GetGameListInfoByGameId(gameId);
        return true;
    }

    public List<uint> GetGameList(EGameType type)
    {
        // EGameType also names game kinds, room statuses and question categories, so the check
        // keeps a value of another group from quietly giving an empty list.
        ObjectExtension.Assert(XTypeUtils.CheckGameListType(type), "GetGameList by type : {0} error", type);
        return m_gameList.Where(game => game.GameListType == type).Select(game => game.GameId).ToList();
    }

    /// <summary>Every listed game id, in list order.</summary>
    public List<uint> GetGameIds() => m_gameList.Select(game => game.GameId).ToList();

    public EGameType GetGameListType(uint gameId) => GetGameListInfoByGameId(gameId).GameListType;

    public bool IsTurnMe(uint gameId) => GetGameListType(gameId) == EGameType.GameListTurnMe;
    public bool IsTurnThey(uint gameId) => GetGameListType(gameId) == EGameType.GameListTurnThey;
    public bool IsGameOver(uint gameId) => GetGameListType(gameId) == EGameType.GameListOver;

    public EGameType GetGameType(uint gameId) => GetGameListInfoByGameId(gameId).GameType;

    public bool IsGameClassicType(uint gameId) => XTypeUtils.IsGameClassic(GetGameType(gameId));
    public bool IsGameChallengeType(uint gameId) => XTypeUtils.IsGameChallenge(GetGameType(gameId));

    public GameClassicInfo GetClassicInfo(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameClassic(info.GameType), "this game {0} is not classic type", gameId);
        return info.ClassicInfo;
    }

    public GameChallengeInfo GetChallengeInfo(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameChallenge(info.GameType), "this game {0} is not challenge type", gameId);
        return info.ChallengeInfo;
    }

    public string GetChallengeId(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameChallenge(info.GameType), "gameId {0} not challenge type", gameId);
        return info.ChallengeInfo.ChallengeId;
    }

    /// <summary>The game of a challenge id; 0 when the challenge is not listed.</summary>
    public uint GetGameId(string challengeId)
    {
        ObjectExtension.Assert(!string.IsNullOrEmpty(challengeId));
        // Walks the list because m_byId knows only game ids. Challenge ids must match in case too.
        var info = m_gameList.Find(game => XTypeUtils.IsGameChallenge(game.GameType)
            && string.Equals(game.ChallengeInfo?.ChallengeId, challengeId, StringComparison.Ordinal));
        return info?.GameId ?? 0;
    }

    /// <summary>The classic opponent (0 while a random one is not matched); 0 for a challenge.</summary>
    public uint GetRoleId(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        if (!XTypeUtils.IsGameClassic(info.GameType))
            return 0;
        var classic = info.ClassicInfo;
        // A player who is not Info1 is taken to be Info2, so Info1 is returned as the opponent
        // without a second check.
        return XGame.GetModel<XRoleModel>().IsMe(classic.Info1.RoleId) ? classic.Info2.RoleId : classic.Info1.RoleId;
    }

    /// <summary>
    /// For a challenge or an unmatched opponent this asks the profile model about role 0, so
    /// callers must expect null.
    /// </summary>
    public RoleBriefInfo? GetRoleBriefInfo(uint gameId) => XGame.GetModel<XProfileModel>().GetRoleBriefInfo(GetRoleId(gameId));

    public GameClassicItemInfo? GetGameClassicItemInfo(uint gameId, uint roleId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameClassic(info.GameType));
        var classic = info.ClassicInfo;
        return classic.Info1.RoleId == roleId ? classic.Info1 : classic.Info2.RoleId == roleId ? classic.Info2 : null;
    }

    public GameChallengeItemInfo? GetGameChallengeItemInfo(uint gameId, uint roleId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameChallenge(info.GameType));
        return info.ChallengeInfo.Infos.FirstOrDefault(item => item.RoleId == roleId);
    }

    /// <summary>
    /// Tells whether a winner is recorded, not whether the id is listed; an unlisted id fails the
    /// lookup.
    /// </summary>
    public bool IsValidGame(uint gameId) => GetGameListInfoByGameId(gameId).WinRoleId != 0;

    public bool IsWinGame(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(info.GameListType == EGameType.GameListOver, "game {0} is not over, no winner yet", gameId);
        return XGame.GetModel<XRoleModel>().IsMe(info.WinRoleId);
    }

    public uint GetGameClassicAwardGold(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameClassic(info.GameType), "is not game classic");
        return info.ClassicInfo.AwardGold;
    }

    // Lobby texts

    /// <summary>The challenge's title, or the classic opponent's name.</summary>
    public string GetTitle(uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        if (XTypeUtils.IsGameChallenge(info.GameType))
            return info.ChallengeInfo.ChallengeTitle;
        return GetRoleBriefInfo(gameId)?.Name ?? ErrorText;
    }

    public string GetDesc(uint gameId) => WriteDesc(XTextWriter.ForString, gameId).ToString();

    /// <summary>Writes <see cref="GetDesc"/>'s text into a reused buffer, allocating nothing.</summary>
    public XTextWriter WriteDesc(XTextWriter into, uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        switch (info.GameListType)
        {
            case EGameType.GameListTurnMe:
            case EGameType.GameListTurnThey:
                if (XTypeUtils.IsGameChallenge(info.GameType))
                    return Write(into, "GameChallengeDesc", XGame.GetModel<XGameModel>().GetChallengeRoleCount(info.ChallengeInfo.ChallengeId));
                return Write(into, "GameListRound", info.ClassicInfo.RoundCount);
            case EGameType.GameListOver:
                return WriteOverDesc(into, info);
            default:
                return into.Append(ErrorText);
        }
    }

    public string GetDesc2(uint gameId) => WriteDesc2(XTextWriter.ForString, gameId).ToString();

    /// <summary>Writes <see cref="GetDesc2"/>'s text into a reused buffer, allocating nothing.</summary>
    public XTextWriter WriteDesc2(XTextWriter into, uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        // A challenge names its creator in whatever section it stands; only classic games go on to
        // the time texts.
        if (XTypeUtils.IsGameChallenge(info.GameType))
            return Write(into, "GameChallengeCreate", info.CreateRoleName);
        var now = Now;
        // This buffer is shared with WriteOverDesc and cleared on each use, so its text lasts only
        // until the next line is written.
        var inner = m_inner.Clear();
        // The finished case passes now before EndTimestamp, the reverse of the other two, because
        // the end then lies in the past and the time since it is wanted.
        return info.GameListType switch
        {
            EGameType.GameListTurnMe => Write(into, "GameListDesc2", XUtils.WriteTimeLeft(inner, info.EndTimestamp, now)),
            EGameType.GameListTurnThey => Write(into, "GameListLeft", XUtils.WriteTimeLeft(inner, info.EndTimestamp, now)),
            EGameType.GameListOver => Write(into, "GameListOver", XUtils.WriteTimeWithHumanity(inner, now, info.EndTimestamp)),
            _ => into.Append(ErrorText),
        };
    }

    public string GetCountdown(uint gameId) => WriteCountdown(XTextWriter.ForString, gameId).ToString();

    /// <summary>Writes <see cref="GetCountdown"/>'s text into a reused buffer, allocating nothing.</summary>
    public XTextWriter WriteCountdown(XTextWriter into, uint gameId)
    {
        var end = GetGameListInfoByGameId(gameId).EndTimestamp;
        var now = Now;
        // The comparison must precede the subtraction, as both values are unsigned: an end of 100
        // at time 103 would give 4294967293 seconds instead of zero.
        return now >= end ? into.Append(ZeroCountdown) : XUtils.WriteTime(into, end - now, XUtils.EFormatTimeType.HourMinSecond);
    }

    /// <summary>Categories collected by the player's side, then by the other side.</summary>
    public string GetGameClassicScore(uint gameId) => WriteGameClassicScore(XTextWriter.ForString, gameId).ToString();

    /// <summary>Writes <see cref="GetGameClassicScore"/>'s text into a reused buffer, allocating nothing.</summary>
    public XTextWriter WriteGameClassicScore(XTextWriter into, uint gameId)
    {
        var info = GetGameListInfoByGameId(gameId);
        ObjectExtension.Assert(XTypeUtils.IsGameClassic(info.GameType), "gameId {0} is not game classic", gameId);
        var classic = info.ClassicInfo;
        // The player may stand on either side, so the sides are swapped as needed: with 2
        // categories in Info1 and 4 for the player in Info2, the text gets 4 and then 2.
        var (mine, other) = XGame.GetModel<XRoleModel>().IsMe(classic.Info1.RoleId)
            ? (classic.Info1, classic.Info2)
            : (classic.Info2, classic.Info1);
        return Write(into, "ClassicScoreFormat", mine.CollectQuestionTypes.Count, other.CollectQuestionTypes.Count);
    }

    /// <summary>
    /// The finished-game line: the first side still named (not closed, not the unmatched opponent) tells
    /// how the game ended; without one, the winner does.
    /// </summary>
    public string GetOverDesc(GameListInfo info) => WriteOverDesc(XTextWriter.ForString, info).ToString();

    public XTextWriter WriteOverDesc(XTextWriter into, GameListInfo info)
    {
        var profiles = XGame.GetModel<XProfileModel>();
        var name = m_inner.Clear();
        // A challenge has no deciding side: only WinRoleId matters, and 0 gives the line without a
        // winner.
        if (XTypeUtils.IsGameChallenge(info.GameType))
        {
            return info.WinRoleId != 0
                ? Write(into, "GameListResultWin2", profiles.WriteRoleNameWithHumanity(name, info.WinRoleId))
                : Write(into, "GameListResultOver");
        }
        var classic = info.ClassicInfo;
        // Info1 is preferred when both sides qualify. With Info1 at RoomStatusClose and Info2 at
        // RoomStatusCloseTimeout, Info2 decides and the timeout line carries its name.
        var deciding = Decides(classic.Info1) ? classic.Info1 : Decides(classic.Info2) ? classic.Info2 : null;
        // A deciding side whose status is None says nothing about the ending, so the winner is
        // used below.
        if (deciding != null && deciding.GameStatus != EGameType.None)
        {
            switch (deciding.GameStatus)
            {
                case EGameType.RoomStatusCloseTimeout:
                    return Write(into, "GameListResultTimeout", profiles.WriteRoleNameWithHumanity(name, deciding.RoleId));
                case EGameType.RoomStatusCloseReject:
                    return Write(into, "GameListResultReject", profiles.WriteRoleNameWithHumanity(name, deciding.RoleId));
                case EGameType.RoomStatusCloseGiveup:
                    return Write(into, "GameListResultGiveup", profiles.WriteRoleNameWithHumanity(name, deciding.RoleId));
                // Another status is logged and shown as ErrorText rather than failing, so the row
                // still gets a text.
                default:
                    XLog.Error("gameStatus {0} is valid", deciding.GameStatus);
                    return into.Append(ErrorText);
            }
        }
        // Zero has to be ruled out first, or a game without a winner could read as lost.
        if (info.WinRoleId == 0)
            return Write(into, "GameListResultOver");
        return XGame.GetModel<XRoleModel>().IsMe(info.WinRoleId) ? Write(into, "GameListResultWin") : Write(into, "GameListResultLose");
    }

    /// <summary>
    /// Role 0 cannot decide because the ending lines need a role whose name they can show.
    /// </summary>
    private static bool Decides(GameClassicItemInfo? side) =>
        side != null && side.GameStatus != EGameType.RoomStatusClose && side.RoleId != 0;

    /// <summary>
    /// Separate overloads by argument count spare the array that a params parameter would allocate
    /// on each call.
    /// </summary>
    private static XTextWriter Write(XTextWriter into, string key) => XGame.Il18Manager.WriteByKey(into, key);
    private static XTextWriter Write(XTextWriter into, string key, XTextArg arg0) => XGame.Il18Manager.WriteByKey(into, key, arg0);
    private static XTextWriter Write(XTextWriter into, string key, XTextArg arg0, XTextArg arg1) => XGame.Il18Manager.WriteByKey(into, key, arg0, arg1);

    /// <summary>
    /// EndTimestamp values are compared with the server clock, not the device's own time, which may
    /// be set differently. The login reply starts that clock, so times mean something only after
    /// XConfigModel has received it.
    /// </summary>
    private static uint Now => XGame.GetModel<XConfigModel>().ServerTimestamp;
}
