/*
 * Builds the running client that the after-answer tests work on and gives them short ways to drive
 * and read it. The constructor starts the host, replaces three server commands with probes,
 * listens for sound and share events, then fills the config, login, profile and game models.
 * `Enter` pushes the panel with a bundle and steps a frame; tests then read the panel by paths
 * relative to `Panel`. Requests land in the static list of `SentCommands`, which the constructor
 * empties, so a test reads them after building its screen and before another is built.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Platform;
using Quiz.Client.Tests.State;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Tests.Shared;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>Records every request the commands it stands in for are sent, by command name.</summary>
public sealed class SentCommands
{
    /// <summary>
    /// Static, because the probes share no instance with the test. Entries stay in sending order
    /// until the next `AfterAnswerScreen` clears them.
    /// </summary>
    public static readonly List<(string Name, object? Body)> All = new();

    public static IEnumerable<object?> Of(string name) => All.Where(s => s.Name == name).Select(s => s.Body);
}

/// <summary>Stands in for the server command T: records its request under T's name.</summary>
public class RecordedCommand<T> : XCommand where T : XCommand
{
    /// <summary>
    /// The recorded name comes from T, not from the probe, so `Of(nameof(XAddFriendNetCommand))`
    /// finds what `AddFriendProbe` recorded.
    /// </summary>
    public override void OnExecute(IMessage message) => SentCommands.All.Add((typeof(T).Name, message.Body));
}

public sealed class AnswerProbe : RecordedCommand<XAnswerGameClassicNetCommand>;

public sealed class AddFriendProbe : RecordedCommand<XAddFriendNetCommand>;

public sealed class RemoveFriendProbe : RecordedCommand<XRemoveFriendNetCommand>;

/// <summary>
/// The client started over the shipped resources with one classic game in the list and its question in
/// the game model; the answer and follow requests are recorded instead of sent.
/// </summary>
public sealed class AfterAnswerScreen : IDisposable
{
    public const uint MyId = 1001;
    public const uint Opponent = 2002;
    public const uint Author = 3003;
    public const uint Game = 7;
    public const uint Question = 71;
    public const uint Now = 1_700_000_000;
    public const string Panel = "Canvas/AfterAnswerPanel";
    public static readonly string[] Options = ArtGames.MonaLisaOptions;
    public static readonly string ResourceRoot = ClientHost.Shipped;

    /// <summary>
    /// With the defaults an answer starts the diamond bar at step 10, the question has no creator
    /// and the guide counts as already seen.
    /// </summary>
    public AfterAnswerScreen(uint level = 6, uint diamondStep = 10, uint creator = 0, bool guideSeen = true)
    {
        m_client = new ClientHost(ResourceRoot).Started();
        // `Journal` can be passed here because property initializers run before the constructor
        // body.
        XGame.PluginsSDK.Add(new RecordingPush(Journal));
        ClientHost.Replace<AnswerProbe>(nameof(XAnswerGameClassicNetCommand));
        ClientHost.Replace<AddFriendProbe>(nameof(XAddFriendNetCommand));
        ClientHost.Replace<RemoveFriendProbe>(nameof(XRemoveFriendNetCommand));
        // Drops what an earlier test left in the static list; otherwise assertions such as
        // `Assert.Single(AnswersSent)` would count its requests too.
        SentCommands.All.Clear();
        XGame.RegisterEvent("PlayMusic", e => Sounds.Add(e.GetArgv<string>(0) ?? ""));
        XGame.RegisterEvent("ShareContent", e => Shares.Add((e.GetArgv<ShareType>(0), e.GetArgv<uint>(1))));

        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = Now });
        m_client.LogIn(level, currency: StateHost.Currency(diamond: 0), game: new RoleGameInfo { AwardDiamondStep = diamondStep });
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = Author, Name = "出题达人", Icon = "5", Slogan = "多读书" });
        var question = ArtGames.MonaLisa(Question);
        question.LikeCount = 12;
        question.UnlikeCount = 3;
        // Zero stands for no creator, and the author block is then hidden.
        question.CreateRoleId = creator;
        XGame.GetModel<XGameListModel>().Init([ArtGames.Classic(Game, question)]);
        // Marks the guide "Panel3" as already shown before any panel is entered.
        if (guideSeen)
            XGame.GetModel<XGameModel>().UpdateGuidePanelAppered("Panel3");
    }

    private readonly ClientHost m_client;

    public HeadlessHost Host => m_client.Engine;
    public LogCapture Log => m_client.Log;
    public CallJournal Journal { get; } = new();
    public List<string> Sounds { get; } = new();
    public List<(ShareType Type, uint Id)> Shares { get; } = new();

    public XGameModel Model => XGame.GetModel<XGameModel>();
    /// <summary>
    /// A snapshot with the top panel first, so index 1 is the panel directly beneath it.
    /// </summary>
    public IReadOnlyList<string> Stack => XGame.UIManager.Context.Contexts.Select(c => c.Name).ToList();
    public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
    public string Text(string key) => XGame.Il18Manager.GetValueByKey(key);
    public string Read(string path) => Host.ReadText(Panel + "/" + path);
    public bool Shown(string path) => Host.IsVisible(Panel + "/" + path);
    /// <summary>
    /// Finds hidden objects as well, so a test can assert that something is inactive. A wrong path
    /// gives null and fails where the result is used.
    /// </summary>
    public GameObject Get(string path) => Host.Scene.Find(Panel + "/" + path, includeInactive: true)!;
    public float BarWidth => Get("Center/Back/Bar").RectTransform.Size.X;
    public float BackWidth => Get("Center/Back").RectTransform.Size.X;

    /// <summary>
    /// The cast throws if an answer was ever sent with a body that is not an `XBundle`.
    /// </summary>
    public static IReadOnlyList<XBundle> AnswersSent => SentCommands.Of(nameof(XAnswerGameClassicNetCommand)).Cast<XBundle>().ToList();

    /// <summary>Enters the screen as the answer screen does: the outcome, the option chosen, the time used.</summary>
    public void Enter(EAnswerQuestionType status, string answer, float percent = 0.5f, uint itemId = 0)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", Game);
        bundle.SetString("AnswerContent", answer);
        bundle.SetEnum("QuestionType", EGameType.QuestionTypeArt);
        bundle.SetEnum("QuestionStatus", status);
        bundle.SetUint("QuestionId", Question);
        bundle.SetFloat("Percent", percent);
        // The key is left out when no item was used, rather than being written as zero.
        if (itemId != 0)
            bundle.SetUint("ItemId", itemId);
        Enter(bundle);
    }

    public void Enter(XBundle bundle)
    {
        // The push is followed by one frame, so callers read the panel after it has had an update.
        XGame.UIManager.Push(XAfterAnswerPanel.PanelName, bundle);
        Host.Step();
    }

    public void Dispose() => m_client.Dispose();
}
