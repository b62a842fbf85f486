/*
 * Follows the two links of the after-answer screen: to the review of the question, and to the
 * feedback list with its free-text panel. The constructor puts a probe in place of the feedback
 * command; it records the request and never answers, so the panels stay open after a confirm and a
 * second confirm can be tested. `Enter` and `OpenFeedback` bring the client to the starting point,
 * and the row helpers find list cells through the table. Tests then compare the recorded bundle,
 * the panel stack, and the texts, sprites and colours on the screen.
 */
using Com.Quibolet.Message;
using Quiz.Engine;
using static Quiz.Client.Tests.AfterAnswer.AfterAnswerScreen;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>
/// Records under the real command's name, which is the name `FeedbackSent` looks up.
/// </summary>
public sealed class FeedbackProbe : XCommand
{
    public override void OnExecute(IMessage message) => SentCommands.All.Add((nameof(XFeedbackNetCommand), message.Body));
}

/// <summary>
/// Gives no reply, so the panel that sent the start stays as it was. `DormantPanelTests` registers
/// it.
/// </summary>
public sealed class StartClassicProbe : XCommand
{
    public override void OnExecute(IMessage message) => SentCommands.All.Add((nameof(XStartGameClassicNetCommand), message.Body));
}

/// <summary>The review, the feedback list and the free-text feedback, opened from the after-answer screen.</summary>
public sealed class QuestionReviewTests : IDisposable
{
    private const string Review = "Canvas/ViewProblemPanel";
    private const string Feedback = "Canvas/DoubtReturnPanel";
    private const string Message = "Canvas/DoubtMessagePanel";
    /// <summary>
    /// Title colour of a marked row. `Color` takes fractions, so the 0 to 255 channel values are
    /// divided by 255.
    /// </summary>
    private static readonly Color Orange = new(234 / 255f, 116 / 255f, 1 / 255f);
    private static readonly Color Unmarked = new(107 / 255f, 163 / 255f, 179 / 255f);
    private readonly AfterAnswerScreen m_screen = new();

    public QuestionReviewTests()
    {
        // Runs after the field initializer has started the client; the name is freed before the
        // probe takes it.
        XGame.Controller.RemoveCommand(nameof(XFeedbackNetCommand));
        XGame.Controller.RegisterCommand<FeedbackProbe>(nameof(XFeedbackNetCommand));
    }

    public void Dispose() => m_screen.Dispose();

    private static List<XBundle> FeedbackSent => SentCommands.Of(nameof(XFeedbackNetCommand)).Cast<XBundle>().ToList();

    /// <summary>Enters the after-answer screen once the login screen beneath has played its greeting.</summary>
    private void Enter(EAnswerQuestionType status, string answer)
    {
        m_screen.Enter(status, answer);
        m_screen.Host.StepSeconds(0.2f);
        m_screen.Sounds.Clear();
    }

    /// <summary>
    /// Enters with a wrong answer and follows the feedback link. The closing assertion makes a
    /// failed opening show up here rather than as a missing row later.
    /// </summary>
    private void OpenFeedback()
    {
        Enter(EAnswerQuestionType.AnswerWrong, Options[1]);
        m_screen.Host.Tap(Panel + "/Links/DoubtReturn/Text");
        m_screen.Host.Step();
        Assert.Equal("DoubtReturnPanel", m_screen.Top);
    }

    /// <summary>Rows share their template's name, so they are found through the list, not by path.</summary>
    private GameObject Row(int row)
    {
        // A row without a cell throws with its number, instead of failing later on a null.
        var table = m_screen.Host.Get(Feedback + "/List").GetComponent<XTableView>()!;
        return (table.CellAt(0, row) ?? throw new InvalidOperationException($"row {row} has no cell")).GameObject;
    }

    /// <summary>
    /// Presses at the centre of the cell's world rectangle, because a path could not tell the rows
    /// apart.
    /// </summary>
    private void TapRow(int row) => m_screen.Host.Pointer.MoveTo(Row(row).RectTransform.WorldRect.Center).Press().Release();

    private Text RowText(int row, string part) => Row(row).Find(part)!.GetComponent<Text>()!;

    private Color TitleColor(int row) => RowText(row, "Title").Color;

    /// <summary>
    /// Each entry lists the rows tapped, counted from zero, and the kind that must be sent. Row 6
    /// is left out, since it opens the free text instead.
    /// </summary>
    public static TheoryData<int[], EGameType> Choices => new()
    {
        { [2], EGameType.FeedbackQuestionNotClear },
        { [0], EGameType.FeedbackAnswerWrong },
        { [5], EGameType.FeedbackRepeatOption },
        // A second tap unmarks the row, yet the row stays the chosen one.
        { [3, 3], EGameType.FeedbackOptionNotExist },
        { [1, 4], EGameType.FeedbackRepeatQuestion },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheLastTappedRowIsTheKindSent(int[] taps, EGameType sent)
    {
        OpenFeedback();
        foreach (var row in taps)
            TapRow(row);

        var last = taps[^1];
        // Each tap on a row flips its mark, so an odd count leaves it marked. For [3, 3] the count
        // is 2 and the title is unmarked, yet row 3's kind is still sent; for [1, 4] row 4 was
        // tapped once and is orange.
        var marked = taps.Count(t => t == last) % 2 == 1;
        Assert.Equal(marked ? Orange : Unmarked, TitleColor(last));
        // The other six rows must be unmarked, including one tapped earlier, such as row 1 in [1,
        // 4].
        foreach (var other in Enumerable.Range(0, 7).Where(r => r != last))
            Assert.Equal(Unmarked, TitleColor(other));
        // Text keys count from one: row 2 shows `Doubt3Title`.
        Assert.Equal(m_screen.Text($"Doubt{last + 1}Title"), RowText(last, "Title").Content);

        m_screen.Host.Tap(Feedback + "/Head/Confirm");
        // A second confirm before the reply sends nothing more.
        m_screen.Host.Tap(Feedback + "/Head/Confirm");

        var bundle = Assert.Single(FeedbackSent);
        // A kind picked from the list carries no `Msg` key; only the free text adds one.
        Assert.Equal((sent, Question, false), (bundle.GetEnum<EGameType>("Type"), bundle.GetUint("QuestionId"), bundle.ContainsKey("Msg")));
        Assert.Equal("DoubtReturnPanel", m_screen.Top);
        Assert.Empty(m_screen.Sounds);
    }

    /// <summary>
    /// With no row tapped, confirm opens the prompt box over the list and no request goes out.
    /// </summary>
    [Fact]
    public void ConfirmWithoutAChoicePromptsAndSendsNothing()
    {
        OpenFeedback();
        m_screen.Host.Tap(Feedback + "/Head/Confirm");
        Assert.Equal("PromptBoxPanel", m_screen.Top);
        Assert.Equal(m_screen.Text("DoubtPromptMessage"), m_screen.Host.ReadText("Canvas/PromptBoxPanel/Box/Message"));
        Assert.Empty(FeedbackSent);
    }

    [Fact]
    public void TheLastRowOpensTheFreeTextInItsPlaceAndCancelLeadsBack()
    {
        OpenFeedback();
        TapRow(6);
        m_screen.Host.Step();
        // The free text sits directly on the after-answer screen, so the list was replaced. That
        // is why cancelling does not lead back to the list.
        Assert.Equal(["DoubtMessagePanel", "AfterAnswerPanel"], m_screen.Stack.Take(2));
        Assert.Equal("dt/new7", m_screen.Host.ReadSprite(Message + "/Head"));

        m_screen.Host.Tap(Message + "/Head/Back");
        // Waits for the panel to disappear instead of counting frames, so the test does not depend
        // on how long closing takes.
        m_screen.Host.WaitUntil("back on the after-answer screen", () => !m_screen.Host.IsVisible(Message));
        Assert.Equal("AfterAnswerPanel", m_screen.Top);
        Assert.DoesNotContain("DoubtReturnPanel", m_screen.Stack);
        Assert.Empty(FeedbackSent);
    }

    /// <summary>
    /// The counter shows 150 less the text's length: 10 characters leave 140. At 160 it stops at 0
    /// instead of going negative, and the text is refused. Exactly 150 is still accepted, and so is
    /// an empty text.
    /// </summary>
    public static TheoryData<string, string, bool> Messages => new()
    {
        { new string('题', 10), "140/150", true },
        { "", "150/150", true },
        { new string('a', 150), "0/150", true },
        // Counted in UTF-16 units: each of these faces is two.
        { string.Concat(Enumerable.Repeat("😀", 5)), "140/150", true },
        { new string('题', 160), "0/150", false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void TheCounterShowsWhatIsLeftAndTooLongIsRefused(string typed, string counter, bool sends)
    {
        OpenFeedback();
        TapRow(6);
        m_screen.Host.Step();
        var input = m_screen.Host.Get(Message + "/Card/Input").GetComponent<InputField>()!;
        input.ActivateInputField();
        // Typing and clearing first means the empty case reads the counter after an edit, not as
        // the panel first drew it.
        input.Insert("x");
        input.Text = "";
        if (typed.Length > 0)
            input.Insert(typed);
        input.DeactivateInputField();
        Assert.Equal(counter, m_screen.Host.ReadText(Message + "/Card/Mark"));

        m_screen.Host.Tap(Message + "/Head/Confirm");
        if (sends)
        {
            // The second confirm must add nothing, which `Assert.Single` below checks.
            m_screen.Host.Tap(Message + "/Head/Confirm");
            var bundle = Assert.Single(FeedbackSent);
            Assert.Equal((EGameType.FeedbackOther, Question, typed),
                (bundle.GetEnum<EGameType>("Type"), bundle.GetUint("QuestionId"), bundle.GetString("Msg")));
        }
        else
        {
            // The refused text is not cut to fit: nothing is sent and a prompt names the limit.
            Assert.Empty(FeedbackSent);
            Assert.Equal("反馈内容不能超过150个字", m_screen.Host.ReadText("Canvas/PromptBoxPanel/Box/Message"));
        }
    }

    /// <summary>
    /// The last value is the index of the option marked as the player's. -1 matches no index in the
    /// loop, so a time-out leaves all four unmarked.
    /// </summary>
    public static TheoryData<EAnswerQuestionType, string, int> Reviews => new()
    {
        { EAnswerQuestionType.AnswerCorrect, Options[0], 0 },
        { EAnswerQuestionType.AnswerWrong, Options[2], 2 },
        // A time-out carries no answer: nothing is marked as the player's.
        { EAnswerQuestionType.AnswerTimeOut, "", -1 },
    };

    [Theory]
    [MemberData(nameof(Reviews))]
    public void TheReviewHooksTheCorrectOptionAndMarksTheChosenOne(EAnswerQuestionType status, string answer, int chosen)
    {
        Enter(status, answer);
        m_screen.Host.Tap(Panel + "/Links/ViewProblem/Text");
        m_screen.Host.Step();

        Assert.Equal("艺术", m_screen.Host.ReadText(Review + "/Head/Title"));
        Assert.Equal("dt/new7", m_screen.Host.ReadSprite(Review + "/Head"));
        Assert.Equal("《蒙娜丽莎》是哪位画家的作品？", m_screen.Host.ReadText(Review + "/Card/Question"));
        for (int i = 0; i < 4; i++)
        {
            var path = $"{Review}/Answers/A{i}";
            Assert.Equal(Options[i], m_screen.Host.ReadText(path + "/Label"));
            // The hook belongs to the correct option, `Options[0]`, whatever the player chose.
            // With `Options[2]` chosen, A0 has the hook while A2 has the chosen sprite and colour.
            Assert.Equal(i == 0, m_screen.Host.IsVisible(path + "/Hook"));
            Assert.Equal(i == chosen ? "dt/6" : "dt/5", m_screen.Host.ReadSprite(path));
            Assert.Equal(i == chosen ? XViewProblemPanel.ChosenColor : XViewProblemPanel.OptionColor,
                m_screen.Host.Get(path + "/Label").GetComponent<Text>()!.Color);
            // The options are only for reading here, so none of the buttons may be pressed.
            Assert.False(m_screen.Host.Get(path).GetComponent<Button>()!.Interactable);
        }

        m_screen.Host.Tap(Review + "/Head/Share");
        // The share event carries the question's id, not the game's.
        Assert.Equal([(ShareType.ShareQuestion, Question)], m_screen.Shares);
        m_screen.Host.Tap(Review + "/Back");
        Assert.Equal("AfterAnswerPanel", m_screen.Top);
        Assert.Empty(m_screen.Sounds);
    }

    /// <summary>
    /// Opens a full review first, then one for an id the game does not hold. Text, hook or sprite
    /// kept from the first would show in the second. The title depends only on the kind in the
    /// bundle, so art still gets its title without a question.
    /// </summary>
    [Theory]
    [InlineData(EGameType.QuestionTypeArt, "艺术")]
    // A kind with no look leaves no title of the last review either.
    [InlineData((EGameType)0, "")]
    public void TheReviewOfAQuestionTheGameDoesNotHoldLeavesNothingOfTheLastReview(EGameType type, string title)
    {
        Enter(EAnswerQuestionType.AnswerWrong, Options[2]);
        m_screen.Host.Tap(Panel + "/Links/ViewProblem/Text");
        m_screen.Host.Tap(Review + "/Back");
        Assert.Equal("AfterAnswerPanel", m_screen.Top);

        var bundle = XBundle.Create();
        bundle.SetUint("GameId", Game);
        bundle.SetUint("QuestionId", 4040);
        bundle.SetEnum("QuestionType", type);
        // The same answer as in the first review. With no option texts to match, no option may be
        // marked as chosen.
        bundle.SetString("AnswerContent", Options[2]);
        XGame.UIManager.Push(XViewProblemPanel.PanelName, bundle);
        m_screen.Host.Step();

        Assert.Equal(title, m_screen.Host.ReadText(Review + "/Head/Title"));
        Assert.Equal("", m_screen.Host.ReadText(Review + "/Card/Question"));
        for (int i = 0; i < 4; i++)
        {
            var path = $"{Review}/Answers/A{i}";
            Assert.Equal("", m_screen.Host.ReadText(path + "/Label"));
            Assert.False(m_screen.Host.IsVisible(path + "/Hook"));
            Assert.Equal("dt/5", m_screen.Host.ReadSprite(path));
        }
        m_screen.Host.Tap(Review + "/Back");
        Assert.Equal("AfterAnswerPanel", m_screen.Top);
    }

    [Fact]
    public void AQuestionWithAPictureStillShowsItsText()
    {
        // Set before the screen is entered, so the review opens on a question that already has a
        // picture.
        m_screen.Model.GetQuestionInfo(Question).ImageUrl = "https://example.org/q.png";
        m_screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        m_screen.Host.Tap(Panel + "/Links/ViewProblem/Text");
        Assert.Equal("《蒙娜丽莎》是哪位画家的作品？", m_screen.Host.ReadText(Review + "/Card/Question"));
    }
}
