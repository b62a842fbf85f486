using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;

namespace Quiz.Client.Screens;

/// <summary>
/// One timed question of a challenge run, taken from the run's local save. Nothing is sent from here:
/// the head saves the chosen index, and 1.2 seconds after the answer the after-answer screen takes over.
/// </summary>
public class XChallengeAnswerPanel : XAnswerPanelBase<XChallengeAnswerPanelHead, uint>
{
    public const string PanelName = XPanelNames.ChallengeAnswerPanel;
    public const string NextPanel = XChallengeAfterAnswerPanel.PanelName;

    public XChallengeAnswerPanel() : base(PanelName, NextPanel, pushDelay: 1.2f) { }

    protected override bool EnterQuestion(XBundle bundle)
    {
        var games = XGame.GetModel<XGameListModel>();
        // A stray push without a challenge of the list: nothing to ask, and no save to touch.
        if (!games.ContainsGame(m_gameId) || !XTypeUtils.IsGameChallenge(games.GetGameType(m_gameId)))
        {
            XLog.Error("ChallengeAnswerPanel has no challenge to play : {0}", m_gameId);
            return false;
        }

        var game = Game;
        if (game.IsNewGame(m_gameId))
            game.SetLocalGameId(m_gameId);
        m_questionId = game.GetQuestionId();
        m_questionType = game.GetQuestionType(m_questionId);
        return true;
    }

    protected override void StartHead(XChallengeAnswerPanelHead head)
    {
        head.StartTiming(m_gameId, m_questionId);
        head.SetQuestionType(m_questionType);
    }

    protected override uint SavedProp() => Game.GetUseItemBy(m_questionId);

    // An index beyond the options would end the answer with nothing shown; keep the first one's text.
    protected override string AnswerText(uint index)
    {
        var options = Game.GetQuestionOptions(m_questionId);
        return index < options.Count ? options[(int)index] : options.Count > 0 ? options[0] : "";
    }
}
