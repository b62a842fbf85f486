using System.Collections;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Platform;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// What the classic and the challenge after-answer screens share: the category head and the time used,
/// the question with its likes, the author, the diamond bar, the resume tip, the links and the like,
/// unlike and continue actions. A screen says where an answer goes (<see cref="Continue"/>), when the
/// diamond bar shows and with how many steps (<see cref="AwardSteps"/>), and what its head shows.
/// </summary>
public abstract class XAfterAnswerPanelBase : XView
{
    public const string ButtonSound = "AfterAnswerButtonClick";

    // Category head, icon and time used.
    public Image? m_head;
    public Image? m_icon;
    public Image? m_line;

    // Question area.
    public Image? m_image;
    public Text? m_imageText;
    public Text? m_text;

    // Likes and unlikes.
    public Text? m_praiseText;
    public Text? m_stepText;
    public GameObject? m_praise;
    public GameObject? m_step;

    // Diamond block; the bar holds its own parts, which the panel still names.
    public GameObject? m_center;
    public XDiamondBar? m_diamondBar;
    public Text? m_awardText => m_diamondBar?.m_awardText;
    public RectTransform? m_progressBack => m_diamondBar?.m_progressBack;
    public RectTransform? m_progressBar => m_diamondBar?.m_progressBar;
    public Image? m_progressBarImage => m_diamondBar?.m_progressBarImage;
    public Image? m_diamond => m_diamondBar?.m_diamond;
    public GameObject? m_plusText => m_diamondBar?.m_plusText;
    public Image? m_flashing => m_diamondBar?.m_flashing;

    // Resume tip and the four text styles: 1 correct, 2 wrong, 3 time-out.
    public Text? m_tipText;
    public Text[] m_fonts = Array.Empty<Text>();

    public XAuthor? m_author;
    public XTextUtils? m_viewProblem;
    public XTextUtils? m_doubtReturn;

    protected uint m_gameId;
    protected uint m_questionId;
    protected string m_answerContent = "";
    protected float m_percent;
    protected EGameType m_questionType;
    protected EGameType m_gameType;

    protected static XGameModel Game => XGame.GetModel<XGameModel>();

    /// <summary>The event, without arguments, on which the screen shows the saved result as a tip.</summary>
    protected abstract string TipEvent { get; }

    public override void InitUI() => XGame.RegisterEvent(TipEvent, OnShowTipText);

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        ReleaseInput();
        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.GetUint(XBundleKeys.GameId);
        m_questionId = bundle.GetUint(XBundleKeys.QuestionId);
        m_answerContent = bundle.GetString(XBundleKeys.AnswerContent) ?? "";
        m_percent = bundle.ContainsKey(XBundleKeys.Percent) ? bundle.GetFloat(XBundleKeys.Percent) : 0f;
        ReadBundle(bundle);
        m_tipText?.GameObject.SetActive(false);

        var game = Game;
        var games = XGame.GetModel<XGameListModel>();
        if (!game.ContainQuestionId(m_questionId) || !games.ContainsGame(m_gameId) || !IsOwnKind(games.GetGameType(m_gameId)))
        {
            // Nothing to draw from; throwing here would break the push of the panel itself.
            XLog.Warn("{0} entered without a known game {1} and question {2}", GetType().Name, m_gameId, m_questionId);
            return;
        }
        // Screen tests open this panel on a client without the plug-in hub.
        if (XGame.GetModel<XRoleModel>().Level >= 2 && AnsweredRight() && XGame.TryGetManager(out XPluginSDK? plugins))
            plugins.RegistPush();

        m_gameType = games.GetGameType(m_gameId);
        m_questionType = game.GetQuestionType(m_questionId);

        UpdateHeadView();
        m_center?.SetActive(false);
        if (AwardSteps() is { } plus)
        {
            m_center?.SetActive(true);
            m_diamondBar?.UpdateCenter(plus);
        }
        UpdateTopic(m_questionId);

        if (m_author != null)
        {
            var hasCreator = game.GetQuestionCreateRoleId(m_questionId) != 0;
            m_author.GameObject.SetActive(hasCreator);
            if (hasCreator)
                m_author.SetQuestionId(m_questionId);
        }

        AfterDrawn(bundle);

        if (m_viewProblem != null)
            m_viewProblem.TextCallback = OnViewProblem;
        if (m_doubtReturn != null)
            m_doubtReturn.TextCallback = OnDoubtReturn;
    }

    public override void OnExit(XContext context)
    {
        base.OnExit(context);
        // A like or a tip cut short by leaving must not leave the whole game without input.
        ReleaseInput();
    }

    public void OnContinue()
    {
        XUtil.OnPlaySound(ButtonSound);
        StopRoutines();
        Continue(null);
    }

    public void OnFun()
    {
        XUtil.OnPlaySound(ButtonSound);
        StopRoutines();
        StartRoutine(CrontabFunNet());
    }

    public void OnBared()
    {
        XUtil.OnPlaySound(ButtonSound);
        StopRoutines();
        StartRoutine(CrontabBoardNet());
    }

    public void OnShare()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.SendEvent("ShareContent", ShareType.ShareQuestion, m_questionId);
    }

    public void OnViewProblem()
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetUint(XBundleKeys.QuestionId, m_questionId);
        bundle.SetEnum(XBundleKeys.QuestionType, m_questionType);
        bundle.SetString(XBundleKeys.AnswerContent, m_answerContent);
        XGame.UIManager.Push(XViewProblemPanel.PanelName, bundle);
    }

    public void OnDoubtReturn()
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.QuestionId, m_questionId);
        bundle.SetEnum(XBundleKeys.QuestionType, m_questionType);
        XGame.UIManager.Push(XDoubtReturnPanel.PanelName, bundle);
    }

    /// <summary>Sets the bar to what is left of it after a share of it has gone.</summary>
    public void ReduceBarPorgress(float fraction) => m_diamondBar?.ReduceBarPorgress(fraction);

    /// <summary>Reads the screen's own keys of the entry bundle.</summary>
    protected virtual void ReadBundle(XBundle bundle) { }

    /// <summary>Whether the game's kind is one this screen is for.</summary>
    protected virtual bool IsOwnKind(EGameType gameType) => true;

    /// <summary>Whether the answer was the correct option.</summary>
    protected abstract bool AnsweredRight();

    /// <summary>The award steps the diamond bar shows being added; null hides the bar.</summary>
    protected abstract uint? AwardSteps();

    /// <summary>The titles of the head beside the category's picture.</summary>
    protected virtual void UpdateTitles() { }

    /// <summary>The text that shows the category's name; null when the head has none.</summary>
    protected virtual Text? CategoryTitle => null;

    /// <summary>Runs once the screen is drawn, with the entry bundle.</summary>
    protected virtual void AfterDrawn(XBundle bundle) { }

    /// <summary>Goes on from the question, with a like or an unlike or (null) neither.</summary>
    protected abstract void Continue(EGameType? comment);

    private void StopRoutines()
    {
        StopAllRoutines();
        m_diamondBar?.Stop();
    }

    private void OnShowTipText(XEventParams eventParams)
    {
        if (!GameObject.ActiveInHierarchy || m_tipText == null)
            return;
        BlockInput();
        m_tipText.GameObject.SetActive(true);

        var game = Game;
        var index = game.GetQuestionAnswerIndexBy(m_questionId);
        var option = game.GetAnswerConent(m_questionId, (int)index);
        var status = game.GetIsTimeOutByQuestionId(m_questionId) ? EAnswerQuestionType.AnswerTimeOut
            : game.IsAnswerCorrect(m_questionId, option) ? EAnswerQuestionType.AnswerCorrect
            : EAnswerQuestionType.AnswerWrong;
        ApplyFont(m_tipText, FontIndex(status));
        m_tipText.Content = XGame.Il18Manager.GetValueByKey(ResultKey(status));

        var animation = m_tipText.GetComponent<Animation>();
        animation?.Stop();
        animation?.Rewind();
        animation?.Play();
        StartRoutine(CrontabText());
    }

    private IEnumerator CrontabText()
    {
        yield return new WaitForSeconds(1.2f);
        m_tipText?.GameObject.SetActive(false);
        ReleaseInput();
    }

    private void UpdateHeadView()
    {
        UpdateTitles();
        XCategoryLook.Show(m_questionType, CategoryTitle, m_icon, m_head);
        if (m_line != null)
            m_line.FillAmount = m_percent;
    }

    private void UpdateTopic(uint questionId)
    {
        var game = Game;
        if (m_praiseText != null)
            m_praiseText.Content = game.GetQuestionLikeCount(questionId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_stepText != null)
            m_stepText.Content = game.GetQuestionUnlikeCount(questionId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_praise?.SetActive(false);
        m_step?.SetActive(false);

        // Pictures are not drawn here yet: a question with one still shows its title.
        m_image?.GameObject.SetActive(false);
        m_imageText?.GameObject.SetActive(false);
        if (m_text != null)
        {
            m_text.GameObject.SetActive(true);
            m_text.Content = game.GetQuestionTitle(questionId);
        }
    }

    private IEnumerator CrontabFunNet() =>
        CrontabCommentNet(m_praise, m_praiseText, Game.GetQuestionLikeCount(m_questionId), EGameType.CommentTypeLike);

    private IEnumerator CrontabBoardNet() =>
        CrontabCommentNet(m_step, m_stepText, Game.GetQuestionUnlikeCount(m_questionId), EGameType.CommentTypeUnlike);

    private IEnumerator CrontabCommentNet(GameObject? mark, Text? countText, uint count, EGameType comment)
    {
        BlockInput();
        if (mark != null)
        {
            mark.SetActive(true);
            mark.GetComponent<Animation>()?.Play();
        }
        if (countText != null)
            countText.Content = (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(1f);
        mark?.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        try
        {
            Continue(comment);
        }
        finally
        {
            ReleaseInput();
        }
    }

    private void BlockInput()
    {
        XGame.UIManager.BlockInput(this);
    }

    private void ReleaseInput()
    {
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
    }

    private void ApplyFont(Text target, int index)
    {
        if (index >= m_fonts.Length || m_fonts[index] is not { } font)
            return;
        target.FontSize = font.FontSize;
        target.Style = font.Style;
        target.Color = font.Color;
    }

    private static int FontIndex(EAnswerQuestionType status) => status switch
    {
        EAnswerQuestionType.AnswerCorrect => 1,
        EAnswerQuestionType.AnswerTimeOut => 3,
        _ => 2,
    };

    private static string ResultKey(EAnswerQuestionType status) => status switch
    {
        EAnswerQuestionType.AnswerCorrect => "AnswerCorrect",
        EAnswerQuestionType.AnswerTimeOut => "AnswerTimeOut",
        _ => "AnswerWrong",
    };
}
