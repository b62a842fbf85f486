using System.Collections;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>
/// The screen after a classic question: the category and the time used, the question with its likes,
/// the result and the correct answer, the diamond bar after a correct answer, and the one place the
/// answer is sent from (continue, like or unlike).
/// </summary>
public class XAfterAnswerPanel : XView
{
    public const string PanelName = "AfterAnswerPanel";
    public const string ButtonSound = "AfterAnswerButtonClick";
    public const string RewardSound = "X_Gatcha_Reward";
    public const string BarSprite = "14";
    public const string FullBarSprite = "new3";
    public const string SpriteFolder = "dt";

    // Category head, icon and time used.
    public Image? m_head;
    public Image? m_icon;
    public Text? m_title;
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

    // Diamond block.
    public GameObject? m_center;
    public Text? m_awardText;
    public RectTransform? m_progressBack;
    public RectTransform? m_progressBar;
    public Image? m_progressBarImage;
    public Image? m_diamond;
    public GameObject? m_plusText;
    public Image? m_flashing;

    // Resume tip and the four text styles: 1 correct, 2 wrong, 3 time-out.
    public Text? m_tipText;
    public Text[] m_fonts = Array.Empty<Text>();

    public XAuthor? m_author;
    public XTextUtils? m_viewProblem;
    public XTextUtils? m_doubtReturn;

    private uint m_gameId;
    private uint m_questionId;
    private EAnswerQuestionType m_questionStatus;
    private string m_answerContent = "";
    private float m_percent;
    private uint m_itemId;
    private EGameType m_questionType;
    private EGameType m_gameType;
    private uint m_plus;
    private Vector2 m_barSize;
    private XBundle? m_bundle;
    private bool m_inputBlocked;

    public override void InitUI()
    {
        XGame.RegisterEvent("OnPopGetRolePanel", OnPopGetRolePanel);
        XGame.RegisterEvent("AfterAnswerShowTipText", OnShowTipText);
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        ReleaseInput();
        var bundle = context.Bundle ?? XBundle.Create();
        m_bundle = bundle;
        m_gameId = bundle.GetUint("GameId");
        m_questionStatus = bundle.GetEnum<EAnswerQuestionType>("QuestionStatus");
        m_questionId = bundle.GetUint("QuestionId");
        m_answerContent = bundle.GetString("AnswerContent") ?? "";
        m_percent = bundle.ContainsKey("Percent") ? bundle.GetFloat("Percent") : 0f;
        m_itemId = bundle.ContainsKey("ItemId") ? bundle.GetUint("ItemId") : 0;
        m_tipText?.GameObject.SetActive(false);

        var game = XGame.GetModel<XGameModel>();
        if (!game.ContainQuestionId(m_questionId) || !XGame.GetModel<XGameListModel>().ContainsGame(m_gameId))
        {
            // Nothing to draw from; throwing here would break the push of the panel itself.
            XLog.Warn("after-answer panel entered without a known game {0} and question {1}", m_gameId, m_questionId);
            return;
        }
        // The outcome decides, not the option's text: a resumed time-out carries the text of whatever
        // option was saved, which may be the correct one.
        var correct = m_questionStatus == EAnswerQuestionType.AnswerCorrect;
        if (correct && XGame.GetModel<XRoleModel>().Level >= 2)
            XGame.PluginsSDK?.RegistPush();

        m_gameType = XGame.GetModel<XGameListModel>().GetGameType(m_gameId);
        m_questionType = game.GetQuestionType(m_questionId);

        UpdateHeadView();
        UpdateCenter();
        UpdateTopic(m_questionId);

        if (m_author != null)
        {
            var hasCreator = game.GetQuestionCreateRoleId(m_questionId) != 0;
            m_author.GameObject.SetActive(hasCreator);
            if (hasCreator)
                m_author.SetQuestionId(m_questionId);
        }

        if (!correct && !game.IsGuidePanelAppered("Panel3"))
        {
            XGame.UIManager!.Push("Guide3Panel", bundle);
            game.UpdateGuidePanelAppered("Panel3");
        }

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
        StopAllRoutines();
        SendAnswer(null);
    }

    public void OnFun()
    {
        XUtil.OnPlaySound(ButtonSound);
        StopAllRoutines();
        StartRoutine(CrontabFunNet());
    }

    public void OnBared()
    {
        XUtil.OnPlaySound(ButtonSound);
        StopAllRoutines();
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
        bundle.SetUint("GameId", m_gameId);
        bundle.SetUint("QuestionId", m_questionId);
        bundle.SetEnum("QuestionType", m_questionType);
        bundle.SetString("AnswerContent", m_answerContent);
        XGame.UIManager!.Push("ViewProblemPanel", bundle);
    }

    public void OnDoubtReturn()
    {
        var bundle = XBundle.Create();
        bundle.SetUint("QuestionId", m_questionId);
        bundle.SetEnum("QuestionType", m_questionType);
        XGame.UIManager!.Push("DoubtReturnPanel", bundle);
    }

    /// <summary>Sets the bar to what is left of it after a share of it has gone.</summary>
    public void ReduceBarPorgress(float fraction)
    {
        var width = BackWidth;
        SetBarWidth(width - width * fraction);
    }

    private void OnPopGetRolePanel(XEventParams eventParams)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", m_gameId);
        XGame.UIManager!.PopAndPush("GamePlayPanel", bundle);
    }

    private void OnShowTipText(XEventParams eventParams)
    {
        if (!GameObject.ActiveInHierarchy || m_tipText == null)
            return;
        BlockInput();
        m_tipText.GameObject.SetActive(true);

        var game = XGame.GetModel<XGameModel>();
        var index = game.GetQuestionAnswerIndexBy(m_questionId);
        var option = game.GetAnswerConent(m_questionId, (int)index);
        var status = game.GetIsTimeOutByQuestionId(m_questionId) ? EAnswerQuestionType.AnswerTimeOut
            : game.IsAnswerCorrect(m_questionId, option) ? EAnswerQuestionType.AnswerCorrect
            : EAnswerQuestionType.AnswerWrong;
        ApplyFont(m_tipText, FontIndex(status));
        m_tipText.Content = XGame.Il18Manager!.GetValueByKey(ResultKey(status));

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
        if (Category(m_questionType) is { } category)
        {
            if (m_title != null)
                m_title.Content = XGame.Il18Manager!.GetValueByKey(category.Key);
            if (m_icon != null)
                m_icon.Sprite = XResourcesUtils.LoadSprite(category.Icon);
            if (m_head != null)
                m_head.Sprite = XResourcesUtils.LoadSpriteWithPath(category.Head, SpriteFolder);
        }
        if (m_line != null)
            m_line.FillAmount = m_percent;
    }

    private void UpdateCenter()
    {
        m_flashing?.GameObject.SetActive(false);
        if (m_questionStatus != EAnswerQuestionType.AnswerCorrect)
        {
            m_center?.SetActive(false);
            return;
        }
        m_center?.SetActive(true);
        m_plusText?.SetActive(false);

        var config = XGame.GetModel<XConfigModel>();
        var max = config.AwardDiamondMaxStep;
        var step = XGame.GetModel<XRoleModel>().AwardDiammondStep;
        m_plus = config.GetAwardDiamondStep(m_gameType);
        SetAward(step, max);
        if (m_progressBar != null)
        {
            var back = BackSize;
            m_progressBar.Size = new Vector2(Math.Min(step, max) / (float)max * back.X, back.Y);
            m_barSize = m_progressBar.Size;
        }

        if (step + m_plus < max)
        {
            StartRoutine(CrontabPlusProgressBar(1f));
            SetAward(step + m_plus, max);
        }
        else
        {
            XUtil.OnPlaySound(RewardSound);
            SetAward(max, max);
            if (m_progressBar != null)
                m_progressBar.Size = BackSize;
            StartRoutine(CrontabPlayFullAnimation());
        }
    }

    private IEnumerator CrontabPlusProgressBar(float duration)
    {
        ShowBarSprite(BarSprite);
        var elapsed = 0f;
        var length = BackWidth;
        var count = (float)XGame.GetModel<XConfigModel>().AwardDiamondMaxStep;
        while (elapsed < duration)
        {
            elapsed += Scene.Time.DeltaTime;
            // Held at the target, so the last frame does not overshoot it.
            var t = Math.Min(elapsed / duration, 1f);
            SetBarWidth(m_barSize.X + length * (m_plus / count) * t);
            yield return null;
        }
    }

    private IEnumerator CrontabPlayFullAnimation()
    {
        ShowBarSprite(FullBarSprite);
        m_diamond?.GetComponent<Animation>()?.Play();
        if (m_plusText != null)
        {
            m_plusText.SetActive(true);
            m_plusText.GetComponent<Animation>()?.Play();
        }
        var n = XGame.GetModel<XConfigModel>().AwardDiamondMaxStep;
        var elapsed = 0f;
        while (true)
        {
            var before = elapsed;
            elapsed += Scene.Time.DeltaTime;
            var shown = (uint)Math.Clamp(n * (1f - 2f * elapsed), 0f, n);
            SetAward(shown, n);
            if (before >= 0.5f || elapsed >= 0.5f)
                break;
            yield return null;
        }
        yield return new WaitForSeconds(0.7f);
        m_plusText?.SetActive(false);
        StartRoutine(CrontabResetBar(1f));
    }

    private IEnumerator CrontabResetBar(float duration)
    {
        m_flashing?.GameObject.SetActive(true);
        ShowBarSprite(BarSprite);
        m_flashing?.GetComponent<Animation>()?.Play();
        var length = BackWidth;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Scene.Time.DeltaTime;
            // Never below empty.
            SetBarWidth(Math.Max(0f, BackWidth - length * Math.Min(elapsed / duration, 1f)));
            yield return null;
        }
        m_flashing?.GameObject.SetActive(false);
    }

    private void UpdateTopic(uint questionId)
    {
        var game = XGame.GetModel<XGameModel>();
        if (m_praiseText != null)
            m_praiseText.Content = game.GetQuestionLikeCount(questionId).ToString();
        if (m_stepText != null)
            m_stepText.Content = game.GetQuestionUnlikeCount(questionId).ToString();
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

    private IEnumerator CrontabFunNet()
    {
        var count = XGame.GetModel<XGameModel>().GetQuestionLikeCount(m_questionId);
        return CrontabCommentNet(m_praise, m_praiseText, count, EGameType.CommentTypeLike);
    }

    private IEnumerator CrontabBoardNet()
    {
        var count = XGame.GetModel<XGameModel>().GetQuestionUnlikeCount(m_questionId);
        return CrontabCommentNet(m_step, m_stepText, count, EGameType.CommentTypeUnlike);
    }

    private IEnumerator CrontabCommentNet(GameObject? mark, Text? countText, uint count, EGameType comment)
    {
        BlockInput();
        if (mark != null)
        {
            mark.SetActive(true);
            mark.GetComponent<Animation>()?.Play();
        }
        if (countText != null)
            countText.Content = (count + 1).ToString();
        yield return new WaitForSeconds(1f);
        mark?.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        try
        {
            SendAnswer(comment);
        }
        finally
        {
            ReleaseInput();
        }
    }

    private void SendAnswer(EGameType? comment)
    {
        var timeOut = m_questionStatus == EAnswerQuestionType.AnswerTimeOut;
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", m_gameId);
        bundle.SetUint("QuestionId", m_questionId);
        bundle.SetUint("AnswerIndex", timeOut ? 0u : (uint)XGame.GetModel<XGameModel>().GetAnswerIndex(m_questionId, m_answerContent));
        bundle.SetBool("IsTimeOut", timeOut);
        if (comment is { } type)
            bundle.SetEnum("CommentType", type);
        bundle.SetUint("ItemId", m_itemId);
        XGame.SendCommand<XAnswerGameClassicNetCommand>(bundle);
    }

    private void BlockInput()
    {
        m_inputBlocked = true;
        XGame.UIManager?.CloseRaycast();
    }

    private void ReleaseInput()
    {
        if (!m_inputBlocked)
            return;
        m_inputBlocked = false;
        XGame.UIManager?.OpenRaycast();
    }

    private void SetAward(uint value, uint max)
    {
        if (m_awardText != null)
            m_awardText.Content = string.Format("{0}/{1}", value, max);
    }

    private void SetBarWidth(float width)
    {
        if (m_progressBar != null)
            m_progressBar.Size = new Vector2(width, m_barSize.Y);
    }

    private void ShowBarSprite(string name)
    {
        if (m_progressBarImage != null)
            m_progressBarImage.Sprite = XResourcesUtils.LoadSpriteWithPath(name, SpriteFolder);
    }

    private Vector2 BackSize => m_progressBack?.Size ?? Vector2.Zero;
    private float BackWidth => BackSize.X;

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

    private static (string Key, string Icon, string Head)? Category(EGameType type) => type switch
    {
        EGameType.QuestionTypeEntertainment => ("Entertainment", "dt/9", "new6"),
        EGameType.QuestionTypeHistory => ("History", "dt/8", "new9"),
        EGameType.QuestionTypeGeography => ("Geography", "dt/7", "new5"),
        EGameType.QuestionTypeSports => ("Sports", "dt/10", "new8"),
        EGameType.QuestionTypeScience => ("Science", "dt/11", "new4"),
        EGameType.QuestionTypeArt => ("Art", "dt/12", "new7"),
        _ => null,
    };
}
