using System.Globalization;
using Com.Quibolet.Message;

namespace Quiz.Client;

/// <summary>
/// The games in play: every question and challenge seen, shared with the game list's entries, the
/// correct-answer check and the queries of the challenge screens. Nothing is ever removed.
/// </summary>
public class XGameModel : XModel
{
    public const string SoundStatusKey = "SoundStatus";

    private Dictionary<uint, QuestionInfo> m_questionMap = new();
    private Dictionary<string, GameChallengeInfo> m_challengeMap = new(StringComparer.Ordinal);

    public override void Init()
    {
        m_questionMap = new Dictionary<uint, QuestionInfo>();
        m_challengeMap = new Dictionary<string, GameChallengeInfo>(StringComparer.Ordinal);
    }

    /// <summary>On when the preference "SoundStatus" (1 when absent) is 1.</summary>
    public bool SoundStatus
    {
        get => XGame.RequireScene().Preferences.GetInt(SoundStatusKey, 1) == 1;
        set => XGame.RequireScene().Preferences.SetInt(SoundStatusKey, value ? 1 : 0);
    }

    // Filling

    /// <summary>The first record of a question id is kept; later ones are ignored.</summary>
    public void AddQuestion(QuestionInfo question)
    {
        XMessageUtils.Check(question);
        XLog.Debug("add question : {0}", question);
        m_questionMap.TryAdd(question.Id, question);
    }

    public void AddQuestions(IList<QuestionInfo> questions)
    {
        foreach (var question in questions)
            AddQuestion(question);
    }

    /// <summary>A later record of a challenge id replaces the stored one.</summary>
    public void Add(GameChallengeInfo challenge)
    {
        XMessageUtils.Check(challenge);
        m_challengeMap.AddOrReplace(challenge.ChallengeId, challenge);
        AddQuestions(challenge.Questions);
    }

    // Questions

    public QuestionInfo GetQuestionInfo(uint questionId)
    {
        var question = m_questionMap.TryGet(questionId);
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
        return new List<string>(options);
    }

    public string GetAnswerConent(uint questionId, int index) => GetQuestionInfo(questionId).Option[index];

    public EGameType GetQuestionType(uint questionId) => GetQuestionInfo(questionId).QuestionType;

    public uint GetQuestionCreateRoleId(uint questionId) => GetQuestionInfo(questionId).CreateRoleId;

    public uint GetQuestionLikeCount(uint questionId) => GetQuestionInfo(questionId).LikeCount;

    public uint GetQuestionUnlikeCount(uint questionId) => GetQuestionInfo(questionId).UnlikeCount;

    /// <summary>The position whose code "{id}-{position}-{id}" hashes to the answer code, compared exactly.</summary>
    public int GetCorrectAnswerIndex(uint questionId, string answerCode)
    {
        GetQuestionInfo(questionId);
        for (var index = 0; index < XAnswerCode.OptionCount; index++)
        {
            if (string.Equals(XUtil.MD5Encrypt(AnswerText(questionId, index)), answerCode, StringComparison.Ordinal))
                return index;
        }
        ObjectExtension.Assert(false, "quesion answer is error by question id : {0}", questionId);
        return -1;
    }

    public string GetQuestionAnswer(uint questionId)
    {
        var question = GetQuestionInfo(questionId);
        return question.Option[GetCorrectAnswerIndex(questionId, question.CorrectCode)];
    }

    /// <summary>Judged by text, so two options with the correct text are both right.</summary>
    public bool IsAnswerCorrect(uint questionId, string optionContent) =>
        string.Equals(optionContent, GetQuestionAnswer(questionId), StringComparison.Ordinal);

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
        var challenge = challengeId == null ? null : m_challengeMap.TryGet(challengeId);
        ObjectExtension.Assert(challenge != null, "challenge is null by challengeId : {0}", challengeId);
        return challenge!;
    }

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
        return Now >= challenge.EndTimestamp || challenge.IsOver;
    }

    public string GetChallengeCountdown(string challengeId)
    {
        var challenge = GetGameChallengeInfo(challengeId);
        if (IsChallengeOver(challengeId))
            return "00:00:00";
        return XUtils.FormatTime(challenge.EndTimestamp - Now, XUtils.EFormatTimeType.HourMinSecond);
    }

    public int GetChallengeRoleCount(string challengeId) => GetGameChallengeInfo(challengeId).Infos.Count;

    public uint GetChallengeRoleId(string challengeId, int index)
    {
        var infos = GetGameChallengeInfo(challengeId).Infos;
        ObjectExtension.Assert(index >= 0 && index < infos.Count);
        return infos[index].RoleId;
    }

    public GameChallengeItemInfo GetChallengeItemInfo(string challengeId, uint roleId)
    {
        var item = GetGameChallengeInfo(challengeId).Infos.FirstOrDefault(info => info.RoleId == roleId);
        ObjectExtension.Assert(item != null, "challenge item info == null by challengeId {0}, roleId {1}", challengeId, roleId);
        return item!;
    }

    public bool ContainsRoleInChallenge(string challengeId, uint roleId) =>
        GetGameChallengeInfo(challengeId).Infos.Any(info => info.RoleId == roleId);

    public bool IsMeInChallenge(string challengeId)
    {
        GetGameChallengeInfo(challengeId);
        XLog.Debug("challengeId {0} RoleId {1}", challengeId, MyId);
        return ContainsRoleInChallenge(challengeId, MyId);
    }

    /// <summary>The server sends participants in rank order; the first ranks 1.</summary>
    public int GetChallengeRank(string challengeId, uint roleId)
    {
        var infos = GetGameChallengeInfo(challengeId).Infos;
        for (var i = 0; i < infos.Count; i++)
        {
            if (infos[i].RoleId == roleId)
                return i + 1;
        }
        ObjectExtension.Assert(false, "role : {0} not in challenge : {1}", roleId, challengeId);
        return 0;
    }

    public int GetChallengeRankByMe(string challengeId) => GetChallengeRank(challengeId, MyId);

    public bool IsMeWinInChallenge(string challengeId)
    {
        ObjectExtension.Assert(IsChallengeOver(challengeId), "challenge {0} not over", challengeId);
        ObjectExtension.Assert(ContainsRoleInChallenge(challengeId, MyId), "role {0} not in challenge {1}", MyId, challengeId);
        return GetChallengeRankByMe(challengeId) == 1;
    }

    public bool IsChallengeOverByRole(string challengeId, uint roleId) => GetChallengeItemInfo(challengeId, roleId).IsOver;

    public bool IsChallengeExpiredByRole(string challengeId, uint roleId) =>
        IsChallengeOver(challengeId) && GetChallengeItemInfo(challengeId, roleId).GameStatus == EGameType.RoomStatusCloseTimeout;

    public bool IsChallengeRefuseByRole(string challengeId, uint roleId) =>
        GetChallengeItemInfo(challengeId, roleId).GameStatus == EGameType.RoomStatusCloseReject;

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
        var challenge = challengeId == null ? null : m_challengeMap.TryGet(challengeId);
        ObjectExtension.Assert(challenge != null && index >= 0 && index < challenge.Questions.Count);
        return challenge!.Questions[index].Id;
    }

    private static string AnswerText(uint questionId, int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", questionId, index, questionId);

    private static uint Now => XGame.GetModel<XConfigModel>().ServerTimestamp;

    private static uint MyId => XGame.GetModel<XRoleModel>().Id;
}
