/*
 * Shows a modal message with one or two buttons and runs the callback of the one pressed. The
 * static Open methods pack texts, style and callbacks into an XBundle, and Push either shows the
 * box with it or adds it to the queue of the box already open. OnEnter unpacks the bundle into the
 * fields and widgets. A button then goes through Press, which closes the box, runs the callback
 * and brings up the next waiting prompt.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>How many buttons the prompt box shows.</summary>
public enum EPromptStyle
{
    /// <summary>One button.</summary>
    PromptConfirm = 0,
    /// <summary>Confirm and cancel.</summary>
    PromptCancelAndConfirm = 1,
}

/// <summary>
/// The one modal message of the client: a title, a message and one button or a confirm and a cancel
/// button, each with an optional callback that runs after the box has left the stack.
/// </summary>
public class XPromptBoxPanel : XView
{
    public const string PanelName = "PromptBoxPanel";

    public const string TitleKey = "Title";
    public const string MessageKey = "Message";
    public const string ConfirmTextKey = "ConfirmText";
    public const string CancelTextKey = "CancelText";
    public const string ConfirmCallbackKey = "ConfirmCallback";
    public const string CancelCallbackKey = "CancelCallback";
    public const string OneConfirmCallbackKey = "OneConfirmCallback";
    public const string PromptStyleKey = "PromptStyle";
    public const string OneConfirmTextKey = "OneConfirmText";

    public Text? m_title;
    public Text? m_message;
    public Button? m_confirm;
    public Button? m_cancel;
    public Button? m_oneConfirm;

    private Callback? m_confirmCallback;
    private Callback? m_cancelCallback;
    private Callback? m_oneConfirmCallback;
    /// <summary>
    /// Also the style of a bundle that names none, so two buttons are the default.
    /// </summary>
    private EPromptStyle m_style = EPromptStyle.PromptCancelAndConfirm;
    private string m_confirmValue = "";
    private string m_cancelValue = "";
    private string m_oneConfirmValue = "";

    // Prompts opened while the box is shown, each waiting with its own callbacks until the box is free.
    private readonly Queue<XBundle> m_waiting = new();

    public static void Open(string message) => Push(OneButton(message, null));

    public static void Open(string message, Callback? okCallback) => Push(OneButton(message, okCallback));

    /// <summary>
    /// Mind the order: button1 is the cancel caption and button2 the confirm caption, and
    /// okCallback belongs to confirm. No cancel callback is set, so cancel only closes the box.
    /// </summary>
    public static void Open(string title, string message, string button1, string button2, Callback okCallback)
    {
        var bundle = XBundle.Create();
        bundle.SetString(TitleKey, title);
        bundle.SetString(MessageKey, message);
        bundle.SetString(CancelTextKey, button1);
        bundle.SetString(ConfirmTextKey, button2);
        bundle.SetEnum(PromptStyleKey, EPromptStyle.PromptCancelAndConfirm);
        bundle.SetCallback(ConfirmCallbackKey, okCallback);
        Push(bundle);
    }

    /// <summary>
    /// The key is translated here, at the call, so a prompt that has to wait keeps the text of that
    /// moment.
    /// </summary>
    public static void OpenKey(string key) => Open(XGame.Il18Manager.GetValueByKey(key));

    public static void OpenKey(string key, Callback? okCallback) => Open(XGame.Il18Manager.GetValueByKey(key), okCallback);

    /// <summary>The prompts waiting behind the one shown.</summary>
    public int WaitingCount => m_waiting.Count;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        // A box pushed without a bundle still opens, with default captions and two buttons.
        var bundle = context.Bundle ?? XBundle.Create();
        // Each callback is set to null when its key is absent, so none left from an earlier prompt
        // can run for this one.
        m_confirmCallback = bundle.ContainsKey(ConfirmCallbackKey) ? bundle.GetCalllback(ConfirmCallbackKey) : null;
        m_cancelCallback = bundle.ContainsKey(CancelCallbackKey) ? bundle.GetCalllback(CancelCallbackKey) : null;
        m_oneConfirmCallback = bundle.ContainsKey(OneConfirmCallbackKey) ? bundle.GetCalllback(OneConfirmCallbackKey) : null;
        m_style = bundle.ContainsKey(PromptStyleKey)
            ? bundle.GetEnum<EPromptStyle>(PromptStyleKey)
            : EPromptStyle.PromptCancelAndConfirm;
        m_confirmValue = TextOr(bundle, ConfirmTextKey, "Confirm");
        m_cancelValue = TextOr(bundle, CancelTextKey, "Cancel");
        m_oneConfirmValue = TextOr(bundle, OneConfirmTextKey, "Good");
        if (m_title != null)
            m_title.Content = bundle.GetString(TitleKey) ?? "";
        if (m_message != null)
            m_message.Content = bundle.GetString(MessageKey) ?? "";

        var two = m_style == EPromptStyle.PromptCancelAndConfirm;
        ShowButton(m_confirm, two, m_confirmValue);
        ShowButton(m_cancel, two, m_cancelValue);
        ShowButton(m_oneConfirm, !two, m_oneConfirmValue);
    }

    public void OnConfirm() => Press(ref m_confirmCallback);

    public void OnCancel() => Press(ref m_cancelCallback);

    public void OneConfirm() => Press(ref m_oneConfirmCallback);

    /// <summary>
    /// Takes the field by reference so that it can empty it. The box is popped before the callback
    /// runs, so the callback finds the screen below on top and may open a prompt of its own.
    /// </summary>
    private void Press(ref Callback? callback)
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
        // Copied and cleared before the call: the callback may open the box again, and OnEnter
        // could then fill this very field, which clearing afterwards would wipe.
        var pressed = callback;
        callback = null;
        pressed?.Invoke();
        // If the callback opened a new prompt, that one is shown first and the queue waits for its
        // button. Only one prompt is taken out per press.
        if (m_waiting.Count > 0 && !XGame.UIManager.IsOpen(PanelName))
            XGame.UIManager.Push(PanelName, m_waiting.Dequeue());
    }

    /// <summary>
    /// Sets no title and no caption, so OnEnter empties the title and uses the "Good" text for the
    /// button.
    /// </summary>
    private static XBundle OneButton(string message, Callback? okCallback)
    {
        var bundle = XBundle.Create();
        bundle.SetString(MessageKey, message);
        bundle.SetEnum(PromptStyleKey, EPromptStyle.PromptConfirm);
        if (okCallback != null)
            bundle.SetCallback(OneConfirmCallbackKey, okCallback);
        return bundle;
    }

    /// <summary>Shows the box, or queues the prompt behind the one already shown.</summary>
    private static void Push(XBundle bundle)
    {
        var ui = XGame.UIManager;
        // The queue belongs to the open box, so the view itself is needed. If it is not an
        // XPromptBoxPanel, the prompt is pushed in the normal way.
        if (ui.IsOpen(PanelName) && ui.GetView(PanelName) is XPromptBoxPanel shown)
        {
            shown.m_waiting.Enqueue(bundle);
            return;
        }
        ui.Push(PanelName, bundle);
    }

    /// <summary>
    /// An absent key gives the translated default, whereas a key stored with null gives an empty
    /// caption.
    /// </summary>
    private static string TextOr(XBundle bundle, string key, string languageKey) =>
        bundle.ContainsKey(key) ? bundle.GetString(key) ?? "" : XGame.Il18Manager.GetValueByKey(languageKey);

    private static void ShowButton(Button? button, bool shown, string caption)
    {
        if (button == null)
            return;
        button.GameObject.SetActive(shown);
        // A button just switched off is searched too, so its caption is replaced even while it is
        // hidden.
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
            label.Content = caption;
    }
}
