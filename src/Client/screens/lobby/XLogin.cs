using System.Collections;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;
using Quiz.Settings;

namespace Quiz.Client.Screens;

/// <summary>
/// The first panel: a social login and a guest login, both starting with the server list, the client's
/// version and an underlined link to the game's web page. On its creation it logs in through the
/// social login by itself when the identity record holds one, and says once when that record could not be read.
/// </summary>
public class XLogin : XView
{
    public const string PanelName = XPanelNames.LoginPanel;

    /// <summary>The panels the login leads to (the lobby and a new player's first guide), loaded ahead.</summary>
    public static readonly string[] NextPanels = [XMainPanel.PanelName, XGuide1Panel.PanelName];
    public const string WebAddressSetting = "WebAddress";
    /// <summary>The prompt shown once when the saved guest account could not be read and was kept aside.</summary>
    public const string UnreadableStorageKey = "GuestAccountUnreadable";

    public Text? m_versionText;
    public Text? m_linkText;
    public Text? m_underLine;
    private bool m_isLoginAuto = true;

    public override void InitUI()
    {
        var config = XGame.GetModel<XConfigModel>();
        if (m_versionText != null)
            m_versionText.Content = "v" + config.Version;
        CreateLink(m_linkText, OnLinkClick);
        if (m_isLoginAuto && config.GameStorage.IsWechatLogin())
            OnLogin();
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        // The lobby (and for a new player its first guide) comes next: their pictures are decoded while this
        // screen waits.
        foreach (var panel in NextPanels)
            XGame.UIManager.PrepareAhead(panel);
        StartRoutine(CrontabPlaySound());
        if (XGame.GetModel<XConfigModel>().TakeUnreadableStorage() is { } kept)
            XPromptBoxPanel.Open(XGame.Il18Manager.GetValueByKey(UnreadableStorageKey, Path.GetFileName(kept)));
    }

    /// <summary>The social login.</summary>
    public void OnLogin()
    {
        XUtil.OnPlaySound("ButtonClick");
        m_isLoginAuto = false;
        XGame.SendCommand<XServerListNetCommand>(false);
    }

    /// <summary>The guest login.</summary>
    public void OnVisitorLogin()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.SendCommand<XServerListNetCommand>(true);
    }

    public void OnLinkClick() => Scene.Application.OpenUrl(QuizSettings.Current.Get(WebAddressSetting));

    /// <summary>Underlines the text with as many "_" as fit its width (at least one) and makes it a button.</summary>
    public void CreateLink(Text? text, Action action) => CreateLink(text, m_underLine, action);

    /// <summary>The same link on another screen: <paramref name="underLine"/> is filled with "_" to the text's width.</summary>
    public static void CreateLink(Text? text, Text? underLine, Action action)
    {
        if (text == null || underLine == null)
            return;
        underLine.Content = "_";
        var ratio = text.PreferredWidth / underLine.PreferredWidth;
        var count = (int)Math.Round(ratio, MidpointRounding.ToEven);
        underLine.Content = new string('_', Math.Max(1, count));
        var button = text.GameObject.GetComponent<Button>() ?? text.GameObject.AddComponent<Button>();
        button.AddListener(action);
    }

    private IEnumerator CrontabPlaySound()
    {
        yield return new WaitForSeconds(0.1f);
        XUtil.OnPlaySound("EnterApp");
    }
}
