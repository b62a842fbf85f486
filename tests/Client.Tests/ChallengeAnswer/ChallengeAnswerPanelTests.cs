/*
 * Follows one challenge question from entry, through a choice or the end of the countdown, to the
 * hand-over to the after-answer screen. Tests usually call OpenAndSettle, which waits until the
 * entry lets input through, then advance the engine's clock and compare the save with the scene.
 * The next screen is a bare probe, so its bundle can be read from Pushed without that screen
 * acting on it. State that must exist before entry, such as an older save or a used power-up, is
 * written to the models before the panel opens.
 */
using Com.Quibolet.Message;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.ChallengeAnswer;

public sealed class ChallengeAnswerPanelTests : IDisposable
{
    private readonly ChallengeAnswerScreen m_screen = new();

    public void Dispose() => m_screen.Dispose();

    [Fact]
    public void The_shipped_layout_binds_every_field_action_sprite_and_clip()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The name does not also match ChallengeAfterAnswerPanel.json, where "After" stands
        // between "Challenge" and "AnswerPanel".
        var faults = LayoutCheck.CheckPanels(root, typeof(XChallengeAnswerPanel).Assembly)
            .Where(f => f.File.Contains("ChallengeAnswerPanel.json", StringComparison.Ordinal));
        Assert.Empty(faults);
    }

    [Fact]
    public void Entering_starts_a_save_for_the_run_and_shows_its_first_question_with_both_titles_and_two_power_ups()
    {
        // A classic game owned the save before.
        m_screen.Restore.InitLocalData();
        m_screen.Restore.SetLocalGameId(ChallengeAnswerScreen.OtherGame);
        m_screen.OpenAndSettle();

        // The save held game 7 and game 9 was entered, so the save is started anew. A save that
        // already has the entered id keeps its data, as the resume test shows.
        Assert.Equal(ChallengeAnswerScreen.Game, m_screen.Games.GetGameId());
        Assert.Equal(81u, m_screen.Games.GetQuestionId());
        Assert.Equal(ChallengeAnswerScreen.First.Title, m_screen.Text("Topic/Text"));
        Assert.Equal(ChallengeAnswerScreen.Title, m_screen.Text("Head/Title1"));
        Assert.Equal(m_screen.Games.GetTitle(), m_screen.Text("Head/Title2"));
        Assert.NotEqual("", m_screen.Text("Head/Title2"));
        Assert.Equal("dt/12", m_screen.Sprite("Head/Icon"));
        Assert.Equal("dt/new7", m_screen.Sprite("Head"));
        // The full fifteen seconds still show after the wait for the entry.
        Assert.Equal("15\"", m_screen.Text("Clock/Time"));
        Assert.False(m_screen.Shown("Props/Skip"));
        Assert.True(m_screen.Shown("Props/Bomb"));
        Assert.True(m_screen.Shown("Props/Chance"));
        Assert.True(m_screen.Games.IsPlayingGame);
        Assert.Contains("EnterAnswer", m_screen.Sounds);
        m_screen.Engine.AssertNoErrors();
    }

    [Theory]
    [InlineData(0, EAnswerQuestionType.AnswerCorrect)]
    [InlineData(2, EAnswerQuestionType.AnswerWrong)]
    public void A_final_choice_saves_its_index_and_after_one_point_two_seconds_hands_over_without_the_category(int option, EAnswerQuestionType status)
    {
        m_screen.OpenAndSettle();
        // Three of the fifteen seconds is a share of 0.2, which is why Percent is expected between
        // 0.15 and 0.3.
        m_screen.Engine.StepSeconds(3f);
        m_screen.TapOption(option);

        // The choice is saved at the tap, before the hand-over, and input stays closed until the
        // next screen is up.
        Assert.Equal((uint)option, m_screen.Games.GetQuestionAnswerIndexBy(81));
        Assert.True(m_screen.Restore.GetQuestionIsEnd());
        Assert.False(m_screen.InputOpen);
        Assert.Contains("X_Finalizatiempo", m_screen.Sounds);

        // Brackets the delay: the question is still on top 1.1 seconds after the tap, and the next
        // screen must come within a further 0.3.
        m_screen.Engine.StepSeconds(1.1f);
        Assert.Equal(XChallengeAnswerPanel.PanelName, m_screen.Top);
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XChallengeAnswerPanel.NextPanel, 0.3f);

        var pushed = m_screen.Pushed;
        Assert.Equal(ChallengeAnswerScreen.Game, pushed.GetUint("GameId"));
        Assert.Equal(81u, pushed.GetUint("QuestionId"));
        Assert.Equal(status, pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(ChallengeAnswerScreen.First.Option[option], pushed.GetString("AnswerContent"));
        Assert.InRange(pushed.GetFloat("Percent"), 0.15f, 0.3f);
        Assert.False(pushed.ContainsKey("QuestionType"));
        // No power-up was used, so the key is left out altogether; the resume test covers the case
        // where it is present.
        Assert.False(pushed.ContainsKey("ItemId"));
        Assert.Equal([XChallengeAnswerPanel.NextPanel], m_screen.UI.Context.Contexts.Select(c => c.Name));
        Assert.True(m_screen.InputOpen);
    }

    [Fact]
    public void Running_out_of_time_saves_index_zero_with_the_time_out_mark_and_hands_over_the_first_option()
    {
        m_screen.OpenAndSettle();
        m_screen.Engine.StepSeconds(5f);
        Assert.Equal("10\"", m_screen.Text("Clock/Time"));
        Assert.True(m_screen.Component<Quiz.Engine.Animation>("Clock/Time").IsPlaying);

        // Ten seconds remain at this point, so the limit of twelve leaves some slack.
        m_screen.Until("the countdown ends", () => m_screen.Text("Clock/Time") == "0\"", 12f);
        // The line fills with elapsed time, so it is full at zero seconds, in step with a Percent
        // of 1.
        Assert.Equal(1f, m_screen.LineFill);
        Assert.True(m_screen.Restore.GetIsTimeOutByQuestionId(81));
        // Index 0 is also what choosing the first option saves, so only the time-out mark tells
        // the two apart.
        Assert.Equal(0u, m_screen.Games.GetQuestionAnswerIndexBy(81));

        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XChallengeAnswerPanel.NextPanel, 1.5f);
        var pushed = m_screen.Pushed;
        Assert.Equal(EAnswerQuestionType.AnswerTimeOut, pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(1f, pushed.GetFloat("Percent"), 0.001f);
        Assert.Equal(ChallengeAnswerScreen.First.Option[0], pushed.GetString("AnswerContent"));
    }

    [Fact]
    public void A_resumed_question_keeps_its_saved_power_up_masked_and_hands_its_id_on()
    {
        // Claiming the save for the same game first makes the entry resume it; with another id the
        // power-up set below would be lost when the save is started anew.
        m_screen.Games.SetLocalGameId(ChallengeAnswerScreen.Game);
        const uint chance = 1;
        m_screen.Games.SetUseProps(chance);
        m_screen.OpenAndSettle();

        m_screen.TapOption(0);
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XChallengeAnswerPanel.NextPanel, 1.5f);
        Assert.Equal(chance, m_screen.Pushed.GetUint("ItemId"));
    }
}
