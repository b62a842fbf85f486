using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.Tests.Net;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.GameCommands;

/// <summary>
/// A scripted game server on a free loopback port: keeps every request it reads (name and plain body)
/// and answers each call name with the reply a test queued for it; a request without one waits for it.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly RawPeer m_peer = new();
    private readonly Dictionary<string, Queue<(int Code, Google.Protobuf.IMessage? Body)>> m_replies = new();
    private readonly Queue<string> m_unanswered = new();
    private int m_read;
    private int m_connections;

    public int Port => m_peer.Port;
    public List<(string Name, byte[] Body)> Requests { get; } = new();

    public void Answer(string name, Google.Protobuf.IMessage body) => Queue(name, 0, body);
    public void Fail(string name, int code) => Queue(name, code, null);

    /// <summary>A request of this call's name, parsed as its request message.</summary>
    public T Request<T>(string name) where T : IMessage<T>, new() =>
        new MessageParser<T>(() => new T()).ParseFrom(Requests.Single(r => r.Name == name).Body);

    /// <summary>Reads what arrived and answers, in arrival order, every request whose reply is queued.</summary>
    public void Poll()
    {
        m_peer.Poll();
        // The client reconnected: what it asked on the dropped connection is asked again or not at all.
        if (m_peer.Connections > m_connections)
        {
            m_connections = m_peer.Connections;
            m_unanswered.Clear();
        }
        var packets = m_peer.Packets;
        for (; m_read < packets.Count; m_read++)
        {
            var packet = packets[m_read];
            var name = MessageHeaderRequest.Parser.ParseFrom(packet[0]).Name;
            if (name == "HeartBeat")
                continue;
            Requests.Add((name, NetKit.Decrypt(packet[1])));
            m_unanswered.Enqueue(name);
        }
        while (m_unanswered.TryPeek(out var next) && m_replies.TryGetValue(next, out var queue) && queue.Count > 0)
        {
            m_unanswered.Dequeue();
            var (code, body) = queue.Dequeue();
            var parts = new List<byte[]> { new MessageHeaderResponse { Name = next, Error = code }.ToByteArray() };
            if (body != null)
                parts.Add(NetKit.Encrypt(body.ToByteArray()));
            m_peer.Send(NetKit.Packet([.. parts]));
        }
    }

    private void Queue(string name, int code, Google.Protobuf.IMessage? body)
    {
        if (!m_replies.TryGetValue(name, out var queue))
            m_replies[name] = queue = new Queue<(int, Google.Protobuf.IMessage?)>();
        queue.Enqueue((code, body));
    }

    public void Dispose() => m_peer.Dispose();
}

/// <summary>
/// A logged-in headless client with the real game-state models, the shipped language, tables and prompt
/// box, probe panels for every screen the game commands open, the network and error managers with their
/// handlers, pointed at a scripted server. Overlay and refresh events are counted.
/// </summary>
public sealed class GameCommandHost : IDisposable
{
    public const uint MyId = StateHost.MyId;
    public const string Prompt = "/Canvas/PromptBoxPanel";

    public static readonly string[] Panels =
    {
        "MainPanel", "GamePlayPanel", "GetRolePanel", "AfterAnswerPanel", "ChallengeAnswerPanel",
        "ChallengeAfterAnswerPanel", "ChallengeRankPanel", "ReceiveOrRefuseChallengePanel", "GetDiamonds",
        // Panels a player may open over a screen while its reply is on the way.
        "DataPanel", "EditNotesPanel", "SelectBoxPanel", "DoubtMessagePanel",
    };

    public GameCommandHost()
    {
        Client = new ClientHost();
        Client.CopyShipped("Table", "Sprites/ui").ShippedPanels(XPromptBoxPanel.PanelName).ProbePanels(nameof(PanelProbe), Panels);
        Language = Client.Language(File.ReadAllText(Path.Combine(ClientHost.Shipped, "il8n", "Chinese.txt")));
        UI = XGame.Facade.RegisterManager<XUIManager>();
        Net = Client.Link();
        Client.StateModels();
        foreach (var command in new Action[]
        {
            XGame.RegisterCommand<XStartGameClassicNetCommand>, XGame.RegisterCommand<XStartClassicWithRoleNetCommand>,
            XGame.RegisterCommand<XAnswerGameClassicNetCommand>, XGame.RegisterCommand<XCreateChallengeNetCommand>,
            XGame.RegisterCommand<XStartChallengeNetCommand>, XGame.RegisterCommand<XStartChallengeWithRoleNetCommand>,
            XGame.RegisterCommand<XPlayAgainChallengeNetCommand>, XGame.RegisterCommand<XAnswerGameChallengeNetCommand>,
            XGame.RegisterCommand<XRefreshChallengeNetCommand>, XGame.RegisterCommand<XEndChallengeNetCommand>,
            XGame.RegisterCommand<XRefuseChallengeNetCommand>, XGame.RegisterCommand<XAgreeChallengeNetCommand>,
            XGame.RegisterCommand<XGetChallengeNetCommand>,
        })
        {
            command();
        }

        foreach (var name in new[] { "OpenLoading", "CloseLoading", XGameListModel.ReloadEvent, "OnRefreshChallenge" })
            XGame.RegisterEvent(name, _ => Events.Add(name));

        Client.LogIn(name: "Me");
        Net.InitNet($"127.0.0.1:{Server.Port}", "0.8", EDeviceType.Android);
        UI.Push("MainPanel");
        Step();
    }

    public ClientHost Client { get; }
    public ScriptedServer Server { get; } = new();
    public XIl8NManager Language { get; }
    public XUIManager UI { get; }
    public XNetManager Net { get; }
    public List<string> Events { get; } = new();

    public XConfigModel Config => XGame.GetModel<XConfigModel>();
    public XRoleModel Role => XGame.GetModel<XRoleModel>();
    public XGameModel Games => XGame.GetModel<XGameModel>();
    public XGameListModel GameList => XGame.GetModel<XGameListModel>();
    public XProfileModel Profiles => XGame.GetModel<XProfileModel>();
    public XGameRestoreModel Restore => XGame.GetModel<XGameRestoreModel>();

    public IReadOnlyList<string> Stack => UI.Context.Contexts.Select(c => c.Name).ToList();
    public string Top => UI.Context.GetPeekContext()?.Name ?? "";
    public int Count(string eventName) => Events.Count(e => e == eventName);

    /// <summary>The bundle the panel was last entered with.</summary>
    public XBundle BundleOf(string panel) =>
        Client.Engine.Get("/Canvas/" + panel).GetComponent<PanelProbe>()!.Entered
        ?? throw new InvalidOperationException($"{panel} was entered without a bundle");

    public bool PromptShown => Top == XPromptBoxPanel.PanelName && Client.Engine.IsVisible(Prompt);
    public string PromptMessage => Client.Engine.ReadText(Prompt + "/Box/Message");

    public void TapPromptConfirm()
    {
        Client.Engine.Tap(Prompt + "/Box/OneConfirm");
        Client.Engine.Step(2);
    }

    public void Step()
    {
        Client.Engine.Step();
        Server.Poll();
    }

    /// <summary>Steps frames (real sockets: wall time passes too) until the condition holds.</summary>
    public void Until(Func<bool> condition, string step, double seconds = 10) => NetKit.Until(condition, Step, step, seconds);

    /// <summary>Sends the command and steps until its reply has been handled (the overlay came down).</summary>
    public void Send<T>(params object?[] body) where T : XCommand
    {
        var closed = Count("CloseLoading");
        XGame.SendCommand<T>(body);
        Until(() => Count("CloseLoading") > closed, typeof(T).Name + " reply handled");
        Step();
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
    }
}
