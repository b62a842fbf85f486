using Com.Quibolet.Message;
using Quiz.Engine;
using Quiz.Server.Storage;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>A question answered on the answer screen, reviewed, reported from the list and stored by the server.</summary>
public sealed class QuestionFeedbackEndToEndTests : IDisposable
{
    private readonly GamePlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    [Fact]
    public void An_answered_question_is_reviewed_and_its_report_is_stored_by_the_server()
    {
        var p = m_player;
        var gameId = p.StartRandomClassic();
        ClassicQuestionInfo Turn() => p.Games.GetClassicQuestionInfo(gameId);
        while (Turn().QuestionType == EGameType.QuestionTypeCrown)
        {
            var crown = Turn().Questions[0].Id;
            p.AnswerClassic(gameId, crown, p.CorrectIndex(crown));
            XGame.UIManager.Back(XGamePlayPanel.PanelName);
        }

        // Enter the board afresh, which starts the turn's save, then answer wrongly on the answer screen
        // opened as the board opens it.
        var board = XBundle.Create();
        board.SetUint("GameId", gameId);
        XGame.UIManager.PopAndPush(XGamePlayPanel.PanelName, board);
        p.Host.Step(2);
        var question = Turn().Questions[0].Id;
        var open = XBundle.Create();
        open.SetUint("GameId", gameId);
        open.SetEnum("QuestionType", Turn().QuestionType);
        XGame.UIManager.PopAndPush(XAnswerPanel.PanelName, open);
        var wrong = (p.CorrectIndex(question) + 1) % 4;
        var options = p.Games.GetQuestionOptions(question);
        var option = $"Canvas/AnswerPanel/Answers/A{wrong}";
        // The options slide in first: tap until the screen shows the option as chosen.
        p.Until(() => p.Host.ReadText(option + "/Label") == options[wrong] && TryTap(option) && p.Host.ReadSprite(option) == "dt/6",
            "the answer screen takes the answer");
        p.Until(() => p.Top == "AfterAnswerPanel", "the after-answer screen");

        // The review hooks the correct option and marks the chosen one; back returns to the after-answer screen.
        p.Until(() => TryTap("Canvas/AfterAnswerPanel/Links/ViewProblem/Text"), "the review link");
        Assert.Equal("ViewProblemPanel", p.Top);
        var right = p.CorrectIndex(question);
        Assert.Equal(options[wrong], p.TopBundle.GetString("AnswerContent"));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == right, p.Host.IsVisible($"Canvas/ViewProblemPanel/Answers/A{i}/Hook"));
            Assert.Equal(i == wrong ? "dt/6" : "dt/5", p.Host.ReadSprite($"Canvas/ViewProblemPanel/Answers/A{i}"));
        }
        p.Host.Tap("Canvas/ViewProblemPanel/Back");
        p.Until(() => p.Top == "AfterAnswerPanel" && !p.Host.IsVisible("Canvas/ViewProblemPanel"), "back from the review");

        // Report it as unclear: the reply pops the list, back onto the after-answer screen.
        p.Until(() => TryTap("Canvas/AfterAnswerPanel/Links/DoubtReturn/Text"), "the report link");
        Assert.Equal("DoubtReturnPanel", p.Top);
        var table = p.Host.Get("Canvas/DoubtReturnPanel/List").GetComponent<XTableView>()!;
        p.Host.Pointer.MoveTo(table.CellAt(0, 2)!.GameObject.RectTransform.WorldRect.Center).Press().Release();
        p.Host.Tap("Canvas/DoubtReturnPanel/Head/Confirm");
        p.Until(() => p.Top == "AfterAnswerPanel", "the feedback's reply pops the list");
        Assert.False(p.PromptShown);

        var stored = p.Servers.Database.Run((c, t) => c.Rows(t,
            "SELECT question_id, kind, msg FROM feedback WHERE role_id = $r",
            r => ((uint)r.GetInt64(0), r.GetInt32(1), r.GetString(2)), ("$r", (long)p.Role.Id)));
        Assert.Equal([(question, (int)EGameType.FeedbackQuestionNotClear, "")], stored);

        // The answer itself still goes from the after-answer screen.
        p.Until(() => TryTap("Canvas/AfterAnswerPanel/Continue"), "continue");
        p.Until(() => p.Top != "AfterAnswerPanel", "the answer's reply replaces the screen");
        Assert.False(p.PromptShown);
    }

    /// <summary>Taps when the object is on screen and nothing lies on top of it; false otherwise.</summary>
    private bool TryTap(string path)
    {
        if (!m_player.Host.Exists(path) || !m_player.Host.IsVisible(path))
            return false;
        try
        {
            m_player.Host.Tap(path);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
