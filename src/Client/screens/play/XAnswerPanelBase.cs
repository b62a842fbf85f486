using System.Collections;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// What both answer screens share: the head's countdown, the question, the four answers and the props
/// bar, the end of the answer and, after a pause with input blocked, the after-answer screen in this
/// one's place. A screen picks its question (<see cref="EnterQuestion"/>), starts its head, and says
/// which power-up was already used on the question.
/// </summary>
public abstract class XAnswerPanelBase<THead, TAnswer> : XView where THead : XAnswerPanelHeadBase<TAnswer>
{
    public const float PropsSlideSeconds = 0.5f;

    public THead? m_answerHead;
    public XTopic? m_topic;
    public XAnswerButtons? m_buttons;
    public XPropsItems? m_propsItems;
    public RectTransform? m_propsSize;

    protected uint m_gameId;
    protected EGameType m_questionType;
    protected uint m_questionId;
    protected uint m_itemId;
    protected string m_answerContent = "";
    protected EAnswerQuestionType m_questionStatus = EAnswerQuestionType.AnswerCorrect;
    private Routine? m_pushRoutine;
    private readonly string m_panelName;
    private readonly string m_nextPanel;
    private readonly float m_pushDelay;

    protected XAnswerPanelBase(string panelName, string nextPanel, float pushDelay)
    {
        m_panelName = panelName;
        m_nextPanel = nextPanel;
        m_pushDelay = pushDelay;
    }

    protected static XGameModel Game => XGame.GetModel<XGameModel>();

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        // The after-answer screen comes with the pick: its pictures are decoded while the player thinks.
        XGame.UIManager.PrepareAhead(m_nextPanel);
        m_answerHead!.AnswerCallback1 = TipTextCallback;
        m_answerHead.AnswerCallback2 = AnsweredQuestionCallback;
        m_propsItems!.UseCallback = UseOfPropsCallback;

        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.GetUint(XBundleKeys.GameId);
        m_itemId = 0;
        m_answerContent = "";
        if (!EnterQuestion(bundle))
            return;

        var game = Game;
        XLog.Debug("correct : {0}", game.GetQuestionAnswer(m_questionId));
        m_questionStatus = EAnswerQuestionType.AnswerCorrect;

        StartHead(m_answerHead);
        m_topic!.UpdateTopic(m_questionId);
        m_buttons!.SetQuestionId(m_questionId, m_gameId);

        var props = m_propsItems.RectTransform;
        m_propsItems.GameObject.KillTweens();
        var screenHeight = XUtil.GetRealScreenSize(Scene.ScreenPixels.Y);
        props.LocalPosition = new Vector2(props.LocalPosition.X, -(screenHeight / 2 - PropsHeight / 2));
        var challenge = XTypeUtils.IsGameChallenge(XGame.GetModel<XGameListModel>().GetGameType(m_gameId));
        m_propsItems.SetPropsCount(challenge ? 2 : 3);

        // A power-up already used on the question (a resumed one) leaves none to buy.
        m_itemId = SavedProp();
        if (m_itemId != 0)
            m_propsItems.MaskProps();
        else
            OfferProps(m_propsItems);

        XGame.SendEvent("UseSkipProps");
        XUtil.OnPlaySound("EnterAnswer");
        game.IsPlayingGame = true;
    }

    public override void OnExit(XContext context)
    {
        // Left by other means while the push waits: its routine ends here, so input must not stay blocked.
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
        m_pushRoutine = null;
        base.OnExit(context);
        if (m_answerHead != null)
        {
            m_answerHead.AnswerCallback1 = null;
            m_answerHead.AnswerCallback2 = null;
        }
        if (m_propsItems != null)
            m_propsItems.UseCallback = null;
    }

    /// <summary>The end of the answer (not a miss with an attempt left) slides the props bar away.</summary>
    public void TipTextCallback(EAnswerQuestionType type)
    {
        if (type == EAnswerQuestionType.AnswerAgain || m_propsItems == null)
            return;
        var props = m_propsItems.RectTransform;
        props.MoveTo(new Vector2(props.LocalPosition.X, props.LocalPosition.Y - PropsHeight), PropsSlideSeconds);
    }

    public void AnsweredQuestionCallback(EAnswerQuestionType type, float percent, TAnswer answer)
    {
        m_answerContent = AnswerText(answer);
        m_questionStatus = type;
        if (type == EAnswerQuestionType.AnswerAgain)
        {
            XGame.SendEvent("ShowAnswerTipText", EAnswerQuestionType.AnswerAgain);
            return;
        }
        XGame.SendEvent("ShowAnswerTipText", type);
        SaveAnswer();
        Game.SetEndAnswer(m_questionId);
        m_pushRoutine = StartRoutine(CrontabPush(percent));
    }

    public void UseOfPropsCallback(uint itemId)
    {
        m_itemId = itemId;
        var type = ItemType(itemId);
        Game.SetUseProps(itemId);
        switch (type)
        {
            case EGameType.ItemChance:
                m_buttons!.AddAnswerTime(1);
                break;
            case EGameType.ItemBomb:
                m_buttons!.BombTwoWrongAnswers();
                break;
            default:
                UseOtherProp(type);
                break;
        }
    }

    /// <summary>
    /// Reads the screen's own keys, checks the game and makes the question to ask the one in play;
    /// false when there is nothing to ask, which ends the entry.
    /// </summary>
    protected abstract bool EnterQuestion(XBundle bundle);

    /// <summary>Shows the category and starts the countdown.</summary>
    protected abstract void StartHead(THead head);

    /// <summary>The power-up already used on the question, 0 for none.</summary>
    protected abstract uint SavedProp();

    /// <summary>Sets the props bar for a question on which no power-up was used yet.</summary>
    protected virtual void OfferProps(XPropsItems props) { }

    /// <summary>A power-up other than the chance and the bomb.</summary>
    protected virtual void UseOtherProp(EGameType type) { }

    /// <summary>The chosen option's text, from what the head reports.</summary>
    protected abstract string AnswerText(TAnswer answer);

    /// <summary>Saves what the head does not, when the answer has ended.</summary>
    protected virtual void SaveAnswer() { }

    /// <summary>Adds the screen's own keys to the after-answer screen's bundle.</summary>
    protected virtual void FillNextBundle(XBundle bundle) { }

    protected static EGameType ItemType(uint itemId)
    {
        var row = XGame.GetModel<XTableModel>().ItemTable[itemId];
        return row == null ? EGameType.None : (EGameType)row.Type;
    }

    private IEnumerator CrontabPush(float percent)
    {
        XGame.UIManager.BlockInput(this);
        yield return new WaitForSeconds(m_pushDelay);
        var ui = XGame.UIManager;
        ui.ReleaseInput(this);
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetString(XBundleKeys.AnswerContent, m_answerContent);
        bundle.SetEnum(XBundleKeys.QuestionStatus, m_questionStatus);
        bundle.SetUint(XBundleKeys.QuestionId, m_questionId);
        bundle.SetFloat(XBundleKeys.Percent, percent);
        if (m_itemId != 0)
            bundle.SetUint(XBundleKeys.ItemId, m_itemId);
        FillNextBundle(bundle);
        // A box still open over the screen (a power-up it could not pay) closes with it, rather than
        // being replaced and leaving this screen stranded beneath the next one.
        if (ui.IsOpen(m_panelName) && ui.Context.GetPeekContext()?.Name != m_panelName)
            ui.Back(m_panelName);
        ui.PopAndPush(m_nextPanel, bundle);
    }

    private float PropsHeight => m_propsSize?.Size.Y ?? 0f;
}
