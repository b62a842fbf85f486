using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// Names a challenge and draws its icon, then starts it: the same challenge again when entered with a
/// challenge id, one against a chosen role when entered with a role id, else a new one for random players.
/// The mode and the icon are set afresh on every entry.
/// </summary>
public class XNameChallengePanel : XView
{
    public const string PanelName = "NameChallengePanel";
    public const string IconFolder = "ts";

    public Text? m_title;
    public Image? m_head;
    public InputField? m_inputField;

    public string? m_challengeId;
    public uint m_roleId;
    public string m_icon = "";
    // Not read: callers pass "GameType", but the mode follows from the bundle's other keys.
    public int m_gameType;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var language = XGame.Il18Manager;
        if (m_title != null)
            m_title.Content = language.GetValueByKey("NameChallenge");
        if (m_inputField?.Placeholder is Text placeholder)
            placeholder.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "@{0}", XGame.GetModel<XRoleModel>().Name);

        var bundle = context.Bundle;
        if (bundle != null && bundle.ContainsKey(XBundleKeys.ChallengeId))
        {
            m_challengeId = bundle.GetString(XBundleKeys.ChallengeId);
            m_roleId = 0;
            var games = XGame.GetModel<XGameModel>();
            var held = !string.IsNullOrEmpty(m_challengeId) && games.ContainsChallenge(m_challengeId);
            m_inputField?.SetTextWithoutNotify(held ? games.GetChallengeTitle(m_challengeId!) : "");
        }
        else
        {
            m_challengeId = null;
            m_roleId = bundle != null && bundle.ContainsKey(XBundleKeys.RoleId) ? bundle.GetUint(XBundleKeys.RoleId) : 0;
            m_inputField?.SetTextWithoutNotify("");
        }

        m_icon = XGame.GetModel<XConfigModel>().GetChallengeIcon();
        if (m_head != null)
            m_head.Sprite = XResourcesUtils.LoadSpriteWithPath(m_icon, IconFolder);
        m_inputField?.ActivateInputField();
    }

    public void OnStartGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        var title = m_inputField?.Text ?? "";
        if (title.Length == 0)
        {
            XPromptBoxPanel.OpenKey("ChallengePromptMessage1");
            return;
        }
        if (title.Length > XGame.GetModel<XConfigModel>().GetChallengeTitleLength())
        {
            XPromptBoxPanel.OpenKey("ChallengePromptMessage2");
            return;
        }

        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeTitle, title);
        bundle.SetString(XBundleKeys.ChallengeIcon, m_icon);
        if (m_challengeId != null)
        {
            bundle.SetString(XBundleKeys.ChallengeId, m_challengeId);
            XGame.SendCommand<XPlayAgainChallengeNetCommand>(bundle);
        }
        else if (m_roleId != 0)
        {
            bundle.SetUint(XBundleKeys.RoleId, m_roleId);
            XGame.SendCommand<XStartChallengeWithRoleNetCommand>(bundle);
        }
        else
        {
            XGame.SendCommand<XCreateChallengeNetCommand>(bundle);
        }
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Back();
    }
}
