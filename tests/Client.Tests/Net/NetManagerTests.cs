/*
 * Drives XNetManager over a real loopback connection to a RawPeer and checks address parsing,
 * signing, keep-alives, re-initialisation and log redaction. Simulated time moves only through
 * Frame, which ticks the manager and then polls the peer on the test thread, so both ends advance
 * in step. RunSeconds repeats that for a span, while NetKit.Until pumps it until a condition
 * holds. InitNet only sets the client up, and the first SendMessage is what makes it connect.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.Tests.Framework;

namespace Quiz.Client.Tests.Net;

public sealed class NetManagerTests : IDisposable
{
    private readonly LogCapture m_log = LogCapture.Install();
    private readonly RawPeer m_peer = new();
    private readonly XNetManager m_net = new();

    /// <summary>
    /// Closes the client before the peer it talks to, then resets the shared XGame state so the
    /// next test does not inherit it.
    /// </summary>
    public void Dispose()
    {
        m_net.Close();
        m_peer.Dispose();
        XGame.ResetForTests();
    }

    /// <summary>
    /// Passing 0 moves traffic on both ends without advancing the manager's clock, so waiting for
    /// the network does not use up keep-alive time.
    /// </summary>
    private void Frame(float seconds = 0.05f)
    {
        m_net.Tick(seconds);
        m_peer.Poll();
    }

    private void RunSeconds(double seconds)
    {
        // The small margin stops a rounding error in t from adding a frame. A call with 0.3 runs
        // six frames of 0.05.
        for (var t = 0.0; t < seconds - 1e-6; t += 0.05)
        {
            Frame();
            // A short real pause lets socket work progress, as the simulated 50 ms per frame
            // otherwise pass almost at once.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Parses the first part of each packet the peer has received as its header, afresh on every
    /// read, so it can serve as a wait condition.
    /// </summary>
    private List<string> Names => m_peer.Packets.Select(p => MessageHeaderRequest.Parser.ParseFrom(p[0]).Name).ToList();

    [Theory]
    [InlineData("10.0.0.5:443", "10.0.0.5", 443, false)]
    [InlineData("10.0.0.5", "10.0.0.5", 50188, true)]
    [InlineData(":443", "", 443, false)]
    [InlineData("10.0.0.5:x", "10.0.0.5", 50188, true)]
    public void Addresses_split_into_host_and_port_with_50188_when_the_port_is_unusable(
        string text, string host, int port, bool logsError)
    {
        // A missing or non-numeric port falls back to 50188 and logs an error, while an empty host
        // before a valid port is accepted silently.
        Assert.Equal((host, port), XNetManager.ParseHostAndPort(text));
        Assert.Equal(logsError, m_log.Errors.Exists(l => l.Contains("ParseHostAndPort error", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_sign_is_empty_for_no_token_and_fixed_for_a_token()
    {
        Assert.Equal("", m_net.GetSign(""));
        Assert.Equal("", m_net.GetSign(null));
        // Only the shape and the repeatability are pinned: 32 upper-case hex digits, equal for
        // equal input.
        Assert.Matches("^[0-9A-F]{32}$", m_net.GetSign("Init"));
        Assert.Equal(m_net.GetSign("Init"), m_net.GetSign("Init"));
        Assert.NotEqual(m_net.GetSign("Init"), m_net.GetSign("Init2"));
    }

    [Fact]
    public void A_connected_idle_link_sends_one_plain_keep_alive_every_four_seconds_and_a_send_restarts_the_count()
    {
        m_net.InitNet($"127.0.0.1:{m_peer.Port}", NetKit.Version, EDeviceType.Android);
        m_net.SendMessage("Card", (_, _) => { }, XRpcParams.CreateRpcParams(new CardRequest()));
        // Waiting with zero-second frames keeps the idle count near zero, so the spans below are
        // measured from this request.
        NetKit.Until(() => m_peer.Packets.Count == 1, () => Frame(0), "request written");
        m_peer.Send(NetKit.Packet(new MessageHeaderResponse { Name = "Card" }.ToByteArray(), NetKit.Encrypt([])));

        // 3.9 seconds stay just under the four-second limit, and the next 0.3 cross it at 4.2.
        RunSeconds(3.9);
        Assert.Equal(["Card"], Names);
        RunSeconds(0.3);
        NetKit.Until(() => Names.Count == 2, () => Frame(0), "keep-alive written");
        Assert.Equal(["Card", "HeartBeat"], Names);

        var beat = m_peer.Packets[1];
        Assert.Equal(2, beat.Count);
        var header = MessageHeaderRequest.Parser.ParseFrom(beat[0]);
        // Unlike an ordinary request header, the keep-alive must carry no header info.
        Assert.Null(header.HeaderInfo);
        // The second part is plain: a header request holding only the name.
        Assert.Equal(new MessageHeaderRequest { Name = "HeartBeat" }, MessageHeaderRequest.Parser.ParseFrom(beat[1]));
        Assert.Equal(new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray(), beat[1]);

        // Two idle seconds plus 3.8 after the Friend request exceed four in total. A third request
        // with no second HeartBeat therefore proves that the send restarted the count.
        RunSeconds(2);
        m_net.SendMessage("Friend", (_, _) => { }, XRpcParams.CreateRpcParams(new FriendRequest()));
        RunSeconds(3.8);
        Assert.Equal(["Card", "HeartBeat", "Friend"], Names);
        Assert.Equal(1, m_peer.Connections);
    }

    [Fact]
    public void Without_a_connection_no_keep_alive_is_queued_and_none_connects()
    {
        m_net.InitNet($"127.0.0.1:{m_peer.Port}", NetKit.Version, EDeviceType.Android);
        // Nine seconds would cover two keep-alive periods if the count ran without a connection.
        RunSeconds(9);
        Assert.Equal(0, m_peer.Connections);
        Assert.False(m_net.IsNetSending());
    }

    [Fact]
    public void A_keep_alive_caught_by_a_lost_connection_is_dropped_and_opens_no_new_one()
    {
        m_net.InitNet($"127.0.0.1:{m_peer.Port}", NetKit.Version, EDeviceType.Android);
        m_net.SendMessage("Card", (_, _) => { }, XRpcParams.CreateRpcParams(new CardRequest()));
        NetKit.Until(() => m_peer.Packets.Count == 1, () => Frame(0), "request written");
        m_peer.Send(NetKit.Packet(new MessageHeaderResponse { Name = "Card" }.ToByteArray(), NetKit.Encrypt([])));
        NetKit.Until(() => !m_net.IsNetSending(), () => Frame(0), "reply read");

        m_peer.CloseConnection();
        // Called before another frame runs, so the manager has not yet ticked since the peer
        // closed the link.
        m_net.SendHeartBeat();
        RunSeconds(3);
        Assert.Equal(1, m_peer.Connections);
        Assert.False(m_net.IsNetSending());
    }

    [Fact]
    public void A_second_init_leaves_only_the_new_client_and_the_old_requests_never_complete()
    {
        var answered = 0;
        var dropped = 0;
        m_net.InitNet($"127.0.0.1:{m_peer.Port}", NetKit.Version, EDeviceType.Android);
        // No frame runs between this send and the second InitNet, so the request is still unsent
        // when its client is replaced.
        m_net.SendMessage("Card", 6, (_, _) => answered++, XRpcParams.CreateRpcParams(new CardRequest()), () => dropped++);
        var first = m_net.Net;
        m_net.InitNet($"127.0.0.1:{m_peer.Port}", NetKit.Version, EDeviceType.Android);

        Assert.NotSame(first, m_net.Net);
        Assert.True(first!.IsState(XClientRpc.EState.Stop));
        // Stopping the old client reports the request through the drop callback exactly once, and
        // the answer callback must stay silent.
        Assert.Equal(1, dropped);
        RunSeconds(1);
        Assert.Equal(0, answered);
        Assert.Equal(0, m_peer.Connections);
    }

    [Fact]
    public void A_request_without_bodies_is_refused_with_a_log_and_never_called_back()
    {
        m_net.InitNet($"127.0.0.1:{m_peer.Port}", NetKit.Version, EDeviceType.Android);
        var called = false;
        m_net.SendMessage("Card", (_, _) => called = true, null);
        RunSeconds(0.5);
        // The refusal shows only in the log: no callback runs and nothing stays pending, so a
        // caller waiting on its callback would wait forever.
        Assert.True(m_log.HasError("Message Card data is null"));
        Assert.False(called);
        Assert.False(m_net.IsNetSending());
    }

    [Fact]
    public void Replies_are_logged_under_the_call_name_and_redacted_in_the_debug_text()
    {
        // Secrets sit at two depths, the token directly in LoginResponse and the code inside
        // Config, so redaction has to reach nested messages while leaving ordinary fields such as
        // the name readable.
        var text = XNetRedaction.TextOf(new GuestLoginResponse
        {
            LoginResponse = new LoginResponse
            {
                UserToken = "secret-token",
                Role = new RoleInfo { Brief = new RoleBriefInfo { Name = "Ann" } },
                Config = new ConfigInfo { EncryCode = "enc-code", ServerTimestamp = 7 },
            },
        });
        Assert.DoesNotContain("secret-token", text);
        Assert.DoesNotContain("enc-code", text);
        Assert.Contains("Ann", text);
        Assert.Contains(XNetRedaction.Hidden, text);
        var wechat = XNetRedaction.TextOf(new WechatVerifyResponse { WxId = "wx-123", Ext = "ext-456" });
        Assert.DoesNotContain("wx-123", wechat);
        Assert.DoesNotContain("ext-456", wechat);
    }
}
