/*
 * Starts a Python peer as a separate process and runs one exchange with it through XNetManager.
 * The constructor launches it with the key and salt in its environment, and its standard output,
 * gathered in m_peerLines, first names the port and later reports the verdict. Send records
 * replies, Frames ticks the manager until a condition holds, and the test closes the link before
 * reading the peer's exit code and lines.
 */
using System.Diagnostics;
using Com.Quibolet.Message;
using Quiz.Client.Tests.Framework;
using Quiz.Settings;

namespace Quiz.Client.Tests.Net;

/// <summary>
/// The link against a server written apart from ours (tests/peers/link_peer.py: its own framing, message
/// encoding and cipher), so that a fault shared by both of our ends cannot pass unseen.
/// </summary>
public sealed class IndependentPeerTests : IDisposable
{
    private readonly XNetManager m_net;
    private readonly List<(int Code, byte[]? Body)> m_replies = new();
    private readonly List<string> m_pushes = new();
    /// <summary>
    /// Filled from the process's reader thread and read by the test, so both sides lock it.
    /// </summary>
    private readonly List<string> m_peerLines = new();
    private readonly Process m_peer;

    public IndependentPeerTests()
    {
        // Resets the client's state and keeps its log off the console, before the manager is made.
        LogCapture.Install();
        m_net = new XNetManager();
        var start = new ProcessStartInfo("python3")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "peers", "link_peer.py") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["PEER_NET_KEY"] = QuizSettings.Current.NetKey;
        start.Environment["PEER_SALT"] = QuizSettings.Current.SignSalt;
        m_peer = Process.Start(start)!;
        m_peer.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (m_peerLines)
                    m_peerLines.Add(e.Data);
            }
        };
        // Reading starts after the handler is attached, so the port line cannot be missed.
        m_peer.BeginOutputReadLine();
    }

    public void Dispose()
    {
        m_net.Close();
        // A test that fails half-way can leave the peer running, so it is killed here.
        if (!m_peer.HasExited)
            m_peer.Kill();
        m_peer.Dispose();
        XGame.ResetForTests();
    }

    private string[] PeerLines()
    {
        lock (m_peerLines)
            return m_peerLines.ToArray();
    }

    private void Send(string name, Google.Protobuf.IMessage request) =>
        m_net.SendMessage(name, (code, bodies) => m_replies.Add((code, bodies.Count > 0 ? bodies[0] : null)),
            XRpcParams.CreateRpcParams(request));

    /// <summary>
    /// The peer's exit also ends the wait, so a crash shows at once in the assertion that follows
    /// instead of using up the 20 seconds.
    /// </summary>
    private void Frames(Func<bool> until, string step, float seconds = 0.01f) =>
        NetKit.Until(() => until() || m_peer.HasExited, () => m_net.Tick(seconds), step, 20);

    [Fact]
    public void The_exchange_holds_against_an_independent_server()
    {
        NetKit.Until(() => PeerLines().Any(l => l.StartsWith("port ", StringComparison.Ordinal)), () => { }, "peer listening", 20);
        var port = int.Parse(PeerLines().First(l => l.StartsWith("port ", StringComparison.Ordinal))[5..], System.Globalization.CultureInfo.InvariantCulture);
        // Set before InitNet so that a push arriving early is recorded.
        m_net.RPCPush = (name, _) => m_pushes.Add(name);
        m_net.InitNet($"127.0.0.1:{port}", NetKit.Version, EDeviceType.Android);

        Send("Card", new CardRequest());
        Frames(() => m_replies.Count == 1, "card list after a 300 and a push");
        Assert.Equal(0, m_replies[0].Code);
        var card = CardResponse.Parser.ParseFrom(m_replies[0].Body).Card.Single();
        Assert.Equal((7u, 3u, true), (card.Id, card.CardId, card.IsEquip));
        Assert.Contains("#PeerPush", m_pushes);

        Send("UpdateSlogan", new UpdateSloganRequest { Slogan = "你好" });
        Frames(() => m_replies.Count == 2, "slogan reply byte by byte");
        Assert.Equal("你好!", UpdateSloganResponse.Parser.ParseFrom(m_replies[1].Body).Slogan);

        // 4.5 seconds of client time, 90 ticks of 0.05, pass in far less real time and with no
        // request in flight.
        for (var i = 0; i < 90; i++)
        {
            m_net.Tick(0.05f);
            Thread.Sleep(1);
        }
        m_net.UpdateToken("tok-7");
        Send("Friend", new FriendRequest());
        Frames(() => m_replies.Count == 3, "friend after the dropped connection", 0.02f);
        Assert.Equal(902, m_replies[2].Code);
        m_net.Close();

        Assert.True(m_peer.WaitForExit(20_000), "peer did not finish");
        // The timed overload can return before the redirected output has been fully handled; this
        // one waits for that, so the last lines are in m_peerLines.
        m_peer.WaitForExit();
        var lines = PeerLines();
        Assert.True(m_peer.ExitCode == 0, string.Join("\n", lines) + m_peer.StandardError.ReadToEnd());
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.Contains("done", lines);
    }
}
