using System.Collections;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>
/// The timed question of a classic turn. The question's deadline lives in the local save, so a
/// restart resumes the same question with the time it had left; one second after the answer or the
/// time-out the after-answer screen takes over and sends the answer.
/// </summary>
public class XAnswerPanel : XView
{
    public const string PanelName = "AnswerPanel";
    public const string NextPanel = "AfterAnswerPanel";
    public const float PushDelay = 1f;
    public const float PropsSlideSeconds = 0.5f;

    public XAnswerPanelHead? m_answerHead;
    public XTopic? m_topic;
    public XAnswerButtons? m_buttons;
    public XPropsItems? m_propsItems;
    public RectTransform? m_propsSize;

    private uint m_gameId;
    private EGameType m_questionType;
    private uint m_questionId;
    private uint m_itemId;
    private string m_answerContent = "";
    private EAnswerQuestionType m_questionStatus = EAnswerQuestionType.AnswerCorrect;
    private Routine? m_pushRoutine;

    private static XGameModel Game => XGame.GetModel<XGameModel>();

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        m_answerHead!.AnswerCallback1 = TipTextCallback;
        m_answerHead.AnswerCallback2 = AnsweredQuestionCallback;
        m_propsItems!.UseCallback = UseOfPropsCallback;

        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.GetUint("GameId");
        m_questionType = bundle.GetEnum<EGameType>("QuestionType");
        // Opened without a game of the list (a stray push): nothing to ask, and no save to touch.
        if (!XGame.GetModel<XGameListModel>().ContainsGame(m_gameId))
        {
            XLog.Error("AnswerPanel has no game to play : {0}", m_gameId);
            return;
        }
        m_itemId = 0;
        m_answerContent = "";

        var game = Game;
        var savedItem = game.GetUseItem();
        var skipped = savedItem != 0 && ItemType(savedItem) == EGameType.ItemSkip;
        if (CategoryQuestions() < (skipped ? 2 : 1))
        {
            // Nothing to ask in this category: left here, the screen would show no question and no timer.
            XLog.Error("AnswerPanel has no question of {0} in game {1}", m_questionType, m_gameId);
            BackToBoard();
            return;
        }
        m_questionId = game.GetClassicQuestionId(m_gameId, m_questionType, isFirst: !skipped);
        game.SetQuestionId(m_questionId);
        XLog.Debug("correct : {0}", game.GetQuestionAnswer(m_questionId));
        m_questionStatus = EAnswerQuestionType.AnswerCorrect;

        m_answerHead.SetQuestionType(m_questionType);
        m_answerHead.StartTiming(m_gameId);
        m_topic!.UpdateTopic(m_questionId);
        m_buttons!.SetQuestionId(m_questionId, m_gameId);

        var props = m_propsItems.RectTransform;
        m_propsItems.GameObject.KillTweens();
        var screenHeight = XUtil.GetRealScreenSize(Scene.ScreenPixels.Y);
        props.LocalPosition = new Vector2(props.LocalPosition.X, -(screenHeight / 2 - PropsHeight / 2));
        var challenge = XTypeUtils.IsGameChallenge(XGame.GetModel<XGameListModel>().GetGameType(m_gameId));
        m_propsItems.SetPropsCount(challenge ? 2 : 3);

        m_itemId = savedItem;
        if (m_itemId != 0)
            m_propsItems.MaskProps();
        else if (!HasSecondQuestion())
            m_propsItems.DisableSkip();

        XGame.SendEvent("UseSkipProps");
        XUtil.OnPlaySound("EnterAnswer");
        game.IsPlayingGame = true;
    }

    public override void OnExit(XContext context)
    {
        // Left by other means while the push waits: its routine ends here, so input must not stay blocked.
        if (m_pushRoutine is { IsDone: false })
            XGame.UIManager?.OpenRaycast();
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

    public void AnsweredQuestionCallback(EAnswerQuestionType type, float percent, string content)
    {
        m_answerContent = content;
        m_questionStatus = type;
        if (type == EAnswerQuestionType.AnswerAgain)
        {
            XGame.SendEvent("ShowAnswerTipText", EAnswerQuestionType.AnswerAgain);
            return;
        }
        XGame.SendEvent("ShowAnswerTipText", type);
        var index = string.IsNullOrEmpty(content) ? 0 : Game.GetAnswerIndex(m_questionId, content);
        Game.SetAnswerIndex(m_questionId, index);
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
            case EGameType.ItemSkip:
                var newId = Game.GetClassicQuestionId(m_gameId, m_questionType, isFirst: false);
                Game.UpdateQuestionId(m_questionId, newId);
                m_questionId = newId;
                m_topic!.UpdateTopic(m_questionId);
                m_buttons!.SetQuestionId(m_questionId, m_gameId);
                m_answerHead!.StartTiming(m_gameId);
                break;
        }
    }

    private IEnumerator CrontabPush(float percent)
    {
        Game.SetEndAnswer(m_questionId);
        XGame.UIManager?.CloseRaycast();
        yield return new WaitForSeconds(PushDelay);
        var ui = XGame.UIManager;
        ui?.OpenRaycast();
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", m_gameId);
        bundle.SetString("AnswerContent", m_answerContent);
        bundle.SetEnum("QuestionType", m_questionType);
        bundle.SetEnum("QuestionStatus", m_questionStatus);
        bundle.SetUint("QuestionId", m_questionId);
        bundle.SetFloat("Percent", percent);
        if (m_itemId != 0)
            bundle.SetUint("ItemId", m_itemId);
        // A box still open over the screen (a power-up it could not pay) closes with it, rather than
        // being replaced and leaving this screen stranded beneath the next one.
        if (ui != null && ui.IsOpen(PanelName) && ui.Context.GetPeekContext()?.Name != PanelName)
            ui.Back(PanelName);
        ui?.PopAndPush(NextPanel, bundle);
    }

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
        bundle.SetUint("GameId", m_gameId);
        XGame.UIManager!.PopAndPush(XGamePlayPanel.PanelName, bundle);
        XPromptBoxPanel.OpenKey("QuestionMissing");
    }

    private float PropsHeight => m_propsSize?.Size.Y ?? 0f;

    private static EGameType ItemType(uint itemId)
    {
        var row = XGame.GetModel<XTableModel>().ItemTable[itemId];
        return row == null ? EGameType.None : (EGameType)row.Type;
    }
}
