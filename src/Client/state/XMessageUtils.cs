/*
 * Guards server records with static checks that hold no state of their own. A check on a container
 * first tests its own fields, then calls the overload for each part it looks into, so a game entry
 * leads down to its challenge or classic data, the questions and the participants. Two checks read
 * other models: role ids are looked up in XProfileModel, and the question count comes from
 * XConfigModel. Both must therefore be filled before a record that depends on them is checked. The
 * methods return nothing, so reaching the end is the only sign of success.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// Checks the records the server sends before the game state stores them. A broken rule fails with a
/// message naming it; nothing is repaired. Checks run in order and stop at the first failure.
/// </summary>
public static class XMessageUtils
{
    /// <summary>
    /// The checks read members right after their null test, so they rely on a false condition not
    /// returning here. Arguments are evaluated before the call even when the condition holds, so
    /// they must be readable in both cases.
    /// </summary>
    public static void Assert(bool condition, string format, params object?[] args) =>
        ObjectExtension.Assert(condition, format, args);

    public static void Check(GameListInfo? info)
    {
        Assert(info != null, "GameListInfo == null");
        Assert(info!.GameId != 0, "GameListInfo.gameId == 0");
        Assert(XTypeUtils.CheckGameListType(info.GameListType), "GameListInfo.gameListType is error");
        Assert(XTypeUtils.CheckGameType(info.GameType), "GameListInfo.gameType is error");
        // Challenge data is required in every list state, and checking it here is what lets
        // RoleIdsOf read its participants later without a null test.
        if (XTypeUtils.IsGameChallenge(info.GameType))
        {
            Assert(!string.IsNullOrEmpty(info.CreateRoleName), "GameListInfo.createRoleName is error");
            Check(info.ChallengeInfo);
        }
        // A classic entry must carry its question only while it is the player's turn. In other
        // list states its classic data is not examined at this point.
        if (XTypeUtils.IsGameClassic(info.GameType) && info.GameListType == EGameType.GameListTurnMe)
            Check(info.ClassicInfo, true);
        Assert(info.CreateTimestamp != 0, "GameListInfo.createTimestamp is error");
        // The end must be strictly later than the creation time. As creation is already known to
        // be non-zero, an end of 0 fails here too.
        Assert(info.EndTimestamp > info.CreateTimestamp, "GameListInfo.endTimestamp is error");
        // An entry that brings its own briefs is not looked up. One without them is accepted only
        // if the profiles already know its roles, so briefs from earlier records must be stored
        // before this runs.
        if (info.BriefInfos.Count == 0)
            Check(RoleIdsOf(info));
    }

    /// <summary>Every role must be known to the profiles; the unmatched random opponent (0) always is.</summary>
    public static void Check(List<uint> roleIds)
    {
        var profiles = XGame.GetModel<XProfileModel>();
        foreach (var roleId in roleIds)
            Assert(profiles.ContainsBriefInfo(roleId), "there is not briefInfo in profile by roleId : {0}", roleId);
    }

    /// <summary>
    /// Needs the configured question count, so XConfigModel has to be set up first. Titles,
    /// participants and questions are tested, but whether the participants are known is left to the
    /// game entry's check.
    /// </summary>
    public static void Check(GameChallengeInfo? info)
    {
        Assert(info != null, "info = null");
        Assert(!string.IsNullOrEmpty(info!.ChallengeId), "challengeId = null");
        Assert(!string.IsNullOrEmpty(info.ChallengeTitle), "challengeTitle = null");
        Assert(info.EndTimestamp != 0, "endTimestamp = 0");
        var count = XGame.GetModel<XConfigModel>().ChallengeQuestionCount;
        // The length is compared inside the loop, so a challenge without questions passes. With a
        // configured count of 5, a list of 3 fails at its first question.
        foreach (var question in info.Questions)
        {
            Assert(info.Questions.Count == count, "question count is error");
            Check(question);
        }
        Assert(info.Infos.Count != 0, "info.infos =  0");
        foreach (var item in info.Infos)
            Check(item);
    }

    public static void Check(GameChallengeItemInfo? info)
    {
        Assert(info != null, "info = null");
        Assert(info!.RoleId != 0, "info.role = 0");
    }

    public static void Check(QuestionInfo? question)
    {
        Assert(question != null, "QuestionInfo == null");
        Assert(question!.Id != 0, "QuestionInfo.id == 0");
        Assert(XTypeUtils.CheckQuestionType(question.QuestionType), "QuestionInfo type is error");
        Assert(!string.IsNullOrEmpty(question.Title), "QuestionInfo title is null or empty");
        // Exactly four options are required, which matches the answer request's limit: index 3 is
        // accepted, 4 is not.
        Assert(question.Option.Count == 4, "QuestionInfo option count != 4");
        Assert(!string.IsNullOrEmpty(question.CorrectCode), "QuestionInfo correct code is error");
    }

    /// <summary>
    /// Both sides and a non-zero round count are required in every case. Pass false when the
    /// question may be absent, as it can be outside the player's turn.
    /// </summary>
    public static void Check(GameClassicInfo? info, bool needCheckQuestionInfo)
    {
        Assert(info != null, "GameClassicInfo == null");
        Check(info!.Info1);
        Check(info.Info2);
        Assert(info.RoundCount != 0, "GameClassicInfo.RoundCount == 0");
        if (needCheckQuestionInfo)
            Check(info.QuestionInfo);
    }

    /// <summary>
    /// An empty collection is valid. The role id is not tested here, because 0 stands for an
    /// opponent not matched yet.
    /// </summary>
    public static void Check(GameClassicItemInfo? info)
    {
        Assert(info != null, "GameClassicItemInfo == null");
        foreach (var type in info!.CollectQuestionTypes)
            Assert(XTypeUtils.CheckQuestionType(type), "GameClassicItemInfo.collection question type is error");
    }

    /// <summary>
    /// The question type must be valid even when the list is empty; an empty list passes.
    /// </summary>
    public static void Check(ClassicQuestionInfo? info)
    {
        Assert(info != null, "ClassicQuestionInfo == null");
        Assert(XTypeUtils.CheckQuestionType(info!.QuestionType), "ClassicQuestionInfo.questionType is error");
        foreach (var question in info.Questions)
            Check(question);
    }

    public static void Check(AnswerGameClassicResponse? info)
    {
        Assert(info != null, "AnswerGameClassicResponse == null");
        Check(info!.GameListInfo);
        Assert(XTypeUtils.CheckQuestionResult(info.QuestionResult), "AnswerGameClassicResponse.questionResult is error");
        var game = info.GameListInfo;
        // Runs whatever the list state, unlike the entry's own check, so both sides are proven
        // present before the collected type is searched in them. The question is still demanded
        // only on the player's turn.
        Check(game.ClassicInfo, game.GameListType == EGameType.GameListTurnMe);
        // None means this answer collected nothing. Any other type must already be among the types
        // of one side, so the record has to show the collections as they stand after the answer.
        if (info.CollectQuestionType != EGameType.None)
        {
            var classic = game.ClassicInfo;
            Assert(classic.Info1.CollectQuestionTypes.Contains(info.CollectQuestionType)
                || classic.Info2.CollectQuestionTypes.Contains(info.CollectQuestionType),
                "collect type is error : {0}", info.CollectQuestionType);
        }
    }

    // Requests: only the mock server asks these.

    public static void Check(AnswerGameClassicRequest? request)
    {
        Assert(request != null, "AnswerGameClassicRequest == null");
        Assert(request!.GameId != 0, "AnswerGameClassicRequest.gameId is error");
        Assert(request.QuestionId != 0, "AnswerGameClassicRequest.questionid is error");
        Assert(request.AnswerIndex < 4, "AnswerGameClassicRequest.answerIndex {0} is error", request.AnswerIndex);
    }

    public static void Check(StartGameClassicRequest? request)
    {
        Assert(request != null, "StartGameClassicRequest == null");
        Assert(XTypeUtils.IsGameClassic(request!.GameType), "StartGameClassicRequest.GameType {0} is error", request.GameType);
        // Only this game type needs a chosen opponent; other classic types may leave the friend id
        // at 0.
        if (request.GameType == EGameType.GameClassicFrined)
            Assert(request.FriendId != 0, "StartGameClassicRequest.FriendId is 0");
    }

    public static void Check(CreateChallengeRequest? request)
    {
        Assert(request != null, "CreateChallengeRequest == null");
        Assert(!string.IsNullOrEmpty(request!.ChallengeTitle), "Challenge Title is null Error");
    }

    public static void Check(StartChallengeRequest? request) => Assert(request != null, "StartChallengeRequest == null");

    public static void Check(ConfigInfo? config)
    {
        Assert(config != null, "ConfigInfo == null");
        Assert(config!.ServerTimestamp != 0, "ConfigInfo.serverTimestamp == 0");
    }

    /// <summary>
    /// Gives the ids to look up in the profiles. For a classic game with sides 7 and 0 it returns
    /// both, and 0 passes through the fixed random entry. A type that is neither challenge nor
    /// classic gives an empty list, which passes the lookup.
    /// </summary>
    private static List<uint> RoleIdsOf(GameListInfo info)
    {
        if (XTypeUtils.IsGameChallenge(info.GameType))
            return info.ChallengeInfo.Infos.Select(item => item.RoleId).ToList();
        if (XTypeUtils.IsGameClassic(info.GameType))
        {
            // Entries outside the player's turn are not looked into above, so their sides may be missing.
            var classic = info.ClassicInfo;
            Assert(classic?.Info1 != null && classic.Info2 != null, "GameClassicInfo == null");
            return new List<uint> { classic!.Info1!.RoleId, classic.Info2!.RoleId };
        }
        return new List<uint>();
    }
}
