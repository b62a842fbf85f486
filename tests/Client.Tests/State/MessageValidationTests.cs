/*
 * Checks that XMessageUtils.Check accepts well-formed server records and client requests, and
 * rejects broken ones with an exact assertion message. The rule tests draw on two tables that pair
 * an expected message with the one change that should cause it; they first pass an untouched
 * record and then break a fresh one. The other tests cover rules that depend on context, such as
 * whose turn it is or whether an opponent's profile is known. Those lookups go through the
 * logged-in state, so a login comes before each test.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class MessageValidationTests : IDisposable
{
    private readonly StateHost m_state = new();

    public MessageValidationTests() => m_state.Login();

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Keyed by the expected message, with the change that breaks a valid classic entry as the
    /// value. Each change touches one spot, so the message identifies the rule: setting the end
    /// equal to the creation time, for example, shows that the end must be later. The indexer form
    /// lets a repeated key replace the earlier entry silently, so a second way to cause the same
    /// message needs a test of its own.
    /// </summary>
    private static readonly Dictionary<string, Action<GameListInfo>> s_gameBreaks = new()
    {
        ["GameListInfo.gameId == 0"] = g => g.GameId = 0,
        ["GameListInfo.gameListType is error"] = g => g.GameListType = (EGameType)265,
        ["GameListInfo.gameType is error"] = g => g.GameType = (EGameType)30,
        ["GameListInfo.createTimestamp is error"] = g => g.CreateTimestamp = 0,
        ["GameListInfo.endTimestamp is error"] = g => g.EndTimestamp = g.CreateTimestamp,
        ["GameClassicInfo == null"] = g => g.ClassicInfo = null,
        ["GameClassicItemInfo == null"] = g => g.ClassicInfo.Info2 = null,
        ["GameClassicItemInfo.collection question type is error"] = g => g.ClassicInfo.Info1.CollectQuestionTypes.Add(EGameType.CurrencyGold),
        ["GameClassicInfo.RoundCount == 0"] = g => g.ClassicInfo.RoundCount = 0,
        ["ClassicQuestionInfo == null"] = g => g.ClassicInfo.QuestionInfo = null,
        ["ClassicQuestionInfo.questionType is error"] = g => g.ClassicInfo.QuestionInfo.QuestionType = EGameType.None,
        ["QuestionInfo.id == 0"] = g => g.ClassicInfo.QuestionInfo.Questions[0].Id = 0,
        ["QuestionInfo type is error"] = g => g.ClassicInfo.QuestionInfo.Questions[0].QuestionType = (EGameType)8,
        ["QuestionInfo title is null or empty"] = g => g.ClassicInfo.QuestionInfo.Questions[0].Title = "",
        ["QuestionInfo option count != 4"] = g => g.ClassicInfo.QuestionInfo.Questions[0].Option.RemoveAt(3),
        ["QuestionInfo correct code is error"] = g => g.ClassicInfo.QuestionInfo.Questions[0].CorrectCode = "",
        ["there is not briefInfo in profile by roleId : 2002"] = g => g.BriefInfos.Clear(),
    };

    /// <summary>
    /// The same scheme for challenge entries. Removing index 11 leaves 11 questions where 12 are
    /// expected, and adding "E" gives the fifth question five options, which shows that the option
    /// count is checked beyond the first question and upwards as well as downwards.
    /// </summary>
    private static readonly Dictionary<string, Action<GameListInfo>> s_challengeBreaks = new()
    {
        ["GameListInfo.createRoleName is error"] = g => g.CreateRoleName = "",
        ["info = null"] = g => g.ChallengeInfo = null,
        ["challengeId = null"] = g => g.ChallengeInfo.ChallengeId = "",
        ["challengeTitle = null"] = g => g.ChallengeInfo.ChallengeTitle = "",
        ["endTimestamp = 0"] = g => g.ChallengeInfo.EndTimestamp = 0,
        ["question count is error"] = g => g.ChallengeInfo.Questions.RemoveAt(11),
        ["QuestionInfo option count != 4"] = g => g.ChallengeInfo.Questions[4].Option.Add("E"),
        ["info.infos =  0"] = g => g.ChallengeInfo.Infos.Clear(),
        ["info.role = 0"] = g => g.ChallengeInfo.Infos[1].RoleId = 0,
        ["there is not briefInfo in profile by roleId : 2002"] = g => g.BriefInfos.Clear(),
    };

    /// <summary>
    /// The theories receive just the message and look the change up by it, so a failing case is
    /// reported under the text of its rule.
    /// </summary>
    public static TheoryData<string> GameBreaks => new(s_gameBreaks.Keys);
    public static TheoryData<string> ChallengeBreaks => new(s_challengeBreaks.Keys);

    [Theory]
    [MemberData(nameof(GameBreaks))]
    public void ClassicEntryBreakingOneRuleFailsWithItsMessage(string message)
    {
        // Passing an unbroken record first shows that the failure below comes from the change and
        // not from the sample itself.
        XMessageUtils.Check(Records.Classic(1));
        var game = Records.Classic(1);
        s_gameBreaks[message](game);
        Assert.Equal(message, Assert.Throws<XAssertException>(() => XMessageUtils.Check(game)).Message);
    }

    [Theory]
    [MemberData(nameof(ChallengeBreaks))]
    public void ChallengeEntryBreakingOneRuleFailsWithItsMessage(string message)
    {
        XMessageUtils.Check(Records.Challenge(1, "c1"));
        // A new record is built, so the change starts from clean data.
        var game = Records.Challenge(1, "c1");
        s_challengeBreaks[message](game);
        Assert.Equal(message, Assert.Throws<XAssertException>(() => XMessageUtils.Check(game)).Message);
    }

    [Fact]
    public void MissingRecordsFailByName()
    {
        // The casts pick the overload, since a bare null would fit several of them.
        Assert.Equal("GameListInfo == null", Assert.Throws<XAssertException>(() => XMessageUtils.Check((GameListInfo?)null)).Message);
        Assert.Equal("QuestionInfo == null", Assert.Throws<XAssertException>(() => XMessageUtils.Check((QuestionInfo?)null)).Message);
        Assert.Equal("info = null", Assert.Throws<XAssertException>(() => XMessageUtils.Check((GameChallengeItemInfo?)null)).Message);
        Assert.Equal("AnswerGameClassicResponse == null", Assert.Throws<XAssertException>(() => XMessageUtils.Check((AnswerGameClassicResponse?)null)).Message);
    }

    [Fact]
    public void ChallengeWithoutQuestionsPasses()
    {
        // An empty question list is allowed, whereas a partly filled one fails with "question
        // count is error".
        var game = Records.Challenge(1, "c1");
        game.ChallengeInfo.Questions.Clear();
        XMessageUtils.Check(game);
    }

    [Theory]
    [InlineData(EGameType.GameListTurnThey)]
    [InlineData(EGameType.GameListOver)]
    public void ClassicEntryOutsideThePlayersTurnIsNotLookedInto(EGameType state)
    {
        // Both changes below would fail in the player's own turn. They pass here because the round
        // count and the question are left unchecked in these two states.
        var game = Records.Classic(1, state);
        game.ClassicInfo.RoundCount = 0;
        game.ClassicInfo.QuestionInfo = null;
        XMessageUtils.Check(game);
    }

    [Fact]
    public void OpponentsNeedAProfileOnlyWhenTheEntryCarriesNoBriefs()
    {
        // Opponent id 0 needs no brief, because the profile model has a built-in entry for it.
        var unmatched = Records.Classic(1, opponent: 0);
        unmatched.BriefInfos.Clear();
        XMessageUtils.Check(unmatched);

        // The entry still carries a brief, though for role 4004 and not for the opponent. Its
        // presence is enough to skip the profile lookup.
        var otherBriefs = Records.Classic(3);
        otherBriefs.BriefInfos[0].Id = 4004;
        XMessageUtils.Check(otherBriefs);

        // With no briefs in the entry the opponent must already be known, and adding the profile
        // beforehand makes the check pass. Without it, the message about role 2002 would come up
        // as in the tables above.
        var known = Records.Classic(2);
        known.BriefInfos.Clear();
        m_state.Profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = Records.Opponent, Name = "Rival" });
        XMessageUtils.Check(known);
    }

    [Fact]
    public void FinishedClassicEntryWithoutSidesFailsAsAnAssertion()
    {
        // A finished game is not looked into, but with the briefs gone the check needs the two
        // sides, which ClassicInfo holds. Their absence must surface as XAssertException and not
        // as a null reference; Assert.Throws accepts the exact type alone.
        var game = Records.Classic(1, EGameType.GameListOver);
        game.BriefInfos.Clear();
        game.ClassicInfo = null;
        Assert.Equal("GameClassicInfo == null", Assert.Throws<XAssertException>(() => XMessageUtils.Check(game)).Message);
    }

    /// <summary>
    /// Builds a valid reply whose second side has collected Art. A reply that reports Art as newly
    /// collected therefore matches the game it carries.
    /// </summary>
    private static AnswerGameClassicResponse Answer(EGameType state, EGameType collected)
    {
        var game = Records.Classic(1, state);
        game.ClassicInfo.Info2.CollectQuestionTypes.Add(EGameType.QuestionTypeArt);
        return new AnswerGameClassicResponse { GameListInfo = game, QuestionResult = EGameType.QuestionResultCorrect, CollectQuestionType = collected };
    }

    [Fact]
    public void ClassicAnswerReply()
    {
        // None means nothing was collected and needs no match in the game.
        XMessageUtils.Check(Answer(EGameType.GameListTurnMe, EGameType.None));
        XMessageUtils.Check(Answer(EGameType.GameListTurnThey, EGameType.QuestionTypeArt));

        // Science is a proper category, but neither side has collected it in this game, so the
        // reply contradicts itself.
        var science = Answer(EGameType.GameListTurnMe, EGameType.QuestionTypeScience);
        Assert.Equal("collect type is error : QuestionTypeScience", Assert.Throws<XAssertException>(() => XMessageUtils.Check(science)).Message);

        var result = Answer(EGameType.GameListTurnMe, EGameType.None);
        // A defined enum value, yet a result of a game and not of a question.
        result.QuestionResult = EGameType.GameResultWin;
        Assert.Equal("AnswerGameClassicResponse.questionResult is error", Assert.Throws<XAssertException>(() => XMessageUtils.Check(result)).Message);

        // The question is looked into only in the player's turn.
        var waiting = Answer(EGameType.GameListTurnThey, EGameType.None);
        waiting.GameListInfo.ClassicInfo.QuestionInfo = null;
        XMessageUtils.Check(waiting);
    }

    [Fact]
    public void RequestChecks()
    {
        // The index counts from 0, so 3 is the last of the four options and 4 is the first value
        // refused.
        XMessageUtils.Check(new AnswerGameClassicRequest { GameId = 1, QuestionId = 2, AnswerIndex = 3 });
        Assert.Equal("AnswerGameClassicRequest.answerIndex 4 is error",
            Assert.Throws<XAssertException>(() => XMessageUtils.Check(new AnswerGameClassicRequest { GameId = 1, QuestionId = 2, AnswerIndex = 4 })).Message);
        Assert.Equal("StartGameClassicRequest.GameType GameChallengeFriend is error",
            Assert.Throws<XAssertException>(() => XMessageUtils.Check(new StartGameClassicRequest { GameType = EGameType.GameChallengeFriend })).Message);
        // A game against a friend needs the friend's id, while the random game below passes with
        // the id left at 0.
        Assert.Equal("StartGameClassicRequest.FriendId is 0",
            Assert.Throws<XAssertException>(() => XMessageUtils.Check(new StartGameClassicRequest { GameType = EGameType.GameClassicFrined })).Message);
        XMessageUtils.Check(new StartGameClassicRequest { GameType = EGameType.GameClassicRandom });
        // An unset protobuf string is empty and an unset number is 0, so the blank messages here
        // and below fail on those defaults.
        Assert.Equal("Challenge Title is null Error",
            Assert.Throws<XAssertException>(() => XMessageUtils.Check(new CreateChallengeRequest())).Message);
        Assert.Equal("ConfigInfo.serverTimestamp == 0",
            Assert.Throws<XAssertException>(() => XMessageUtils.Check(new ConfigInfo())).Message);
    }
}
