using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;

namespace Quiz.Client.Screens;

/// <summary>
/// The timed question of a classic turn. The question's deadline lives in the local save, so a
/// restart resumes the same question with the time it had left; one second after the answer or the
/// time-out the after-answer screen takes over and sends the answer.
/// </summary>
public class XAnswerPanel : XAnswerPanelBase<XAnswerPanelHead, string>
{
    public const string PanelName = "AnswerPanel";
    public const string NextPanel = XAfterAnswerPanel.PanelName;

    private uint m_savedItem;

    public XAnswerPanel() : base(PanelName, NextPanel, pushDelay: 1f) { }

    protected override bool EnterQuestion(XBundle bundle)
    {
        m_questionType = bundle.GetEnum<EGameType>(XBundleKeys.QuestionType);
        // Opened without a game of the list (a stray push): nothing to ask, and no save to touch.
        if (!XGame.GetModel<XGameListModel>().ContainsGame(m_gameId))
        {
            XLog.Error("AnswerPanel has no game to play : {0}", m_gameId);
            return false;
        }

        var game = Game;
        var savedItem = game.GetUseItem();
        var skipped = savedItem != 0 && ItemType(savedItem) == EGameType.ItemSkip;
        if (CategoryQuestions() < (skipped ? 2 : 1))
        {
            // Nothing to ask in this category: left here, the screen would show no question and no timer.
            XLog.Error("AnswerPanel has no question of {0} in game {1}", m_questionType, m_gameId);
            BackToBoard();
            return false;
        }
        m_questionId = game.GetClassicQuestionId(m_gameId, m_questionType, isFirst: !skipped);
        game.SetQuestionId(m_questionId);
        m_savedItem = savedItem;
        return true;
    }

    protected override void StartHead(XAnswerPanelHead head)
    {
        head.SetQuestionType(m_questionType);
        head.StartTiming(m_gameId);
    }

    protected override uint SavedProp() => m_savedItem;

    protected override void OfferProps(XPropsItems props)
    {
        if (!HasSecondQuestion())
            props.DisableSkip();
    }

    protected override void UseOtherProp(EGameType type)
    {
        if (type != EGameType.ItemSkip)
            return;
        var newId = Game.GetClassicQuestionId(m_gameId, m_questionType, isFirst: false);
        Game.UpdateQuestionId(m_questionId, newId);
        m_questionId = newId;
        m_topic!.UpdateTopic(m_questionId);
        m_buttons!.SetQuestionId(m_questionId, m_gameId);
        m_answerHead!.StartTiming(m_gameId);
    }

    protected override string AnswerText(string content) => content;

    protected override void SaveAnswer()
    {
        var index = string.IsNullOrEmpty(m_answerContent) ? 0 : Game.GetAnswerIndex(m_questionId, m_answerContent);
        Game.SetAnswerIndex(m_questionId, index);
    }

    protected override void FillNextBundle(XBundle bundle) => bundle.SetEnum(XBundleKeys.QuestionType, m_questionType);

    // The skip needs the category's second question; without one it would take the price and then fail.
    private bool HasSecondQuestion() => CategoryQuestions() >= 2;

    // A game whose turn moved on while the wheel turned holds no questions any more.
    private int CategoryQuestions() =>
        XTypeUtils.CheckQuestionType(m_questionType) && Game.ContainsClassicQuestionInfo(m_gameId)
            ? Game.GetClassicQuestionInfo(m_gameId).Questions.Count(q => q.QuestionType == m_questionType)
            : 0;

    private void BackToBoard()
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        XGame.UIManager.PopAndPush(XGamePlayPanel.PanelName, bundle);
        XPromptBoxPanel.OpenKey("QuestionMissing");
    }
}
