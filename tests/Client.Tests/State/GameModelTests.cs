/*
 * Covers the store of questions and challenges: finding the right option from its code, keeping or
 * replacing records, and answering queries about a challenge's end, ranks and participants. Tests
 * build messages with Records, adjust them, add them through Games and then query by id. A
 * StateHost with a logged-in player supplies the clock and the player's role id, which the queries
 * about "me" rely on. Challenges that arrive through the game list share their object with this
 * store.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class GameModelTests : IDisposable
{
    private readonly StateHost m_state = new();

    public GameModelTests() => m_state.Login();

    public void Dispose() => m_state.Dispose();

    private XGameModel Games => m_state.Games;

    [Theory]
    [InlineData(15u, 0)]
    [InlineData(15u, 2)]
    [InlineData(15u, 3)]
    [InlineData(4000000000u, 1)]
    public void CorrectOptionIsTheOneWhoseCodeMatches(uint id, int correct)
    {
        // The helper makes options such as A15, B15, C15 and D15 and a code for the chosen
        // position. The id 4000000000 is larger than an int can hold, so it must go into the code
        // as an unsigned number.
        var question = Records.Question(id, correct);
        Games.AddQuestion(question);
        Assert.Equal(correct, Games.GetCorrectAnswerIndex(id, question.CorrectCode));
        Assert.Equal(question.Option[correct], Games.GetQuestionAnswer(id));
        Assert.True(Games.IsAnswerCorrect(id, question.Option[correct]));
        // The remainder wraps the neighbour of the last option round to the first: (3 + 1) % 4 is
        // 0.
        Assert.False(Games.IsAnswerCorrect(id, question.Option[(correct + 1) % 4]));
    }

    [Fact]
    public void AnswerCodeIsTheUpperCaseMd5OfIdPositionId()
    {
        var question = Records.Question(15);
        // Spells out the hashed text by hand, independent of the helper the other tests use: the
        // middle number is the zero-based position, so 2 is the third option.
        question.CorrectCode = XUtil.MD5Encrypt("15-2-15");
        Games.AddQuestion(question);
        Assert.Equal(2, Games.GetCorrectAnswerIndex(15, question.CorrectCode));
    }

    [Theory]
    [InlineData("lower")]
    [InlineData("other")]
    public void CodeMatchingNoPositionFails(string kind)
    {
        var question = Records.Question(15, 3);
        if (kind == "lower")
            question.CorrectCode = question.CorrectCode.ToLowerInvariant();
        else
            question.CorrectCode = XAnswerCode.For(16, 0);
        // Adding does not check that the code fits a position; the mismatch shows up when an
        // answer is judged. D15 is the text of the option the unaltered code pointed to.
        Games.AddQuestion(question);
        Assert.Equal("quesion answer is error by question id : 15",
            Assert.Throws<XAssertException>(() => Games.IsAnswerCorrect(15, "D15")).Message);
    }

    [Fact]
    public void TwoOptionsWithTheCorrectTextAreBothRight()
    {
        var question = Records.Question(15, 1);
        // Answers are judged by text, so both copies count as right, while the index lookup
        // returns the first match, 1.
        question.Option[3] = question.Option[1];
        Games.AddQuestion(question);
        Assert.True(Games.IsAnswerCorrect(15, question.Option[3]));
        Assert.Equal(1, Games.GetAnswerIndex(15, question.Option[3]));
    }

    [Fact]
    public void AnswerIndexOfATextThatIsNoOptionFails()
    {
        Games.AddQuestion(Records.Question(15));
        Assert.Equal(2, Games.GetAnswerIndex(15, "C15"));
        Assert.Equal("optionContent = null or empty", Assert.Throws<XAssertException>(() => Games.GetAnswerIndex(15, "")).Message);
        var e = Assert.Throws<XAssertException>(() => Games.GetAnswerIndex(15, "Z"));
        // The message carries the whole question as JSON, so just its beginning and end are
        // compared.
        Assert.StartsWith("answer option not find by questionId : { \"id\": 15,", e.Message);
        Assert.EndsWith(", option content : Z", e.Message);
    }

    [Fact]
    public void FirstRecordOfAQuestionIdIsKept()
    {
        var first = Records.Question(15);
        first.LikeCount = 3;
        Games.AddQuestion(first);
        var later = Records.Question(15);
        later.LikeCount = 9;
        Games.AddQuestion(later);
        // A later record with the same id is ignored, so the like count stays 3 and does not
        // become 9.
        Assert.Equal(3u, Games.GetQuestionLikeCount(15));

        var options = Games.GetQuestionOptions(15);
        // Callers get their own copy of the options, so reordering or editing it can't alter the
        // stored question.
        options[0] = "changed";
        Assert.Equal("A15", Games.GetAnswerConent(15, 0));
    }

    [Fact]
    public void UnknownQuestionFailsAndABadOneIsNotStored()
    {
        Assert.Equal("question info == null by questionId : 9", Assert.Throws<XAssertException>(() => Games.GetQuestionTitle(9)).Message);
        var bad = Records.Question(9);
        bad.Title = "";
        Assert.Throws<XAssertException>(() => Games.AddQuestion(bad));
        Assert.False(Games.ContainQuestionId(9));

        var list = new[] { Records.Question(1), bad, Records.Question(3) };
        // Questions are stored one by one up to the first bad one: 1 stays, and 3 is never
        // reached.
        Assert.Throws<XAssertException>(() => Games.AddQuestions(list));
        Assert.True(Games.ContainQuestionId(1));
        Assert.False(Games.ContainQuestionId(3));
    }

    [Fact]
    public void LaterChallengeRecordReplacesButItsKnownQuestionsStay()
    {
        var first = Records.ChallengeInfo("c1");
        Games.Add(first);
        var second = Records.ChallengeInfo("c1");
        second.ChallengeTitle = "Renamed";
        // The challenge record is replaced as a whole, but its questions go through the rule that
        // keeps the first record of an id. The title therefore changes while question 500 keeps
        // its text.
        second.Questions[0].Title = "Other text";
        Games.Add(second);
        Assert.Equal("Renamed", Games.GetChallengeTitle("c1"));
        Assert.Equal("Question 500", Games.GetQuestionTitle(500));
        Assert.Equal(501u, Games.GetChallengeQuestionId("c1", 1));
        // A challenge has twelve questions at indexes 0 to 11, so 12 is the first index refused.
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => Games.GetChallengeQuestionId("c1", 12)).Message);
    }

    [Fact]
    public void BadChallengeStoresNeitherItNorItsQuestions()
    {
        var bad = Records.ChallengeInfo("c1");
        // A challenge without participants is invalid. It is checked before its questions are
        // stored, otherwise question 500 would remain from a refused record.
        bad.Infos.Clear();
        Assert.Throws<XAssertException>(() => Games.Add(bad));
        Assert.False(Games.ContainsChallenge("c1"));
        Assert.False(Games.ContainQuestionId(500));
        Assert.Equal("challenge is null by challengeId : c1", Assert.Throws<XAssertException>(() => Games.GetChallengeTitle("c1")).Message);
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => Games.ContainsChallenge("")).Message);
    }

    // seconds before the end, isOver flag -> over, countdown
    [Theory]
    [InlineData(90, false, false, "00:01:30")]
    [InlineData(1, false, false, "00:00:01")]
    [InlineData(0, false, true, "00:00:00")]
    [InlineData(-5, false, true, "00:00:00")]
    [InlineData(90, true, true, "00:00:00")]
    public void ChallengeIsOverAtItsEndOrWhenFlagged(int left, bool flagged, bool over, string countdown)
    {
        var challenge = Records.ChallengeInfo("c1");
        // The end second itself already counts as over: 1 second left is still running, 0 is not.
        // The flag ends a challenge early and forces the countdown to zero even with 90 seconds
        // left.
        challenge.EndTimestamp = (uint)(StateHost.LoginTime + left);
        challenge.IsOver = flagged;
        Games.Add(challenge);
        Assert.Equal((over, countdown), (Games.IsChallengeOver("c1"), Games.GetChallengeCountdown("c1")));
    }

    [Fact]
    public void RanksFollowTheServersOrder()
    {
        // Rank is the position in this list plus one, so the player, second here, gets rank 2.
        // Scores and times are not used to sort.
        var challenge = Records.ChallengeInfo("c1", roles: new[] { Records.Opponent, StateHost.MyId, 3003u });
        challenge.Infos[1].CostSeconds = 125;
        challenge.Infos[1].CorrectQuestionCount = 9;
        challenge.Infos[2].GameStatus = EGameType.RoomStatusCloseReject;
        challenge.IsOver = true;
        Games.Add(challenge);

        Assert.Equal(3, Games.GetChallengeRoleCount("c1"));
        Assert.Equal(2, Games.GetChallengeRankByMe("c1"));
        Assert.Equal(1, Games.GetChallengeRank("c1", Records.Opponent));
        Assert.False(Games.IsMeWinInChallenge("c1"));
        Assert.Equal("02:05", Games.GetChallengeRoleCostSeconds("c1", StateHost.MyId));
        Assert.Equal(9, Games.GetChallengeRoleCorrectCount("c1", StateHost.MyId));
        Assert.True(Games.IsChallengeRefuseByRole("c1", 3003));
        Assert.Equal(3003u, Games.GetChallengeRoleId("c1", 2));
        Assert.Equal("role : 4004 not in challenge : c1", Assert.Throws<XAssertException>(() => Games.GetChallengeRank("c1", 4004)).Message);

        var won = Records.ChallengeInfo("c2", roles: new[] { StateHost.MyId, Records.Opponent });
        // A win needs three things: the challenge is over, the player is listed first, and the
        // player's own run is finished.
        won.IsOver = true;
        won.Infos[0].IsOver = true;
        Games.Add(won);
        Assert.True(Games.IsMeWinInChallenge("c2"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void FirstPlaceWinsOnlyWithAFinishedRun(bool finished, bool win)
    {
        // Closed with nobody's run in, the server still lists the player first.
        var info = Records.ChallengeInfo("c1", roles: new[] { StateHost.MyId, Records.Opponent });
        // Both rows have the challenge over and the player at rank 1, so the flag on the player's
        // own entry is what decides the win.
        info.IsOver = true;
        info.Infos[0].IsOver = finished;
        info.Infos[0].GameStatus = finished ? EGameType.RoomStatusGaming : EGameType.RoomStatusCloseTimeout;
        info.Infos[1].GameStatus = EGameType.RoomStatusCloseTimeout;
        Games.Add(info);
        Assert.Equal(1, Games.GetChallengeRankByMe("c1"));
        Assert.Equal(win, Games.IsMeWinInChallenge("c1"));
    }

    [Fact]
    public void WinIsAskedOnlyOfAFinishedChallengeThePlayerIsIn()
    {
        Games.Add(Records.ChallengeInfo("c1"));
        Assert.Equal("challenge c1 not over", Assert.Throws<XAssertException>(() => Games.IsMeWinInChallenge("c1")).Message);
        // This challenge is over but lacks the player, so asking about a win throws instead of
        // answering false.
        var others = Records.ChallengeInfo("c2", roles: new[] { Records.Opponent });
        others.IsOver = true;
        Games.Add(others);
        Assert.Throws<XAssertException>(() => Games.IsMeWinInChallenge("c2"));
    }

    [Fact]
    public void AcceptingAnInvitationChangesTheSharedRecord()
    {
        var entry = Records.Challenge(7, "c1");
        // The player is the second participant by default, so this turns the entry into an
        // unanswered invitation.
        entry.ChallengeInfo.Infos[1].GameStatus = EGameType.RoomStatusWait;
        m_state.GameList.AddGameListInfo(entry);
        Assert.True(Games.IsMeChallengeWait("c1"));

        Games.AgreenChallenge("c1");
        // Read through the game list on purpose: accepting through the question store changes the
        // one object that both hold, so no list update is needed.
        Assert.Equal(EGameType.RoomStatusGaming, m_state.GameList.GetChallengeInfo(7).Infos[1].GameStatus);
        Assert.False(Games.IsMeChallengeWait("c1"));
    }

    [Fact]
    public void AcceptingAChallengeThePlayerIsNotInFails()
    {
        Games.Add(Records.ChallengeInfo("c1", roles: new[] { Records.Opponent }));
        Assert.Equal("challenge item info == null by challengeId c1, roleId 1001",
            Assert.Throws<XAssertException>(() => Games.AgreenChallenge("c1")).Message);
        Assert.False(Games.IsMeInChallenge("c1"));
    }

    [Fact]
    public void ExpiryNeedsTheEndAndATimedOutParticipant()
    {
        var challenge = Records.ChallengeInfo("c1");
        challenge.Infos[0].GameStatus = EGameType.RoomStatusCloseTimeout;
        Games.Add(challenge);
        // The opponent's status is already timed out, but the challenge has not reached its end,
        // so it is not expired yet.
        Assert.False(Games.IsChallengeExpiredByRole("c1", Records.Opponent));
        m_state.Advance(600);
        Assert.True(Games.IsChallengeExpiredByRole("c1", Records.Opponent));
        // The end alone is not enough either: the player did not time out, so for that role the
        // challenge is not expired.
        Assert.False(Games.IsChallengeExpiredByRole("c1", StateHost.MyId));
    }
}
