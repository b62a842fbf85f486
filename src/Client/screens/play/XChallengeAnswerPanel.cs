using System.Collections;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>
/// One timed question of a challenge run, taken from the run's local save. Nothing is sent from here:
/// the head saves the chosen index, and 1.2 seconds after the answer the after-answer screen takes over.
/// </summary>
public class XChallengeAnswerPanel : XView
{
    public const string PanelName = "ChallengeAnswerPanel";
    public const string NextPanel = "ChallengeAfterAnswerPanel";
    public const float PushDelay = 1.2f;
    public const float PropsSlideSeconds = 0.5f;

    public XChallengeAnswerPanelHead? m_answerHead;
    public XTopic? m_topic;
    public XAnswerButtons? m_buttons;
    public XPropsItems? m_propsItems;
    public RectTransform? m_propsSize;

    private uint m_gameId;
    private uint m_questionId;
    private EGameType m_questionType;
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
        var games = XGame.GetModel<XGameListModel>();
        // A stray push without a challenge of the list: nothing to ask, and no save to touch.
        if (!games.ContainsGame(m_gameId) || !XTypeUtils.IsGameChallenge(games.GetGameType(m_gameId)))
        {
            XLog.Error("ChallengeAnswerPanel has no challenge to play : {0}", m_gameId);
            return;
        }
        var game = Game;
        if (game.IsNewGame(m_gameId))
            game.SetLocalGameId(m_gameId);
        m_questionId = game.GetQuestionId();
        m_questionType = game.GetQuestionType(m_questionId);
        XLog.Debug("correct : {0}", game.GetQuestionAnswer(m_questionId));
        m_questionStatus = EAnswerQuestionType.AnswerCorrect;
        m_answerContent = "";

        m_answerHead.StartTiming(m_gameId, m_questionId);
        m_answerHead.SetQuestionType(m_questionType);
        m_topic!.UpdateTopic(m_questionId);
        m_buttons!.SetQuestionId(m_questionId, m_gameId);

        var props = m_propsItems.RectTransform;
        m_propsItems.GameObject.KillTweens();
        var screenHeight = XUtil.GetRealScreenSize(Scene.ScreenPixels.Y);
        props.LocalPosition = new Vector2(props.LocalPosition.X, -(screenHeight / 2 - PropsHeight / 2));
        m_propsItems.SetPropsCount(XTypeUtils.IsGameChallenge(games.GetGameType(m_gameId)) ? 2 : 3);

        m_itemId = 0;
        XGame.SendEvent("UseSkipProps");
        XUtil.OnPlaySound("EnterAnswer");
        game.IsPlayingGame = true;

        var saved = game.GetUseItemBy(m_questionId);
        if (saved != 0)
        {
            m_itemId = saved;
            m_propsItems.MaskProps();
        }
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

    public void AnsweredQuestionCallback(EAnswerQuestionType type, float percent, uint index)
    {
        m_questionStatus = type;
        var options = Game.GetQuestionOptions(m_questionId);
        // An index beyond the options would end the answer with nothing shown; keep the first one's text.
        m_answerContent = index < options.Count ? options[(int)index] : options.Count > 0 ? options[0] : "";
        if (type == EAnswerQuestionType.AnswerAgain)
        {
            XGame.SendEvent("ShowAnswerTipText", EAnswerQuestionType.AnswerAgain);
            return;
        }
        XGame.SendEvent("ShowAnswerTipText", type);
        Game.SetEndAnswer(m_questionId);
        m_pushRoutine = StartRoutine(CrontabPush(percent));
    }

    public void UseOfPropsCallback(uint itemId)
    {
        m_itemId = itemId;
        var row = XGame.GetModel<XTableModel>().ItemTable[itemId];
        var type = row == null ? EGameType.None : (EGameType)row.Type;
        switch (type)
        {
            case EGameType.ItemChance:
                m_buttons!.AddAnswerTime(1);
                break;
            case EGameType.ItemBomb:
                m_buttons!.BombTwoWrongAnswers();
                break;
        }
        Game.SetUseProps(itemId);
    }

    private IEnumerator CrontabPush(float percent)
    {
        XGame.UIManager?.CloseRaycast();
        yield return new WaitForSeconds(PushDelay);
        var ui = XGame.UIManager;
        ui?.OpenRaycast();
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", m_gameId);
        bundle.SetEnum("QuestionStatus", m_questionStatus);
        bundle.SetUint("QuestionId", m_questionId);
        bundle.SetString("AnswerContent", m_answerContent);
        bundle.SetFloat("Percent", percent);
        if (m_itemId != 0)
            bundle.SetUint("ItemId", m_itemId);
        // A box still open over the screen closes with it rather than stranding this screen beneath the next.
        if (ui != null && ui.IsOpen(PanelName) && ui.Context.GetPeekContext()?.Name != PanelName)
            ui.Back(PanelName);
        ui?.PopAndPush(NextPanel, bundle);
    }

    private float PropsHeight => m_propsSize?.Size.Y ?? 0f;
}
