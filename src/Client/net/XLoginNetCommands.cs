using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Screens;
using Quiz.Client.State;

namespace Quiz.Client.Net;

/// <summary>
/// Asks the configuration server where the game server is; on a normal state points the link there and
/// goes on with the guest login or the social login.
/// </summary>
public class XServerListNetCommand : XNetCommand<ServerListRequest, ServerListResponse>
{
    private bool m_isGuestLogin;

    protected override ServerListRequest OnCreateRequest(IMessage message)
    {
        m_isGuestLogin = XNetBody.Read<bool>(message);
        // A chain that failed after the server list leaves the link on the game server, which does not
        // answer the server list: every attempt starts from the configuration server.
        var config = XGame.GetModel<XConfigModel>();
        var net = XGame.NetManager;
        var (host, port) = XNetManager.ParseHostAndPort(config.ConfigHostAndPort);
        if (net.Net is not { } current || current.Host != host || current.Port != port || current.IsState(XClientRpc.EState.Stop))
            net.InitNet(config.ConfigHostAndPort, config.Version, config.DeviceType);
        return new ServerListRequest();
    }

    protected override void OnNormalResponse(ServerListRequest request, ServerListResponse response)
    {
        var config = XGame.GetModel<XConfigModel>();
        config.Init(response);
        switch (response.State)
        {
            case ServerState.Wait:
                XPromptBoxPanel.OpenKey("Error_ServerNotOpen");
                return;
            case ServerState.Expired:
                XGame.UIManager.Push(XPanelNames.UpgradeVersionPanel);
                return;
            case ServerState.Maintenace:
                XPromptBoxPanel.OpenKey("Error_5");
                return;
            case ServerState.TestOver:
                XPromptBoxPanel.OpenKey("Error_TestOver");
                return;
        }
        // Without a game server there is nowhere to log in: an empty host would reach this machine.
        var gameServer = config.GameHostAndPort;
        ObjectExtension.Assert(!string.IsNullOrWhiteSpace(gameServer), "server list state {0} names no game server", response.State);
        XGame.NetManager.InitNet(gameServer!, config.Version, config.DeviceType);
        if (m_isGuestLogin)
            XGame.SendCommand<XGuestLoginNetComand>();
        else
            XGame.SendCommand<XWechatLoginCommand>();
    }
}

/// <summary>Logs in as the guest this installation keeps (made on first need).</summary>
public class XGuestLoginNetComand : XNetCommand<GuestLoginRequest, GuestLoginResponse>
{
    protected override GuestLoginRequest OnCreateRequest(IMessage message)
    {
        var config = XGame.GetModel<XConfigModel>();
        return new GuestLoginRequest { LogintItem = config.CreateLoginItem(), GuestId = config.GuestId };
    }

    protected override void OnNormalResponse(GuestLoginRequest request, GuestLoginResponse response) =>
        XGame.SendEvent("Server_LoginOver", response.LoginResponse);
}

/// <summary>Trades a social authorisation code for the social identity, keeps it and logs in with it.</summary>
public class XWechatVerifyNetCommand : XNetCommand<WechatVerifyRequest, WechatVerifyResponse>
{
    protected override WechatVerifyRequest OnCreateRequest(IMessage message) => new() { Code = XNetBody.Text(message) };

    protected override void OnNormalResponse(WechatVerifyRequest request, WechatVerifyResponse response)
    {
        // Stored first, so the login that follows carries the identity just received.
        XGame.GetModel<XConfigModel>().GameStorage.UpdateWechat(response.WxId, response.Ext);
        XGame.SendCommand<XWechatLoginNetCommand>();
    }
}

/// <summary>Logs in with the stored social identity.</summary>
public class XWechatLoginNetCommand : XNetCommand<WechatLoginRequest, WechatLoginResponse>
{
    protected override WechatLoginRequest OnCreateRequest(IMessage message)
    {
        var config = XGame.GetModel<XConfigModel>();
        var storage = config.GameStorage;
        return new WechatLoginRequest
        {
            WxId = storage.WechatId ?? "",
            Ext = storage.Ext ?? "",
            LoginItem = config.CreateLoginItem(),
            GuestId = config.GuestId,
        };
    }

    protected override void OnNormalResponse(WechatLoginRequest request, WechatLoginResponse response) =>
        XGame.SendEvent("Server_LoginOver", response.LoginResponse);
}

/// <summary>Binds the logged-in guest to a social account with a fresh authorisation code.</summary>
public class XBindWechatNetCommand : XNetCommand<BindWechatRequest, BindWechatResponse>
{
    protected override BindWechatRequest OnCreateRequest(IMessage message) => new() { Code = XNetBody.Text(message) };

    protected override void OnNormalResponse(BindWechatRequest request, BindWechatResponse response)
    {
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(response.Self);
        XGame.GetModel<XRoleModel>().IsWechatBind = true;
        XGame.GetModel<XConfigModel>().GameStorage.UpdateWechat(response.WxId, response.Ext);
        XPromptBoxPanel.OpenKey("BindWechatOK");
        XGame.SendEvent("Bind_WechatOver");
    }
}

/// <summary>The plain login call; kept with the family, never registered nor sent.</summary>
public class XLoginNetCommand : XNetCommand<LoginRequest, LoginResponse>
{
    protected override LoginRequest OnCreateRequest(IMessage message)
    {
        XLog.Debug("login command request ");
        return new LoginRequest { LoginItem = new LoginItem { Mac = "MAC", IDFA = "IDFA", IDFV = "IDFV" } };
    }

    protected override void OnNormalResponse(LoginRequest request, LoginResponse response)
    {
    }
}
