using System.Collections;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The question card: the question's text, and the result tip raised over it for 1.2 seconds.
/// Both answer screens carry one; only the one on display reacts to the tip.
/// </summary>
public class XTopic : Component
{
    public const float TipSeconds = 1.2f;

    public Text? m_text;
    public Text? m_tipText;

    /// <summary>The tip's looks: 0 a miss with an attempt left, 1 correct, 2 wrong, 3 time-out. Hidden template texts.</summary>
    public Text[] m_fonts = Array.Empty<Text>();

    // A picture area for questions with a picture address; nothing fills it yet.
    public Image? m_image;
    public Text? m_imageText;

    private Routine? m_tipRoutine;

    protected override void Awake()
    {
        XGame.RegisterEvent("ShowAnswerTipText", OnShowAnswerTipText);
        XGame.RegisterEvent("UseSkipProps", OnUseSkipProps);
    }

    protected override void OnDestroy()
    {
        XGame.RemoveEvent("ShowAnswerTipText", OnShowAnswerTipText);
        XGame.RemoveEvent("UseSkipProps", OnUseSkipProps);
    }

    // The tip's routine ends with the object: the screen left while it shows must not keep input blocked.
    protected override void OnDisable() => EndTip();

    public void UpdateTopic(uint questionId)
    {
        // A tip still counting down from the last question would unblock input in the middle of this one;
        // the block it holds goes with it, and the new question's own block follows.
        EndTip();
        m_tipText?.GameObject.SetActive(false);
        // A question with a picture still shows its title: its picture is not drawn yet, and keeping the
        // last question's text instead would ask the wrong question.
        var game = XGame.GetModel<XGameModel>();
        if (!string.IsNullOrEmpty(game.GetQuestionImageUrl(questionId)))
            XLog.Debug("question {0} has a picture, shown by its title", questionId);
        if (m_text != null)
        {
            m_text.GameObject.SetActive(true);
            m_text.Content = game.GetQuestionTitle(questionId);
        }
    }

    private void OnShowAnswerTipText(XEventParams e)
    {
        if (!GameObject.ActiveInHierarchy || m_tipText == null)
            return;
        var status = e.GetArgv<EAnswerQuestionType>(0);
        XGame.UIManager.BlockInput(this);
        m_tipText.GameObject.SetActive(true);
        var (font, key) = status switch
        {
            EAnswerQuestionType.AnswerWrong => (2, "AnswerWrong"),
            EAnswerQuestionType.AnswerCorrect => (1, "AnswerCorrect"),
            EAnswerQuestionType.AnswerTimeOut => (3, "AnswerTimeOut"),
            EAnswerQuestionType.AnswerAgain => (0, "Again"),
            _ => (-1, ""),
        };
        if (font >= 0)
        {
            ApplyFont(font);
            m_tipText.Content = XGame.Il18Manager.GetValueByKey(key);
            ReplayEntry(m_tipText.GetComponent<Animation>());
        }
        StopRoutine(m_tipRoutine);
        m_tipRoutine = StartRoutine(CrontabHideTip());
    }

    private void OnUseSkipProps(XEventParams e) => ReplayEntry(GetComponent<Animation>());

    private IEnumerator CrontabHideTip()
    {
        yield return new WaitForSeconds(TipSeconds);
        m_tipRoutine = null;
        m_tipText?.GameObject.SetActive(false);
        ReleaseInput();
    }

    private void EndTip()
    {
        StopRoutine(m_tipRoutine);
        m_tipRoutine = null;
        ReleaseInput();
    }

    private void ReleaseInput()
    {
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
    }

    private void ApplyFont(int index)
    {
        if (m_tipText == null || index >= m_fonts.Length || m_fonts[index] == null)
            return;
        var font = m_fonts[index];
        m_tipText.FontSize = font.FontSize;
        m_tipText.Style = font.Style;
        m_tipText.Color = font.Color;
    }

    /// <summary>Stops and replays an entry animation from its first keys; nothing on a hidden object.</summary>
    internal static void ReplayEntry(Animation? animation)
    {
        if (animation == null || !animation.GameObject.ActiveInHierarchy)
            return;
        animation.Stop();
        animation.Rewind();
        animation.Play();
    }
}
