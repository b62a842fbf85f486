/*
 * Checks the pieces of the classic answer screen on a headless client: the category head, the
 * topic, the power-up bar, the tip and the option buttons. Each test opens the seeded screen and
 * waits until input is free, since taps during the entry animations would be blocked. It then
 * calls a component directly, taps, or sends a framework event, and reads back texts, sprites,
 * visibility and model values. xUnit builds a new instance for each test case, so every case has
 * its own client, which Dispose closes before the next one.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Answer;

/// <summary>The head, the props bar and the tip on their own, as both answer screens use them.</summary>
public sealed class AnswerPartsTests : IDisposable
{
    private readonly AnswerScreen m_screen = new();

    public void Dispose() => m_screen.Dispose();

    /// <summary>
    /// The screen opens on the art category, so the head already holds the art name, icon and band.
    /// Crown and None expect those same values, which shows that the call left the head as it was.
    /// </summary>
    [Theory]
    [InlineData(EGameType.QuestionTypeEntertainment, "娱乐", "dt/9", "dt/new6")]
    [InlineData(EGameType.QuestionTypeHistory, "历史", "dt/8", "dt/new9")]
    [InlineData(EGameType.QuestionTypeGeography, "地理", "dt/7", "dt/new5")]
    [InlineData(EGameType.QuestionTypeSports, "体育", "dt/10", "dt/new8")]
    [InlineData(EGameType.QuestionTypeScience, "科学", "dt/11", "dt/new4")]
    [InlineData(EGameType.QuestionTypeArt, "艺术", "dt/12", "dt/new7")]
    [InlineData(EGameType.QuestionTypeCrown, "艺术", "dt/12", "dt/new7")]
    [InlineData(EGameType.None, "艺术", "dt/12", "dt/new7")]
    public void The_head_shows_each_categorys_name_icon_and_band_and_leaves_them_for_any_other(EGameType category, string title, string icon, string band)
    {
        m_screen.OpenAndSettle();
        m_screen.Component<XAnswerPanelHead>("Head").SetQuestionType(category);
        Assert.Equal((title, icon, band), (m_screen.Text("Head/Title"), m_screen.Sprite("Head/Icon"), m_screen.Sprite("Head")));
    }

    [Fact]
    public void A_question_with_a_picture_address_still_shows_its_own_title()
    {
        m_screen.Games.GetQuestionInfo(73).ImageUrl = "https://pictures.example/73.jpg";
        m_screen.OpenAndSettle();
        // The screen opened on an art question, so 73 has to be put into the topic by hand.
        m_screen.Component<XTopic>("Topic").UpdateTopic(73);
        Assert.Equal(AnswerScreen.History.Title, m_screen.Text("Topic/Text"));
    }

    [Fact]
    public void A_challenge_bar_offers_the_bomb_and_the_chance_a_quarter_screen_each_side_of_the_middle_and_no_skip()
    {
        m_screen.OpenAndSettle();
        var bar = m_screen.Component<XPropsItems>("Props");
        // The positions imply a width of 750. Two slots of 375 have their centres at -187.5 and
        // 187.5.
        bar.SetPropsCount(2);
        Assert.False(m_screen.Shown("Props/Skip"));
        Assert.Equal(-187.5f, m_screen.Engine.Get(AnswerScreen.Root + "/Props/Bomb").RectTransform.LocalPosition.X, 0.01f);
        Assert.Equal(187.5f, m_screen.Engine.Get(AnswerScreen.Root + "/Props/Chance").RectTransform.LocalPosition.X, 0.01f);

        // The same bar goes from two slots to three, so Skip has to come back. Three slots of 250
        // put the centres at -250, 0 and 250.
        bar.SetPropsCount(3);
        Assert.True(m_screen.Shown("Props/Skip"));
        Assert.Equal([-250f, 0f, 250f], new[] { "Bomb", "Chance", "Skip" }.Select(p => m_screen.Engine.Get(AnswerScreen.Root + "/Props/" + p).RectTransform.LocalPosition.X));
    }

    [Fact]
    public void A_category_without_a_second_question_offers_no_skip_so_its_price_is_never_taken()
    {
        m_screen.OpenAndSettle(EGameType.QuestionTypeHistory);
        Assert.Equal(AnswerScreen.History.Title, m_screen.Text("Topic/Text"));
        // History holds only question 73, so a skip has nothing to bring. The bar shows this by
        // the icon, and the tap below must leave both the 500 gold and the used-item value alone.
        Assert.Equal("dj/6", m_screen.Sprite("Props/Skip/Icon"));
        m_screen.TapProp("Skip");
        Assert.Equal(500u, m_screen.Role.Gold);
        Assert.Equal(0u, m_screen.Games.GetUseItem());
        // The other two still work.
        m_screen.TapProp("Bomb");
        // The bomb costs 40, so 500 becomes 460. This also proves that taps reach the bar, so the
        // skip's lack of effect is not just blocked input.
        Assert.Equal(460u, m_screen.Role.Gold);
    }

    [Fact]
    public void The_tip_of_a_screen_that_is_not_shown_does_nothing_and_input_stays_free()
    {
        m_screen.OpenAndSettle();
        m_screen.UI.PopAndPush(XAnswerPanel.NextPanel);
        m_screen.Engine.StepSeconds(0.5f);
        // Confirms that the exit is over before the event is sent; otherwise the tip would still
        // belong to a visible screen.
        Assert.False(m_screen.Engine.IsVisible(AnswerScreen.Root));

        XGame.SendEvent("ShowAnswerTipText", EAnswerQuestionType.AnswerCorrect);
        Assert.True(m_screen.InputOpen);
        // Reads the tip's own active flag. Shown would not do here, as the whole screen is hidden
        // and hides the tip with it.
        Assert.False(m_screen.Engine.Get(AnswerScreen.Root + "/Topic/Tip").ActiveSelf);
    }

    [Fact]
    public void Reentering_for_the_next_question_clears_the_marks_tip_and_mask_of_the_last_one()
    {
        m_screen.OpenAndSettle();
        // Bomb and answer together leave traces on the options, the bomb icon and the tip, which
        // the second entry has to clear. The shuffle has a fixed seed, so position 0 holds the
        // same option on each run.
        m_screen.TapProp("Bomb");
        m_screen.TapOption(0);
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 1.2f);

        // The next turn: a fresh save and the history question.
        m_screen.Games.SetLocalGameId(AnswerScreen.Game);
        // Taken before the push, because the question's end time is checked against the moment of
        // entry.
        var enteredAt = m_screen.Now;
        m_screen.UI.PopAndPush(XAnswerPanel.PanelName, Bundle(EGameType.QuestionTypeHistory));
        // The last question's tip must not cut the entry block short.
        m_screen.Engine.StepSeconds(0.5f);
        Assert.False(m_screen.InputOpen);
        m_screen.Until("the entry block ends", () => m_screen.InputOpen);

        Assert.Equal(AnswerScreen.History.Title, m_screen.Text("Topic/Text"));
        Assert.False(m_screen.Shown("Topic/Tip"));
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal("dt/5", m_screen.Sprite($"Answers/A{i}"));
            Assert.True(m_screen.Pressable(i));
            Assert.False(m_screen.Shown($"Answers/A{i}/Right") || m_screen.Shown($"Answers/A{i}/Wrong"));
        });
        Assert.Equal("dj/1", m_screen.Sprite("Props/Bomb/Icon"));
        // The 20 seconds run from entry, not from the end of the entry block, so the animations
        // use up part of them.
        Assert.Equal(enteredAt + 20, m_screen.Games.GetQuestionEndTime());
        var props = m_screen.Engine.Get(AnswerScreen.Root + "/Props").RectTransform.WorldRect;
        Assert.Equal(0f, props.Y, 0.01f);
    }

    [Fact]
    public void In_a_challenge_the_options_report_positions_to_the_challenge_head_and_never_the_classic_answer()
    {
        m_screen.OpenAndSettle();
        XGame.GetModel<XGameListModel>().AddGameListInfo(Quiz.Client.Tests.State.Records.Challenge(9, "c9"));
        // Both listeners are registered before the first tap. The challenge one keeps position and
        // verdict, the classic one only counts, and that count must stay 0.
        var reported = new List<(uint, EAnswerQuestionType)>();
        var classic = 0;
        XGame.RegisterEvent("ReceiveChallengeAnswerIndex", e => reported.Add((e.GetArgv<uint>(0), e.GetArgv<EAnswerQuestionType>(1))));
        XGame.RegisterEvent("ReceiveAnswerContent", _ => classic++);
        var buttons = m_screen.Component<XAnswerButtons>("Answers");

        // Question 500 of the challenge: "A500" is correct. A miss with an attempt left reports 0.
        buttons.SetQuestionId(500, 9);
        // Grants one extra attempt, so the first wrong tap is not final.
        buttons.AddAnswerTime(1);
        m_screen.TapOption(2);
        m_screen.TapOption(3);
        buttons.SetQuestionId(501, 9);
        m_screen.TapOption(0);

        // Tap 2 misses with an attempt left and reports 0, not 2. Tap 3 is the final miss and
        // reports its own position. On question 501 the 0 is the real position of the tapped
        // option, so only the verdict tells the two zeros apart.
        Assert.Equal([(0u, EAnswerQuestionType.AnswerAgain), (3u, EAnswerQuestionType.AnswerWrong), (0u, EAnswerQuestionType.AnswerCorrect)], reported);
        Assert.Equal(0, classic);
    }

    /// <summary>
    /// Carries the same keys as AnswerScreen.Open, for a test that must replace the top screen
    /// instead of pushing a new one.
    /// </summary>
    private static XBundle Bundle(EGameType category)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", AnswerScreen.Game);
        bundle.SetEnum("QuestionType", category);
        return bundle;
    }
}
