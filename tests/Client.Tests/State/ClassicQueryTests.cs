/*
 * Checks the game model's read-only queries on classic games, and the answer data it assembles for
 * a finished question. List puts a game record into the game list model, and Draw shapes its drawn
 * category and questions; the queries then look the game up by id. The answer tests also choose a
 * local game, move the host's clock and record an answer, because the result depends on the time
 * used. Game and question state live in models reached through the static XGame, so a new
 * RestoreHost is made per test and disposed after it.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.State;

public sealed class ClassicQueryTests : IDisposable
{
    private const uint Game = 4;
    private const uint Opponent = Records.Opponent;

    private readonly RestoreHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private XGameModel Games => m_host.Games;

    /// <summary>Lists a classic game in the player's turn, shaped by <paramref name="edit"/>.</summary>
    private GameClassicInfo List(Action<GameListInfo>? edit = null, uint gameId = Game)
    {
        // The edit runs before the game enters the list model, so the model first sees the
        // finished record. The returned ClassicInfo belongs to that same record, which lets a test
        // check whether a query changed it.
        var game = Records.Classic(gameId);
        edit?.Invoke(game);
        XGame.GetModel<XGameListModel>().AddGameListInfo(game);
        return game.ClassicInfo;
    }

    private static void Draw(GameListInfo game, EGameType drawn, params (uint Id, EGameType Type)[] questions)
    {
        var info = game.ClassicInfo.QuestionInfo;
        info.QuestionType = drawn;
        // Clearing first means the game holds exactly the questions passed in, in that order; the
        // order matters because lookups pick the first or second match.
        info.Questions.Clear();
        foreach (var (id, type) in questions)
            info.Questions.Add(Records.Question(id, type: type));
    }

    [Theory]
    [InlineData(2u, false)]
    [InlineData(3u, true)]
    [InlineData(4u, false)]
    public void CrownBarIsFullAtExactlyThree(uint crowns, bool full)
    {
        List(game => game.ClassicInfo.CrownCount = crowns);
        Assert.Equal(crowns, Games.GetClassicCrownCount(Game));
        Assert.Equal(full, Games.IsCrownFull(Game));
        // The round count stays 3 for 2, 3 and 4 crowns alike, so it does not follow the crown
        // count.
        Assert.Equal(3u, Games.GetClassicRoundCount(Game));
    }

    [Fact]
    public void DrawnCategoryIsNoneOutsideThePlayersTurn()
    {
        List(game => game.ClassicInfo.QuestionInfo.QuestionType = EGameType.QuestionTypeSports);
        var theirs = Records.Classic(5, EGameType.GameListTurnThey);
        // With no question info, the category query answers None and the Contains query false,
        // while asking for the info itself throws. Callers have to check before they fetch it.
        theirs.ClassicInfo.QuestionInfo = null;
        XGame.GetModel<XGameListModel>().AddGameListInfo(theirs);

        Assert.Equal(EGameType.QuestionTypeSports, Games.GetClassicRotateQuestionType(Game));
        Assert.True(Games.ContainsClassicQuestionInfo(Game));
        Assert.Equal(EGameType.None, Games.GetClassicRotateQuestionType(5));
        Assert.False(Games.ContainsClassicQuestionInfo(5));
        var ex = Assert.Throws<XAssertException>(() => Games.GetClassicQuestionInfo(5));
        Assert.Equal("ClassicQuestionInfo == null, by gameId : 5", ex.Message);
    }

    [Fact]
    public void CrownDrawOffersEachCategoryOnceInQuestionOrder()
    {
        // History occurs twice, as 41 and 43, but is offered once, at the place of its first
        // question. Its second question is still reachable with isFirst false, which gives 43.
        List(game => Draw(game, EGameType.QuestionTypeCrown,
            (41, EGameType.QuestionTypeHistory), (42, EGameType.QuestionTypeScience),
            (43, EGameType.QuestionTypeHistory), (44, EGameType.QuestionTypeEntertainment)));
        // Game 5 has drawn a plain category, so asking it for crown categories must throw.
        List(game => Draw(game, EGameType.QuestionTypeSports, (51, EGameType.QuestionTypeSports)), gameId: 5);

        Assert.Equal(
            new[] { EGameType.QuestionTypeHistory, EGameType.QuestionTypeScience, EGameType.QuestionTypeEntertainment },
            Games.GetClassicCrownQuestionTypes(Game));
        Assert.Equal(43u, Games.GetClassicQuestionId(Game, EGameType.QuestionTypeHistory, false));
        var ex = Assert.Throws<XAssertException>(() => Games.GetClassicCrownQuestionTypes(5));
        // The message carries a dump of the object between the braces, so just its fixed start and
        // end are compared.
        Assert.StartsWith("this {", ex.Message);
        Assert.EndsWith("} is not crown question type ", ex.Message);
    }

    [Fact]
    public void QuestionOfACategoryIsItsFirstAndSkipBringsTheSecond()
    {
        // An Art question stands first, so getting 32 shows that the match goes by category and
        // not by position. The second Geography question, 33, is the one a skip brings.
        List(game => Draw(game, EGameType.QuestionTypeGeography,
            (31, EGameType.QuestionTypeArt), (32, EGameType.QuestionTypeGeography), (33, EGameType.QuestionTypeGeography)));
        // Game 6 has a single Geography question, so there is no second one to skip to and the
        // lookup throws rather than repeating 61.
        List(game => Draw(game, EGameType.QuestionTypeGeography, (61, EGameType.QuestionTypeGeography)), gameId: 6);

        Assert.Equal(32u, Games.GetClassicQuestionId(Game, EGameType.QuestionTypeGeography, true));
        Assert.Equal(33u, Games.GetClassicQuestionId(Game, EGameType.QuestionTypeGeography, false));
        Assert.Equal("question not find by questionType : QuestionTypeGeography, isFirst = False",
            Assert.Throws<XAssertException>(() => Games.GetClassicQuestionId(6, EGameType.QuestionTypeGeography, false)).Message);
        Assert.Equal("questionType : CurrencyGold is invalid",
            Assert.Throws<XAssertException>(() => Games.GetClassicQuestionId(Game, EGameType.CurrencyGold, true)).Message);
    }

    [Fact]
    public void OpponentIsTheSideThatIsNotThePlayer()
    {
        List();
        // The player sits on the second side here and the other side has role id 0. The query
        // returns that 0 as it is, without treating it as an error.
        List(game => (game.ClassicInfo.Info1.RoleId, game.ClassicInfo.Info2.RoleId) = (0, StateHost.MyId), gameId: 5);
        // Overwriting the second side puts the player on both sides, which leaves no opponent to
        // return.
        List(game => game.ClassicInfo.Info2.RoleId = StateHost.MyId, gameId: 6);

        Assert.Equal(Opponent, Games.GetClassicOpponentRoleId(Game));
        Assert.Equal(0u, Games.GetClassicOpponentRoleId(5));
        Assert.Equal("ClassicInfo.rold is all self", Assert.Throws<XAssertException>(() => Games.GetClassicOpponentRoleId(6)).Message);
    }

    [Fact]
    public void SidesAnswerTheirCollectedCategoriesAndStatistics()
    {
        var classic = List(game =>
        {
            game.ClassicInfo.Info1.CollectQuestionTypes.Add(EGameType.QuestionTypeArt);
            // Statistics share one map keyed by the numeric enum value, so a category such as
            // History sits beside a counter such as StatisticsTypeCorrect.
            game.ClassicInfo.Info1.GameData.Add((uint)EGameType.StatisticsTypeCorrect, 12);
            game.ClassicInfo.Info1.GameData.Add((uint)EGameType.QuestionTypeHistory, 75);
            game.ClassicInfo.Info2.CollectQuestionTypes.Add(EGameType.QuestionTypeSports);
        });

        // The returned list is a copy: adding Science to it leaves the record with Art alone.
        var mine = Games.GetClassicCollectionQuestionType(Game, StateHost.MyId);
        mine.Add(EGameType.QuestionTypeScience);
        Assert.Equal(new[] { EGameType.QuestionTypeArt }, classic.Info1.CollectQuestionTypes);
        Assert.Equal(new[] { EGameType.QuestionTypeSports }, Games.GetClassicCollectionQuestionType(Game, Opponent));
        Assert.Equal(12, Games.GetClassicStatisticsData(Game, StateHost.MyId, EGameType.StatisticsTypeCorrect));
        Assert.Equal(75, Games.GetClassicStatisticsData(Game, StateHost.MyId, EGameType.QuestionTypeHistory));
        // A missing statistic reads as -1, which keeps it apart from a stored 0.
        Assert.Equal(-1, Games.GetClassicStatisticsData(Game, StateHost.MyId, EGameType.StatisticsTypeCrown));
        Assert.Equal(-1, Games.GetClassicStatisticsData(Game, Opponent, EGameType.StatisticsTypeCorrect));
        // Role 9 is on neither side of game 4, and that throws instead of falling back to one of
        // the sides.
        Assert.Equal("GetClassicItemInfo error. there is no roleId : 9 and gameId : 4",
            Assert.Throws<XAssertException>(() => Games.GetClassicItemInfo(Game, 9)).Message);
    }

    [Fact]
    public void ClassicQueriesRefuseAChallenge()
    {
        XGame.GetModel<XGameListModel>().AddGameListInfo(Records.Challenge(8, "c8"));
        Assert.Throws<XAssertException>(() => Games.GetClassicRoundCount(8));
        Assert.Throws<XAssertException>(() => Games.GetClassicOpponentRoleId(8));
    }

    /// <summary>
    /// The first text picks the branch of the switch in the test, so the two must match; a text
    /// without a case runs the default branch. Percent is the share of the 20 seconds used: 5 / 20
    /// = 0.25 and 15 / 20 = 0.75. An item id of 0 means that no power-up was used.
    /// </summary>
    public static TheoryData<string, EAnswerQuestionType, float, uint> AnswerOutcomes => new()
    {
        // how the question ended, the status the result screen gets, "Percent", "ItemId"
        { "right after 5 s", EAnswerQuestionType.AnswerCorrect, 0.25f, 0 },
        { "wrong after 15 s with a bomb", EAnswerQuestionType.AnswerWrong, 0.75f, 2 },
        { "ran out on the screen", EAnswerQuestionType.AnswerTimeOut, 1f, 0 },
        { "ran out while stopped", EAnswerQuestionType.AnswerTimeOut, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(AnswerOutcomes))]
    public void AnswerDataDescribesTheSavedQuestion(string how, EAnswerQuestionType status, float percent, uint itemId)
    {
        List(game => Draw(game, EGameType.QuestionTypeArt, (41, EGameType.QuestionTypeArt)));
        // The answer data is built for the current local game and question, so both are set before
        // the clock moves; the seconds advanced below then count as answer time.
        Games.SetLocalGameId(Game);
        Games.SetQuestionId(41);
        switch (how)
        {
            case "right after 5 s":
                m_host.Advance(5);
                Games.SetAnswerIndex(41, 0);
                Games.SetEndAnswer(41);
                break;
            case "wrong after 15 s with a bomb":
                Games.SetUseProps(2);
                m_host.Advance(15);
                Games.SetAnswerIndex(41, 3);
                Games.SetEndAnswer(41);
                break;
            case "ran out on the screen":
                m_host.Advance(20);
                Games.SetAnswerIndex(41, 0);
                // Answer 0 is the right one, as the first case shows, but the timeout mark
                // outranks it and the status becomes AnswerTimeOut.
                Games.SetIsTimeOut(41);
                Games.SetEndAnswer(41);
                break;
            default:
                // Nothing is recorded and 25 seconds pass, so the model has to find the timeout
                // from the clock by itself. Percent stops at 1 instead of reaching 25 / 20 = 1.25.
                m_host.Advance(25);
                break;
        }

        var data = Games.GetQustionAnswerData();

        Assert.Equal(Game, data.GetUint("GameId"));
        Assert.Equal(41u, data.GetUint("QuestionId"));
        // Only the wrong answer, index 3, yields D41. The timeouts report A41 too, even the one
        // where no answer was set.
        Assert.Equal(status == EAnswerQuestionType.AnswerWrong ? "D41" : "A41", data.GetString("AnswerContent"));
        Assert.Equal(status, data.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(percent, data.GetFloat("Percent"), 5);
        // Without a power-up the key is left out altogether, and GetUint reads a missing key as 0.
        Assert.Equal(itemId != 0, data.ContainsKey("ItemId"));
        Assert.Equal(itemId, data.GetUint("ItemId"));
        Assert.True(Games.GetIsTimeOutByQuestionId(41) == (status == EAnswerQuestionType.AnswerTimeOut));
    }

    [Fact]
    public void ChallengeAnswerDataCountsAgainstItsFifteenSeconds()
    {
        XGame.GetModel<XGameListModel>().AddGameListInfo(Records.Challenge(8, "c8"));
        Games.SetLocalGameId(8);
        // 6 of 15 seconds give 0.4; measured against the 20 seconds of a classic game it would be
        // 0.3.
        m_host.Advance(6);
        Games.SetAnswerIndex(500, 0);
        Games.SetEndAnswer(500);

        var data = Games.GetQustionAnswerData();

        Assert.Equal(EAnswerQuestionType.AnswerCorrect, data.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(0.4f, data.GetFloat("Percent"), 5);
    }
}
