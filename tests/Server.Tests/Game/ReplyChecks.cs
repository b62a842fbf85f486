/*
 * Checks a server reply by walking down through its nested parts, with one Check overload for each
 * kind of message. A game entry leads to its challenge or classic game, and from there to the
 * players and questions; the first broken condition throws and ends the walk. The private Assert
 * takes the place of xUnit's own in this class and puts the failed condition into the message.
 */
using Com.Quibolet.Message;

namespace Quiz.Server.Tests.Game;

/// <summary>
/// The checks the client runs on every game entry, challenge, question and classic answer reply before it
/// stores them; a reply that fails one is thrown away by the client, so the server must never send one.
/// </summary>
public static class ReplyChecks
{
    public static void Check(GameListInfo? info, ISet<uint>? knownRoles = null)
    {
        Assert(info is not null, "GameListInfo == null");
        Assert(info!.GameId != 0, "GameListInfo.gameId == 0");
        Assert(InRange(info.GameListType, 261, 264), "GameListInfo.gameListType is error");
        Assert(InRange(info.GameType, 21, 29), "GameListInfo.gameType is error");
        var challenge = info.GameType is EGameType.GameChallengeFriend or EGameType.GameChallengeRandom;
        var classic = info.GameType is EGameType.GameClassicFrined or EGameType.GameClassicRandom;
        if (challenge)
        {
            Assert(!string.IsNullOrEmpty(info.CreateRoleName), "GameListInfo.createRoleName is error");
            Check(info.ChallengeInfo);
        }
        // The waiting player is sent no questions, so the classic part is looked into here only on
        // the viewer's turn.
        if (classic && info.GameListType == EGameType.GameListTurnMe)
            Check(info.ClassicInfo, true);
        Assert(info.CreateTimestamp != 0, "GameListInfo.createTimestamp is error");
        Assert(info.EndTimestamp > info.CreateTimestamp, "GameListInfo.endTimestamp is error");
        // With no profiles in the entry, each player must already be known to the client. A null
        // knownRoles therefore refuses any id but 0, which marks a seat still waiting for an
        // opponent. An entry that brings at least one profile is not checked id by id.
        if (info.BriefInfos.Count == 0)
        {
            var ids = challenge ? info.ChallengeInfo.Infos.Select(i => i.RoleId)
                : classic ? [info.ClassicInfo.Info1.RoleId, info.ClassicInfo.Info2.RoleId]
                : [];
            foreach (var id in ids)
                Assert(id == 0 || knownRoles?.Contains(id) == true, $"there is not briefInfo in profile by roleId : {id}");
        }
    }

    public static void Check(GameChallengeInfo? info)
    {
        Assert(info is not null, "info = null");
        Assert(!string.IsNullOrEmpty(info!.ChallengeId), "challengeId = null");
        Assert(!string.IsNullOrEmpty(info.ChallengeTitle), "challengeTitle = null");
        Assert(info.EndTimestamp != 0, "endTimestamp = 0");
        // An empty question list passes, but a list with any question in it must have exactly
        // twelve.
        foreach (var q in info.Questions)
        {
            Assert(info.Questions.Count == 12, "question count is error");
            Check(q);
        }
        Assert(info.Infos.Count > 0, "info.infos =  0");
        foreach (var item in info.Infos)
        {
            Assert(item is not null, "info = null");
            Assert(item!.RoleId != 0, "info.role = 0");
        }
    }

    public static void Check(QuestionInfo? q)
    {
        Assert(q is not null, "QuestionInfo == null");
        Assert(q!.Id != 0, "QuestionInfo.id == 0");
        Assert(InRange(q.QuestionType, 1, 7), "QuestionInfo type is error");
        Assert(!string.IsNullOrEmpty(q.Title), "QuestionInfo title is null or empty");
        Assert(q.Option.Count == 4, "QuestionInfo option count != 4");
        Assert(!string.IsNullOrEmpty(q.CorrectCode), "QuestionInfo correct code is error");
        // The client cannot answer a question whose code matches no position.
        GameFixture.CorrectIndex(q);
    }

    public static void Check(GameClassicInfo? info, bool withQuestions)
    {
        Assert(info is not null, "GameClassicInfo == null");
        Check(info!.Info1);
        Check(info.Info2);
        Assert(info.RoundCount != 0, "GameClassicInfo.RoundCount == 0");
        // The sides and the round are checked in either case; without this return a waiting
        // player's null question set would fail.
        if (!withQuestions)
            return;
        var set = info.QuestionInfo;
        Assert(set is not null, "ClassicQuestionInfo == null");
        Assert(InRange(set!.QuestionType, 1, 7), "ClassicQuestionInfo.questionType is error");
        foreach (var q in set.Questions)
            Check(q);
    }

    /// <summary>
    /// A role id of 0 is not refused here, since a random game starts with its second seat empty.
    /// </summary>
    public static void Check(GameClassicItemInfo? side)
    {
        Assert(side is not null, "GameClassicItemInfo == null");
        foreach (var c in side!.CollectQuestionTypes)
            Assert(InRange(c, 1, 7), "GameClassicItemInfo.collection question type is error");
    }

    public static void Check(AnswerGameClassicResponse? reply, ISet<uint>? knownRoles = null)
    {
        Assert(reply is not null, "AnswerGameClassicResponse == null");
        Check(reply!.GameListInfo, knownRoles);
        Assert(InRange(reply.QuestionResult, 81, 83), "AnswerGameClassicResponse.questionResult is error");
        // The entry check above skips the classic part unless it is the viewer's turn, so this
        // call covers replies that pass the turn on or end the game.
        Check(reply.GameListInfo.ClassicInfo, reply.GameListInfo.GameListType == EGameType.GameListTurnMe);
        if (reply.CollectQuestionType != EGameType.None)
        {
            // The check is not told which side answered, so the collected category may stand in
            // either list.
            var c = reply.GameListInfo.ClassicInfo;
            Assert(c.Info1.CollectQuestionTypes.Contains(reply.CollectQuestionType) || c.Info2.CollectQuestionTypes.Contains(reply.CollectQuestionType),
                $"collect type is error : {reply.CollectQuestionType}");
        }
    }

    /// <summary>
    /// Both ends are included, and the enum is compared by its number, so a value without a name is
    /// judged like any other.
    /// </summary>
    private static bool InRange(EGameType value, int min, int max) => (int)value >= min && (int)value <= max;

    /// <summary>
    /// The compiler does not know that a false condition throws, which is why callers write the
    /// null-forgiving operator after a null test.
    /// </summary>
    private static void Assert(bool condition, string message)
    {
        if (!condition)
            throw new Xunit.Sdk.XunitException("reply fails the client's check: " + message);
    }
}
