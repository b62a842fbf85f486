/*
 * Drives a headless client through login, logout, binding and error handling against servers
 * running in the same process. Each test taps a control by its scene path, which runs one frame,
 * and then calls Until, which keeps running frames in real time until the replies have moved the
 * game on. The assertions read the game's models, its panel stack and the port of its link, which
 * starts at the configuration server and moves to the game server during login. Game state is
 * reached through the static XGame, which LoginClient resets when it is built and again when it is
 * disposed.
 */
using Com.Quibolet.Message;
using Quiz.App.PhoneSide;
using Quiz.Server.Rpc;

namespace Quiz.EndToEnd.Tests;

/// <summary>The road from the login screen to the lobby against the real stand-in servers.</summary>
public sealed class LoginEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each InlineData row included, so every case
    /// starts on the login screen with an empty in-memory database. No servers are passed in, so
    /// this client owns its pair and Dispose stops them.
    /// </summary>
    private readonly LoginClient m_client = new();

    public void Dispose() => m_client.Dispose();

    [Fact]
    public void GuestLoginFillsTheGameStateAndOpensTheLobbyUnderTheOverlay()
    {
        var c = m_client;
        Assert.Equal("LoginPanel", c.Top);
        Assert.False(c.OverlayShown);
        // Until looks at the overlay only once per frame, and loopback replies are fast. Holding
        // this reply back for 400 ms keeps the overlay up long enough to be seen.
        c.Hooks.Arm(HookKind.DelayReply, "Friend", delay: TimeSpan.FromMilliseconds(400));

        c.TapGuest();
        c.Until(() => c.OverlayShown, "the overlay shows while the server list waits");
        c.Until(() => c.Top == "MainPanel", "the lobby chain opens the lobby");

        Assert.False(c.OverlayShown);
        // The overlay is hidden by now, so the lookup has to include inactive objects. The count
        // must be back at zero: a leftover one would mean that a request was opened and never
        // closed.
        Assert.Equal(0, c.Host.Scene.Find(LoginClient.Overlay, includeInactive: true)!.GetComponent<XLoadingPanel>()!.LoadingCount);
        Assert.True(c.TopContext!.Bundle!.GetBool("Refresh"));
        // The lobby has to be the only context, with no login panel left beneath it to come back
        // when something is popped.
        Assert.Equal(["MainPanel"], XGame.UIManager.Context.Contexts.Select(x => x.Name));
        Assert.NotEqual(0u, c.Role.Id);
        Assert.False(string.IsNullOrEmpty(c.Role.Name));
        // "Init" is the token the link carries when no one is logged in, as the logout test also
        // checks, so any other value shows that the login replaced it.
        Assert.NotEqual("Init", c.Net.Net!.HeadInfo.UserToken);
        Assert.Equal(c.Servers.GamePort, c.Net.Net.Port);
        Assert.NotEqual(0u, c.Config.ServerTimestamp);
        Assert.False(string.IsNullOrEmpty(c.Config.GameStorage.GuestId));
        Assert.Equal(c.Role.Id, c.Config.GameStorage.LastRoleId);
        Assert.False(c.Role.IsWechatBind);
        Assert.Empty(c.Host.Errors);
    }

    [Fact]
    public void WithTheMocksRegisteredOnlyTheServerListReachesTheServersAndTheMocksOpenTheLobby()
    {
        var c = m_client;
        XMocks.RegisterAll();

        c.TapGuest();
        c.Until(() => c.Top == "MainPanel", "the mocked lobby chain opens the lobby");

        // The port comes from the real server list, while the role and the game ids below come
        // from the mocks. The link knows the game server's port but is not connected, which shows
        // that no later call went over the network.
        Assert.Equal(c.Servers.GamePort, c.Net.Net!.Port);
        Assert.Equal((10u, "Test"), (c.Role.Id, c.Role.Name));
        Assert.Equal([1u, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19], XGame.GetModel<XGameListModel>().GetGameIds());
        Assert.False(c.Net.Net.IsConnected());
        Assert.Empty(c.Host.Errors);
    }

    [Fact]
    public void SocialLoginThroughTheDesktopPhoneSide()
    {
        var c = m_client;
        c.Tap(LoginClient.Login + "/WechatButton");
        // The phone's prompt appears some frames after the tap, so its button must exist before it
        // can be tapped.
        c.Until(() => c.Host.Exists(DeskPhoneSide.LoginPromptName + "/Card/Confirm"), "the phone asks for the authorisation");
        c.Tap(DeskPhoneSide.LoginPromptName + "/Card/Confirm");
        c.Until(() => c.Top == "MainPanel", "the social login reaches the lobby");

        var storage = c.Config.GameStorage;
        Assert.True(storage.IsWechatLogin());
        Assert.Equal("wx-" + c.Phone.UserId, storage.WechatId);
        Assert.NotEqual(0u, c.Role.Id);
        Assert.Empty(c.Host.Errors);
    }

    [Fact]
    public void AStaleStoredSocialLoginIsForgottenSoTheNextOneAsksAgain()
    {
        var c = m_client;
        c.Tap(LoginClient.Login + "/WechatButton");
        c.Until(() => c.Host.Exists(DeskPhoneSide.LoginPromptName + "/Card/Confirm"), "the phone asks for the authorisation");
        c.Tap(DeskPhoneSide.LoginPromptName + "/Card/Confirm");
        c.Until(() => c.Top == "MainPanel", "the social login reaches the lobby");

        // Ids these servers never gave out, as after pointing the game at other servers.
        var storage = c.Config.GameStorage;
        // Only the second value is spoiled, so the storage still counts as a social login. The
        // next tap therefore sends the stored ids instead of asking the phone, and the servers
        // refuse them.
        storage.UpdateWechat(storage.WechatId!, "stale-" + storage.Ext);
        XGame.SendCommand<XBackToLoginCommand>();
        c.Host.Step();
        c.Tap(LoginClient.Login + "/WechatButton");
        c.Until(() => c.PromptShown, "the stale login is refused");
        Assert.Equal(c.Text("Error_605"), c.PromptMessage);
        // Checked through the reference taken earlier and through a fresh lookup, so a login left
        // behind in either object would be noticed.
        Assert.False(storage.IsWechatLogin());
        Assert.False(XGame.GetModel<XConfigModel>().GameStorage.IsWechatLogin());

        // The next start of the login (here the way back to login that a restart also takes) asks again.
        c.TapPromptOk();
        XGame.SendCommand<XBackToLoginCommand>();
        c.Host.Step();
        c.Tap(LoginClient.Login + "/WechatButton");
        c.Until(() => c.Host.Exists(DeskPhoneSide.LoginPromptName + "/Card/Confirm"), "the next social login asks for a new authorisation");
        c.Tap(DeskPhoneSide.LoginPromptName + "/Card/Confirm");
        c.Until(() => c.Top == "MainPanel", "the new authorisation logs in");
        Assert.True(storage.IsWechatLogin());
    }

    [Fact]
    public void LogoutGoesBackToLoginOnTheConfigurationServerAndTheNextGuestIsNew()
    {
        var c = m_client;
        c.LoginAsGuest();
        // Both ids are copied before the logout because the models are read live and would show
        // the second guest later.
        var first = c.Role.Id;
        var firstGuest = c.Config.GameStorage.GuestId;

        XGame.SendCommand<XLogoutCommand>();
        c.Host.Step();
        Assert.Equal("LoginPanel", c.Top);
        // Logout must undo both halves of the login, the port and the token, because the next
        // attempt begins by asking the configuration server again.
        Assert.Equal(c.Servers.ConfigPort, c.Net.Net!.Port);
        Assert.Equal("Init", c.Net.Net.HeadInfo.UserToken);

        c.LoginAsGuest();
        Assert.NotEqual(first, c.Role.Id);
        Assert.NotEqual(firstGuest, c.Config.GameStorage.GuestId);
        Assert.Empty(c.Host.Errors);
    }

    [Fact]
    public void BindingAGuestToTheSocialLogin()
    {
        var c = m_client;
        c.LoginAsGuest();
        var binds = 0;
        // Registered before the command is sent, so the count covers the whole bind and also
        // catches an event raised twice.
        XGame.RegisterEvent("Bind_WechatOver", _ => binds++);

        XGame.SendCommand<XWechatBindCommand>();
        c.Until(() => c.Host.Exists(DeskPhoneSide.LoginPromptName + "/Card/Confirm"), "the phone asks for the authorisation");
        c.Tap(DeskPhoneSide.LoginPromptName + "/Card/Confirm");
        c.Until(() => c.PromptShown, "the bind reply is shown");

        Assert.Equal(c.Text("BindWechatOK"), c.PromptMessage);
        Assert.Equal(1, binds);
        Assert.True(c.Role.IsWechatBind);
        Assert.True(c.Config.GameStorage.IsWechatLogin());

        // The same account logs in through the social login after a restart of the session.
        c.TapPromptOk();
        XGame.SendCommand<XBackToLoginCommand>();
        // Read before the next login fills the role again. The equality below then proves that the
        // social login returns to the guest's own account and does not create a new one.
        var role = c.Role.Id;
        c.Tap(LoginClient.Login + "/WechatButton");
        // Nothing confirms a phone prompt here, so if the stored login were not used this wait
        // would time out.
        c.Until(() => c.Top == "MainPanel", "the stored social login goes straight in");
        Assert.Equal(role, c.Role.Id);
        Assert.True(c.Role.IsWechatBind);
    }

    /// <summary>
    /// A null key marks the state that opens the upgrade panel instead of a prompt with a message.
    /// </summary>
    [Theory]
    [InlineData(ServerState.Wait, "Error_ServerNotOpen")]
    [InlineData(ServerState.Expired, null)]
    [InlineData(ServerState.Maintenace, "Error_5")]
    [InlineData(ServerState.TestOver, "Error_TestOver")]
    public void AServerStateOtherThanNormalKeepsThePlayerAtLogin(ServerState state, string? promptKey)
    {
        var c = m_client;
        c.Servers.State = state;
        c.TapGuest();
        if (promptKey == null)
        {
            c.Until(() => c.Top == "UpgradeVersionPanel", "an expired version opens the upgrade panel");
        }
        else
        {
            c.Until(() => c.PromptShown, "the state is told");
            Assert.Equal(c.Text(promptKey), c.PromptMessage);
        }
        // The refusal comes before the link moves, so it still points at the configuration server.
        Assert.Equal(c.Servers.ConfigPort, c.Net.Net!.Port);

        // Once the servers open, the same screen logs in.
        c.Servers.State = ServerState.Normal;
        // The two panels leave differently: the prompt through its own button, the upgrade panel
        // by popping it from the stack. The login panel must be on top again before LoginAsGuest
        // taps it.
        if (promptKey != null)
            c.TapPromptOk();
        else
            XGame.UIManager.Pop();
        c.LoginAsGuest();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public void LoginErrorsAreRoutedToTheirHandler(int code)
    {
        var c = m_client;
        // The error has to be used up by the first attempt, since LoginAsGuest at the end makes
        // the same call and must succeed.
        c.Hooks.Arm(HookKind.ForceError, "GuestLogin", code: code);
        c.TapGuest();
        if (code == 2)
        {
            c.Until(() => c.Top == "UpgradeVersionPanel", "a version error opens the upgrade panel");
            Assert.False(c.Net.IsSocketOnLine());
            Assert.False(c.OverlayShown);
            return;
        }
        c.Until(() => c.PromptShown, "the error is told");
        Assert.Equal(c.Text("Error_" + code), c.PromptMessage);
        Assert.False(c.OverlayShown);
        // 5 and 6 close the link at once; 8 keeps it until the player goes back to login.
        Assert.Equal(code == 8, c.Net.IsSocketOnLine());
        Assert.Equal(c.Servers.GamePort, c.Net.Net!.Port);

        c.TapPromptOk();
        Assert.Equal("LoginPanel", c.Top);
        // Confirming brings back the login screen and the configuration server's port within the
        // single frame that the tap runs, so no wait is needed.
        Assert.Equal(c.Servers.ConfigPort, c.Net.Net!.Port);
        c.LoginAsGuest();
    }

    /// <summary>
    /// After these codes the prompt's button is not expected to move the link back, unlike in the
    /// test above. What counts is that a second login works from there.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AFailedLoginChainLeavesTheNextAttemptToStartFromTheConfigurationServer(int code)
    {
        var c = m_client;
        c.Hooks.Arm(HookKind.ForceError, "GuestLogin", code: code);
        c.TapGuest();
        c.Until(() => c.PromptShown, "the failed login is told");
        c.TapPromptOk();
        c.Until(() => c.Top == "LoginPanel", "back on the login screen");
        // The link was left on the game server; the next attempt asks the configuration server again.
        c.LoginAsGuest();
        Assert.Equal(c.Servers.GamePort, c.Net.Net!.Port);
    }

    [Fact]
    public void AnInvitationOpenedBeforeLoginWaitsForTheLobby()
    {
        var c = m_client;
        var service = XGame.GetModel<XBehaviorService>();
        // The held link is the id from the query, so "?id=ch-1" is kept as "ch-1". It stays held
        // until the lobby opens, and must then be gone so that it is not acted on twice.
        Assert.True(c.Phone.OpenLink(Quiz.Settings.QuizSettings.Current.InviteLinkAddress + "?id=ch-1"));
        c.Host.Step(2);
        Assert.Equal("ch-1", service.HeldLink);

        c.LoginAsGuest();
        Assert.Null(service.HeldLink);
        Assert.Empty(c.Host.Errors);
    }
}
