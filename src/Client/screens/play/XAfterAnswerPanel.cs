using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The screen after a classic question: the category and the time used, the question with its likes,
/// the result and the correct answer, the diamond bar after a correct answer, and the one place the
/// answer is sent from (continue, like or unlike).
/// </summary>
public class XAfterAnswerPanel : XAfterAnswerPanelBase
{
    public const string PanelName = XPanelNames.AfterAnswerPanel;

    public Text? m_title;

    private EAnswerQuestionType m_questionStatus;
    private uint m_itemId;

    protected override string TipEvent => "AfterAnswerShowTipText";

    protected override Text? CategoryTitle => m_title;

    public override void InitUI()
    {
        XGame.RegisterEvent("OnPopGetRolePanel", OnPopGetRolePanel);
        base.InitUI();
    }

    protected override void ReadBundle(XBundle bundle)
    {
        m_questionStatus = bundle.GetEnum<EAnswerQuestionType>(XBundleKeys.QuestionStatus);
        m_itemId = bundle.ContainsKey(XBundleKeys.ItemId) ? bundle.GetUint(XBundleKeys.ItemId) : 0;
    }

    // The outcome decides, not the option's text: a resumed time-out carries the text of whatever
    // option was saved, which may be the correct one.
    protected override bool AnsweredRight() => m_questionStatus == EAnswerQuestionType.AnswerCorrect;

    protected override uint? AwardSteps() =>
        AnsweredRight() ? XGame.GetModel<XConfigModel>().GetAwardDiamondStep(m_gameType) : null;

    protected override void AfterDrawn(XBundle bundle)
    {
        var game = Game;
        if (!AnsweredRight() && !game.IsGuidePanelAppered("Panel3"))
        {
            XGame.UIManager.Push(XGuide3Panel.PanelName, bundle);
            game.UpdateGuidePanelAppered("Panel3");
        }
    }

    protected override void Continue(EGameType? comment) => SendAnswer(comment);

    private void OnPopGetRolePanel(XEventParams eventParams)
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        XGame.UIManager.Replace(PanelName, XGamePlayPanel.PanelName, bundle);
    }

    private void SendAnswer(EGameType? comment)
    {
        var timeOut = m_questionStatus == EAnswerQuestionType.AnswerTimeOut;
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetUint(XBundleKeys.QuestionId, m_questionId);
        bundle.SetUint(XBundleKeys.AnswerIndex, timeOut ? 0u : (uint)Game.GetAnswerIndex(m_questionId, m_answerContent));
        bundle.SetBool(XBundleKeys.IsTimeOut, timeOut);
        if (comment is { } type)
            bundle.SetEnum(XBundleKeys.CommentType, type);
        bundle.SetUint(XBundleKeys.ItemId, m_itemId);
        XGame.SendCommand<XAnswerGameClassicNetCommand>(bundle);
    }
}
