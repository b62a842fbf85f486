using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The head of the challenge answer screen: the challenge's title, the run's progress, the category's
/// icon and the countdown on the server clock. It holds the chosen option's index and saves it when
/// the answer ends, once.
/// </summary>
public class XChallengeAnswerPanelHead : XAnswerPanelHeadBase<uint>
{
    public Text? m_title1;
    public Text? m_title2;

    private uint m_gameId;
    private uint m_questionId;
    private uint m_answerIndex;

    protected override void Awake() => XGame.RegisterEvent("ReceiveChallengeAnswerIndex", OnReceiveChallengeAnswerIndex);

    protected override void OnDestroy() => XGame.RemoveEvent("ReceiveChallengeAnswerIndex", OnReceiveChallengeAnswerIndex);

    public void StartTiming(uint gameId, uint questionId)
    {
        m_gameId = gameId;
        m_questionId = questionId;
        BeginTiming(gameId);
    }

    /// <summary>Both titles always; the pictures for a playable category only. No category name is shown.</summary>
    public void SetQuestionType(EGameType type)
    {
        var games = XGame.GetModel<XGameListModel>();
        var game = XGame.GetModel<XGameModel>();
        if (m_title1 != null)
            m_title1.Content = game.GetChallengeTitle(games.GetChallengeInfo(m_gameId).ChallengeId);
        if (m_title2 != null)
            m_title2.Content = game.GetTitle();
        ShowCategory(type, null);
        ClearAnswer();
        m_answerType = EAnswerQuestionType.None;
    }

    public void OnReceiveChallengeAnswerIndex(XEventParams e)
    {
        if (!Listening)
            return;
        m_answerIndex = e.GetArgv<uint>(0);
        m_answerType = e.GetArgv<EAnswerQuestionType>(1);
        if (m_answerType == EAnswerQuestionType.AnswerAgain)
        {
            AnswerCallback2?.Invoke(EAnswerQuestionType.AnswerAgain, 0f, m_answerIndex);
            return;
        }
        StopTiming();
    }

    protected override uint HeldAnswer => m_answerIndex;

    protected override void ClearAnswer() => m_answerIndex = 0;

    protected override void EndAnswer()
    {
        var game = XGame.GetModel<XGameModel>();
        if (m_answerType is EAnswerQuestionType.AnswerWrong or EAnswerQuestionType.AnswerCorrect)
        {
            game.SetAnswerIndex(m_questionId, (int)m_answerIndex);
            return;
        }
        m_answerType = EAnswerQuestionType.AnswerTimeOut;
        m_answerIndex = 0;
        game.SetAnswerIndex(m_questionId, 0);
        game.SetIsTimeOut(m_questionId);
    }

    protected override void OnTimerFrame()
    {
        if (m_title2 != null)
            m_title2.Content = XGame.GetModel<XGameModel>().GetTitle();
    }
}
