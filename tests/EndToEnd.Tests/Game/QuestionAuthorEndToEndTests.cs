/*
 * Checks the author block on the after-answer screens of classic games and of challenges. Each
 * test collects question ids from the client's model, and AssertAuthorShown opens the screen for
 * each one and compares what is drawn with the author's brief. The screens are opened directly
 * with a bundle built here, so no answer has to be sent to see them. Only the classic test sends
 * answers, to be dealt further questions.
 */
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>
/// Every question the stand-in server hands out names one of its players as author, and the client holds
/// that player's brief by the time an after-answer screen shows the question.
/// </summary>
public sealed class QuestionAuthorEndToEndTests : IDisposable
{
    private readonly GamePlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    [Fact]
    public void Every_question_of_a_played_classic_game_shows_its_author_by_name_and_avatar()
    {
        var p = m_player;
        var gameId = p.StartRandomClassic();
        var seen = new List<uint>();
        // Runs for four turns at most and stops early once an answer leaves the turn with someone
        // else.
        for (var turn = 0; turn < 4; turn++)
        {
            XGame.UIManager.Back(XGamePlayPanel.PanelName);
            var questions = p.Games.GetClassicQuestionInfo(gameId).Questions.Select(q => q.Id).ToList();
            foreach (var question in questions)
            {
                AssertAuthorShown("AfterAnswerPanel", Bundle(gameId, question), question);
                seen.Add(question);
            }
            // The checks left an after-answer screen on top, so the board is brought back before
            // the answer is sent.
            XGame.UIManager.Back(XGamePlayPanel.PanelName);
            p.AnswerClassic(gameId, questions[0], p.CorrectIndex(questions[0]));
            if (p.GameList.GetGameListType(gameId) != EGameType.GameListTurnMe)
                break;
        }
        Assert.True(seen.Count >= 2, "no question was handed out");
    }

    [Fact]
    public void Every_question_of_a_challenge_run_shows_its_author_by_name_and_avatar()
    {
        var p = m_player;
        var create = XBundle.Create();
        create.SetString("ChallengeTitle", "作者挑战");
        create.SetString("ChallengeIcon", "22");
        p.Send<XCreateChallengeNetCommand>(create);
        Assert.Equal("ChallengeAnswerPanel", p.Top);
        var gameId = p.TopBundle.GetUint("GameId");
        var challengeId = p.GameList.GetChallengeId(gameId);

        // All twelve questions are known as soon as the challenge is created, so none needs
        // answering here.
        for (var i = 0; i < 12; i++)
        {
            var question = p.Games.GetChallengeQuestionId(challengeId, i);
            AssertAuthorShown("ChallengeAfterAnswerPanel", Bundle(gameId, question), question);
        }
    }

    private XBundle Bundle(uint gameId, uint question)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", gameId);
        bundle.SetUint("QuestionId", question);
        bundle.SetEnum("QuestionStatus", EAnswerQuestionType.AnswerCorrect);
        // The text has to be that of the correct option, to agree with the status set above.
        bundle.SetString("AnswerContent", m_player.Games.GetQuestionOptions(question)[m_player.CorrectIndex(question)]);
        return bundle;
    }

    private void AssertAuthorShown(string panel, XBundle bundle, uint question)
    {
        var p = m_player;
        var author = p.Games.GetQuestionCreateRoleId(question);
        Assert.True(author != 0, $"question {question} has no author");
        // Replaces the top panel, so going through many questions does not pile up screens.
        XGame.UIManager.PopAndPush(panel, bundle);
        p.Host.Step(2);
        Assert.Equal(panel, p.Top);

        var block = $"Canvas/{panel}/Author";
        var brief = XGame.GetModel<XProfileModel>().GetRoleBriefInfo(author);
        Assert.True(brief != null, $"question {question}: no brief of its author {author}");
        Assert.True(p.Host.IsVisible(block), $"question {question}: the author block is hidden");
        var name = p.Host.ReadText(block + "/Name");
        Assert.Equal(brief!.Name, name);
        // The comparison above would also pass if the brief itself carried the unknown-player
        // name, so that name is ruled out separately.
        Assert.NotEqual(XProfileModel.UnknownName, name);
        Assert.False(string.IsNullOrWhiteSpace(name));
        Assert.Equal(XHeadControls.SpriteFolder + "/" + brief.Icon, p.Host.ReadSprite(block + "/Head/Icon"));
    }
}
