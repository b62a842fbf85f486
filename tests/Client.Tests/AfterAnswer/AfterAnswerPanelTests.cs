/*
 * Exercises the after-answer screen through AfterAnswerScreen, whose static members such as Panel,
 * Options and AnswersSent come in by the using static line. A test builds the screen, enters it
 * with an outcome, then taps objects by path or raises an XGame event and steps the time by hand.
 * It judges the result by the objects shown, the panel stack and the answers sent. Delays matter:
 * the like mark and the tip hold back Continue for a while, so the amounts of stepped time are
 * part of what is tested.
 */
using Com.Quibolet.Message;
using Quiz.Engine;
using static Quiz.Client.Tests.AfterAnswer.AfterAnswerScreen;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>The classic after-answer screen over seeded models, driven by taps and stepped time.</summary>
public sealed class AfterAnswerPanelTests
{
    /// <summary>
    /// Columns: outcome, option chosen, key of the result text that must not appear, and whether
    /// the diamonds in Center show. A time-out has no chosen option.
    /// </summary>
    public static TheoryData<EAnswerQuestionType, string, string, bool> Outcomes => new()
    {
        { EAnswerQuestionType.AnswerCorrect, Options[0], "AnswerCorrect", true },
        { EAnswerQuestionType.AnswerWrong, Options[2], "AnswerWrong", false },
        { EAnswerQuestionType.AnswerTimeOut, "", "AnswerTimeOut", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcomeShowsTheQuestionWithoutABannerAndTheDiamondsOnlyWhenRight(
        EAnswerQuestionType status, string answer, string resultKey, bool diamonds)
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(status, answer, percent: 0.25f);

        Assert.Equal("AfterAnswerPanel", screen.Top);
        // The screen tells no outcome, correct option or choice of its own: the answer screen's tip did.
        Assert.False(screen.Host.Exists(Panel + "/Result"));
        Assert.False(screen.Host.Exists(Panel + "/Card/Answer"));
        Assert.False(screen.Host.Exists(Panel + "/Card/Chosen"));
        var texts = new List<Text>();
        screen.Host.Get(Panel).GetComponentsInChildren(texts);
        var shown = texts.Select(t => t.Content).ToList();
        // Contains is true for a search text of length zero, so the check runs only when an option
        // was chosen. It looks for the option inside longer texts too, while the check of the
        // result text below compares whole texts.
        if (answer.Length > 0)
            Assert.DoesNotContain(shown, t => t.Contains(answer, StringComparison.Ordinal));
        Assert.DoesNotContain(screen.Text(resultKey), shown);
        Assert.Equal(diamonds, screen.Shown("Center"));
        // Entering the screen does not show the tip; it takes the AfterAnswerShowTipText event, as
        // the resumed time-out test shows.
        Assert.False(screen.Shown("Tip"));

        // The category comes from the question: art.
        Assert.Equal(screen.Text("Art"), screen.Read("Head/Title"));
        Assert.Equal("dt/12", screen.Host.ReadSprite(Panel + "/Head/Icon"));
        Assert.Equal("dt/new7", screen.Host.ReadSprite(Panel + "/Head"));
        Assert.Equal(0.25f, screen.Get("Time/Track/Fill").GetComponent<Image>()!.FillAmount);
        Assert.Equal("《蒙娜丽莎》是哪位画家的作品？", screen.Read("Card/Question"));
        Assert.Equal("12", screen.Read("Card/Like/Count"));
        Assert.Equal("3", screen.Read("Card/Unlike/Count"));
        screen.Host.AssertNoErrors();
    }

    /// <summary>
    /// The index sent is the option's place in Options, so Options[2] gives 2. A time-out sends 0,
    /// the same as the first option, and only IsTimeOut tells them apart. A null comment means that
    /// the CommentType key must be absent.
    /// </summary>
    public static TheoryData<string, EAnswerQuestionType, string, uint, uint, uint?> Sends => new()
    {
        // button, outcome, option chosen, power-up, index sent, comment sent
        { "Continue", EAnswerQuestionType.AnswerCorrect, Options[0], 0, 0, null },
        { "Continue", EAnswerQuestionType.AnswerWrong, Options[2], 2, 2, null },
        { "Continue", EAnswerQuestionType.AnswerTimeOut, "", 0, 0, null },
        { "Card/Like", EAnswerQuestionType.AnswerWrong, Options[3], 0, 3, 290 },
        { "Card/Unlike", EAnswerQuestionType.AnswerCorrect, Options[0], 1, 0, 291 },
        { "Card/Unlike", EAnswerQuestionType.AnswerTimeOut, "", 3, 0, 291 },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void ContinueLikeAndUnlikeSendTheAnswerWithItsBundle(
        string button, EAnswerQuestionType status, string answer, uint itemId, uint index, uint? comment)
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(status, answer, itemId: itemId);
        screen.Host.Tap(Panel + "/" + button);
        // Continue and the like buttons need not send at the same moment, so this waits for the
        // first answer. The further second gives a wrong second send time to appear before Single
        // counts them.
        screen.Host.WaitUntil("the answer is sent", () => AnswersSent.Count > 0, maxFrames: 120);
        screen.Host.StepSeconds(1f);

        var sent = Assert.Single(AnswersSent);
        Assert.Equal(Game, sent.GetUint("GameId"));
        Assert.Equal(Question, sent.GetUint("QuestionId"));
        Assert.Equal(index, sent.GetUint("AnswerIndex"));
        Assert.Equal(status == EAnswerQuestionType.AnswerTimeOut, sent.GetBool("IsTimeOut"));
        // The key must be there even when no power-up was used and the value is 0.
        Assert.True(sent.ContainsKey("ItemId"));
        Assert.Equal(itemId, sent.GetUint("ItemId"));
        Assert.Equal(comment.HasValue, sent.ContainsKey("CommentType"));
        if (comment.HasValue)
            Assert.Equal((EGameType)comment.Value, sent.GetEnum<EGameType>("CommentType"));
        Assert.Contains(XAfterAnswerPanel.ButtonSound, screen.Sounds);
    }

    [Theory]
    [InlineData("Card/Like", "Card/Praise")]
    [InlineData("Card/Unlike", "Card/Step")]
    public void TheLikeMarkOfAWrongAnswerCoversNoTextOfTheScreen(string button, string mark)
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(EAnswerQuestionType.AnswerWrong, Options[2]);
        screen.Host.Tap(Panel + "/" + button);
        Assert.True(screen.Shown(mark));

        var texts = new List<Quiz.Engine.Text>();
        screen.Host.Get(Panel).GetComponentsInChildren(texts);
        var markObject = screen.Get(mark);
        var m = markObject.RectTransform.WorldRect;
        // Texts without laid-out lines are skipped because the first and last line are read below.
        // The mark's own texts and those of the tapped button may overlap it.
        foreach (var text in texts.Where(t => t.Content.Length > 0 && t.Layout.Lines.Count > 0
            && !Under(t.GameObject, markObject) && !Under(t.GameObject, screen.Get(button))))
        {
            var r = text.RectTransform.WorldRect;
            var l = text.Layout;
            // World y grows upwards while baselines count down from the top of the rect. With a
            // rect from 100 to 150, font size 20 and a single baseline at 22, the text reaches
            // from 150 - (22 + 4) = 124 up to 150 - (22 - 20) = 148; a fifth of the font size is
            // allowed for strokes below the baseline.
            var top = r.Y + r.Height - (l.Lines[0].Baseline - l.FontSize);
            var bottom = r.Y + r.Height - (l.Lines[^1].Baseline + 0.2f * l.FontSize);
            var left = r.X + l.Lines.Min(x => x.X);
            var right = left + l.Width;
            // Two boxes overlap when each begins before the other ends on both axes; edges that
            // only touch do not count.
            var covers = m.X < right && left < m.X + m.Width && m.Y < top && bottom < m.Y + m.Height;
            Assert.False(covers, $"{mark} {m} covers \"{text.Content}\" ({left}..{right}, {bottom}..{top})");
        }
    }

    [Theory]
    [InlineData("Card/Like", "Card/Praise", "Card/Like/Count", "13")]
    [InlineData("Card/Unlike", "Card/Step", "Card/Unlike/Count", "4")]
    public void ALikeShowsTheCountPlusOneBlocksInputAndSendsAfterOnePointTwoSeconds(string button, string mark, string count, string shown)
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        screen.Host.Tap(Panel + "/" + button);

        Assert.Equal(shown, screen.Read(count));
        Assert.True(screen.Shown(mark));
        // Input is blocked: continue does nothing while the mark plays.
        screen.Host.Tap(Panel + "/Continue");
        // At 1.05 s the mark is already gone but the answer has not left, which also proves that
        // the tap on Continue was swallowed.
        screen.Host.StepSeconds(1.05f);
        Assert.False(screen.Shown(mark));
        Assert.Empty(AnswersSent);

        // 1.05 + 0.25 = 1.3 s, just past the 1.2 s delay of the send.
        screen.Host.StepSeconds(0.25f);
        Assert.Single(AnswersSent);
        // The stored counts are the server's; only the reply changes them.
        Assert.Equal(12u, screen.Model.GetQuestionLikeCount(Question));
        Assert.Equal(3u, screen.Model.GetQuestionUnlikeCount(Question));
        // Input is open again after the send, so this tap adds a second answer.
        screen.Host.Tap(Panel + "/Continue");
        Assert.Equal(2, AnswersSent.Count);
    }

    /// <summary>
    /// Level 1 fails on the level alone and level 9 on the wrong answer alone, so both conditions
    /// are covered separately.
    /// </summary>
    [Theory]
    [InlineData(1u, EAnswerQuestionType.AnswerCorrect, false)]
    [InlineData(2u, EAnswerQuestionType.AnswerCorrect, true)]
    [InlineData(9u, EAnswerQuestionType.AnswerWrong, false)]
    public void PushIsRegisteredOnceOnTheFirstCorrectAnswerFromLevelTwo(uint level, EAnswerQuestionType status, bool registers)
    {
        using var screen = new AfterAnswerScreen(level: level);
        screen.Enter(status, status == EAnswerQuestionType.AnswerCorrect ? Options[0] : Options[1]);
        // The same outcome is entered again so that a repeated registration would raise the count
        // to 2.
        screen.Enter(status, status == EAnswerQuestionType.AnswerCorrect ? Options[0] : Options[1]);

        Assert.Equal(registers ? 1 : 0, screen.Journal.Calls.Count(c => c == "push.Register"));
    }

    [Fact]
    public void AResumedTimeOutWhoseSavedOptionIsTheRightOneCountsAsATimeOut()
    {
        using var screen = new AfterAnswerScreen(level: 4, guideSeen: false);
        // Option 0 is the right one, so judging by the saved index alone would call this correct.
        // Level 4 is high enough for push, so a missing registration can only come from the
        // outcome.
        SaveTimedOutAnswer(screen, savedIndex: 0);
        screen.Enter(screen.Model.GetQustionAnswerData());

        Assert.DoesNotContain("push.Register", screen.Journal.Calls);
        Assert.False(screen.Shown("Center"));
        // The stack lists the top panel first: the guide lies over the screen and is popped before
        // the screen is used.
        Assert.Equal(["Guide3Panel", "AfterAnswerPanel"], screen.Stack.Take(2));
        XGame.UIManager.Pop();

        XGame.SendEvent("AfterAnswerShowTipText");
        screen.Host.StepSeconds(0.3f);
        Assert.True(screen.Shown("Tip"));
        Assert.Equal(screen.Text("AnswerTimeOut"), screen.Read("Tip"));
        // The expected colour is read from the Fonts/TimeOut object in the panel, so a change of
        // style there needs no change here.
        var font = screen.Get("Fonts/TimeOut").GetComponent<Text>()!;
        Assert.Equal(font.Color, screen.Get("Tip").GetComponent<Text>()!.Color);
        screen.Host.Tap(Panel + "/Continue");
        // Continue sends nothing while the tip is up; the same tap works once the tip has gone.
        Assert.Empty(AnswersSent);

        screen.Host.StepSeconds(1f);
        Assert.False(screen.Shown("Tip"));
        screen.Host.Tap(Panel + "/Continue");
        var sent = Assert.Single(AnswersSent);
        Assert.True(sent.GetBool("IsTimeOut"));
        Assert.Equal(0u, sent.GetUint("AnswerIndex"));
    }

    [Fact]
    public void TheTipEventWhileTheScreenIsNotShownDoesNothing()
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(EAnswerQuestionType.AnswerWrong, Options[1]);
        // Replaces the after-answer screen with the main panel, so the event below arrives when
        // the screen is no longer on top.
        XGame.UIManager.PopAndPush(XMainPanel.PanelName);
        screen.Host.StepSeconds(1f);

        XGame.SendEvent("AfterAnswerShowTipText");
        Assert.False(screen.Shown("Tip"));
        // The event must not leave input switched off. A scene without an EventSystem passes; one
        // that is found but inactive fails.
        Assert.True(XGame.Scene!.Find("EventSystem", includeInactive: true)?.ActiveSelf ?? true);
    }

    /// <summary>
    /// Levels 3 and 4 show the guide and level 5 does not; the last row has a low level but a
    /// player who has seen it.
    /// </summary>
    [Theory]
    [InlineData(3u, false, true)]
    [InlineData(4u, false, true)]
    [InlineData(5u, false, false)]
    [InlineData(2u, true, false)]
    public void AWrongAnswerShowsTheThirdGuideOnceToNewPlayers(uint level, bool seen, bool guide)
    {
        using var screen = new AfterAnswerScreen(level: level, guideSeen: seen);
        screen.Enter(EAnswerQuestionType.AnswerWrong, Options[1]);
        Assert.Equal(guide, screen.Top == "Guide3Panel");
        if (guide)
            XGame.UIManager.Pop();

        // A time-out is not a right answer either, yet no guide may come on this second entry,
        // whether or not the first one showed it.
        screen.Enter(EAnswerQuestionType.AnswerTimeOut, "");
        Assert.Equal("AfterAnswerPanel", screen.Top);
    }

    [Fact]
    public void ShareRaisesTheQuestionShare()
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        screen.Host.Tap(Panel + "/Head/Share");

        Assert.Equal([(ShareType.ShareQuestion, Question)], screen.Shares);
        Assert.Empty(AnswersSent);
    }

    [Fact]
    public void TheLinksOpenTheReviewAndTheProblemReport()
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(EAnswerQuestionType.AnswerWrong, Options[1]);

        screen.Host.Tap(Panel + "/Links/ViewProblem/Text");
        Assert.Equal("ViewProblemPanel", screen.Top);
        // The bundle of the top context holds what the link handed to the panel it opened.
        var review = XGame.UIManager.Context.GetPeekContext()!.Bundle!;
        Assert.Equal((Game, Question, EGameType.QuestionTypeArt, Options[1]),
            (review.GetUint("GameId"), review.GetUint("QuestionId"), review.GetEnum<EGameType>("QuestionType"), review.GetString("AnswerContent")));
        XGame.UIManager.Pop();

        screen.Host.Tap(Panel + "/Links/DoubtReturn/Text");
        Assert.Equal("DoubtReturnPanel", screen.Top);
        var report = XGame.UIManager.Context.GetPeekContext()!.Bundle!;
        Assert.Equal((Question, EGameType.QuestionTypeArt), (report.GetUint("QuestionId"), report.GetEnum<EGameType>("QuestionType")));
        // Unlike the review, the report is given no game id.
        Assert.False(report.ContainsKey("GameId"));
    }

    // A review opened over the screen while the answer's reply was on its way leaves with it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCollectedCategoryPopUpLeadsBackToTheBoard(bool reviewOverIt)
    {
        using var screen = new AfterAnswerScreen();
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        // The panels below the after-answer screen, which must stay as they are: a stack of
        // screen, A, B has to become GamePlayPanel, A, B, also when a review lay on top.
        var beneath = screen.Stack.Skip(1).ToList();
        if (reviewOverIt)
            screen.Host.Tap(Panel + "/Links/ViewProblem/Text");

        XGame.SendEvent("OnPopGetRolePanel");
        Assert.Equal("GamePlayPanel", screen.Top);
        Assert.Equal(beneath, screen.Stack.Skip(1));
        Assert.Equal(Game, XGame.UIManager.Context.GetPeekContext()!.Bundle!.GetUint("GameId"));
    }

    /// <summary>
    /// Puts into the model an answer that has both a chosen option and the time-out mark, for the
    /// screen to be entered from saved data. Both are stored under the same question id.
    /// </summary>
    private static void SaveTimedOutAnswer(AfterAnswerScreen screen, int savedIndex)
    {
        var model = screen.Model;
        model.SetLocalGameId(Game);
        model.SetQuestionId(Question);
        model.SetAnswerIndex(Question, savedIndex);
        model.SetIsTimeOut(Question);
    }

    /// <summary>
    /// Climbs the parents from the object itself, so an object counts as under itself; passing the
    /// root without a match gives false.
    /// </summary>
    private static bool Under(GameObject go, GameObject parent)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, parent))
                return true;
        }

        return false;
    }
}
