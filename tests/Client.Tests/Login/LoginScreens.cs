using Quiz.Client.Tests.Platform;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Login;

/// <summary>Stands in for the challenge request, which belongs to the challenge commands.</summary>
public sealed class GetChallengeProbe : RecordingCommand<GetChallengeProbe>;

/// <summary>
/// The client started by its entry component over the shipped resources, with the busy overlay above the
/// panels and a recording social bridge; no server is reached.
/// </summary>
public sealed class LoginScreens : IDisposable
{
    public const string Overlay = "LoadingCanvas/LoadingPanel";
    public static readonly string ResourceRoot = ClientHost.Shipped;

    public LoginScreens(string? dataFolder = null)
    {
        m_client = new ClientHost(ResourceRoot, dataFolder).LoadingOverlay().Started();
        XGame.PluginsSDK.Add(Social);
        ClientHost.Replace<GetChallengeProbe>("XGetChallengeNetCommand");
        GetChallengeProbe.Sent.Clear();
    }

    private readonly ClientHost m_client;

    public HeadlessHost Host => m_client.Engine;
    public LogCapture Log => m_client.Log;
    public CallJournal Journal { get; } = new();
    public RecordingSocial Social => m_social ??= new RecordingSocial(Journal);
    private RecordingSocial? m_social;

    public XBehaviorService Service => XGame.GetModel<XBehaviorService>();
    public XLoadingPanel Loading => Host.Scene.Find(Overlay, includeInactive: true)!.GetComponent<XLoadingPanel>()!;
    public bool OverlayShown => Host.IsVisible(Overlay);
    public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
    public string PromptMessage => Host.ReadText("Canvas/PromptBoxPanel/Box/Message");
    public string Text(string key) => XGame.Il18Manager.GetValueByKey(key);

    public void Dispose() => m_client.Dispose();
}
