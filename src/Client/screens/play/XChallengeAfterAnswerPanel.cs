using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The screen after each question of a challenge run: the challenge and progress titles, the time
/// used, the question with its likes, and after the last question the diamond bar. Nothing is sent per
/// question; after the twelfth the whole run's answers leave in one request.
/// </summary>
public class XChallengeAfterAnswerPanel : XAfterAnswerPanelBase
{
    public const string PanelName = XPanelNames.ChallengeAfterAnswerPanel;

    public Text? m_title1;
    public Text? m_title2;

    protected override string TipEvent => "AfterAnswerChallengeShowTipText";

    protected override bool IsOwnKind(EGameType gameType) => XTypeUtils.IsGameChallenge(gameType);

    protected override bool AnsweredRight() => Game.IsAnswerCorrect(m_questionId, m_answerContent);

    // The bar shows after the run's last question only, one award step for each correct answer.
    protected override uint? AwardSteps()
    {
        var game = Game;
        if (!game.IsLastQuestion())
            return null;
        var correct = (uint)Math.Max(0, game.GetCorrectQuestionCount());
        return correct * XGame.GetModel<XConfigModel>().GetAwardDiamondStep(m_gameType);
    }

    protected override void UpdateTitles()
    {
        var game = Game;
        if (m_title1 != null)
            m_title1.Content = game.GetChallengeTitle(XGame.GetModel<XGameListModel>().GetChallengeInfo(m_gameId).ChallengeId);
        if (m_title2 != null)
            m_title2.Content = game.GetTitle();
    }

    protected override void Continue(EGameType? comment)
    {
        var game = Game;
        var current = game.GetQuestionId();
        if (comment == EGameType.CommentTypeLike)
            game.SetLikeQuestion(current);
        else if (comment == EGameType.CommentTypeUnlike)
            game.SetUnLikeQuestion(current);
        if (game.IsLastQuestion())
            SendData();
        else
            NextQuestion();
    }

    /// <summary>The whole run's answers, props, time-outs, likes and unlikes, in question order.</summary>
    private void SendData()
    {
        var game = Game;
        var count = (int)XGame.GetModel<XConfigModel>().ChallengeQuestionCount;
        var answers = new List<AnswerGameItemInfo>(count);
        for (var i = 0; i < count; i++)
        {
            var q = game.GetQuestionIdByIndex(i);
            answers.Add(new AnswerGameItemInfo
            {
                QuestionId = q,
                ItemId = game.GetUseItemBy(q),
                AnswerIndex = game.GetQuestionAnswerIndexBy(q),
                IsTimeout = game.GetIsTimeOutByQuestionId(q),
                IsLike = game.GetIsFunByQuestionId(q),
                IsUnlike = game.GetIsBoardByQuestionId(q),
            });
        }
        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeId, XGame.GetModel<XGameListModel>().GetChallengeId(m_gameId));
        bundle.SetValue<IEnumerable<AnswerGameItemInfo>>(XBundleKeys.AnswerInfo, answers);
        bundle.SetUint(XBundleKeys.CostTime, game.GetCostTime());
        XGame.SendCommand<XAnswerGameChallengeNetCommand>(bundle);
    }

    private void NextQuestion()
    {
        var game = Game;
        var index = game.GetQuestinIdexBy(game.GetQuestionId());
        var next = game.GetChallengeQuestionId(XGame.GetModel<XGameListModel>().GetChallengeId(m_gameId), index + 1);
        game.SetQuestionId(next);
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        XGame.UIManager.PopAndPush(XChallengeAnswerPanel.PanelName, bundle);
    }
}
