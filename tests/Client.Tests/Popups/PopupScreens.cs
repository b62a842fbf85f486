using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.Platform;
using Quiz.Engine;

namespace Quiz.Client.Tests.Popups;

/// <summary>
/// The lobby's client with recording platform bridges, the currency pop-up's server command recorded, and the
/// events the pop-ups raise (shares, the wheel guide's tap) written down with their arguments.
/// </summary>
public sealed class PopupScreens : IDisposable
{
    public const string DownloadUrl = "https://download.example.test/quiz";

    public PopupScreens()
    {
        Lobby = new LobbyScreen();
        XGame.Controller.RegisterCommand<SentCommand<XShareAwardLifeNetCommand>>(nameof(XShareAwardLifeNetCommand));
        var plugins = XGame.PluginsSDK;
        plugins.Add(Analytics = new RecordingAnalytics(Journal, "analytics"));
        plugins.Add(new RecordingPush(Journal));
        plugins.Add(Social = new RecordingSocial(Journal));
        XGame.RegisterEvent(XShareContent.ShareEvent, e => Shares.Add(e.GetArgv<ShareType>(0)));
        XGame.RegisterEvent("Guide2Click", _ => Guide2Clicks++);
        Lobby.Config.Init(new ServerListResponse { Server = new ServerItem { DownloadUrl = DownloadUrl }, State = ServerState.Normal });
    }

    public LobbyScreen Lobby { get; }
    public CallJournal Journal { get; } = new();
    public RecordingAnalytics Analytics { get; }
    public RecordingSocial Social { get; }
    public List<ShareType> Shares { get; } = new();
    public int Guide2Clicks { get; private set; }

    public Quiz.Engine.Testing.HeadlessHost Engine => Lobby.Engine;
    public IEnumerable<string> Stack => Lobby.Stack;
    /// <summary>The sounds asked for since the last <see cref="ClearSounds"/>.</summary>
    public List<string> Sounds => Lobby.Events.Where(e => e.StartsWith("PlayMusic ", StringComparison.Ordinal)).Select(e => e["PlayMusic ".Length..]).ToList();
    public IEnumerable<string> SentNames => Lobby.Sent.Select(s => s.Name);

    /// <summary>A logged-in player in the lobby, with nothing else on the stack.</summary>
    public void EnterLobby(uint level = 5, uint maxLife = 5, bool wechatBound = false)
    {
        var role = Lobby.Login(level);
        role.Currency.Life.MaxLife = maxLife;
        Lobby.Role.Init(role);
        Lobby.Role.IsWechatBind = wechatBound;
        XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
        Lobby.Enter(refresh: false);
        Assert.Equal(["MainPanel"], Lobby.Stack);
    }

    public void Push(string panel, XBundle? bundle = null)
    {
        Lobby.UI.Push(panel, bundle ?? XBundle.Create());
        Engine.Step();
    }

    public void Tap(string path)
    {
        Engine.Tap(path);
        Engine.Step();
    }

    public string Text(string path) => Engine.ReadText(path);

    public string? Sprite(string path) => Engine.ReadSprite(path);

    /// <summary>
    /// A new level as an answer reply leaves it, then back to the lobby from a panel above it: the lobby opens
    /// the level-up screen itself.
    /// </summary>
    public void LevelUpInGame(uint level)
    {
        Lobby.Role.Init(Lobby.Login(level));
        Push("RankPanel");
        Lobby.UI.Pop();
        Engine.Step();
        Assert.Equal(["UpgradePanel", "MainPanel"], Lobby.Stack);
    }

    public void ClearSounds() => Lobby.Events.Clear();

    public void Dispose() => Lobby.Dispose();
}
