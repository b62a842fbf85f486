/*
 * Plays classic games by command, with a new GamePlayer for each test, so servers and client state
 * start afresh. Every test starts a random game, reads the current turn's questions from the
 * client's model and answers through AnswerClassic, which returns once the reply has been handled.
 * The checks then look at the top panel, the game list and the role. Questions have to be read
 * again after each answer, because the reply may change the turn.
 */
using Com.Quibolet.Message;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>Classic games played through the game commands against the stand-in server and its computer players.</summary>
public sealed class ClassicGameEndToEndTests : IDisposable
{
    private readonly GamePlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    private ClassicQuestionInfo Turn(uint gameId) => m_player.Games.GetClassicQuestionInfo(gameId);

    [Fact]
    public void A_game_runs_from_its_start_to_a_collected_category_and_a_computer_player_takes_the_other_seat()
    {
        var p = m_player;
        var lives = p.Role.Life;
        var gameId = p.StartRandomClassic();
        Assert.Equal(lives - 1, p.Role.Life);

        // Three correct answers fill the crown bar, so the crown comes up by the fourth turn at the latest.
        for (var answer = 0; p.Top != "GetRolePanel"; answer++)
        {
            // Answers 0 to 3 may be sent; if the collection panel is still missing when the
            // counter reaches 4, the test fails instead of looping on.
            Assert.True(answer < 4, "no category collected after four correct answers");
            var question = Turn(gameId).Questions[0].Id;
            p.AnswerClassic(gameId, question, p.CorrectIndex(question));
            Assert.False(p.PromptShown);
        }
        var collected = p.TopBundle.GetEnum<EGameType>("CollectionType");
        Assert.Equal(gameId, p.TopBundle.GetUint("GameId"));
        Assert.Contains(collected, p.Games.GetClassicCollectionQuestionType(gameId, p.Role.Id));

        // A wrong answer ends the turn; the computer player then takes the seat and moves.
        XGame.UIManager.Back(XGamePlayPanel.PanelName);
        var next = Turn(gameId).Questions[0].Id;
        // Adding 1 modulo 4 picks a different option, so index 3 wraps to 0 and the answer is
        // surely wrong.
        p.AnswerClassic(gameId, next, (p.CorrectIndex(next) + 1) % 4);
        Assert.Equal("MainPanel", p.Top);
        var refreshes = 0;
        XGame.RegisterEvent("OnStopRefreshing", _ => refreshes++);
        // The outer wait sends one lobby refresh per round and the inner one steps the client
        // until that refresh has ended. Comparing with the count taken before sending keeps an
        // earlier event from passing as this reply. A role id of 0 means the seat is still empty.
        p.Until(() =>
        {
            var asked = refreshes;
            XGame.SendCommand<XRefreshGameListNetCommand>();
            p.Until(() => refreshes > asked, "the lobby's refresh");
            return p.GameList.GetRoleId(gameId) != 0;
        }, "a computer player takes the empty seat", 30);
    }

    [Fact]
    public void A_time_out_passes_the_turn_and_goes_back_to_the_lobby()
    {
        var p = m_player;
        var gameId = p.StartRandomClassic();
        p.Games.IsPlayingGame = true;
        // Option 0 may happen to be the correct one, so the time-out flag has to be what passes
        // the turn.
        p.AnswerClassic(gameId, Turn(gameId).Questions[0].Id, 0, timeOut: true);

        Assert.Equal("MainPanel", p.Top);
        Assert.Equal(EGameType.GameListTurnThey, p.GameList.GetGameListType(gameId));
        Assert.False(p.Games.IsPlayingGame);
    }

    [Fact]
    public void A_skip_answers_the_second_question_of_the_turn_and_costs_its_price()
    {
        var p = m_player;
        var gameId = p.StartRandomClassic();
        // The crown cannot be skipped: answer it first when it comes up.
        while (Turn(gameId).QuestionType == EGameType.QuestionTypeCrown)
        {
            var crown = Turn(gameId).Questions[0].Id;
            p.AnswerClassic(gameId, crown, p.CorrectIndex(crown));
            XGame.UIManager.Back(XGamePlayPanel.PanelName);
        }
        // Read after the crown loop, so only the skip itself counts towards the difference of 50.
        var gold = p.Role.Gold;
        var second = Turn(gameId).Questions[1].Id;
        p.AnswerClassic(gameId, second, p.CorrectIndex(second), itemId: GamePlayer.SkipItem);

        Assert.False(p.PromptShown);
        Assert.Equal("GamePlayPanel", p.Top);
        Assert.Equal(gold - 50, p.Role.Gold);
    }
}
