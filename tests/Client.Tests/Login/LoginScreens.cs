using Quiz.Client.Tests.Platform;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Login;

/// <summary>Stands in for the challenge request, which belongs to the challenge commands.</summary>
public sealed class GetChallengeProbe : XCommand
{
    public static readonly List<object?> Sent = new();

    public override void OnExecute(IMessage message) => Sent.Add(message.Body);
}

/// <summary>
/// The client started by its entry component over the shipped resources, with the busy overlay above the
/// panels and a recording social bridge; no server is reached.
/// </summary>
public sealed class LoginScreens : IDisposable
{
    public const string Overlay = "LoadingCanvas/LoadingPanel";
    public static readonly string ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources");

    public LoginScreens(string? dataFolder = null)
    {
        XGame.ResetForTests();
        Log = LogCapture.Install();
        Host = new HeadlessHost(ResourceRoot, dataFolder: dataFolder);
        XGame.Scene = Host.Scene;
        var canvas = new GameObject(Host.Scene, "LoadingCanvas");
        canvas.RectTransform.Stretch();
        Host.Scene.Resources.Instantiate("Panels/LoadingPanel", canvas);
        new GameObject(Host.Scene, "Main").AddComponent<XMain>();
        Host.Step();
        XGame.PluginsSDK!.Add(Social);
        XGame.Controller.RemoveCommand("XGetChallengeNetCommand");
        XGame.Controller.RegisterCommand<GetChallengeProbe>("XGetChallengeNetCommand");
        GetChallengeProbe.Sent.Clear();
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public CallJournal Journal { get; } = new();
    public RecordingSocial Social => m_social ??= new RecordingSocial(Journal);
    private RecordingSocial? m_social;

    public XBehaviorService Service => XGame.GetModel<XBehaviorService>();
    public XLoadingPanel Loading => Host.Scene.Find(Overlay, includeInactive: true)!.GetComponent<XLoadingPanel>()!;
    public bool OverlayShown => Host.IsVisible(Overlay);
    public string Top => XGame.UIManager!.Context.GetPeekContext()?.Name ?? "";
    public string PromptMessage => Host.ReadText("Canvas/PromptBoxPanel/Box/Message");
    public string Text(string key) => XGame.Il18Manager!.GetValueByKey(key);

    public void Dispose()
    {
        XGame.ResetForTests();
        Host.Dispose();
    }
}
