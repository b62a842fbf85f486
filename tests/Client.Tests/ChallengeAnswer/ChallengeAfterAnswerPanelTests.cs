/*
 * Drives the shipped challenge after-answer panel without a display and checks what it shows,
 * stores and sends. Reach plays the run directly in the game model, pushes the panel for the
 * question it stopped at and waits for input, so the screen tests start there and then tap, send
 * an event or step time. Answers that leave are read from the static RunAnswersProbe.Sent, which
 * the ChallengeAnswerScreen constructor empties. Index 0 leaves questions to come; index 11 is the
 * end of the run, where the award bar shows and the answers go out.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.AfterAnswer;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.ChallengeAnswer;

public sealed class ChallengeAfterAnswerPanelTests : IDisposable
{
    private const string Root = "/Canvas/ChallengeAfterAnswerPanel";
    /// <summary>
    /// True opens the real after-answer panel in place of ChallengeAfterAnswerProbe, which draws
    /// nothing to check.
    /// </summary>
    private readonly ChallengeAnswerScreen m_screen = new(realAfterAnswer: true);

    public void Dispose() => m_screen.Dispose();

    private string Text(string path) => m_screen.Engine.ReadText(Root + "/" + path);
    private bool Shown(string path) => m_screen.Engine.IsVisible(Root + "/" + path);

    /// <summary>The save holds the run up to the question at the index, answered with the first option.</summary>
    private uint Reach(int index)
    {
        var games = m_screen.Games;
        games.SetLocalGameId(ChallengeAnswerScreen.Game);
        // Each pass closes the current question and moves to position i, so the loop ends with the
        // question at the index current but still unanswered; the lines after it answer that one.
        // With index 11 the loop answers eleven questions and the twelfth is answered below.
        for (var i = 1; i <= index; i++)
        {
            var before = games.GetQuestionId();
            games.SetAnswerIndex(before, 0);
            games.SetEndAnswer(before);
            games.SetQuestionId(games.GetChallengeQuestionId(ChallengeAnswerScreen.ChallengeId, i));
        }
        var q = games.GetQuestionId();
        games.SetAnswerIndex(q, 0);
        games.SetEndAnswer(q);
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", ChallengeAnswerScreen.Game);
        bundle.SetUint("QuestionId", q);
        bundle.SetString("AnswerContent", games.GetQuestionOptions(q)[0]);
        bundle.SetFloat("Percent", 0.4f);
        m_screen.UI.Push(XChallengeAfterAnswerPanel.PanelName, bundle);
        m_screen.Engine.Step();
        // Callers tap right after this returns, so it must not return while input is still
        // blocked.
        m_screen.Until("input opens", () => m_screen.InputOpen);
        return q;
    }

    [Fact]
    public void The_shipped_layout_binds_every_field_action_sprite_and_clip()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The check covers the panels of the whole assembly; the filter keeps a fault in another
        // layout from failing this test.
        var faults = LayoutCheck.CheckPanels(root, typeof(XChallengeAfterAnswerPanel).Assembly)
            .Where(f => f.File.Contains("ChallengeAfterAnswerPanel.json", StringComparison.Ordinal));
        Assert.Empty(faults);
    }

    [Fact]
    public void Before_the_last_question_continue_sends_nothing_and_asks_the_next_question_of_the_run()
    {
        Reach(0);
        Assert.Equal(ChallengeAnswerScreen.Title, Text("Head/Title1"));
        Assert.Equal(m_screen.Games.GetTitle(), Text("Head/Title2"));
        Assert.Equal(ChallengeAnswerScreen.First.Title, Text("Card/Question"));
        Assert.False(Shown("Center"));

        m_screen.Engine.Tap(Root + "/Continue");
        m_screen.Engine.Step();
        Assert.Empty(RunAnswersProbe.Sent);
        // 82 is the second question of the run, so continue itself moved the saved run forward.
        Assert.Equal(82u, m_screen.Games.GetQuestionId());
        // The after-answer panel has left the stack instead of staying underneath the answer
        // screen.
        Assert.Equal([XChallengeAnswerPanel.PanelName], m_screen.UI.Context.Contexts.Select(c => c.Name));
        Assert.Equal(ChallengeAnswerScreen.Game, m_screen.UI.Context.GetPeekContext()!.Bundle!.GetUint("GameId"));
    }

    [Fact]
    public void A_like_on_the_last_question_is_recorded_before_the_twelve_answers_leave_together()
    {
        var last = Reach(11);
        Assert.True(Shown("Center"));
        var likes = m_screen.Games.GetQuestionLikeCount(last);

        m_screen.Engine.Tap(Root + "/Card/Like");
        Assert.Equal((likes + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Text("Card/Like/Count"));
        // The label counts the like at once while the model's count stays as it was; the like
        // travels as IsLike on the twelfth answer.
        Assert.Equal(likes, m_screen.Games.GetQuestionLikeCount(last));
        m_screen.Until("the answers leave", () => RunAnswersProbe.Sent.Count == 1, 2f);

        var sent = RunAnswersProbe.Sent[0];
        Assert.Equal(ChallengeAnswerScreen.ChallengeId, sent.GetString("ChallengeId"));
        var answers = sent.GetValue<IEnumerable<AnswerGameItemInfo>>("AnswerInfo")!.ToList();
        Assert.Equal(12, answers.Count);
        Assert.Equal(81u, answers[0].QuestionId);
        Assert.Equal(last, answers[11].QuestionId);
        Assert.True(answers[11].IsLike);
        Assert.False(answers[11].IsUnlike);
        Assert.True(m_screen.InputOpen);
    }

    /// <summary>
    /// Call it before Reach, so that the step is in the role model when the panel opens.
    /// </summary>
    private static void LogInWithAwardStep(uint step) =>
        XGame.GetModel<XRoleModel>().Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = ChallengeAnswerScreen.MyId, Name = "小明", Level = 5, Icon = "3" },
            Currency = new CurrencyInfo { Gold = 500, Diamond = 10, Life = new LifeInfo { MaxLife = 5 }, GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60 } },
            Game = new RoleGameInfo { AwardDiamondStep = step },
        });

    [Theory]
    // Four correct answers add four steps.
    [InlineData(10u, 10, 14)]
    [InlineData(43u, 43, 47)]
    // The award is reached: full at once, then emptied to nothing, the label counting down with the fill.
    [InlineData(46u, 50, 0)]
    [InlineData(49u, 50, 0)]
    public void After_the_last_question_the_award_label_and_fill_come_from_one_value_on_every_frame(uint step, int first, int last)
    {
        // Step 43 plus 4 is 47, short of 50, so the label goes from 43 to 47. Step 49 plus 4 is
        // 53, yet the label starts at 50 and ends at 0: neither the excess nor a remainder of 3 is
        // shown.
        LogInWithAwardStep(step);
        Reach(11);
        // The first option is right for the first question and for three of the science ones.
        Assert.Equal(4, m_screen.Games.GetCorrectQuestionCount());
        Assert.True(Shown("Center"));

        var labels = DiamondBarReading.FollowAgreeing(m_screen.Engine, Root.TrimStart('/') + "/Center", 3f);
        Assert.Equal(first, labels[0]);
        Assert.Equal(last, labels[^1]);
    }

    [Fact]
    public void The_resume_tip_shows_the_saved_time_out_then_lets_input_go()
    {
        var q = Reach(0);
        // The time-out has to be saved before the event, because the tip's text depends on the
        // saved answer.
        m_screen.Games.SetIsTimeOut(q);
        XGame.SendEvent("AfterAnswerChallengeShowTipText");
        m_screen.Engine.StepSeconds(0.3f);
        Assert.True(Shown("Tip"));
        Assert.Equal(m_screen.Language.GetValueByKey("AnswerTimeOut"), Text("Tip"));
        Assert.False(m_screen.InputOpen);
        m_screen.Until("the tip lets go", () => m_screen.InputOpen, 2f);
        Assert.False(Shown("Tip"));
    }

    [Fact]
    public void The_tip_event_while_the_screen_is_hidden_does_nothing_and_leaves_input_open()
    {
        // Reach is not called, so the panel was never pushed. A handler that blocked input here
        // would have no visible tip to release it again.
        XGame.SendEvent("AfterAnswerChallengeShowTipText");
        m_screen.Engine.Step();
        Assert.True(m_screen.InputOpen);
    }
}
