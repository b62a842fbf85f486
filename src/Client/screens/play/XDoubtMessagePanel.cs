/*
 * Sends a free-text remark about one question through a feedback sender kept for the life of the
 * view. InitUI starts the sender listening, each entry reads the question from the bundle and
 * resets the sender, and OnConfirm sends only text that passes the length check.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The free-text feedback: at most 150 characters (UTF-16 units), with a counter of what is left. The input
/// keeps its text from one showing to the next.
/// </summary>
public class XDoubtMessagePanel : XView
{
    public const string PanelName = XPanelNames.DoubtMessagePanel;
    public const int MaxLength = 150;
    public const string TooLongMessage = "反馈内容不能超过150个字";

    public InputField? m_inputField;
    public Image? m_head;
    public Text? m_mark;

    private uint m_questionId;
    private EGameType m_questionType;
    private readonly XFeedbackSender m_sender = new();

    public override void InitUI() => m_sender.Listen();

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        m_questionId = bundle.GetUint(XBundleKeys.QuestionId);
        m_questionType = bundle.GetEnum<EGameType>(XBundleKeys.QuestionType);
        m_sender.Reset();
        XProblemHead.Draw(m_questionType, m_head);
    }

    public void OnCancel() => XGame.UIManager.Pop();

    public void OnConfirm()
    {
        var text = m_inputField?.Text ?? "";
        // Exactly 150 units pass; 151 open the prompt and return with the panel and its text left
        // as they were.
        if (text.Length > MaxLength)
        {
            XPromptBoxPanel.Open(TooLongMessage);
            return;
        }
        m_sender.Send(EGameType.FeedbackOther, m_questionId, text);
    }

    public void OnValueChanged(string text) => UpdateMark(text);

    public void OnEndEdit(string text) => UpdateMark(text);

    private void UpdateMark(string text)
    {
        // Counts down: 20 units typed show 130/150. Longer text would give a negative number, so
        // 151 units show 0/150.
        if (m_mark != null)
            m_mark.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/150", Math.Max(0, MaxLength - text.Length));
    }
}
