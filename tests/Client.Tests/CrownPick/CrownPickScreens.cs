using Com.Quibolet.Message;
using Quiz.Client.Tests.GameCommands;
using Quiz.Client.Tests.State;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.CrownPick;

/// <summary>Stands in for the play-again request: keeps each body it was sent.</summary>
public sealed class StartWithRoleProbe : RecordingCommand<StartWithRoleProbe>;

/// <summary>
/// A logged-in headless client over the shipped resources with the real crown pick, collected-category,
/// result and statistics panels and the prompt box; the screens they lead to are probes. Every event the
/// panels raise is journaled together with the panel on top at that moment.
/// </summary>
public sealed class CrownPickScreens : IDisposable
{
    public const uint MyId = StateHost.MyId;
    public const uint RivalId = Records.Opponent;

    private static readonly string[] RealPanels =
    {
        "SelectRolePanel", "GetRolePanel", "SettlePanel", "FractionPanel", "StatisPanel", "PromptBoxPanel",
    };

    private static readonly string[] ProbePanels = { "AnswerPanel", "MainPanel", "GamePlayPanel", "AfterAnswerPanel" };

    private static readonly string[] WatchedEvents =
    {
        "OnPopGetRolePanel", "OnSettlePanelClose", "CloseFractionPanel", "ShareContent",
    };

    public CrownPickScreens()
    {
        m_client = new ClientHost(StateHost.ShippedResources);
        m_client.Chinese();
        XGame.Facade.RegisterManager<XUIManager>();
        m_client.Panels(RealPanels).ScenePanels<PanelProbe>(ProbePanels).StateModels().LogIn(6);
        ClientHost.Replace<StartWithRoleProbe>(nameof(XStartClassicWithRoleNetCommand));
        StartWithRoleProbe.Sent.Clear();
        foreach (var name in WatchedEvents)
            XGame.RegisterEvent(name, e => Events.Add((name, Top, Args(e))));
        Host.Step();
    }

    private readonly ClientHost m_client;

    public HeadlessHost Host => m_client.Engine;
    public LogCapture Log => m_client.Log;

    /// <summary>Each raised event: its name, the panel on top when it came, its arguments.</summary>
    public List<(string Name, string Top, object?[] Args)> Events { get; } = new();

    public XUIManager UI => XGame.UIManager;
    public string Top => UI.Context.GetPeekContext()?.Name ?? "";
    public string[] Stack => UI.Context.Contexts.Select(c => c.Name).Reverse().ToArray();
    public XBundle TopBundle => UI.Context.GetPeekContext()!.Bundle!;
    public string Text(string key, params object?[] args) => XGame.Il18Manager.GetValueByKey(key, args);

    public void AddGame(GameListInfo game) => XGame.GetModel<XGameListModel>().AddGameListInfo(game);

    /// <summary>Opens a panel as its caller would, with a uint bundle, and lets it settle.</summary>
    public void Open(string panel, params (string Key, uint Value)[] values)
    {
        var bundle = XBundle.Create();
        foreach (var (key, value) in values)
            bundle.SetUint(key, value);
        UI.Push(panel, bundle);
        Host.Step();
    }

    public void Tap(string path)
    {
        Host.Tap(path);
        Host.Step();
    }

    public string Path(string panel, string inner) => $"Canvas/{panel}/{inner}";

    /// <summary>A finished classic game between the player and the rival (or nobody as the other side).</summary>
    public static GameListInfo Finished(uint gameId, bool iWon, uint rival = RivalId, bool withBrief = true)
    {
        var game = new GameListInfo
        {
            GameId = gameId,
            GameListType = EGameType.GameListOver,
            GameType = EGameType.GameClassicFrined,
            CreateRoleName = "小明",
            CreateTimestamp = StateHost.LoginTime - 900,
            EndTimestamp = StateHost.LoginTime - 60,
            WinRoleId = iWon ? MyId : rival,
            ClassicInfo = new GameClassicInfo
            {
                Info1 = new GameClassicItemInfo { RoleId = MyId },
                Info2 = new GameClassicItemInfo { RoleId = rival },
                RoundCount = 12,
                AwardGold = iWon ? 120u : 20u,
            },
        };
        if (withBrief)
            game.BriefInfos.Add(new RoleBriefInfo { Id = rival, Name = "王小红", Level = 8, Icon = "7" });
        var mine = iWon
            ? new[] { EGameType.QuestionTypeHistory, EGameType.QuestionTypeArt, EGameType.QuestionTypeScience }
            : new[] { EGameType.QuestionTypeSports };
        var theirs = iWon
            ? new[] { EGameType.QuestionTypeSports }
            : new[] { EGameType.QuestionTypeHistory, EGameType.QuestionTypeArt, EGameType.QuestionTypeScience, EGameType.QuestionTypeGeography };
        game.ClassicInfo.Info1.CollectQuestionTypes.AddRange(mine);
        game.ClassicInfo.Info2.CollectQuestionTypes.AddRange(theirs);
        return game;
    }

    /// <summary>A crown turn of the player: the questions' categories in the given order.</summary>
    public static GameListInfo CrownTurn(uint gameId, params EGameType[] questionTypes)
    {
        var game = Records.Classic(gameId);
        game.ClassicInfo.RoundCount = 7;
        var info = new ClassicQuestionInfo { QuestionType = EGameType.QuestionTypeCrown };
        for (var i = 0; i < questionTypes.Length; i++)
            info.Questions.Add(Records.Question(gameId * 100 + (uint)i, type: questionTypes[i]));
        game.ClassicInfo.QuestionInfo = info;
        return game;
    }

    private static object?[] Args(XEventParams e)
    {
        var count = 0;
        try
        {
            count = e.GetArgvCount();
        }
        catch (InvalidOperationException) { }
        return Enumerable.Range(0, count).Select(e.GetArgv).ToArray();
    }

    public void Dispose() => m_client.Dispose();
}
