/*
 * Drives the whole client headlessly for the lobby tests. The constructor starts the client, swaps
 * three server commands for recorders, starts the models and then fixes the server clock; after
 * that a test calls Login, usually fills GameList, and calls Enter to push the main panel and step
 * one frame. Recorded commands and chosen events collect in Sent and Events, and the row helpers
 * read the live object tree. Much of the state sits behind the static XGame and the static command
 * list, so two instances must not be in use at once.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Lobby;

/// <summary>
/// Holds the list outside the generic recorder, because a static field in SentCommand&lt;T&gt;
/// would exist once per T and the order across commands would be lost.
/// </summary>
public static class SentCommand
{
    public static readonly List<(string Name, object? Body)> Sent = new();
}

/// <summary>Stands in for the server command T: records the body it was sent with.</summary>
public sealed class SentCommand<T> : XCommand where T : XCommand
{
    /// <summary>
    /// Records the name of T, not of the recorder, so tests can compare it with nameof of the real
    /// command.
    /// </summary>
    public override void OnExecute(IMessage message) => SentCommand.Sent.Add((typeof(T).Name, message.Body));
}

/// <summary>
/// The client over the shipped resources with every model and panel registered as the start-up does, the
/// lobby's server commands recorded instead of sent, and a logged-in player. Rows are found by what they
/// show, since the list reuses them.
/// </summary>
public sealed class LobbyScreen : IDisposable
{
    public const string Panel = "/Canvas/MainPanel";
    public const string Content = Panel + "/List/Content";
    public const uint MyId = StateHost.MyId;
    public const uint LoginTime = StateHost.LoginTime;

    public LobbyScreen(Vector2? screenPixels = null)
    {
        m_client = new ClientHost(ClientHost.Shipped, screenPixels: screenPixels);
        // The list is static and still holds what an earlier test sent, so it is emptied before
        // this client can send anything.
        SentCommand.Sent.Clear();
        m_client.StartUp();
        // Each recorder is registered under the real command's name, so a send by that name ends
        // in the list.
        XGame.Controller.RegisterCommand<SentCommand<XStartGameClassicNetCommand>>(nameof(XStartGameClassicNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XRefreshGameListNetCommand>>(nameof(XRefreshGameListNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XDeleteAllGameNetCommand>>(nameof(XDeleteAllGameNetCommand));
        m_client.StartUpModels();
        // Events keeps only names, except that PlayMusic also keeps its first argument, as in
        // "PlayMusic ButtonClick", so tests can tell sounds apart.
        foreach (var name in new[] { "PlayMusic", "UpdateCurrency", "PanelSwitchSelectFirst", "AfterAnswerChallengeShowTipText", "OnStopRefreshing" })
            XGame.RegisterEvent(name, e => Events.Add(name == "PlayMusic" ? "PlayMusic " + e.GetArgv<string>(0) : name));
        // Pins the server time to LoginTime; the timestamps in Login and in the tests are offsets
        // from it, which makes countdowns predictable.
        Config.Init(new ConfigInfo { ServerTimestamp = LoginTime });
    }

    private readonly ClientHost m_client;

    public HeadlessHost Engine => m_client.Engine;
    public LogCapture Log => m_client.Log;
    public List<string> Events { get; } = new();

    public XUIManager UI => XGame.UIManager;
    public XConfigModel Config => XGame.GetModel<XConfigModel>();
    public XRoleModel Role => XGame.GetModel<XRoleModel>();
    public XGameModel Games => XGame.GetModel<XGameModel>();
    public XGameListModel GameList => XGame.GetModel<XGameListModel>();

    /// <summary>
    /// Lists the panel names from the top of the stack down, so MainPanel comes last when another
    /// panel covers it.
    /// </summary>
    public IEnumerable<string> Stack => UI.Context.Contexts.Select(c => c.Name);
    public XContext Top => UI.Context.GetPeekContext()!;
    public bool InputOpen => Engine.EventSystem.ActiveSelf;

    public RoleInfo Login(uint level = 5)
    {
        // The bank restores one gold per 60 seconds and is full 1800 seconds after login, so 30 of
        // its 100 gold are missing and it starts at 70.
        var role = new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = MyId, Name = "我", Level = level, Icon = "3" },
            Currency = StateHost.Currency(gold: 1280, diamond: 36, life: new LifeInfo { MaxLife = 5 },
                bank: new GoldBank { MaxGold = 100, RestoreOneSeconds = 60, RestoreGoldTimestamp = LoginTime + 1800 }),
            Game = new RoleGameInfo(),
        };
        Role.Init(role);
        return role;
    }

    /// <summary>The lobby as the end of the login opens it.</summary>
    public void Enter(bool refresh = true)
    {
        var bundle = XBundle.Create();
        bundle.SetBool("Refresh", refresh);
        UI.Push("MainPanel", bundle);
        Engine.Step();
    }

    public GameObject SectionObject(int section) => Engine.Get($"{Content}/Section{section}");

    public bool SectionShown(int section) => Engine.IsVisible($"{Content}/Section{section}");

    /// <summary>The rows of a section that are shown, from the top down.</summary>
    public List<GameObject> Rows(int section) => SectionObject(section).Children
        .Where(c => c.ActiveSelf && c.GetComponent<XTableCell>() != null)
        .OrderByDescending(c => c.RectTransform.WorldRect.Center.Y)
        .ToList();

    /// <summary>
    /// Gives null when the section has no active head, so a test can also check that a head is
    /// absent.
    /// </summary>
    public XMainTableHead? Head(int section) => SectionObject(section).Children
        .Select(c => c.GetComponent<XMainTableHead>()).FirstOrDefault(h => h != null && h.GameObject.ActiveSelf);

    /// <summary>The row that shows this title.</summary>
    public GameObject Row(string title)
    {
        // Searches sections 2 to 5 in order and returns the first match, so titles should be
        // unique within a test. When nothing matches, the exception prints the tree of the list.
        for (var section = 2; section <= 5; section++)
        {
            var row = Rows(section).FirstOrDefault(r => Text(r, "Name") == title);
            if (row != null)
                return row;
        }
        throw new InvalidOperationException($"no row titled '{title}'; the list:\n{Engine.DescribeTree(Content)}");
    }

    public static string Text(GameObject root, string path) => root.Find(path)!.GetComponent<Text>()!.Content;

    public static bool Shown(GameObject root, string path) => root.Find(path)!.ActiveInHierarchy;

    public static string? Sprite(GameObject root, string path) => root.Find(path)!.GetComponent<Image>()!.Sprite?.Path;

    /// <summary>A tap on the centre of an object found beneath a row.</summary>
    public void TapAt(GameObject target)
    {
        // Uses the target's current world position and does not step the engine, so a caller that
        // needs the effects of later frames must step afterwards.
        Engine.Pointer.MoveTo(target.RectTransform.WorldRect.Center).Press().Release();
    }

    public List<(string Name, object? Body)> Sent => SentCommand.Sent;

    public void Dispose() => m_client.Dispose();
}
