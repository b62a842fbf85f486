/*
 * Drives XClientRpc over loopback against a RawPeer in the same process, checking the bytes it
 * writes and how it treats replies, pushes, drops, time-outs and host look-ups. Request queues a
 * call, Frame advances the client by a chosen time and lets the peer read, and UntilPackets
 * repeats frames until the peer holds enough packets. Tests answer by sending ReplyPacket bytes
 * through the peer; the client then calls Reply or the push callback, which fill m_replies and
 * m_pushes for the assertions. A reply is handled only inside a frame, and client time is what
 * Frame passes in, not the wall clock.
 */
using System.Text.RegularExpressions;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.Tests.Framework;
using Quiz.Settings;

namespace Quiz.Client.Tests.Net;

/// <summary>The socket client against a bare TCP peer that checks every byte it writes and answers by hand.</summary>
public sealed class ClientRpcWireTests : IDisposable
{
    private readonly LogCapture m_log = LogCapture.Install();
    /// <summary>
    /// Initialised before the constructor body runs, so the log is captured and the port known when
    /// the client is made.
    /// </summary>
    private readonly RawPeer m_peer = new();
    private readonly XClientRpc m_client;
    private readonly List<(int Code, XRpcParams Bodies)> m_replies = new();
    private readonly List<string> m_pushes = new();

    public ClientRpcWireTests()
    {
        m_client = new XClientRpc("127.0.0.1", m_peer.Port);
        m_client.InitPushCallBack((name, _) => m_pushes.Add(name));
        m_client.UpdateHeaderInfo(XMessageHeaders.NewHeaderInfo("Init", EDeviceType.Android, NetKit.Version,
            QuizSettings.Current.SignSalt));
    }

    public void Dispose()
    {
        m_client.Close();
        m_peer.Dispose();
        XGame.ResetForTests();
    }

    private void Reply(int code, XRpcParams bodies) => m_replies.Add((code, Copy(bodies)));

    private static XRpcParams Copy(XRpcParams bodies)
    {
        var copy = new XRpcParams();
        copy.AddRange(bodies);
        return copy;
    }

    /// <summary>
    /// The client writes before the peer polls, so a request sent in this step can be read in the
    /// same one. A step of 0 moves the traffic without moving the client's clock.
    /// </summary>
    private void Frame(double seconds = 0.016)
    {
        m_client.Update(seconds);
        m_peer.Poll();
    }

    private void Request(string name, Google.Protobuf.IMessage body) => m_client.RequestRpc(name, 6.0, Reply, false, body);

    private void UntilPackets(int count, string step) => NetKit.Until(() => m_peer.Packets.Count >= count, () => Frame(), step);

    /// <summary>
    /// Only the bodies are encrypted; the header part goes in clear, which is why HeaderOf can
    /// parse the first part directly.
    /// </summary>
    private static byte[] ReplyPacket(string name, int code, params Google.Protobuf.IMessage[] bodies) =>
        NetKit.Packet([new MessageHeaderResponse { Name = name, Error = code }.ToByteArray(),
            .. bodies.Select(b => NetKit.Encrypt(b.ToByteArray()))]);

    private static MessageHeaderRequest HeaderOf(List<byte[]> packet) => MessageHeaderRequest.Parser.ParseFrom(packet[0]);

    /// <summary>
    /// The added one keeps 0x00 free as the end of a packet, so an empty part is 0x01. Length 300
    /// gives 301: its low seven bits are 0x2D, sent as 0xAD with the continuation bit, then 301
    /// &gt;&gt; 7 = 2. Length 127 is the first to need two bytes.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x01 })]
    [InlineData(5, new byte[] { 0x06 })]
    [InlineData(126, new byte[] { 0x7F })]
    [InlineData(127, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAD, 0x02 })]
    public void Part_prefix_is_the_varint_of_length_plus_one(int length, byte[] prefix) =>
        Assert.Equal(prefix, XClientRpc.SizeToVariant32(new byte[length]));

    /// <summary>
    /// An empty message serialises to no bytes, and padding turns that into one 8-byte cipher
    /// block, so its prefix is 8 + 1 = 0x09. After the header part the stream therefore holds 1
    /// prefix byte, 8 cipher bytes and the 0x00 end byte.
    /// </summary>
    [Fact]
    public void An_empty_request_is_one_encrypted_block_behind_0x09_and_the_first_carries_the_session_header()
    {
        Request("GameList", new GameListRequest());
        UntilPackets(1, "first request written");

        var stream = m_peer.Received;
        var packet = m_peer.Packets[0];
        Assert.Equal(2, packet.Count);
        var headerEnd = XClientRpc.SizeToVariant32(packet[0]).Length + packet[0].Length;
        Assert.Equal(0x09, stream[headerEnd]);
        Assert.Equal(headerEnd + 1 + 8 + 1, stream.Length);
        Assert.Equal(0x00, stream[^1]);
        Assert.Empty(NetKit.Decrypt(packet[1]));

        var header = HeaderOf(packet);
        Assert.Equal("GameList", header.Name);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), header.RequestId);
        Assert.Equal("Init", header.HeaderInfo.UserToken);
        Assert.Equal(EDeviceType.Android, header.HeaderInfo.UserDevice);
        Assert.Equal(NetKit.Version, header.HeaderInfo.Version);
        // The sign is the upper-case hexadecimal MD5 of salt, token and salt joined, here with
        // Init as the token.
        var salt = QuizSettings.Current.SignSalt;
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(
            System.Text.Encoding.UTF8.GetBytes(salt + "Init" + salt))), header.HeaderInfo.Sign);
        Assert.Equal("", header.HeaderInfo.RequestId);
    }

    [Fact]
    public void Header_info_goes_with_the_first_request_and_again_after_a_token_change()
    {
        Request("GameList", new GameListRequest());
        UntilPackets(1, "first request");
        m_peer.Send(ReplyPacket("GameList", 0, new GameListResponse()));
        Request("Friend", new FriendRequest());
        UntilPackets(2, "second request");
        m_peer.Send(ReplyPacket("Friend", 0, new FriendResponse()));
        // Both calls are answered before the token changes, so the third packet is the first one
        // written with the new token.
        NetKit.Until(() => m_replies.Count == 2, () => Frame(), "second reply");

        m_client.UpdateToken("token-1", "SIGN-1");
        Request("Card", new CardRequest());
        UntilPackets(3, "request after the token change");

        var headers = m_peer.Packets.Select(HeaderOf).ToList();
        Assert.NotNull(headers[0].HeaderInfo);
        Assert.Null(headers[1].HeaderInfo);
        Assert.Equal("token-1", headers[2].HeaderInfo.UserToken);
        Assert.Equal("SIGN-1", headers[2].HeaderInfo.Sign);
        Assert.Equal(NetKit.Version, headers[2].HeaderInfo.Version);
        Assert.Equal(3, headers.Select(h => h.RequestId).Distinct().Count());
        Assert.All(m_replies, r => Assert.Equal(0, r.Code));
    }

    [Fact]
    public void Input_waiting_says_when_the_next_step_has_a_reply_to_handle_without_reading_it()
    {
        Assert.False(m_client.HasInputWaiting());
        Request("GameList", new GameListRequest());
        // Queued and not sent yet: the next step sends it.
        Assert.True(m_client.HasInputWaiting());
        UntilPackets(1, "request written");
        Assert.False(m_client.HasInputWaiting());

        m_peer.Send(ReplyPacket("GameList", 0, new GameListResponse()));
        // The step does nothing on purpose: a Frame here would let the client take the reply, and
        // only asking is under test.
        NetKit.Until(m_client.HasInputWaiting, () => { }, "reply seen waiting");
        // Asking reads nothing: the reply is still the step's to handle.
        Assert.True(m_client.HasInputWaiting());
        Assert.Empty(m_replies);
        Frame();
        Assert.Equal(0, Assert.Single(m_replies).Code);
        Assert.False(m_client.HasInputWaiting());

        // A queued request alone makes the answer true, as above, so false after Close shows that
        // the queue was emptied.
        Request("Friend", new FriendRequest());
        m_client.Close();
        Assert.False(m_client.HasInputWaiting());
    }

    [Fact]
    public void A_reply_split_into_single_bytes_is_the_same_reply()
    {
        Request("UpdateSlogan", new UpdateSloganRequest { Slogan = "x" });
        UntilPackets(1, "request written");
        // The seven characters take 21 bytes of UTF-8, 23 with the field's tag and length, and 24
        // once padded to cipher blocks, so single bytes cut through characters, blocks and the
        // header alike.
        var reply = ReplyPacket("UpdateSlogan", 0, new UpdateSloganResponse { Slogan = "一字一字地到达" });
        foreach (var b in reply)
        {
            m_peer.Send([b]);
            NetKit.Until(() => true, () => Frame(), "byte");
            // The pause gives the byte time to cross the loopback, so that the next frame can find
            // it alone rather than joined to the one after it.
            Thread.Sleep(1);
            Frame();
        }
        NetKit.Until(() => m_replies.Count == 1, () => Frame(), "reply assembled");

        var (code, bodies) = m_replies[0];
        Assert.Equal(0, code);
        Assert.Equal("一字一字地到达", UpdateSloganResponse.Parser.ParseFrom(Assert.Single(bodies)).Slogan);
    }

    /// <summary>
    /// The varints put the low seven bits first. 0x82 0x80 0x80 0x08 is 2 + 8 x 2^21 = 16777218,
    /// which announces a part of 16777217 bytes, one over 16 MiB. The five-byte zero ends on its
    /// fifth byte and counts as an end byte, whereas the prefix longer than 32 bits still has the
    /// continuation bit set there. The 13 body bytes are no whole number of 8-byte blocks.
    /// </summary>
    public static TheoryData<string, byte[], int?, string> Unreadable => new()
    {
        // case, bytes the server sends, code the request gets (null: none, the connection drops), error logged
        { "a packet of only the end byte", [0x00], -2, "exception while paring net header" },
        { "a five-byte prefix of value 0", [0x80, 0x80, 0x80, 0x80, 0x00], -2, "exception while paring net header" },
        { "a header that does not parse", NetKit.Packet([0xFF, 0xFF, 0xFF]), -2, "exception while paring net header" },
        { "a body that does not decrypt", NetKit.Packet(new MessageHeaderResponse { Name = "Card" }.ToByteArray(), new byte[13]),
            -2, "Descrypt error!" },
        { "a prefix longer than 32 bits", [0x80, 0x80, 0x80, 0x80, 0x80], null, "size greater than 32 bits." },
        { "a part over 16 MiB", [0x82, 0x80, 0x80, 0x08], null, "longer than the limit" },
        // Each part is under the part cap; together they pass the cap of one reply.
        { "a reply over 16 MiB in two parts", [.. EightMiBPart(), 0x81, 0x80, 0x80, 0x04], null, "packet of more than" },
    };

    /// <summary>
    /// A whole part with its 4-byte prefix: 1 + 4 x 2^21 = 8388609, less one, is 8388608 bytes of
    /// zeros. The row adds just the prefix of a second such part, so the client has to refuse it by
    /// the announced size: the two payloads make 16 MiB and the prefixes add 8 bytes.
    /// </summary>
    private static byte[] EightMiBPart()
    {
        var part = new byte[8 * 1024 * 1024 + 4];
        part[0] = 0x81;
        part[1] = 0x80;
        part[2] = 0x80;
        part[3] = 0x04;
        return part;
    }

    [Theory]
    // Enumerated when run, not at discovery: a row carries 8 MiB, which the runner would serialise per case.
    [MemberData(nameof(Unreadable), DisableDiscoveryEnumeration = true)]
    public async Task Unreadable_replies_give_minus_two_and_framing_errors_drop_the_connection(
        string caseName, byte[] bytes, int? code, string logged)
    {
        Request("Card", new CardRequest());
        UntilPackets(1, caseName + ": request written");
        // Written on a thread of its own beside the client's frames: a long reply fills the socket buffers.
        var sent = Task.Factory.StartNew(() => m_peer.Send(bytes), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (code is { } expected)
        {
            NetKit.Until(() => m_replies.Count == 1, () => Frame(), caseName + ": reply");
            Assert.Equal(expected, m_replies[0].Code);
            Assert.Empty(m_replies[0].Bodies);
            Assert.DoesNotContain(XClientRpc.DisconnectedPush, m_pushes);
        }
        else
        {
            // Millisecond frames: a long reply takes many frames to arrive, well within the request's deadline.
            NetKit.Until(() => m_pushes.Contains(XClientRpc.DisconnectedPush), () => Frame(0.001), caseName + ": dropped");
            Assert.Empty(m_replies);
            // The request in flight goes again on a new connection, with the header info.
            NetKit.Until(() => m_peer.Connections == 2 && m_peer.Packets.Count >= 1, () => Frame(0.1), caseName + ": resent");
        }
        await sent.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(m_log.Errors, line => line.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_push_is_handed_on_while_the_request_in_flight_keeps_waiting()
    {
        Request("Card", new CardRequest());
        UntilPackets(1, "request written");
        // Both packets go in one write, with the push first, so the client has to split them and
        // must not take the push as the answer to Card.
        m_peer.Send([.. ReplyPacket("#Notice", 0, new CardResponse()), .. ReplyPacket("Card", 0, new CardResponse())]);
        NetKit.Until(() => m_replies.Count == 1, () => Frame(), "reply after the push");

        Assert.Equal(["#Notice"], m_pushes);
        Assert.Contains(m_log.Warnings, line => line.Contains("<net>push #Notice message received", StringComparison.Ordinal));
        Assert.Equal(0, m_replies[0].Code);
    }

    [Fact]
    public void A_reply_with_nothing_in_flight_is_logged_and_dropped()
    {
        Request("Card", new CardRequest());
        UntilPackets(1, "request written");
        // The first packet settles Card, so the second finds no request in flight even though its
        // name matches.
        m_peer.Send([.. ReplyPacket("Card", 0, new CardResponse()), .. ReplyPacket("Card", 0, new CardResponse())]);
        NetKit.Until(() => m_log.HasError("<Net>OnPackedReceived pack not impl ..."), () => Frame(), "stray reply");
        Assert.Single(m_replies);
    }

    [Fact]
    public void The_second_request_waits_for_the_first_reply_and_its_deadline_starts_when_it_is_taken()
    {
        Request("Card", new CardRequest());
        Request("Friend", new FriendRequest());
        UntilPackets(1, "first written");
        // Fifty frames of 0.1 make 5 seconds, inside Card's limit of 6, so Friend stays queued
        // without Card timing out.
        for (var i = 0; i < 50; i++)
            Frame(0.1);
        Assert.Single(m_peer.Packets);

        m_peer.Send(ReplyPacket("Card", 0, new CardResponse()));
        // Frames of no time: the clock stands still until the second request is taken.
        NetKit.Until(() => m_peer.Packets.Count == 2, () => Frame(0), "second written after the first reply");
        Assert.Equal("Friend", HeaderOf(m_peer.Packets[1]).Name);
        var taken = m_client.TotalTime;
        // 5.9 seconds after being taken, Friend still waits. Counted from queuing it would be at
        // 10.9 and already timed out.
        for (var i = 0; i < 59; i++)
            Frame(0.1);
        Assert.Single(m_replies);
        // A frame of 5 seconds counts as a tenth of a second.
        Frame(5);
        Frame(5);
        Frame(5);
        // Three capped frames reach about 6.2 seconds, past the limit of 6 even if the sum of
        // tenths falls slightly short.
        Assert.Equal(-4, m_replies[^1].Code);
        Assert.True(m_client.IsState(XClientRpc.EState.TimeOut));
    }

    [Fact]
    public void Close_drops_every_request_without_a_callback_and_lowers_what_each_raised_once()
    {
        // Counts the last argument of RequestRpc, which runs in place of the reply: once each for
        // Card in flight, Friend in the queue and Rank, asked for after Close.
        var dropped = 0;
        m_client.RequestRpc("Card", 6, Reply, false, XRpcParams.CreateRpcParams(new CardRequest()), () => dropped++);
        m_client.RequestRpc("Friend", 6, Reply, false, XRpcParams.CreateRpcParams(new FriendRequest()), () => dropped++);
        UntilPackets(1, "first written");

        m_client.Close();
        m_client.RequestRpc("Rank", 6, Reply, false, XRpcParams.CreateRpcParams(new RankRequest()), () => dropped++);
        for (var i = 0; i < 20; i++)
            Frame(0.1);

        Assert.Equal(3, dropped);
        Assert.Empty(m_replies);
        Assert.Single(m_peer.Packets);
        Assert.Equal(1, m_peer.Connections);
    }

    [Fact]
    public void A_timed_out_request_that_is_dropped_after_its_answer_lowers_nothing()
    {
        var dropped = 0;
        m_client.RequestRpc("Card", 6, Reply, false, XRpcParams.CreateRpcParams(new CardRequest()), () => dropped++);
        NetKit.Until(() => m_replies.Count == 1, () => Frame(0.1), "time-out");
        m_client.Close();
        Assert.Equal(0, dropped);
    }

    [Fact]
    public void A_host_name_is_looked_up_in_the_background_and_a_failed_look_up_is_tried_again_later()
    {
        // Closed once its request is written, and closing calls no Reply, so m_replies is still
        // empty when the second client starts.
        var named = new XClientRpc("localhost", m_peer.Port);
        named.RequestRpc("Card", 6.0, Reply, false, new CardRequest());
        NetKit.Until(() => m_peer.Packets.Count == 1, () => { named.Update(0.016); m_peer.Poll(); }, "written after the look-up");
        named.Close();

        // The invalid top-level domain is reserved and does not resolve, so the look-up fails
        // wherever the test runs.
        var unknown = new XClientRpc("quiz-link-test.invalid", 50188);
        unknown.RequestRpc("Card", 6.0, Reply, false, new CardRequest());
        const string lookUpFailed = "<Net>CheckConnection Rpc : Failed to connect, could not get IP address of server quiz-link-test.invalid";
        NetKit.Until(() => m_log.Errors.Count(l => l.Contains(lookUpFailed, StringComparison.Ordinal)) >= 2,
            () => unknown.Update(0.05), "look-up failed twice");
        // Retried on the reconnect schedule, never every frame; the request waits and times out as usual.
        Assert.True(unknown.TotalTime >= XClientRpc.ReconnectDelay);
        NetKit.Until(() => m_replies.Count == 1, () => unknown.Update(0.1), "time-out");
        Assert.Equal(-4, m_replies[0].Code);
        unknown.Close();
    }
}
