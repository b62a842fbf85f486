using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The category head shared by the review and feedback screens: the banner of folder "dt" and its name.</summary>
public static class XProblemHead
{
    public const string SpriteFolder = "dt";

    /// <summary>Any other kind leaves both as they were.</summary>
    public static void Draw(EGameType type, Image? head, Text? title = null) => XCategoryLook.Show(type, title, null, head);
}

/// <summary>
/// Sends one feedback at a time: a confirm while the last one is unanswered sends nothing more. The busy
/// overlay's close marks the answer (or a dropped request), so a refused feedback can be sent again.
/// </summary>
public sealed class XFeedbackSender
{
    private bool m_inFlight;
    private bool m_listening;

    public bool InFlight => m_inFlight;

    public void Listen()
    {
        if (m_listening)
            return;
        m_listening = true;
        XGame.RegisterEvent("CloseLoading", _ => m_inFlight = false);
    }

    public void Reset() => m_inFlight = false;

    public void Send(EGameType type, uint questionId, string? message = null)
    {
        if (m_inFlight)
            return;
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.Type, type);
        bundle.SetUint(XBundleKeys.QuestionId, questionId);
        if (message != null)
            bundle.SetString(XBundleKeys.Msg, message);
        m_inFlight = true;
        XGame.SendCommand<XFeedbackNetCommand>(bundle);
    }
}

/// <summary>
/// The read-only review of the question just answered: its category, its text and the four options, with a
/// hook on the correct one(s) and the player's own answer marked. The question can be shared from here.
/// </summary>
public class XViewProblemPanel : XView
{
    public const string PanelName = "ViewProblemPanel";
    public static readonly Color OptionColor = new(67 / 255f, 88 / 255f, 19 / 255f);
    public static readonly Color ChosenColor = new(133 / 255f, 97 / 255f, 1 / 255f);
    public const string OptionSprite = "5";
    public const string ChosenSprite = "6";

    public Image? m_head;
    public Text? m_title;
    public Text? m_text;
    public Image? m_image;
    public Text? m_imageText;
    public Button[] m_answers = Array.Empty<Button>();
    public GameObject[] m_hooks = Array.Empty<GameObject>();

    private uint m_gameId;
    private uint m_questionId;
    private EGameType m_questionType;
    private string m_answerContent = "";

    public uint GameId => m_gameId;
    public uint QuestionId => m_questionId;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.GetUint(XBundleKeys.GameId);
        m_questionId = bundle.GetUint(XBundleKeys.QuestionId);
        m_questionType = bundle.GetEnum<EGameType>(XBundleKeys.QuestionType);
        m_answerContent = bundle.GetString(XBundleKeys.AnswerContent) ?? "";
        // One panel serves every review: nothing of the last one may stay for a question that cannot be drawn.
        Clear();
        XProblemHead.Draw(m_questionType, m_head, m_title);

        var game = XGame.GetModel<XGameModel>();
        if (!game.ContainQuestionId(m_questionId))
        {
            XLog.Warn("question review entered without a known question {0}", m_questionId);
            return;
        }
        // A question with a picture shows its text too, as the after-answer screen does.
        if (m_text != null)
            m_text.Content = game.GetQuestionTitle(m_questionId);

        var options = game.GetQuestionOptions(m_questionId);
        this.Assert(options.Count == 4, "Answer count is wrong : {0}", options.Count);
        for (int i = 0; i < m_answers.Length && i < options.Count; i++)
        {
            var (label, _) = Parts(m_answers[i]);
            if (label != null)
                label.Content = options[i];
        }
        for (int i = 0; i < m_answers.Length && i < options.Count; i++)
        {
            if (i < m_hooks.Length && game.IsAnswerCorrect(m_questionId, options[i]))
                m_hooks[i].SetActive(true);
            // A time-out carries no answer, so it marks nothing.
            if (m_answerContent.Length == 0 || options[i] != m_answerContent)
                continue;
            var (label, image) = Parts(m_answers[i]);
            if (label != null)
                label.Color = ChosenColor;
            if (image != null)
                image.Sprite = XResourcesUtils.LoadSpriteWithPath(ChosenSprite, XProblemHead.SpriteFolder);
        }
    }

    public void OnCancel() => XGame.UIManager.Pop();

    /// <summary>No title, no question, and four empty options, unmarked and without a hook.</summary>
    private void Clear()
    {
        if (m_title != null)
            m_title.Content = "";
        if (m_text != null)
            m_text.Content = "";
        for (int i = 0; i < m_answers.Length; i++)
        {
            var (label, image) = Parts(m_answers[i]);
            if (label != null)
            {
                label.Content = "";
                label.Color = OptionColor;
            }
            if (image != null)
                image.Sprite = XResourcesUtils.LoadSpriteWithPath(OptionSprite, XProblemHead.SpriteFolder);
            m_answers[i].Interactable = false;
        }
        foreach (var hook in m_hooks)
            hook.SetActive(false);
    }

    public void OnShare() => XGame.SendEvent("ShareContent", ShareType.ShareQuestion, m_questionId);

    private static (Text? Label, Image? Image) Parts(Button button) =>
        (button.GetComponentInChildren<Text>(true), button.GetComponent<Image>() ?? button.GetComponentInChildren<Image>(true));
}
