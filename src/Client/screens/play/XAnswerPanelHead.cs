using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The head of the classic answer screen: the category's band, icon and name, and the countdown that
/// follows the server clock. It holds the chosen option's text and reports the end of the answer once.
/// </summary>
public class XAnswerPanelHead : XAnswerPanelHeadBase<string>
{
    public Text? m_title;

    private string m_answerContent = "";

    protected override void Awake() => XGame.RegisterEvent("ReceiveAnswerContent", OnReceiveAnswerContent);

    protected override void OnDestroy() => XGame.RemoveEvent("ReceiveAnswerContent", OnReceiveAnswerContent);

    /// <summary>Any other kind changes neither the pictures nor the held answer.</summary>
    public void SetQuestionType(EGameType type)
    {
        if (!ShowCategory(type, m_title))
            return;
        ClearAnswer();
        m_answerType = EAnswerQuestionType.None;
    }

    public void StartTiming(uint gameId) => BeginTiming(gameId);

    public void OnReceiveAnswerContent(XEventParams e)
    {
        if (!Listening)
            return;
        var text = e.GetArgv<string>(0) ?? "";
        var status = e.GetArgv<EAnswerQuestionType>(1);
        if (status == EAnswerQuestionType.AnswerAgain)
        {
            m_answerType = EAnswerQuestionType.AnswerAgain;
            AnswerCallback2?.Invoke(EAnswerQuestionType.AnswerAgain, 0f, text);
            return;
        }
        m_answerContent = text;
        m_answerType = status;
        StopTiming();
    }

    protected override string HeldAnswer => m_answerContent;

    protected override void ClearAnswer() => m_answerContent = "";

    protected override void EndAnswer()
    {
        if (m_answerType is not (EAnswerQuestionType.AnswerAgain or EAnswerQuestionType.None))
            return;
        m_answerType = EAnswerQuestionType.AnswerTimeOut;
        var game = XGame.GetModel<XGameModel>();
        game.SetIsTimeOut(game.GetQuestionId());
    }
}
