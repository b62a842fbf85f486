/*
 * Plays the answer screen from opening to hand-over on a simulated engine: the countdown, the
 * judging of a choice, the three paid power-ups and the result bundle given to the after-answer
 * screen. Tests open the panel through AnswerScreen, act by tapping or by letting time pass, and
 * read the outcome from the panel, the game model, the sounds and the context stack. Until waits
 * for a condition within a limit in seconds, so its limits are part of what is checked. Two things
 * recur: input is blocked during short phases and must be released again, and the saved question
 * with its deadline must survive a restart.
 */
using Com.Quibolet.Message;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Answer;

public sealed class AnswerPanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need other gold or a data folder dispose this default
    /// screen and put their own in its place. Dispose then releases whichever one is current.
    /// </summary>
    private AnswerScreen m_screen = new();

    public void Dispose() => m_screen.Dispose();

    [Fact]
    public void The_shipped_layout_binds_every_field_action_sprite_and_clip()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The file name of the after-answer panel also ends in AnswerPanel.json, so its faults are
        // filtered out by the word After.
        var faults = LayoutCheck.CheckPanels(root, typeof(XAnswerPanel).Assembly)
            .Where(f => f.File.Contains("AnswerPanel.json", StringComparison.Ordinal) && !f.File.Contains("After", StringComparison.Ordinal));
        Assert.Empty(faults);
    }

    /// <summary>
    /// Checks the untouched state that the other tests start from: question 71, 500 gold, no option
    /// marked and a deadline 20 seconds after the login time.
    /// </summary>
    [Fact]
    public void Entering_shows_the_first_question_of_the_category_its_head_prices_and_gold_and_saves_its_deadline()
    {
        m_screen.OpenAndSettle();

        Assert.Equal(AnswerScreen.First.Title, m_screen.Text("Topic/Text"));
        Assert.Equal(AnswerScreen.First.Option, Enumerable.Range(0, 4).Select(m_screen.Option));
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal("dt/5", m_screen.Sprite($"Answers/A{i}"));
            Assert.True(m_screen.Pressable(i));
            Assert.False(m_screen.Shown($"Answers/A{i}/Right"));
        });
        Assert.Equal("艺术", m_screen.Text("Head/Title"));
        Assert.Equal("dt/12", m_screen.Sprite("Head/Icon"));
        Assert.Equal("dt/new7", m_screen.Sprite("Head"));
        Assert.Equal("20\"", m_screen.Text("Clock/Time"));
        Assert.False(m_screen.Shown("Topic/Tip"));
        // Prices from the item table: chance 60, bomb 40, skip 50 gold.
        Assert.Equal(("40", "60", "50"), (m_screen.Text("Props/Bomb/Price"), m_screen.Text("Props/Chance/Price"), m_screen.Text("Props/Skip/Price")));
        Assert.Equal("500", m_screen.Text("Head/Gold"));
        Assert.Equal(["dj/1", "dj/2", "dj/3"], new[] { "Bomb", "Chance", "Skip" }.Select(p => m_screen.Sprite($"Props/{p}/Icon")));
        // The props bar sits on the bottom edge.
        var props = m_screen.Engine.Get(AnswerScreen.Root + "/Props").RectTransform.WorldRect;
        // World coordinates grow upwards, so a Y of 0 is the bottom edge; the time-out test
        // expects a negative Y once the bar has slid away.
        Assert.Equal(0f, props.Y, 0.01f);

        Assert.True(m_screen.Games.IsPlayingGame);
        Assert.Equal(71u, m_screen.Games.GetQuestionId());
        Assert.Equal(AnswerScreen.LoginTime + 20, m_screen.Games.GetQuestionEndTime());
        Assert.Contains("EnterAnswer", m_screen.Sounds);
        m_screen.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Option 0 is the correct one of the first question, so 0 and 3 cover a hit and a miss. Both
    /// end the question, since no chance was bought.
    /// </summary>
    [Theory]
    [InlineData(0, EAnswerQuestionType.AnswerCorrect, "AnswerCorrect")]
    [InlineData(3, EAnswerQuestionType.AnswerWrong, "AnswerWrong")]
    public void A_final_choice_is_judged_by_the_answer_code_shown_and_one_second_later_handed_to_the_after_answer_screen(
        int option, EAnswerQuestionType status, string sound)
    {
        m_screen.OpenAndSettle();
        m_screen.Engine.StepSeconds(4f);
        // Read before the tap and compared with Percent below, which shows that the bar's position
        // at the moment of the choice is what gets handed on. Four of 20 seconds make 0.2, plus
        // the little time spent settling.
        var fill = m_screen.LineFill;
        m_screen.TapOption(option);

        // The correct option's check mark shows either way; a wrong pick gets only the chosen look, no mark of its own.
        Assert.True(m_screen.Shown("Answers/A0/Right"));
        Assert.All(Enumerable.Range(1, 3), i => Assert.False(m_screen.Shown($"Answers/A{i}/Right")));
        // The object itself must not exist, which is stricter than being hidden.
        Assert.False(m_screen.Engine.Exists(AnswerScreen.Root + $"/Answers/A{option}/Wrong"));
        Assert.Equal("dt/6", m_screen.Sprite($"Answers/A{option}"));
        Assert.Equal(XAnswerButtons.ChosenColor, m_screen.Component<Quiz.Engine.Text>($"Answers/A{option}/Label").Color);
        Assert.True(m_screen.Shown("Topic/Tip"));
        Assert.Equal(m_screen.Language.GetValueByKey(sound), m_screen.Text("Topic/Tip"));
        // Filtered to three names and compared in order: the verdict's sound comes first, then the
        // end of the countdown, and the other verdict's sound not at all.
        Assert.Equal([sound, "X_Finalizatiempo"], m_screen.Sounds.Where(s => s is "AnswerCorrect" or "AnswerWrong" or "X_Finalizatiempo"));
        Assert.False(m_screen.InputOpen);
        Assert.True(m_screen.Restore.GetQuestionIsEnd());
        Assert.Equal((uint)option, m_screen.Games.GetQuestionAnswerIndexBy(71));

        // Together with the wait below this pins the delay: still here after 0.9 s, gone by 1.2 s.
        m_screen.Engine.StepSeconds(0.9f);
        Assert.Equal(XAnswerPanel.PanelName, m_screen.Top);
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 0.3f);

        var pushed = m_screen.Pushed;
        Assert.Equal(AnswerScreen.Game, pushed.GetUint("GameId"));
        Assert.Equal(71u, pushed.GetUint("QuestionId"));
        Assert.Equal(AnswerScreen.First.Option[option], pushed.GetString("AnswerContent"));
        Assert.Equal(status, pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(EGameType.QuestionTypeArt, pushed.GetEnum<EGameType>("QuestionType"));
        Assert.Equal(fill, pushed.GetFloat("Percent"), 0.01f);
        Assert.InRange(pushed.GetFloat("Percent"), 0.2f, 0.3f);
        // The key is left out when no power-up was used; the tests that use one find its id here.
        Assert.False(pushed.ContainsKey("ItemId"));
        // The answer screen has been replaced, not covered, so nothing is left beneath to return
        // to.
        Assert.Equal(["AfterAnswerPanel"], m_screen.UI.Context.Contexts.Select(c => c.Name));
        Assert.True(m_screen.InputOpen);
        // The save still answers for the result after a restart, as the after-answer screen expects.
        var saved = m_screen.Games.GetQustionAnswerData();
        Assert.Equal(status, saved.GetEnum<EAnswerQuestionType>("QuestionStatus"));
    }

    /// <summary>
    /// Follows one countdown through its stages: silent down to 11, ticking from 10, and ended at 0
    /// with the bar at exactly 1 and an empty answer.
    /// </summary>
    [Fact]
    public void Running_out_of_time_warns_in_the_last_ten_seconds_then_ends_with_an_empty_answer_and_a_full_bar()
    {
        m_screen.OpenAndSettle();
        m_screen.Engine.StepSeconds(9f);
        Assert.Equal("11\"", m_screen.Text("Clock/Time"));
        Assert.DoesNotContain("X_Cuentaregresiva", m_screen.Sounds);

        m_screen.Engine.StepSeconds(1f);
        Assert.Equal("10\"", m_screen.Text("Clock/Time"));
        Assert.True(m_screen.Component<Quiz.Engine.Animation>("Clock/Time").IsPlaying);
        m_screen.Engine.StepSeconds(3f);
        // Three seconds into the warning about one tick per second has sounded; the range allows
        // for the ticks at both ends. The bar stands near 13/20 = 0.65.
        Assert.InRange(m_screen.Sounds.Count(s => s == "X_Cuentaregresiva"), 3, 5);
        Assert.InRange(m_screen.LineFill, 0.6f, 0.75f);

        // About 7 seconds are left after the 13 stepped so far, which the limit just covers.
        m_screen.Until("the countdown ends", () => m_screen.Text("Clock/Time") == "0\"", 7f);
        Assert.Equal(1f, m_screen.LineFill);
        Assert.Contains("X_Finalizatiempo", m_screen.Sounds);
        Assert.Equal(m_screen.Language.GetValueByKey("AnswerTimeOut"), m_screen.Text("Topic/Tip"));
        Assert.True(m_screen.Restore.GetIsTimeOutByQuestionId(71));
        // The props bar slides away below the screen.
        m_screen.Engine.StepSeconds(0.6f);
        Assert.True(m_screen.Engine.Get(AnswerScreen.Root + "/Props").RectTransform.WorldRect.Y < -150f);

        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 1f);
        var pushed = m_screen.Pushed;
        Assert.Equal("", pushed.GetString("AnswerContent"));
        Assert.Equal(EAnswerQuestionType.AnswerTimeOut, pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(1f, pushed.GetFloat("Percent"));
    }

    /// <summary>
    /// The chance costs 60, so 500 becomes 440. The first miss then neither ends the question nor
    /// reveals the answer, and the second choice decides the result.
    /// </summary>
    [Fact]
    public void The_chance_costs_its_price_once_masks_the_bar_and_turns_a_first_miss_into_a_second_try()
    {
        m_screen.OpenAndSettle();
        m_screen.TapProp("Chance");
        Assert.Equal(440u, m_screen.Role.Gold);
        Assert.Equal("440", m_screen.Text("Head/Gold"));
        Assert.Equal(["dj/4", "dj/5", "dj/6"], new[] { "Bomb", "Chance", "Skip" }.Select(p => m_screen.Sprite($"Props/{p}/Icon")));
        Assert.Equal(XPropsItems.MaskedTextColor, m_screen.Component<Quiz.Engine.Text>("Props/Bomb/Price/Text").Color);
        // The bar is masked after one use, so tapping the same or another power-up must neither
        // charge again nor replace the item in use.
        m_screen.TapProp("Chance");
        m_screen.TapProp("Bomb");
        Assert.Equal(440u, m_screen.Role.Gold);
        Assert.Equal(1u, m_screen.Games.GetUseItem());

        m_screen.TapOption(1);
        Assert.Equal(m_screen.Language.GetValueByKey("Again"), m_screen.Text("Topic/Tip"));
        // Showing the check mark here would give the answer away before the second try.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(m_screen.Shown($"Answers/A{i}/Right")));
        Assert.False(m_screen.Shown("Answers/A1/Wrong"));
        Assert.False(m_screen.InputOpen);
        // Input stays blocked while the tip shows. Afterwards only the missed option remains
        // disabled, so the same mistake cannot be made twice.
        m_screen.Until("the tip lets go", () => m_screen.InputOpen, 1.5f);
        Assert.False(m_screen.Shown("Topic/Tip"));
        Assert.False(m_screen.Pressable(1));
        Assert.True(m_screen.Pressable(0) && m_screen.Pressable(2) && m_screen.Pressable(3));
        Assert.NotEqual("0\"", m_screen.Text("Clock/Time"));

        m_screen.TapOption(0);
        Assert.Equal(m_screen.Language.GetValueByKey("AnswerCorrect"), m_screen.Text("Topic/Tip"));
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 1.2f);
        Assert.Equal(EAnswerQuestionType.AnswerCorrect, m_screen.Pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(1u, m_screen.Pushed.GetUint("ItemId"));
    }

    /// <summary>
    /// The missed option must not be reported as the answer: with no second choice the bundle holds
    /// an empty answer and the time-out status.
    /// </summary>
    [Fact]
    public void With_the_chance_a_time_out_after_the_miss_ends_as_a_time_out()
    {
        m_screen.OpenAndSettle();
        m_screen.TapProp("Chance");
        m_screen.TapOption(2);
        // The limit covers the full 20 seconds of the countdown and the second before the
        // hand-over.
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 22f);
        Assert.Equal("", m_screen.Pushed.GetString("AnswerContent"));
        Assert.Equal(EAnswerQuestionType.AnswerTimeOut, m_screen.Pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
    }

    [Fact]
    public void The_bomb_greys_out_two_wrong_options_and_leaves_each_wrong_one_about_a_third_of_the_time()
    {
        m_screen.OpenAndSettle();
        m_screen.TapProp("Bomb");
        Assert.Equal(460u, m_screen.Role.Gold);
        // Sprite dt/16 is the look of a removed option, so this collects the indexes the bomb
        // took. Index 0 is correct and must not be among them.
        var removed = Enumerable.Range(0, 4).Where(i => m_screen.Sprite($"Answers/A{i}") == "dt/16").ToList();
        Assert.Equal(2, removed.Count);
        Assert.DoesNotContain(0, removed);
        Assert.All(removed, i =>
        {
            Assert.False(m_screen.Pressable(i));
            Assert.Equal(XAnswerButtons.RemovedColor, m_screen.Component<Quiz.Engine.Text>($"Answers/A{i}/Label").Color);
        });
        Assert.True(m_screen.Pressable(0));

        // The component is called directly, because the props bar allows only one use per question
        // and the distribution needs many.
        var buttons = m_screen.Component<XAnswerButtons>("Answers");
        var left = new int[4];
        for (var n = 0; n < 600; n++)
        {
            // Setting the question again restores the four options before the next bomb. Single
            // then throws unless exactly one wrong option is still pressable, so the 600 rounds
            // also check the count.
            buttons.SetQuestionId(71, AnswerScreen.Game);
            buttons.BombTwoWrongAnswers();
            left[Enumerable.Range(1, 3).Single(i => m_screen.Pressable(i))]++;
        }
        Assert.Equal(0, left[0]);
        // One of three wrong options survives each round, so about 200 of 600 are expected apiece.
        // The standard deviation is about 11.5, so a margin of 50 is more than four of them and a
        // fair choice practically does not fail. Slot 0 is the correct option and is left out.
        Assert.All(left.Skip(1), count => Assert.InRange(count, 150, 250));
    }

    /// <summary>
    /// A skip costs 50 and swaps question 71 for 72 but buys no time: the clock still shows 8 and
    /// the stored end time is unchanged.
    /// </summary>
    [Fact]
    public void The_skip_brings_the_categorys_second_question_against_the_same_deadline()
    {
        m_screen.OpenAndSettle();
        m_screen.Until("8 seconds are left", () => m_screen.Text("Clock/Time") == "8\"", 13f);
        m_screen.TapProp("Skip");

        Assert.Equal(450u, m_screen.Role.Gold);
        Assert.Equal(AnswerScreen.Second.Title, m_screen.Text("Topic/Text"));
        Assert.Equal(AnswerScreen.Second.Option, Enumerable.Range(0, 4).Select(m_screen.Option));
        Assert.Equal("8\"", m_screen.Text("Clock/Time"));
        Assert.Equal(72u, m_screen.Games.GetQuestionId());
        Assert.Equal(AnswerScreen.LoginTime + 20, m_screen.Games.GetQuestionEndTime());
        Assert.Equal(3u, m_screen.Games.GetUseItem());
        Assert.Equal("dj/6", m_screen.Sprite("Props/Skip/Icon"));
        // The new question replays the entry animation, which blocks input again, so the tap below
        // has to wait for it.
        Assert.False(m_screen.InputOpen);
        m_screen.Until("the entry block ends", () => m_screen.InputOpen, 0.7f);

        // Index 2 is the correct option of the second question, unlike index 0 in the first.
        m_screen.TapOption(2);
        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 1.2f);
        Assert.Equal(72u, m_screen.Pushed.GetUint("QuestionId"));
        Assert.Equal("水星", m_screen.Pushed.GetString("AnswerContent"));
        Assert.Equal(EAnswerQuestionType.AnswerCorrect, m_screen.Pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.Equal(3u, m_screen.Pushed.GetUint("ItemId"));
    }

    /// <summary>
    /// Pairs each power-up with the sound of its refusal; the chance uses the name Opportunity
    /// there. With 30 gold even the cheapest, the bomb at 40, is out of reach.
    /// </summary>
    [Theory]
    [InlineData("Bomb", "Bomb")]
    [InlineData("Chance", "Opportunity")]
    [InlineData("Skip", "Skip")]
    public void A_power_up_the_player_cannot_pay_plays_its_sound_prompts_and_changes_nothing(string prop, string sound)
    {
        // The default screen is disposed before the next is built, because both work through the
        // static XGame.
        m_screen.Dispose();
        m_screen = new AnswerScreen(gold: 30);
        m_screen.OpenAndSettle();
        m_screen.TapProp(prop);
        m_screen.Engine.Step();

        Assert.Equal(sound, m_screen.Sounds[^1]);
        Assert.Equal(XPromptBoxPanel.PanelName, m_screen.Top);
        Assert.Equal(m_screen.Language.GetValueByKey("Point18"), m_screen.Engine.ReadText("/Canvas/PromptBoxPanel/Box/Message"));
        Assert.Equal(30u, m_screen.Role.Gold);
        // A refused purchase must leave no item in use, keep the unmasked icons and leave the
        // button pressable, so the player can still try another one.
        Assert.Equal(0u, m_screen.Games.GetUseItem());
        Assert.Equal("dj/1", m_screen.Sprite("Props/Bomb/Icon"));
        Assert.True(m_screen.Component<Quiz.Engine.Button>("Props/" + prop).Interactable);
        Assert.Equal(AnswerScreen.First.Title, m_screen.Text("Topic/Text"));
    }

    /// <summary>
    /// The countdown goes on beneath the prompt. When it ends, the prompt has to go too, or it
    /// would lie over the after-answer screen.
    /// </summary>
    [Fact]
    public void A_time_out_while_the_cannot_pay_prompt_is_open_closes_it_and_leaves_only_the_after_answer_screen()
    {
        m_screen.Dispose();
        m_screen = new AnswerScreen(gold: 30);
        m_screen.OpenAndSettle();
        m_screen.TapProp("Skip");
        Assert.Equal(XPromptBoxPanel.PanelName, m_screen.Top);

        m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 22f);
        Assert.Equal([XAnswerPanel.NextPanel], m_screen.UI.Context.Contexts.Select(c => c.Name));
        Assert.Equal(EAnswerQuestionType.AnswerTimeOut, m_screen.Pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        Assert.True(m_screen.InputOpen);
    }

    /// <summary>
    /// The entry animations, the skip's replay and a miss's tip each block input for a moment; the screen
    /// left meanwhile (a reply that opens the board) must not take the block with it.
    /// </summary>
    [Theory]
    [InlineData("entry")]
    [InlineData("skip")]
    [InlineData("miss")]
    public void Leaving_the_screen_during_a_short_input_block_frees_input(string block)
    {
        // Open returns while the entry animations still block input; OpenAndSettle waits them out,
        // so the other two cases start with input open and create their own block.
        if (block == "entry")
            m_screen.Open();
        else
            m_screen.OpenAndSettle();
        if (block == "skip")
            m_screen.TapProp("Skip");
        if (block == "miss")
        {
            // Without the chance a miss would end the question, and the block would be the one
            // before the hand-over instead of the tip's.
            m_screen.TapProp("Chance");
            m_screen.TapOption(1);
        }
        Assert.False(m_screen.InputOpen);

        m_screen.UI.PopAndPush(XGamePlayPanel.PanelName, XBundle.Create());
        m_screen.Until("the screen is gone and input open", () => m_screen.InputOpen && !m_screen.Engine.IsVisible(AnswerScreen.Root), 0.2f);
        // Runs well past the short blocks, so a delayed callback of the closed screen would show
        // by blocking input or by changing the top panel.
        m_screen.Engine.StepSeconds(2f);
        Assert.True(m_screen.InputOpen);
        Assert.Equal(XGamePlayPanel.PanelName, m_screen.Top);
    }

    /// <summary>
    /// Covers the longer block between the final choice and the hand-over. Leaving must free input
    /// at once and also cancel the pending hand-over: 1.5 s exceeds its one-second delay, yet the
    /// prompt stays on top.
    /// </summary>
    [Fact]
    public void Leaving_the_screen_while_the_answer_waits_to_be_handed_on_frees_input()
    {
        m_screen.OpenAndSettle();
        m_screen.TapOption(0);
        Assert.False(m_screen.InputOpen);
        m_screen.UI.PopAndPush("PromptBoxPanel");
        Assert.True(m_screen.InputOpen);
        m_screen.Engine.StepSeconds(1.5f);
        Assert.Equal(XPromptBoxPanel.PanelName, m_screen.Top);
    }

    /// <summary>
    /// Two screens share one data folder, which plays a client being stopped and started. The
    /// deadline is an absolute time, so the 6 seconds away count: 20 - 6 leaves 14 on the clock and
    /// the bar at 6/20 = 0.3.
    /// </summary>
    [Fact]
    public void A_restart_resumes_the_skipped_question_with_its_deadline_masked_bar_and_item()
    {
        var data = Directory.CreateTempSubdirectory("quiz-answer-keep-").FullName;
        try
        {
            m_screen.Dispose();
            m_screen = new AnswerScreen(dataFolder: data);
            m_screen.OpenAndSettle();
            m_screen.TapProp("Skip");
            Assert.Equal(450u, m_screen.Role.Gold);

            // The client stops; six seconds later the player logs in again with the server's gold.
            m_screen.Dispose();
            m_screen = new AnswerScreen(dataFolder: data, loginTime: AnswerScreen.LoginTime + 6);
            // The check of the local save must succeed before the panel is opened, as it tells
            // that there is a question to resume.
            Assert.True(m_screen.Games.CheckLocalData());
            Assert.Equal(450u, m_screen.Role.Gold);
            m_screen.Open();

            Assert.Equal(AnswerScreen.Second.Title, m_screen.Text("Topic/Text"));
            Assert.Equal("14\"", m_screen.Text("Clock/Time"));
            Assert.InRange(m_screen.LineFill, 0.29f, 0.32f);
            Assert.Equal(["dj/4", "dj/5", "dj/6"], new[] { "Bomb", "Chance", "Skip" }.Select(p => m_screen.Sprite($"Props/{p}/Icon")));
            m_screen.Until("the entry block ends", () => m_screen.InputOpen);
            // The restored bar is still masked by the skip, so this tap must cost nothing.
            m_screen.TapProp("Bomb");
            Assert.Equal(450u, m_screen.Role.Gold);

            m_screen.Until("the after-answer screen opens", () => m_screen.Top == XAnswerPanel.NextPanel, 16f);
            Assert.Equal(72u, m_screen.Pushed.GetUint("QuestionId"));
            Assert.Equal(3u, m_screen.Pushed.GetUint("ItemId"));
            Assert.Equal(EAnswerQuestionType.AnswerTimeOut, m_screen.Pushed.GetEnum<EAnswerQuestionType>("QuestionStatus"));
        }
        finally
        {
            // The screen is disposed before its folder is deleted, since it keeps its save there.
            // The new one gives the class's Dispose a live screen to release.
            m_screen.Dispose();
            m_screen = new AnswerScreen();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Both cases leave the panel without a question to show: sports is a category the game lacks,
    /// and a null QuestionInfo removes even the art question.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_category_the_game_holds_no_question_of_goes_back_to_the_board_with_a_prompt(bool questionsHeld)
    {
        // The game holds art and history questions only, or none at all once its turn moved on.
        if (!questionsHeld)
            XGame.GetModel<XGameListModel>().GetClassicInfo(AnswerScreen.Game)!.QuestionInfo = null;
        m_screen.Open(questionsHeld ? EGameType.QuestionTypeSports : EGameType.QuestionTypeArt);
        // Contexts are listed from the top: the prompt lies over the board, and the answer screen
        // itself is gone.
        Assert.Equal([XPromptBoxPanel.PanelName, XGamePlayPanel.PanelName], m_screen.UI.Context.Contexts.Select(c => c.Name));
        // The board needs the game's id to show the same game again, so it has to travel in its
        // bundle.
        Assert.Equal(AnswerScreen.Game, m_screen.UI.Context.Contexts[1].Bundle!.GetUint("GameId"));
        Assert.Equal(m_screen.Language.GetValueByKey("QuestionMissing"), m_screen.UI.Context.GetPeekContext()!.Bundle!.GetString("Message"));
        Assert.True(m_screen.InputOpen);
        // The entry must not leave the model believing that a question is running, nor keep input
        // blocked.
        Assert.False(m_screen.Games.IsPlayingGame);
        m_screen.Engine.AssertNoErrors();
    }
}
