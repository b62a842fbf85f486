/*
 * Drives a real network manager over loopback sockets against live configuration and game servers,
 * and checks which codes and bodies come back. A test arms a server hook first, then sends, then
 * ticks the manager until the callback has stored enough entries in m_replies. Two clocks matter:
 * the request deadline runs on the seconds passed to Tick, while the servers' delays and the
 * waiting bound run on wall time. The test framework builds a new instance for each test, so the
 * servers, manager and lists start fresh.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.Tests.Framework;
using Quiz.Server.Rpc;

namespace Quiz.Client.Tests.Net;

/// <summary>The network manager and its socket client against the live stand-in servers and their test hooks.</summary>
public sealed class LinkServerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so log capture is in place before the servers start
    /// and the manager is built.
    /// </summary>
    private readonly LogCapture m_log = LogCapture.Install();
    private readonly LiveServers m_servers = LiveServers.Start();
    private readonly XNetManager m_net = new();
    /// <summary>
    /// Kept in arrival order; Body is null when the callback came without bodies.
    /// </summary>
    private readonly List<(int Code, byte[]? Body)> m_replies = new();
    private readonly List<string> m_pushes = new();

    public LinkServerTests()
    {
        // Set before InitNet, so that a push raised as early as the connection is recorded too.
        m_net.RPCPush = (name, _) => m_pushes.Add(name);
        m_net.InitNet(m_servers.ConfigAddress, NetKit.Version, EDeviceType.Android);
    }

    public void Dispose()
    {
        // The client closes before its servers stop, and the static XGame state is reset last for
        // the next test.
        m_net.Close();
        m_servers.Dispose();
        XGame.ResetForTests();
    }

    /// <summary>
    /// T alone selects the call name. One request can add several entries, such as -4 for a
    /// time-out and later 0 for the late reply; only the first body is kept.
    /// </summary>
    private void Send<T>(T request) where T : Google.Protobuf.IMessage =>
        m_net.SendMessage(XRpcNames.GetNetName<T>(), (code, bodies) => m_replies.Add((code, bodies.Count > 0 ? bodies[0] : null)),
            XRpcParams.CreateRpcParams(request));

    /// <summary>
    /// The count is a total since the test began, not the number of new replies, so a second
    /// request waits for 2.
    /// </summary>
    private void UntilReplies(int count, string step, float frameSeconds = 0.005f) =>
        NetKit.Until(() => m_replies.Count >= count, () => m_net.Tick(frameSeconds), step);

    private int WarningsOf(string text) => m_log.Warnings.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_configuration_server_names_the_game_server()
    {
        Send(new ServerListRequest());
        UntilReplies(1, "server list");
        Assert.Equal(0, m_replies[0].Code);
        var list = ServerListResponse.Parser.ParseFrom(m_replies[0].Body);
        Assert.Equal(m_servers.GameAddress, list.Server.GameHostAndPort);
    }

    [Fact]
    public void Code_300_makes_the_client_write_the_request_again_until_it_is_answered()
    {
        // Two armed answers of 300 mean two rewrites, each logged once, and a third answer with
        // code 0. The callback hears only the last.
        m_servers.Hooks.Arm(HookKind.Answer300, "ServerList", times: 2);
        Send(new ServerListRequest());
        UntilReplies(1, "answered after two 300s");
        Assert.Equal(0, m_replies[0].Code);
        Assert.Equal(2, WarningsOf("resend msg to server"));
    }

    [Fact]
    public void Endless_300s_end_in_a_time_out_because_the_deadline_stands()
    {
        // Far more 300s than can be used up: at 0.05 s a frame, a 6 s deadline passes after about
        // 120 frames.
        m_servers.Hooks.Arm(HookKind.Answer300, "ServerList", times: 100_000);
        Send(new ServerListRequest());
        UntilReplies(1, "time-out", frameSeconds: 0.05f);
        // Exactly one entry: the 300s themselves never reach the callback.
        Assert.Equal([-4], m_replies.Select(r => r.Code));
        Assert.True(WarningsOf("resend msg to server") >= 2);
    }

    [Fact]
    public void After_a_time_out_the_renewed_request_goes_on_and_the_late_reply_still_arrives()
    {
        m_servers.Hooks.Arm(HookKind.DelayReply, "ServerList", delay: TimeSpan.FromSeconds(1.5));
        Send(new ServerListRequest());
        // Tenth-second frames run the request clock past 6 s long before the server answers.
        UntilReplies(1, "time-out", frameSeconds: 0.1f);
        Assert.Equal(-4, m_replies[0].Code);
        Assert.True(m_net.Net!.IsState(XClientRpc.EState.TimeOut));
        // The request clock must stand still in the time-out state; were it running, these 20
        // frames would add 2 s.
        var clock = m_net.Net.TotalTime;
        for (var i = 0; i < 20; i++)
            m_net.Tick(0.1f);
        Assert.Equal(clock, m_net.Net.TotalTime);

        // Renews the request already sent, with its callback, so the late reply becomes a second
        // entry without another Send.
        m_net.ReworkSendMessage();
        // Frames of a millisecond of request clock: the renewed deadline lies well beyond the server's delay.
        UntilReplies(2, "late reply", frameSeconds: 0.001f);
        Assert.Equal([-4, 0], m_replies.Select(r => r.Code));
        Assert.NotNull(ServerListResponse.Parser.ParseFrom(m_replies[1].Body).Server);
    }

    [Fact]
    public void A_body_that_does_not_decrypt_gives_minus_two_without_bodies()
    {
        m_servers.Hooks.Arm(HookKind.UndecryptableBody, "ServerList");
        Send(new ServerListRequest());
        UntilReplies(1, "unreadable reply");
        Assert.Equal((-2, null), m_replies[0]);
        // Matched as the client logs it, spelling included.
        Assert.True(m_log.HasError("<Net>Net: exception while paring net header: Descrypt error!"));
    }

    [Fact]
    public void A_push_is_only_logged_and_the_reply_behind_it_completes_the_request()
    {
        // Takes away the recorder set in the constructor, so the push meets a null handler; the
        // reply behind it must still complete the request.
        m_net.RPCPush = null;
        m_servers.Hooks.Arm(HookKind.PushBeforeReply, "ServerList");
        Send(new ServerListRequest());
        UntilReplies(1, "reply after the push");
        Assert.Equal(0, m_replies[0].Code);
        Assert.Equal(1, WarningsOf("<net>push #TestPush message received"));
        Assert.Equal(1, WarningsOf("HandlePush #TestPush fail, because the handler == null"));
    }

    [Fact]
    public void A_connection_closed_mid_request_reconnects_and_the_request_is_answered_once()
    {
        m_servers.Hooks.Arm(HookKind.CloseMidRequest, "ServerList");
        Send(new ServerListRequest());
        UntilReplies(1, "answer on the new connection", frameSeconds: 0.02f);
        // Single fails on a second entry, which is what proves that the reconnect did not answer
        // twice.
        Assert.Equal(0, m_replies.Single().Code);
        // The lost connection is reported through the same RPCPush callback as server pushes,
        // under its own name.
        Assert.Contains(XClientRpc.DisconnectedPush, m_pushes);
    }

    [Fact]
    public void After_a_token_change_a_reconnected_request_carries_the_new_token()
    {
        // The constructor linked to the configuration server; this second InitNet moves the link
        // to the game server, which handles logins.
        m_net.InitNet(m_servers.GameAddress, NetKit.Version, EDeviceType.Android);
        Send(new GuestLoginRequest { GuestId = "link-guest-1", LogintItem = new LoginItem { Mac = "m" } });
        UntilReplies(1, "guest login");
        Assert.Equal(0, m_replies[0].Code);
        var token = GuestLoginResponse.Parser.ParseFrom(m_replies[0].Body).LoginResponse.UserToken;
        Assert.False(string.IsNullOrEmpty(token));

        // Must come before the next request: it refreshes both the token and the sign derived from
        // it in the header that the new connection will send.
        m_net.UpdateToken(token);
        Assert.Equal(token, m_net.Net!.HeadInfo.UserToken);
        Assert.Equal(m_net.GetSign(token), m_net.Net.HeadInfo.Sign);
        // The game list is asked on a new connection: only the token in its header says who asks.
        m_servers.Hooks.Arm(HookKind.CloseMidRequest, "GameList");
        Send(new GameListRequest());
        UntilReplies(2, "game list after the reconnect", frameSeconds: 0.02f);
        Assert.Equal(0, m_replies[1].Code);
    }

    [Fact]
    public void Without_the_new_token_the_server_asks_for_a_login_after_a_reconnect()
    {
        // The counterpart of the test above, with UpdateToken left out: receiving the login reply
        // does not by itself put the token in the header, so the new connection is unknown to the
        // server.
        m_net.InitNet(m_servers.GameAddress, NetKit.Version, EDeviceType.Android);
        Send(new GuestLoginRequest { GuestId = "link-guest-2", LogintItem = new LoginItem { Mac = "m" } });
        UntilReplies(1, "guest login");
        m_servers.Hooks.Arm(HookKind.CloseMidRequest, "GameList");
        Send(new GameListRequest());
        UntilReplies(2, "game list after the reconnect", frameSeconds: 0.02f);
        Assert.Equal((int)ErrorCode.NeedLogin, m_replies[1].Code);
    }
}
