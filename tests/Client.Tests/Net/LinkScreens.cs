using Com.Quibolet.Message;
using Quiz.Client.Tests.Framework;

namespace Quiz.Client.Tests.Net;

/// <summary>The panel probe under the name the link and board tests' layouts use.</summary>
public sealed class LinkProbeView : PanelProbe;

/// <summary>Stands in for the back-to-login command, which belongs to the app commands.</summary>
public sealed class BackToLoginProbe : XCommand
{
    public static int Sent;

    public override void OnExecute(IMessage message) => Sent++;
}

/// <summary>A server-list command that keeps what it got; optionally points the link elsewhere, as the real one does.</summary>
public sealed class ServerListProbeCommand : XNetCommand<ServerListRequest, ServerListResponse>
{
    public static readonly List<ServerListResponse> Responses = new();
    public static bool ReplaceLink;

    protected override void OnNormalResponse(ServerListRequest request, ServerListResponse response)
    {
        Responses.Add(response);
        if (ReplaceLink)
            XGame.NetManager.InitNet(response.Server.GameHostAndPort, NetKit.Version, EDeviceType.Android);
    }
}

/// <summary>A command without the busy overlay whose own hook takes every code.</summary>
public sealed class QuietProbeCommand : XNetCommand<ServerListRequest, ServerListResponse>
{
    public static readonly List<int> Hooked = new();

    protected override bool OpenLoading => false;

    protected override void OnNormalResponse(ServerListRequest request, ServerListResponse response)
    {
    }

    protected override bool OnErrorResponse(int errorCode, XRpcParams results)
    {
        Hooked.Add(errorCode);
        return true;
    }
}

/// <summary>
/// A headless client with the user interface, the shipped language file and prompt box layout, probe
/// panels, the network and error managers with their six handlers, and the overlay events counted.
/// </summary>
public sealed class LinkScreens : IDisposable
{
    public const string Prompt = "/Canvas/PromptBoxPanel";

    public LinkScreens()
    {
        Host = new ClientHost();
        Host.CopyShipped("Sprites/ui").ShippedPanels(XPromptBoxPanel.PanelName)
            .ProbePanels(nameof(LinkProbeView), "MainPanel", "RankPanel", "UpgradeVersionPanel", "GetDiamonds");
        Language = Host.Language(File.ReadAllText(Path.Combine(ClientHost.Shipped, "il8n", "Chinese.txt")));
        UI = XGame.Facade.RegisterManager<XUIManager>();
        XGame.RegisterModel<XGameModel>();
        Net = Host.Link();
        XGame.Controller.RegisterCommand<BackToLoginProbe>("XBackToLoginCommand");
        XGame.RegisterCommand<ServerListProbeCommand>();
        XGame.RegisterCommand<QuietProbeCommand>();
        XGame.RegisterEvent("OpenLoading", OnOpenLoading);
        XGame.RegisterEvent("CloseLoading", OnCloseLoading);
        XGame.RegisterEvent("PlayMusic", OnPlayMusic);
        BackToLoginProbe.Sent = 0;
        ServerListProbeCommand.Responses.Clear();
        ServerListProbeCommand.ReplaceLink = false;
        QuietProbeCommand.Hooked.Clear();
    }

    public ClientHost Host { get; }
    public XIl8NManager Language { get; }
    public XUIManager UI { get; }
    public XNetManager Net { get; }
    public int OpenLoading { get; private set; }
    public int CloseLoading { get; private set; }
    public List<string> Sounds { get; } = new();

    public IEnumerable<string> Stack => UI.Context.Contexts.Select(c => c.Name);
    public string Top => UI.Context.GetPeekContext()?.Name ?? "";

    public bool PromptShown => Top == XPromptBoxPanel.PanelName && Host.Engine.IsVisible(Prompt);
    public string PromptMessage => Host.Engine.ReadText(Prompt + "/Box/Message");
    public string PromptTitle => Host.Engine.ReadText(Prompt + "/Box/Title");

    public bool ButtonShown(string button) => Host.Engine.IsVisible($"{Prompt}/Box/{button}");
    public string Caption(string button) => Host.Engine.ReadText($"{Prompt}/Box/{button}/Label");

    public void Tap(string button)
    {
        Host.Engine.Tap($"{Prompt}/Box/{button}");
        Host.Engine.Step(2);
    }

    /// <summary>Steps frames (the link polls real sockets, so wall time passes too) until the condition holds.</summary>
    public void Until(Func<bool> condition, string step, double seconds = 10) =>
        NetKit.Until(condition, () => Host.Engine.Step(), step, seconds);

    public void Dispose() => Host.Dispose();

    private void OnOpenLoading(XEventParams _) => OpenLoading++;
    private void OnCloseLoading(XEventParams _) => CloseLoading++;
    private void OnPlayMusic(XEventParams e) => Sounds.Add(e.GetArgv<string>(0)!);
}
