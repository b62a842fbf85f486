/*
 * Lets the player choose the mode of a game against one role, then closes itself and starts that
 * mode. The two mode buttons only change m_isClassic and redraw through ShowChoice; OnStartGame
 * acts on it. Classic is sent to the server at once, while a challenge goes through
 * XNameChallengePanel first, because it still needs a title.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// Picks classic or challenge against a chosen role and starts it. The choice stays between entries, so the
/// pop-up opens with the mode picked last (classic the first time).
/// </summary>
public class XPromptGameModePanel : XView
{
    public const string PanelName = "PromptGameModePanel";

    public Text? m_message;
    public GameObject? m_hook1;
    public GameObject? m_hook2;

    public bool m_isClassic = true;
    public uint m_roleId;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle;
        // The role is read afresh on each entry, with 0 when the bundle names none, while
        // m_isClassic is left alone.
        m_roleId = bundle != null && bundle.ContainsKey(XBundleKeys.RoleId) ? bundle.GetUint(XBundleKeys.RoleId) : 0;
        ShowChoice();
    }

    public void OnClassicMode()
    {
        XUtil.OnPlaySound("ButtonClick");
        m_isClassic = true;
        ShowChoice();
    }

    public void OnChallengeMode()
    {
        XUtil.OnPlaySound("ButtonClick");
        m_isClassic = false;
        ShowChoice();
    }

    public void OnStartGame()
    {
        // Closing comes first: Pop removes the top screen, so after the push below it would take
        // away the naming screen instead. OnClose also plays the click sound for this button.
        OnClose();
        XGame.SendEvent("OnCloseDataPanel");
        if (m_isClassic)
        {
            XGame.SendCommand<XStartClassicWithRoleNetCommand>(m_roleId);
            return;
        }
        var bundle = XBundle.Create();
        // This key makes the naming screen start a challenge against that role rather than one for
        // random players.
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        bundle.SetEnum(XBundleKeys.GameType, Com.Quibolet.Message.EGameType.GameChallengeFriend);
        XGame.UIManager.Push(XNameChallengePanel.PanelName, bundle);
    }

    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }

    private void ShowChoice()
    {
        m_hook1?.SetActive(m_isClassic);
        m_hook2?.SetActive(!m_isClassic);
        if (m_message != null)
            m_message.Content = XGame.Il18Manager.GetValueByKey(m_isClassic ? "Classic" : "Challenge");
    }
}
