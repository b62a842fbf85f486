using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Net;

/// <summary>
/// The client started by its entry component over the shipped resources with its link pointed at a listener
/// of the test's own, so that anything reaching the socket shows there; the mocks are registered on request.
/// </summary>
public sealed class MockedClient : IDisposable
{
    public static readonly string ResourceRoot = ClientHost.Shipped;

    public MockedClient(bool registerMocks)
    {
        m_client = new ClientHost(ResourceRoot).LoadingOverlay().Started();
        XLog.OpenLog(XLog.LogType.All);
        XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
        XGame.NetManager.InitNet($"127.0.0.1:{Peer.Port}", NetKit.Version, Com.Quibolet.Message.EDeviceType.Android);
        XGame.RegisterEvent("CloseLoading", _ => Replies++);
        if (registerMocks)
            XMocks.RegisterAll();
    }

    private readonly ClientHost m_client;

    public HeadlessHost Host => m_client.Engine;
    public LogCapture Log => m_client.Log;
    public RawPeer Peer { get; } = new();

    /// <summary>Replies handled by commands that show the busy overlay.</summary>
    public int Replies { get; private set; }

    public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
    public XBundle TopBundle => XGame.UIManager.Context.GetPeekContext()!.Bundle!;
    public XGameListModel GameList => XGame.GetModel<XGameListModel>();

    /// <summary>Sends the command and steps until its reply has been handled.</summary>
    public void Send<T>(params object?[] body) where T : XCommand
    {
        var before = Replies;
        XGame.SendCommand<T>(body);
        Host.WaitUntil(typeof(T).Name + " answered", () => Replies > before, maxFrames: 120);
        Host.Step();
    }

    /// <summary>Guest login, then the lobby chain (game list, friends, achievements, cards) up to the lobby.</summary>
    public void LogIn()
    {
        XGame.SendCommand<XGuestLoginNetComand>();
        Host.WaitUntil("lobby opened", () => Top == "MainPanel", maxFrames: 600);
        Host.Step();
    }

    public void Dispose()
    {
        m_client.Dispose();
        Peer.Dispose();
    }
}
