/*
 * Checks the stored progress of one challenge run: its accumulated time, its place among twelve
 * questions, its answers and marks by question, and its trip through storage. RestoreHost supplies
 * game 9 with challenge c9, so a run that holds just a game id and an index can look up question
 * ids. Filled builds the populated run that the clearing and saving tests start from, and Dispose
 * tears the host down after each test.
 */
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.State;

public sealed class GameDataStorageTests : IDisposable
{
    private readonly RestoreHost m_host = new(() => new[] { Records.Challenge(9, "c9") });

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void RunTimeAndTitleReadAsMinutesAndSeconds()
    {
        var run = new XGameDataStorage { GameId = 9, QuestionIndex = 2 };
        // Times add up, so 40 and then 25 give 65 seconds, shown as 01:05. The title turns the
        // zero-based index 2 into question 3.
        run.SetCostTime(40);
        run.SetCostTime(25);

        Assert.Equal("01:05", run.GetCostTime());
        Assert.Equal("3/12 - 01:05", run.GetTitle());
        Assert.Equal(502u, run.GetQuestionId());
        Assert.Equal(511u, run.GetQuestionIdByIndex(11));
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void LastIsTheTwelfthQuestion(int index, bool last) =>
        Assert.Equal(last, new XGameDataStorage { QuestionIndex = index }.IsLast());

    [Fact]
    public void AnswersAreKeptByQuestion()
    {
        var run = new XGameDataStorage();
        run.SetAnswerIndex(500, 2);
        // A second answer for the same question replaces the first. The time-out on 501 stores no
        // answer, which is why asking for its index throws.
        run.SetAnswerIndex(500, 3);
        run.SetTimeOut(501);
        run.SetFunsList(500);

        Assert.Equal(3u, run.GetIndexByQuestionId(500));
        Assert.Equal("Answer List did not contain this key : 501", Assert.Throws<XAssertException>(() => run.GetIndexByQuestionId(501)).Message);
        Assert.True(run.GetIsTimeOutByQuestionId(501));
        Assert.True(run.GetIsFunByQuestionId(500));
        Assert.False(run.GetIsBoardByQuestionId(500));
        Assert.Equal(0u, run.GetLeftAnswerTime(500));
    }

    [Fact]
    public void ClearingKeepsTheGameAndInitKeepsTheQuestionToo()
    {
        var run = Filled();
        run.ClearAllData();
        Assert.Equal((9u, 0u, 0u, 0), (run.GameId, run.QuestionId, run.CostTime, run.QuestionIndex));
        Assert.Empty(run.AnswerList);
        Assert.Empty(run.Funs);

        run = Filled();
        // Holding the old list shows that InitData assigns a new one: the earlier list still has
        // its single entry afterwards.
        var oldAnswers = run.AnswerList;
        run.InitData();
        Assert.Equal((9u, 500u, 0u, 0, 0u), (run.GameId, run.QuestionId, run.CostTime, run.QuestionIndex, run.CorrectCount));
        Assert.Empty(run.AnswerList);
        Assert.NotSame(oldAnswers, run.AnswerList);
        Assert.Single(oldAnswers);
    }

    [Fact]
    public void SavedRunReadsBack()
    {
        Filled().Save();

        var read = XStorageData.Load<XGameDataStorage>();

        Assert.Empty(m_host.Log.Errors);
        Assert.Equal((9u, 500u, 65u, 4), (read.GameId, read.QuestionId, read.CostTime, read.QuestionIndex));
        Assert.Equal(1u, read.GetIndexByQuestionId(500));
        Assert.Equal(7u, read.GetLeftAnswerTime(500));
        Assert.Equal(3u, read.GetUseItemId(500));
        Assert.True(read.GetIsTimeOutByQuestionId(501));
        Assert.True(read.GetIsFunByQuestionId(500));
        Assert.True(read.GetIsBoardByQuestionId(502));
    }

    private static XGameDataStorage Filled()
    {
        var run = new XGameDataStorage { GameId = 9, QuestionId = 500, QuestionIndex = 4, CorrectCount = 2 };
        run.SetCostTime(65);
        run.SetAnswerIndex(500, 1);
        run.SetLeftAnswerTime(500, 7);
        run.UseProps(500, 3);
        // Spreading the marks over 500, 501 and 502 lets the read-back test notice a mark that
        // returns under the wrong question.
        run.SetTimeOut(501);
        run.SetFunsList(500);
        run.SetBoardList(502);
        return run;
    }
}
