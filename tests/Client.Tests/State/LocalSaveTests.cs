/*
 * Exercises how a running game is saved to disk and picked up again after the client restarts. A
 * test typically opens a question, acts on it, calls Restart, which carries the save files into a
 * new client and reads them, and then inspects what came back. CheckLocalData is the resume step:
 * it decides whether the loaded game can go on, empties the save when it cannot, and charges saved
 * power-ups that the current currency figures do not yet include. Times are given relative to T,
 * the server second of the first login.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.State;

public sealed class LocalSaveTests : IDisposable
{
    private const uint ClassicGame = 7;
    private const uint ClassicQuestion = 71;
    private const uint ChallengeGame = 9;
    private const uint Bomb = 2;   // 40 gold in the shipped item table
    private const uint Skip = 3;   // 50 gold

    private readonly RestoreHost m_host;

    public LocalSaveTests() => m_host = new RestoreHost(Listed);

    public void Dispose() => m_host.Dispose();

    private XGameModel Games => m_host.Games;
    private XGameRestoreModel Restore => m_host.Restore;

    /// <summary>
    /// Handed over as a delegate and run again at every login, so a restarted client gets fresh
    /// records instead of ones a test has changed. The classic game gains a second question, 72, so
    /// that a skip has something to swap to.
    /// </summary>
    private static IEnumerable<GameListInfo> Listed()
    {
        var classic = Records.Classic(ClassicGame);
        classic.ClassicInfo.QuestionInfo.Questions.Add(Records.Question(72));
        yield return classic;
        yield return Records.Challenge(ChallengeGame, "c9");
    }

    /// <summary>The board opens the classic turn's question at server second T.</summary>
    private void ShowClassicQuestion()
    {
        Games.SetLocalGameId(ClassicGame);
        Games.SetQuestionId(ClassicQuestion);
    }

    [Fact]
    public void QuestionResumedBeforeItsDeadlineKeepsTheDeadline()
    {
        ShowClassicQuestion();
        Assert.Equal(RestoreHost.T + 20, Games.GetQuestionEndTime());
        Assert.True(File.Exists(m_host.SaveFile()));

        m_host.Restart(RestoreHost.T + 8);

        Assert.True(Games.CheckLocalData());
        Assert.Equal(ClassicQuestion, Games.GetQuestionId());
        Assert.False(Games.IsNewGame(ClassicGame));
        Assert.False(Games.GetQuestionIsEnd());
        // Opening the same question again after the resume must not grant a new 20 seconds: at T +
        // 8 the old deadline of T + 20 leaves 12.
        Games.SetQuestionId(ClassicQuestion);
        Assert.Equal(12u, Games.GetQuestionEndTime() - m_host.Now);

        // Five seconds after the resume is T + 13, and the cost runs from the first showing at T,
        // so 13 is expected and not 5. The restart at T + 60 lies past the deadline, yet an
        // answered question must keep its stored cost and not turn into a time-out.
        m_host.Advance(5);
        Games.SetAnswerIndex(ClassicQuestion, 2);
        Games.SetEndAnswer(ClassicQuestion);
        m_host.Restart(RestoreHost.T + 60);

        Assert.True(Games.GetQuestionIsEnd());
        Assert.Equal(13u, Games.GetCostTimeBy(ClassicQuestion));
        Assert.Equal(2u, Games.GetQuestionAnswerIndexBy(ClassicQuestion));
        Assert.False(Games.GetIsTimeOutByQuestionId(ClassicQuestion));
    }

    [Fact]
    public void QuestionResumedAfterItsDeadlineReopensAsRunOutAndStaysSo()
    {
        ShowClassicQuestion();

        // Ten seconds past the deadline. The resume still succeeds, but the question comes back
        // already ended, with its progress at the full 1.
        m_host.Restart(RestoreHost.T + 30);

        Assert.True(Games.CheckLocalData());
        Assert.True(Games.GetQuestionIsEnd());
        var data = Games.GetQustionAnswerData();
        Assert.Equal(EAnswerQuestionType.AnswerTimeOut, data.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(1f, data.GetFloat("Percent"));
        Assert.Equal("A71", data.GetString("AnswerContent"));

        // The getters are read without another CheckLocalData, so the run-out state must hold from
        // loading alone. The cost is capped at the answer time of 20, although 30 seconds had gone
        // by when the question was resumed.
        m_host.Restart(RestoreHost.T + 31);
        Assert.True(Games.GetIsTimeOutByQuestionId(ClassicQuestion));
        Assert.Equal(20u, Games.GetCostTimeBy(ClassicQuestion));
    }

    [Fact]
    public void ChallengeRunOfSeveralAnswersSurvivesARestart()
    {
        Games.SetLocalGameId(ChallengeGame);
        Assert.Equal(500u, Games.GetQuestionId());
        m_host.Advance(12);
        Games.SetAnswerIndex(500, 0);            // correct
        Games.SetEndAnswer(500);

        // Opened at T + 12 and answered at T + 27, so its 15 seconds count from its own opening
        // and not from the start of the run.
        Games.SetQuestionId(501);
        m_host.Advance(15);
        Games.SetAnswerIndex(501, 1);            // wrong
        Games.SetEndAnswer(501);
        Games.SetLikeQuestion(501);

        // Opened at T + 27 and ended at T + 41. Only 14 seconds passed, but the time-out flag
        // makes it cost the full 15 and keeps the right answer out of the correct count.
        Games.SetQuestionId(502);
        m_host.Advance(14);
        Games.SetAnswerIndex(502, 0);            // would be right, but ran out
        Games.SetIsTimeOut(502);
        Games.SetEndAnswer(502);

        m_host.Restart(RestoreHost.T + 100);

        Assert.True(Games.CheckLocalData());
        // Three of twelve questions opened, then the summed cost: 12 + 15 + 15 = 42.
        Assert.Equal("3/12 - 42", Games.GetTitle());
        Assert.Equal(1, Games.GetCorrectQuestionCount());
        Assert.Equal(new uint[] { 500, 501, 502 }, Enumerable.Range(0, 3).Select(Games.GetQuestionIdByIndex));
        Assert.Equal(new uint[] { 12, 15, 15 }, new uint[] { 500, 501, 502 }.Select(Games.GetCostTimeBy));
        Assert.Equal(1, Games.GetQuestinIdexBy(501));
        Assert.False(Games.GetIsTimeOutByQuestionId(501));
        Assert.True(Games.GetIsTimeOutByQuestionId(502));
        Assert.False(Games.IsLastQuestion());
        // Three entries give the indexes 0 to 2, so 3 asserts instead of reading as question 0.
        var ex = Assert.Throws<XAssertException>(() => Games.GetQuestionIdByIndex(3));
        Assert.Equal("Index 3 range Item 3", ex.Message);

        // The nine ids 503 to 511 take the run from 3 entries to 12. The check before each opening
        // shows that 11 entries are still not the last question.
        for (uint id = 503; id < 512; id++)
        {
            Assert.False(Games.IsLastQuestion());
            Games.SetQuestionId(id);
        }
        Assert.True(Games.IsLastQuestion());
    }

    [Fact]
    public void RatingIsSavedWithTheNextQuestion()
    {
        Games.SetLocalGameId(ChallengeGame);
        Games.SetEndAnswer(500);
        Games.SetUnLikeQuestion(500);
        Assert.True(Games.GetIsBoardByQuestionId(500));
        Assert.False(Games.GetIsFunByQuestionId(500));

        // The restart comes after question 501 is opened, so the test relies on that step to put
        // the rating on disk and makes no claim about a rating followed directly by a restart.
        Games.SetQuestionId(501);
        m_host.Restart(RestoreHost.T + 5);
        Assert.True(Games.GetIsBoardByQuestionId(500));
    }

    [Fact]
    public void EachRoleReadsOnlyItsOwnSave()
    {
        ShowClassicQuestion();

        // Restart logs in as the first player. Role.Init then changes the player within the same
        // client, so the save must be read again by hand, or the first player's game would stay in
        // memory.
        m_host.Restart(RestoreHost.T + 5);
        m_host.Role.Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = 77, Name = "Other", Level = 1, Icon = "2" },
            Currency = StateHost.Currency(),
            Game = new RoleGameInfo(),
        });
        Restore.ReadLocalData();
        Assert.Equal(0u, Games.GetGameId());
        Assert.Equal(0u, Games.GetQuestionId());
        // Starting a game as role 77 writes a second save file. The next restart carries both
        // files over and logs in as the first player, whose classic game must be untouched.
        Games.SetLocalGameId(ChallengeGame);

        Assert.True(File.Exists(m_host.SaveFile(77)));
        m_host.Restart(RestoreHost.T + 6);
        Assert.Equal(ClassicGame, Games.GetGameId());
        Assert.Equal(ClassicQuestion, Games.GetQuestionId());
    }

    public static TheoryData<string> DamagedFiles => new() { "empty", "garbage", "truncated", "unencrypted" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedSaveReadsAsEmpty(string damage)
    {
        ShowClassicQuestion();
        var file = m_host.SaveFile();
        // Read before the file is overwritten, so the truncated case is a real save that lacks its
        // last five bytes.
        var saved = File.ReadAllBytes(file);
        // A well-formed message for the same game, written as bare protobuf. Its contents would be
        // plausible if they were accepted, so reading zeros shows that this form is refused.
        var plain = new XGameData { GameId = ClassicGame, QuestionEndTimestamp = 5, Item = { new XGameDataItem { QuestionId = ClassicQuestion } } };
        File.WriteAllBytes(file, damage switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => Enumerable.Range(0, 48).Select(i => (byte)(i * 89 + 7)).ToArray(),
            "truncated" => saved[..^5],
            _ => Google.Protobuf.MessageExtensions.ToByteArray(plain),
        });

        // The model still holds game 7 at this point, so the zeros below show that a failed read
        // also replaces what was in memory.
        Restore.ReadLocalData();

        Assert.Equal(0u, Games.GetGameId());
        Assert.Equal(0u, Games.GetQuestionId());
        // With an empty save, id 0 does not count as a new game although it equals the stored id,
        // while a real game id does.
        Assert.False(Games.IsNewGame(0));
        Assert.True(Games.IsNewGame(ClassicGame));
    }

    [Fact]
    public void FailedWriteLeavesThePreviousSaveWhole()
    {
        ShowClassicQuestion();
        // The storage writes beside the file first; a folder in that place makes the write fail.
        Directory.CreateDirectory(m_host.SaveFile() + ".tmp");

        Games.SetAnswerIndex(ClassicQuestion, 3);

        Assert.Contains(m_host.Log.Errors, line => line.Contains("WriteMessage " + XGameRestoreModel.GetFileName(StateHost.MyId) + " error"));
        // Memory keeps the new answer even though the write failed; only the disk lags behind.
        Assert.Equal(3u, Games.GetQuestionAnswerIndexBy(ClassicQuestion));
        // Restart copies files and not folders, so the blocking folder stays behind. What is read
        // is the save from before the failed write, where the answer index is still 0.
        m_host.Restart(RestoreHost.T + 2);
        Assert.Equal(ClassicQuestion, Games.GetQuestionId());
        Assert.Equal(0u, Games.GetQuestionAnswerIndexBy(ClassicQuestion));
    }

    /// <summary>
    /// The number is the gold the player holds after the restart. The bomb costs 40, so 10 cannot
    /// pay for it; the case without an item row gets 100, which must also stay whole.
    /// </summary>
    public static TheoryData<string, uint> FailedResumes => new()
    {
        { "not listed", 10 },
        { "their turn", 10 },
        { "question unknown", 10 },
        { "bomb unaffordable", 10 },
        { "item without a row", 100 },
    };

    [Theory]
    [MemberData(nameof(FailedResumes))]
    public void FailedResumeEmptiesTheSaveAndChargesNothing(string reason, uint gold)
    {
        ShowClassicQuestion();
        // Item 99 has no row in the item table. That case ends in a logged exception inside
        // CheckLocalData, while the other reasons are plain refusals without the log line.
        Games.SetUseProps(reason == "item without a row" ? 99u : Bomb);
        if (reason == "question unknown")
            Games.UpdateQuestionId(ClassicQuestion, 999);

        m_host.Restart(RestoreHost.T + 3, StateHost.Currency(gold));
        // Restart logs in with the usual list, so the list has to be changed after it and before
        // CheckLocalData consults it.
        if (reason == "not listed")
            XGame.GetModel<XGameListModel>().Init(new List<GameListInfo>());
        if (reason == "their turn")
            XGame.GetModel<XGameListModel>().UpdateGameListInfo(Records.Classic(ClassicGame, EGameType.GameListTurnThey));

        Assert.False(Games.CheckLocalData());
        Assert.Equal(gold, m_host.Role.Gold);
        Assert.Equal(0u, Games.GetGameId());
        Assert.Equal(reason == "item without a row", m_host.Log.Errors.Exists(line => line.Contains("Check Exception : ")));
        // A second restart shows that the emptied save reached the disk and was not just cleared
        // in memory.
        m_host.Restart(RestoreHost.T + 4);
        Assert.Equal(0u, Games.GetGameId());
    }

    [Fact]
    public void SavedPowerUpIsChargedOnceAfterALoginAndNotAgainOnLaterResumes()
    {
        ShowClassicQuestion();
        Games.SetUseProps(Bomb);
        Assert.True(Games.CheckLocalData());
        Assert.Equal(100u, m_host.Role.Gold);      // the screen charged it when it was used

        // A new login brings currency figures that do not include the bomb, so the first check
        // takes 100 - 40 = 60 and the repeated ones leave it there.
        m_host.Restart(RestoreHost.T + 3, StateHost.Currency(100));
        Assert.True(Games.CheckLocalData());
        Assert.Equal(60u, m_host.Role.Gold);
        Assert.True(Games.CheckLocalData());
        Assert.True(Games.CheckLocalData());
        Assert.Equal(60u, m_host.Role.Gold);
    }

    [Theory]
    [InlineData("game list refresh")]
    [InlineData("shared life")]
    public void ACurrencyReloadInTheSameRunOwesTheSavedPowerUpAgain(string reply)
    {
        ShowClassicQuestion();
        Games.SetUseProps(Bomb);
        Assert.True(Games.CheckLocalData());
        Assert.Equal(100u, m_host.Role.Gold);

        // The server's figures know nothing of the bomb the client charged itself.
        if (reply == "game list refresh")
        {
            var refreshed = new RefreshGameListResponse
            {
                RoleInfo = new RoleInfo
                {
                    Brief = new RoleBriefInfo { Id = StateHost.MyId, Name = "Me", Level = 5 },
                    Currency = StateHost.Currency(100),
                    Game = new RoleGameInfo(),
                },
            };
            // The refresh has to list the game again, because a resume fails for a game that is
            // not in the list.
            refreshed.Game.AddRange(Listed());
            new XRefreshGameListNetCommand().OnResponse(0, XRpcParams.CreateRpcParams(refreshed));
        }
        else
        {
            new XShareAwardLifeNetCommand().OnResponse(0, XRpcParams.CreateRpcParams(
                new ShareAwardLifeResponse { Currency = StateHost.Currency(100) }));
        }
        Assert.Equal(100u, m_host.Role.Gold);

        // Fresh currency makes the bomb owed once more even without a restart, so 100 becomes 60
        // again. The check after it must not charge a second time.
        Assert.True(Games.CheckLocalData());
        Assert.Equal(60u, m_host.Role.Gold);
        Assert.True(Games.CheckLocalData());
        Assert.Equal(60u, m_host.Role.Gold);
    }

    [Fact]
    public void SkipSwapsTheQuestionKeepsTheDeadlineAndIsChargedOnceAfterARestart()
    {
        ShowClassicQuestion();
        m_host.Advance(4);
        Games.SetUseProps(Skip);
        // The id is replaced within the existing entry instead of a new entry being added.
        // Question 72 therefore inherits the start and the deadline of T + 20, although the swap
        // happens at T + 4.
        Games.UpdateQuestionId(ClassicQuestion, 72);
        Assert.True(Games.CheckLocalData());
        Assert.Equal(100u, m_host.Role.Gold);

        m_host.Restart(RestoreHost.T + 6, StateHost.Currency(120));
        Assert.True(Games.CheckLocalData());
        // The skip costs 50, so 120 leaves 70.
        Assert.Equal(70u, m_host.Role.Gold);
        Assert.Equal(72u, Games.GetQuestionId());
        Assert.Equal(Skip, Games.GetUseItem());
        Games.SetQuestionId(72);
        Assert.Equal(RestoreHost.T + 20, Games.GetQuestionEndTime());
        // The old id has no entry any more, and the index of an unknown question reads as 0.
        Assert.Equal(0, Games.GetQuestinIdexBy(ClassicQuestion));
    }

    [Fact]
    public void ChallengeRunChargesEachCurrencyItsTotal()
    {
        Games.SetLocalGameId(ChallengeGame);
        Games.SetUseProps(Bomb);
        Games.SetEndAnswer(500);
        Games.SetQuestionId(501);
        Games.SetUseProps(Skip);

        // The bomb on 500 and the skip on 501 are weighed as one sum, 40 + 50 = 90. With 89 the
        // resume is refused and nothing is taken, not even the 40 that could be paid.
        m_host.Restart(RestoreHost.T + 3, StateHost.Currency(89));
        Assert.False(Games.CheckLocalData());
        Assert.Equal(89u, m_host.Role.Gold);

        // The refused resume emptied the save, so the same run is played again before the login
        // with exactly 90.
        Games.SetLocalGameId(ChallengeGame);
        Games.SetUseProps(Bomb);
        Games.SetEndAnswer(500);
        Games.SetQuestionId(501);
        Games.SetUseProps(Skip);
        m_host.Restart(RestoreHost.T + 4, StateHost.Currency(90));
        Assert.True(Games.CheckLocalData());
        Assert.Equal(0u, m_host.Role.Gold);
    }

    /// <summary>
    /// The cost is clamped to the range from 0 to 20: 5 seconds stay 5, a clock 100 seconds behind
    /// the start gives 0, and 45 seconds give 20. Adding the int to the uint T yields a long, so
    /// the negative offset is subtracted and does not wrap.
    /// </summary>
    [Theory]
    [InlineData(5, 5u)]
    [InlineData(-100, 0u)]
    [InlineData(45, 20u)]
    public void CostTimeIsTheSecondsSinceShownWithinTheAnswerTime(int answeredAt, uint cost)
    {
        ShowClassicQuestion();
        // A later login resets the server clock, also behind the question's start.
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = (uint)(RestoreHost.T + answeredAt) });

        Games.SetEndAnswer(ClassicQuestion);

        Assert.Equal(cost, Games.GetCostTimeBy(ClassicQuestion));
    }

    [Fact]
    public void OperationsOnAQuestionNotInTheSave()
    {
        ShowClassicQuestion();

        // Changing an unknown question, or asking for its cost, asserts. The getters further down
        // return 0 or false instead, and the problem shows up in the log.
        var ex = Assert.Throws<XAssertException>(() => Games.SetEndAnswer(5));
        Assert.Equal("Question 5 not exist", ex.Message);
        Assert.Throws<XAssertException>(() => Games.SetAnswerIndex(5, 1));
        Assert.Throws<XAssertException>(() => Games.GetCostTimeBy(5));

        Assert.Equal(0u, Games.GetQuestionAnswerIndexBy(5));
        Assert.False(Games.GetIsTimeOutByQuestionId(5));
        Assert.False(Games.GetIsFunByQuestionId(5));
        Assert.Equal(0u, Games.GetUseItemBy(5));
        Assert.Equal(0, Games.GetQuestinIdexBy(5));
        Assert.True(m_host.Log.HasError("Question 5 not exist"));
    }

    [Fact]
    public void ClearingEmptiesTheSaveOnDisk()
    {
        ShowClassicQuestion();
        Games.ClearMessage();

        // Without a write of the cleared state, this restart would bring question 71 back from the
        // earlier save.
        m_host.Restart(RestoreHost.T + 1);

        Assert.Equal(0u, Games.GetGameId());
        Assert.Equal("0/12 - 0", Games.GetTitle());
    }
}
