using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Screens;

namespace Quiz.Client.State;

/// <summary>
/// Glue between the login and phone events and the models: fills the role and configuration after a
/// login and starts the lobby chain, hands social authorisation codes to whoever asked for one, and
/// turns an opened invitation link into a request for its challenge.
/// </summary>
public class XBehaviorService : XModel
{
    private Callback<string>? m_loginCallback;
    // An invitation link that arrives before the lobby chain has finished waits here for its end, so it
    // is neither sent to the configuration server nor before the login.
    private string? m_heldLink;
    private bool m_isLobbyReady;

    public override void Init()
    {
        XGame.RegisterEvent("PluginSDK_OnLink", OnLink);
        XGame.RegisterEvent("PluginSDK_OnShare", OnShare);
        XGame.RegisterEvent("PluginSDK_OnLogin", OnLogin);
        XGame.RegisterEvent("Server_LoginOver", OnServerLoginOver);
    }

    /// <summary>Whether an invitation link waits for the end of the lobby chain.</summary>
    public string? HeldLink => m_heldLink;

    /// <summary>Starts a social authorisation; only the latest requester receives the code.</summary>
    public void Login(Callback<string> callback)
    {
        m_loginCallback = callback;
        XGame.PluginsSDK.Login();
    }

    public void OnServerLoginOver(XEventParams data)
    {
        var response = data.GetArgv<LoginResponse>(0)!;
        m_isLobbyReady = false;
        var role = XGame.GetModel<XRoleModel>();
        role.Init(response.Role);
        var config = XGame.GetModel<XConfigModel>();
        config.Init(response.Config);
        XGame.NetManager.UpdateToken(response.UserToken);
        XGame.SendCommand<XGameListNetCommand>();
        var plugins = XGame.PluginsSDK;
        var roleId = role.Id.ToString(CultureInfo.InvariantCulture);
        plugins.SetUserId(roleId);
        plugins.SetUserLevel((int)role.Level);
        role.IsWechatBind = response.IsWechatBind;
        plugins.SetTagsAndAlias(string.Format(CultureInfo.InvariantCulture, "v{0}", config.ShortVersion), "u" + roleId);
        XGame.GetModel<XGameRestoreModel>().ReadLocalData();
    }

    public void OnLogin(XEventParams data)
    {
        var parts = (data.GetArgv<string>(0) ?? "").Split(';');
        this.Assert(parts.Length == 2);
        var code = int.Parse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (code != 0)
            XPromptBoxPanel.Open(XGame.Il18Manager.GetValueByKey("WechatLoginError"));
        else if (m_loginCallback != null)
            m_loginCallback(parts[1]);
        else
            XLog.Error("LoginCallback == null");
        m_loginCallback = null;
    }

    public void OnLink(XEventParams data)
    {
        var challengeId = data.GetArgv<string>(0);
        if (!m_isLobbyReady)
        {
            XLog.Warn("Invitation {0} held until the login has finished", challengeId);
            m_heldLink = challengeId;
            return;
        }
        OpenInvitation(challengeId);
    }

    public void OnShare(XEventParams data)
    {
    }

    /// <summary>The lobby chain has opened the lobby: a held invitation is handled now.</summary>
    public void OnLobbyChainOver()
    {
        m_isLobbyReady = true;
        if (m_heldLink == null)
            return;
        var challengeId = m_heldLink;
        m_heldLink = null;
        OpenInvitation(challengeId);
    }

    /// <summary>Back at the login screen: links wait again for the next login.</summary>
    public void OnBackToLogin() => m_isLobbyReady = false;

    // Dormant: nothing calls these.
    public void Login()
    {
    }

    public void StartGame()
    {
    }

    public void AnswerQuestion(uint gameId, uint questionId, EGameType questionResult)
    {
        var game = XGame.GetModel<XGameModel>();
        var list = XGame.GetModel<XGameListModel>();
        this.Assert(game.ContainQuestionId(questionId), "questionId {0} is invalid", questionId);
        this.Assert(list.IsValidGameId(gameId), "gameId {0} is invalid", gameId);
        XGame.GetModel<XRoleModel>().AnswerQuestion(list.GetGameType(gameId), game.GetQuestionType(questionId), questionResult);
        game.AnswerQuestion(gameId, questionResult);
    }

    private static void OpenInvitation(string? challengeId)
    {
        if (XGame.GetModel<XGameModel>().IsPlayingGame)
        {
            XPromptBoxPanel.OpenKey("GameIsPlaying");
            return;
        }
        XGame.SendCommand<XGetChallengeNetCommand>(challengeId);
    }
}
