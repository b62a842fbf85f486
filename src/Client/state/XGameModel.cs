/*
 * Keeps questions and challenges in two maps by id and works out from them what screens ask: the
 * right option, a rank, a countdown, a win. AddQuestion, AddQuestions and Add fill the maps; the
 * lookups GetQuestionInfo and GetGameChallengeInfo assert that a record is there, so records must
 * be added before they are queried. Classic games are not stored here but read from XGameListModel
 * at the time of the call. The saved question belongs to XGameRestoreModel: calls about it are
 * passed on, and that model calls back here to judge saved answers.
 */
using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// The games in play: every question and challenge seen, shared with the game list's entries, the
/// correct-answer check and the queries of the challenge screens. Nothing is ever removed.
/// </summary>
public class XGameModel : XModel
{
    /// <summary>
    /// Stored on the device under this name; with another name a saved "off" would no longer be
    /// found and vibration would read as on.
    /// </summary>
    public const string ShockStatusKey = "ShockStatus";

    /// <summary>The guides, in the order the first guide's button marks them seen.</summary>
    public static readonly IReadOnlyList<string> GuidePanels = new[] { "Panel1", "Panel2", "Panel3" };

    /// <summary>Above this level every guide counts as seen.</summary>
    public const uint GuideMaxLevel = 4;

    /// <summary>
    /// Held in memory only and false at the start; Init does not reset it.
    /// </summary>
    private bool m_isPlayingGame;

    /// <summary>
    /// Keyed by QuestionInfo.Id. Questions that arrive inside a challenge are here too, so a
    /// question can be looked up without knowing where it came from.
    /// </summary>
    private Dictionary<uint, QuestionInfo> m_questionMap = new();
    /// <summary>
    /// Keyed by ChallengeId with ordinal comparison, so ids that differ only in letter case are
    /// different challenges.
    /// </summary>
    private Dictionary<string, GameChallengeInfo> m_challengeMap = new(StringComparer.Ordinal);

    /// <summary>
    /// Puts empty maps in place, so records added before this call can no longer be found here.
    /// Objects already handed out stay usable but are cut off from the model.
    /// </summary>
    public override void Init()
    {
        m_questionMap = new Dictionary<uint, QuestionInfo>();
        m_challengeMap = new Dictionary<string, GameChallengeInfo>(StringComparer.Ordinal);
    }

    // Play preferences

    /// <summary>On when the preference "SoundStatus" (1 when absent) is 1.</summary>
    public bool SoundStatus
    {
        get => XSoundSwitch.IsOn(Preferences);
        set => XSoundSwitch.Set(Preferences, value);
    }

    /// <summary>The vibration switch, on when "ShockStatus" (1 when absent) is 1.</summary>
    public bool ShockStatus
    {
        // A stored value other than 1 reads as off, not just 0.
        get => Preferences.GetInt(ShockStatusKey, 1) == 1;
        set => Preferences.SetInt(ShockStatusKey, value ? 1 : 0);
    }

    /// <summary>A player past the first levels is never shown a guide.</summary>
    public bool IsGuidePanelAppered(string name) =>
        XGame.GetModel<XRoleModel>().Level > GuideMaxLevel || Preferences.GetInt(name, 0) != 0;

    /// <summary>
    /// The name itself is the preference key and is not checked against GuidePanels.
    /// IsGuidePanelAppered takes a non-zero value as seen.
    /// </summary>
    public void UpdateGuidePanelAppered(string name) => Preferences.SetInt(name, 1);

    public void UpdateAllGuidePanel()
    {
        foreach (var name in GuidePanels)
            UpdateGuidePanelAppered(name);
    }

    /// <summary>Whether the player is inside a question; does not survive a restart.</summary>
    public bool IsPlayingGame
    {
        get => m_isPlayingGame;
        set
        {
            XLog.Warn("Game Status {0}", value);
            m_isPlayingGame = value;
        }
    }

    // Filling

    /// <summary>The first record of a question id is kept; later ones are ignored.</summary>
    public void AddQuestion(QuestionInfo question)
    {
        // Comes before the map is touched, so a record that fails here by an exception is not
        // stored.
        XMessageUtils.Check(question);
        XLog.Debug("add question : {0}", question);
        // Holders of the first object keep sharing it with this model. The price is that newer
        // values in a repeated record, such as a like count gone from 5 to 6, are not taken over.
        m_questionMap.TryAdd(question.Id, question);
    }

    /// <summary>
    /// Repeated ids in the list are harmless, as AddQuestion keeps the first. If one question
    /// throws, those before it stay added.
    /// </summary>
    public void AddQuestions(IList<QuestionInfo> questions)
    {
        foreach (var question in questions)
            AddQuestion(question);
    }

    /// <summary>A later record of a challenge id replaces the stored one.</summary>
    public void Add(GameChallengeInfo challenge)
    {
        XMessageUtils.Check(challenge);
        // Code that fetched the earlier record keeps the old object, so fetch it again by id after
        // an update.
        m_challengeMap.AddOrReplace(challenge.ChallengeId, challenge);
        // Makes the ids that GetChallengeQuestionId returns known to GetQuestionInfo; without this
        // step a challenge's questions could not be shown or judged.
        AddQuestions(challenge.Questions);
    }

    // Questions

    public QuestionInfo GetQuestionInfo(uint questionId)
    {
        var question = m_questionMap.TryGet(questionId);
        // An unknown id is an error here. Where absence is normal, ask ContainQuestionId first, as
        // the restore model's resume check does.
        ObjectExtension.Assert(question != null, "question info == null by questionId : {0}", questionId);
        return question!;
    }

    public bool ContainQuestionId(uint questionId) => m_questionMap.ContainsKey(questionId);

    public string GetQuestionTitle(uint questionId)
    {
        var title = GetQuestionInfo(questionId).Title;
        ObjectExtension.Assert(!string.IsNullOrEmpty(title), "title is null by questionId : {0}", questionId);
        return title;
    }

    public string GetQuestionImageUrl(uint questionId) => GetQuestionInfo(questionId).ImageUrl;

    public List<string> GetQuestionOptions(uint questionId)
    {
        var options = GetQuestionInfo(questionId).Option;
        ObjectExtension.Assert(options.Count == 4, "question options is not 4 by question id : {0}", questionId);
        // A copy, so a caller may shuffle or shorten it. Reordering the stored list would break
        // GetCorrectAnswerIndex, whose result is a position in the order received.
        return new List<string>(options);
    }

    /// <summary>
    /// The index counts from 0 in the stored order, not in the order a screen may show. It is the
    /// same index the save keeps as OptionIndex.
    /// </summary>
    public string GetAnswerConent(uint questionId, int index) => GetQuestionInfo(questionId).Option[index];

    public EGameType GetQuestionType(uint questionId) => GetQuestionInfo(questionId).QuestionType;

    public uint GetQuestionCreateRoleId(uint questionId) => GetQuestionInfo(questionId).CreateRoleId;

    public uint GetQuestionLikeCount(uint questionId) => GetQuestionInfo(questionId).LikeCount;

    public uint GetQuestionUnlikeCount(uint questionId) => GetQuestionInfo(questionId).UnlikeCount;

    /// <summary>The position whose code "{id}-{position}-{id}" hashes to the answer code, compared exactly.</summary>
    public int GetCorrectAnswerIndex(uint questionId, string answerCode)
    {
        // Called only for its assert, so an unknown question is reported as such and not as a bad
        // answer code.
        GetQuestionInfo(questionId);
        // Tries the positions in turn. For question 7 it hashes "7-0-7", "7-1-7", "7-2-7" and so
        // on; if the code equals the hash of "7-2-7", the result is 2. The option texts play no
        // part.
        for (var index = 0; index < XAnswerCode.OptionCount; index++)
        {
            if (string.Equals(XUtil.MD5Encrypt(AnswerText(questionId, index)), answerCode, StringComparison.Ordinal))
                return index;
        }
        ObjectExtension.Assert(false, "quesion answer is error by question id : {0}", questionId);
        // Reached only if the failed assert lets execution go on; -1 is not a usable position.
        return -1;
    }

    /// <summary>
    /// Turns the question's CorrectCode into a position and that into its text. The search is
    /// repeated on each call, nothing is cached.
    /// </summary>
    public string GetQuestionAnswer(uint questionId)
    {
        var question = GetQuestionInfo(questionId);
        return question.Option[GetCorrectAnswerIndex(questionId, question.CorrectCode)];
    }

    /// <summary>Judged by text, so two options with the correct text are both right.</summary>
    public bool IsAnswerCorrect(uint questionId, string optionContent) =>
        string.Equals(optionContent, GetQuestionAnswer(questionId), StringComparison.Ordinal);

    /// <summary>
    /// With two options of the same text this gives the lower position. That does not change the
    /// verdict, because IsAnswerCorrect compares texts.
    /// </summary>
    public int GetAnswerIndex(uint questionId, string optionContent)
    {
        var question = GetQuestionInfo(questionId);
        ObjectExtension.Assert(!string.IsNullOrEmpty(optionContent), "optionContent = null or empty");
        var index = question.Option.IndexOf(optionContent);
        ObjectExtension.Assert(index >= 0, "answer option not find by questionId : {0}, option content : {1}", question, optionContent);
        return index;
    }

    // Challenges

    public GameChallengeInfo GetGameChallengeInfo(string challengeId)
    {
        // A null key would make the dictionary throw, so null skips the lookup and ends in the
        // same assert as an unknown id.
        var challenge = challengeId == null ? null : m_challengeMap.TryGet(challengeId);
        ObjectExtension.Assert(challenge != null, "challenge is null by challengeId : {0}", challengeId);
        return challenge!;
    }

    /// <summary>
    /// False means the id is not known here; a null or empty id is treated as a caller's error
    /// instead.
    /// </summary>
    public bool ContainsChallenge(string challengeId)
    {
        ObjectExtension.Assert(!string.IsNullOrEmpty(challengeId));
        return m_challengeMap.ContainsKey(challengeId);
    }

    public string GetChallengeTitle(string challengeId) => GetGameChallengeInfo(challengeId).ChallengeTitle;

    public string GetChallengeIcon(string challengeId) => GetGameChallengeInfo(challengeId).ChallengeIcon;

    public uint GetChallengeAwardGold(string challengeId) => GetGameChallengeInfo(challengeId).AwardGold;

    public uint GetChallengeCreateRoleId(string challengeId) => GetGameChallengeInfo(challengeId).CreateRoleId;

    public bool IsChallengeOver(string challengeId)
    {
        var challenge = GetGameChallengeInfo(challengeId);
        // Reaching the end time is enough: with an end of 1000 the challenge is over at 1000, not
        // 1001. IsOver covers one that closed earlier.
        return Now >= challenge.EndTimestamp || challenge.IsOver;
    }

    public string GetChallengeCountdown(string challengeId)
    {
        var challenge = GetGameChallengeInfo(challengeId);
        // Checked before the subtraction, which only makes sense while the end lies ahead. With an
        // end of 1000 and a server time of 940, 60 is formatted; at 1000 or later, or after an
        // early close, the text is fixed.
        if (IsChallengeOver(challengeId))
            return "00:00:00";
        return XUtils.FormatTime(challenge.EndTimestamp - Now, XUtils.EFormatTimeType.HourMinSecond);
    }

    public int GetChallengeRoleCount(string challengeId) => GetGameChallengeInfo(challengeId).Infos.Count;

    /// <summary>
    /// The index is the place in the participant list that GetChallengeRank also reads, so index 0
    /// is the role ranked 1. Valid values are 0 to GetChallengeRoleCount - 1.
    /// </summary>
    public uint GetChallengeRoleId(string challengeId, int index)
    {
        var infos = GetGameChallengeInfo(challengeId).Infos;
        ObjectExtension.Assert(index >= 0 && index < infos.Count);
        return infos[index].RoleId;
    }

    public GameChallengeItemInfo GetChallengeItemInfo(string challengeId, uint roleId)
    {
        // Returns the stored participant, not a copy; AgreenChallenge relies on this to change its
        // status in place.
        var item = GetGameChallengeInfo(challengeId).Infos.FirstOrDefault(info => info.RoleId == roleId);
        ObjectExtension.Assert(item != null, "challenge item info == null by challengeId {0}, roleId {1}", challengeId, roleId);
        return item!;
    }

    /// <summary>
    /// A role that does not take part gives false, but an unknown challenge still asserts. Use it
    /// before GetChallengeItemInfo when the role may be missing.
    /// </summary>
    public bool ContainsRoleInChallenge(string challengeId, uint roleId) =>
        GetGameChallengeInfo(challengeId).Infos.Any(info => info.RoleId == roleId);

    public bool IsMeInChallenge(string challengeId)
    {
        // Looked up for its assert alone, so an unknown challenge is reported before the log line
        // is written.
        GetGameChallengeInfo(challengeId);
        XLog.Debug("challengeId {0} RoleId {1}", challengeId, MyId);
        return ContainsRoleInChallenge(challengeId, MyId);
    }

    /// <summary>The server sends participants in rank order; the first ranks 1.</summary>
    public int GetChallengeRank(string challengeId, uint roleId)
    {
        var infos = GetGameChallengeInfo(challengeId).Infos;
        // The rank is the position plus one: a role at position 2 ranks 3. No score is compared
        // here, so reordering Infos would change the ranks.
        for (var i = 0; i < infos.Count; i++)
        {
            if (infos[i].RoleId == roleId)
                return i + 1;
        }
        ObjectExtension.Assert(false, "role : {0} not in challenge : {1}", roleId, challengeId);
        // Ranks start at 1, so 0 stands for no rank; it is reached only if the assert lets
        // execution go on.
        return 0;
    }

    public int GetChallengeRankByMe(string challengeId) => GetChallengeRank(challengeId, MyId);

    public bool IsMeWinInChallenge(string challengeId)
    {
        // A caller must know that the challenge is over and that the player takes part; this does
        // not answer false for the other cases, it asserts.
        ObjectExtension.Assert(IsChallengeOver(challengeId), "challenge {0} not over", challengeId);
        ObjectExtension.Assert(ContainsRoleInChallenge(challengeId, MyId), "role {0} not in challenge {1}", MyId, challengeId);
        // A challenge nobody finished still lists someone first, but nobody won it.
        return GetChallengeRankByMe(challengeId) == 1 && IsChallengeOverByRole(challengeId, MyId);
    }

    /// <summary>
    /// The participant's own IsOver, apart from the challenge's: a player can be finished while the
    /// challenge still runs, and the challenge can end with the player unfinished.
    /// </summary>
    public bool IsChallengeOverByRole(string challengeId, uint roleId) => GetChallengeItemInfo(challengeId, roleId).IsOver;

    /// <summary>
    /// While the challenge runs this is false without looking for the participant. Once it is over,
    /// a role that is not in it asserts.
    /// </summary>
    public bool IsChallengeExpiredByRole(string challengeId, uint roleId) =>
        IsChallengeOver(challengeId) && GetChallengeItemInfo(challengeId, roleId).GameStatus == EGameType.RoomStatusCloseTimeout;

    /// <summary>
    /// Looks at the participant's status only, so a refusal counts even while the challenge is
    /// still running for others.
    /// </summary>
    public bool IsChallengeRefuseByRole(string challengeId, uint roleId) =>
        GetChallengeItemInfo(challengeId, roleId).GameStatus == EGameType.RoomStatusCloseReject;

    /// <summary>The participant has nothing left to answer: the run was sent, or the invitation refused.</summary>
    public bool IsChallengeDoneByRole(string challengeId, uint roleId) =>
        IsChallengeOverByRole(challengeId, roleId) || IsChallengeRefuseByRole(challengeId, roleId);

    /// <summary>
    /// True until AgreenChallenge moves the player's status from waiting to gaming.
    /// </summary>
    public bool IsMeChallengeWait(string challengeId) =>
        GetChallengeItemInfo(challengeId, MyId).GameStatus == EGameType.RoomStatusWait;

    /// <summary>The server confirmed the player's acceptance; the list entry shares this record.</summary>
    public void AgreenChallenge(string challengeId) =>
        GetChallengeItemInfo(challengeId, MyId).GameStatus = EGameType.RoomStatusGaming;

    public int GetChallengeRoleCorrectCount(string challengeId, uint roleId) =>
        GetChallengeItemInfo(challengeId, roleId).CorrectQuestionCount;

    public string GetChallengeRoleCostSeconds(string challengeId, uint roleId) =>
        XUtils.FormatTime(GetChallengeItemInfo(challengeId, roleId).CostSeconds, XUtils.EFormatTimeType.MinSecond);

    public uint GetChallengeQuestionId(string challengeId, int index)
    {
        // Does its own lookup so that a null id, an unknown id and a bad index all end in one
        // assert. The order of the conditions matters: the null test must precede the use of
        // Questions.
        var challenge = challengeId == null ? null : m_challengeMap.TryGet(challengeId);
        ObjectExtension.Assert(challenge != null && index >= 0 && index < challenge.Questions.Count);
        return challenge!.Questions[index].Id;
    }

    // Classic games

    public GameClassicInfo GetClassicInfo(uint gameId)
    {
        // Asked from the list model anew on each call, so the result follows the list and nothing
        // here needs refreshing.
        var info = XGame.GetModel<XGameListModel>().GetClassicInfo(gameId);
        ObjectExtension.Assert(info != null, "GameClassicInfo == null by gameId : {0}", gameId);
        return info!;
    }

    /// <summary>
    /// Tests for classic data without the assert in GetClassicInfo. It presumes the list has an
    /// entry for the game.
    /// </summary>
    public bool ContainsClassicInfo(uint gameId) =>
        XGame.GetModel<XGameListModel>().GetGameListInfoByGameId(gameId).ClassicInfo != null;

    /// <summary>The side of the role, the first side tried first.</summary>
    public GameClassicItemInfo GetClassicItemInfo(uint gameId, uint roleId)
    {
        var info = GetClassicInfo(gameId);
        ObjectExtension.Assert(info.Info1 != null, "gameListInfo.Info1 == null");
        ObjectExtension.Assert(info.Info2 != null, "gameListInfo.Info2 == null");
        // Both sides were asserted first, so a half-filled game is reported even when the role is
        // found on the first side.
        if (info.Info1!.RoleId == roleId)
            return info.Info1;
        ObjectExtension.Assert(info.Info2!.RoleId == roleId, "GetClassicItemInfo error. there is no roleId : {0} and gameId : {1}", roleId, gameId);
        return info.Info2;
    }

    /// <summary>The other side's role; 0 while a random opponent is not matched yet.</summary>
    public uint GetClassicOpponentRoleId(uint gameId)
    {
        var info = GetClassicInfo(gameId);
        var role = XGame.GetModel<XRoleModel>();
        // With the player as role 5, sides 5 and 9 give 9, and so do sides 9 and 5. The player is
        // presumed to be on one side; if on neither, the first side's role is returned.
        if (!role.IsMe(info.Info1.RoleId))
            return info.Info1.RoleId;
        ObjectExtension.Assert(!role.IsMe(info.Info2.RoleId), "ClassicInfo.rold is all self");
        return info.Info2.RoleId;
    }

    /// <summary>
    /// A new list, so callers can change it without altering the game's collected categories.
    /// </summary>
    public List<EGameType> GetClassicCollectionQuestionType(uint gameId, uint roleId) =>
        new(GetClassicItemInfo(gameId, roleId).CollectQuestionTypes);

    /// <summary>A category's share or a statistics count; -1 when the server sent none.</summary>
    public int GetClassicStatisticsData(uint gameId, uint roleId, EGameType type) =>
        GetClassicItemInfo(gameId, roleId).GameData.TryGetValue((uint)type, out var value) ? value : -1;

    /// <summary>
    /// Ask this before GetClassicQuestionInfo, which asserts when there is no question data.
    /// </summary>
    public bool ContainsClassicQuestionInfo(uint gameId) => GetClassicInfo(gameId).QuestionInfo != null;

    public ClassicQuestionInfo GetClassicQuestionInfo(uint gameId)
    {
        var info = GetClassicInfo(gameId).QuestionInfo;
        ObjectExtension.Assert(info != null, "ClassicQuestionInfo == null, by gameId : {0}", gameId);
        return info!;
    }

    /// <summary>The category the server drew for the wheel; none when it is not the player's turn.</summary>
    public EGameType GetClassicRotateQuestionType(uint gameId) =>
        GetClassicInfo(gameId).QuestionInfo?.QuestionType ?? EGameType.None;

    /// <summary>The categories offered by a crown draw, each once, in question order.</summary>
    public List<EGameType> GetClassicCrownQuestionTypes(uint gameId)
    {
        var info = GetClassicQuestionInfo(gameId);
        ObjectExtension.Assert(info.QuestionType == EGameType.QuestionTypeCrown, "this {0} is not crown question type ", info);
        var types = new List<EGameType>();
        foreach (var question in info.Questions)
        {
            // Keeps the first appearance: questions of categories A, B, A give A, B. A category
            // chosen from this list can be passed to GetClassicQuestionId.
            if (!types.Contains(question.QuestionType))
                types.Add(question.QuestionType);
        }
        return types;
    }

    /// <summary>The first question of the category, or the second one that a Skip brings.</summary>
    public uint GetClassicQuestionId(uint gameId, EGameType questionType, bool isFirst)
    {
        ObjectExtension.Assert(XTypeUtils.CheckQuestionType(questionType), "questionType : {0} is invalid", questionType);
        // The number of matching questions still to pass over. With questions 10 (A), 11 (B), 12
        // (A), category A and isFirst false, it starts at 1, drops to 0 at question 10, and
        // question 12 is returned.
        var wanted = isFirst ? 0 : 1;
        foreach (var question in GetClassicQuestionInfo(gameId).Questions)
        {
            if (question.QuestionType != questionType)
                continue;
            if (wanted-- == 0)
                return question.Id;
        }
        ObjectExtension.Assert(false, "question not find by questionType : {0}, isFirst = {1}", questionType, isFirst);
        // Reached only if the assert lets execution go on, for example when a second question is
        // asked for and the category has one.
        return 0;
    }

    public uint GetClassicCrownCount(uint gameId) => XGame.GetModel<XGameListModel>().GetClassicInfo(gameId).CrownCount;

    public uint GetClassicRoundCount(uint gameId) => GetClassicInfo(gameId).RoundCount;

    /// <summary>Full at exactly the bar's size.</summary>
    public bool IsCrownFull(uint gameId) => GetClassicCrownCount(gameId) == XGame.GetModel<XConfigModel>().CrownMax;

    public bool IsWinGame(uint gameId) => XGame.GetModel<XGameListModel>().IsWinGame(gameId);

    /// <summary>Left over from offline play; the server judges every answer.</summary>
    public void AnswerQuestion(uint gameId, EGameType questionResult)
    {
    }

    // The saved question's outcome

    /// <summary>
    /// What the result screen of the saved question needs after a restart: "GameId", "QuestionId",
    /// "AnswerContent", "QuestionStatus", "Percent" of the answer time spent and, when a power-up was
    /// used, "ItemId". A question whose deadline passed is marked run out first.
    /// </summary>
    public XBundle GetQustionAnswerData()
    {
        var restore = Restore;
        var gameId = restore.GetGameId();
        // This is 0 when no game or question is saved, and the lookups below would then search for
        // question 0. Call it only with a question in the save.
        var questionId = restore.GetQuestionId();
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, gameId);
        bundle.SetUint(XBundleKeys.QuestionId, questionId);

        // An item that never got an answer has option index 0, so a run-out question can carry the
        // first option's text here. QuestionStatus, not this text, tells whether it was answered.
        var answerContent = GetAnswerConent(questionId, (int)restore.GetQuestionAnswerIndexBy(questionId));
        bundle.SetString(XBundleKeys.AnswerContent, answerContent);

        // Not a plain read: it may mark the question run out, set its cost time and write the
        // save. Running out outranks the answer, so a saved correct option still gives
        // AnswerTimeOut, in line with how GetCorrectQuestionCount counts.
        var timedOut = restore.GetIsTimeOutByQuestionId(questionId);
        var status = timedOut ? EAnswerQuestionType.AnswerTimeOut
            : IsAnswerCorrect(questionId, answerContent) ? EAnswerQuestionType.AnswerCorrect
            : EAnswerQuestionType.AnswerWrong;
        bundle.SetEnum(XBundleKeys.QuestionStatus, status);

        var answerTime = XGame.GetModel<XConfigModel>().GetGameTimeDuration(XGame.GetModel<XGameListModel>().GetGameType(gameId));
        // The cast comes before the division, as whole numbers would give 0 for nearly every
        // answer. An answer after 12 of 30 seconds gives 0.4.
        var percent = timedOut ? 1f : (float)restore.GetCostTimeBy(questionId) / answerTime;
        bundle.SetFloat(XBundleKeys.Percent, percent);

        var itemId = restore.GetUseItemBy(questionId);
        // The key is left out when no power-up was used, so a reader must allow for its absence.
        if (itemId != 0)
            bundle.SetUint(XBundleKeys.ItemId, itemId);
        return bundle;
    }

    // The local save, kept by the restore model

    public void ClearMessage() => Restore.InitLocalData();

    /// <summary>A fresh save for the game; a challenge run starts at once with its first question.</summary>
    public void SetLocalGameId(uint gameId)
    {
        var restore = Restore;
        // Must come first, because it replaces the whole record and would wipe a game id set
        // before it.
        restore.InitLocalData();
        // Must precede SetQuestionId, which takes the answer time from the saved game's type to
        // fix the deadline. This call does not write the file; the id reaches it with the next
        // save.
        restore.SetLocalGameId(gameId);
        var list = XGame.GetModel<XGameListModel>();
        if (list.IsGameChallengeType(gameId))
            restore.SetQuestionId(GetChallengeQuestionId(list.GetChallengeId(gameId), 0));
    }

    public bool IsNewGame(uint gameId) => Restore.IsNewGame(gameId);
    public uint GetGameId() => Restore.GetGameId();
    /// <summary>
    /// More than a check: success may charge saved power-ups to the role's currencies, and failure
    /// empties the save.
    /// </summary>
    public bool CheckLocalData() => Restore.CheckLocalData();
    /// <summary>
    /// Does nothing for an id already saved, so reopening a question does not extend its deadline.
    /// </summary>
    public void SetQuestionId(uint questionId) => Restore.SetQuestionId(questionId);
    /// <summary>
    /// Changes the id on the same saved item, so the power-up recorded for it stays.
    /// </summary>
    public void UpdateQuestionId(uint questionId, uint newId) => Restore.UpdateQuestionId(questionId, newId);
    /// <summary>
    /// Applies to the current question and only records the power-up; paying for it is up to the
    /// caller.
    /// </summary>
    public void SetUseProps(uint itemId) => Restore.SetUseProps(itemId);
    public void SetAnswerIndex(uint questionId, int index) => Restore.SetAnswerIndex(questionId, index);
    /// <summary>
    /// Changes memory only. Call it before SetEndAnswer, which then records the full answer time
    /// and writes both.
    /// </summary>
    public void SetIsTimeOut(uint questionId) => Restore.SetIsTimeOut(questionId);
    public void SetEndAnswer(uint questionId) => Restore.SetEndAnswer(questionId);
    /// <summary>
    /// Like and unlike share one saved value, so the later call wins. Neither writes the file by
    /// itself.
    /// </summary>
    public void SetLikeQuestion(uint questionId) => Restore.SetLikeQuestion(questionId);
    public void SetUnLikeQuestion(uint questionId) => Restore.SetUnLikeQuestion(questionId);
    public uint GetQuestionId() => Restore.GetQuestionId();
    public uint GetQuestionEndTime() => Restore.GetQuestionEndTime();
    /// <summary>
    /// Gives 0 for an unknown question as well as for the first one.
    /// </summary>
    public int GetQuestinIdexBy(uint questionId) => Restore.GetQuestinIdexBy(questionId);
    public uint GetQuestionIdByIndex(int index) => Restore.GetQuestionIdByIndex(index);
    public uint GetUseItem() => Restore.GetUseItem();
    public uint GetUseItemBy(uint questionId) => Restore.GetUseItemBy(questionId);
    public uint GetQuestionAnswerIndexBy(uint questionId) => Restore.GetQuestionAnswerIndexBy(questionId);
    public bool GetIsFunByQuestionId(uint questionId) => Restore.GetIsFunByQuestionId(questionId);
    public bool GetIsBoardByQuestionId(uint questionId) => Restore.GetIsBoardByQuestionId(questionId);
    public bool GetIsTimeOutByQuestionId(uint questionId) => Restore.GetIsTimeOutByQuestionId(questionId);
    /// <summary>
    /// May mark the current question as run out and ended, and save that, so asking can change the
    /// state.
    /// </summary>
    public bool GetQuestionIsEnd() => Restore.GetQuestionIsEnd();
    public uint GetCostTimeBy(uint questionId) => Restore.GetCostTimeBy(questionId);
    public uint GetCostTime() => Restore.GetCostTime();
    public int GetCorrectQuestionCount() => Restore.GetCorrectQuestionCount();
    /// <summary>
    /// Compares the number of questions saved, not answered: it is true as soon as the last one has
    /// been added.
    /// </summary>
    public bool IsLastQuestion() => Restore.IsLastQuestion();
    public string GetTitle() => Restore.GetTitle();

    private static XGameRestoreModel Restore => XGame.GetModel<XGameRestoreModel>();

    /// <summary>
    /// Needs a current scene, so the switches and guide marks cannot be used before there is one.
    /// </summary>
    private static Quiz.Engine.Preferences Preferences => XGame.RequireScene().Preferences;

    /// <summary>
    /// The format must match the hashed text character for character, or no option is found
    /// correct. The invariant culture keeps device settings out of it.
    /// </summary>
    private static string AnswerText(uint questionId, int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", questionId, index, questionId);

    /// <summary>
    /// The server's time, not the device's, so changing the device clock does not directly decide
    /// when a challenge ends.
    /// </summary>
    private static uint Now => XGame.GetModel<XConfigModel>().ServerTimestamp;

    private static uint MyId => XGame.GetModel<XRoleModel>().Id;
}
