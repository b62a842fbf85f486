/*
 * Runs a headless client for the board tests and gives them short ways to act on it and read it.
 * The constructor loads the shipped assets, registers managers and models, logs the player in and
 * starts recording sounds and events. A test then calls List to put a game into the models, Open
 * to enter the board, and Until or the engine's own steps to let time pass. Game data goes through
 * the static XGame, while the readers look at the live UI objects and so show the state after the
 * last step.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Net;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.Board;

/// <summary>Stands in for the give-up command, which belongs to the lobby commands.</summary>
public sealed class GiveupProbe : RecordingCommand<GiveupProbe>;

/// <summary>
/// A headless client with the shipped board, prompt box, sprites, clips and language, the game-state
/// models seeded with one classic game, and probe panels wherever the board leads.
/// </summary>
public sealed class BoardHost : IDisposable
{
    public const uint Game = 7;
    public const uint Me = StateHost.MyId;
    public const uint Rival = Records.Opponent;
    public const string Board = "/Canvas/GamePlayPanel";
    public const string Wheel = Board + "/WheelArea/Table";
    public const string Hub = Wheel + "/Hub";
    public const string Pointer = Board + "/WheelArea/Pointer";

    /// <summary>
    /// Linked as probes so that a test can check the stack and the bundle handed over without
    /// running the real screens.
    /// </summary>
    public static readonly string[] Probes =
        ["MainPanel", "AnswerPanel", "AfterAnswerPanel", "SelectRolePanel", "SettlePanel", "StatisPanel", "Guide2Panel"];

    /// <summary>
    /// At the default level 5 no guide covers the board; tests that want Guide2Panel log in at
    /// level 1 or 3.
    /// </summary>
    public BoardHost(uint level = 5)
    {
        Host = new ClientHost();
        Host.LinkShipped("Sprites", "Animations", "Table")
            .ShippedPanels(XGamePlayPanel.PanelName, XPromptBoxPanel.PanelName)
            .ProbePanels(nameof(LinkProbeView), Probes);
        Language = Host.Language(File.ReadAllText(Path.Combine(ClientHost.Shipped, "il8n", "Chinese.txt")));
        XGame.Facade.RegisterManager<XResourcesUtils>();
        UI = XGame.Facade.RegisterManager<XUIManager>();
        Host.StateModels();
        Login(level);
        XGame.Controller.RegisterCommand<GiveupProbe>(nameof(XGiveupGameNetCommand));
        // Sent is static and outlives a host, so commands recorded by an earlier test are dropped
        // here.
        GiveupProbe.Sent.Clear();
        XGame.RegisterEvent("PlayMusic", e => Sounds.Add(e.GetArgv<string>(0)!));
        foreach (var name in new[] { "OnTurntableRotate", "OnRotateEnd", "CrownFullActionEnd", "AfterAnswerShowTipText" })
            XGame.RegisterEvent(name, _ => Events.Add(name));
    }

    /// <summary>The player logs in at this level.</summary>
    public void Login(uint level) => Host.LogIn(level, currency: StateHost.Currency(gold: 1280));

    public ClientHost Host { get; }
    public Quiz.Engine.Testing.HeadlessHost Engine => Host.Engine;
    public XIl8NManager Language { get; }
    public XUIManager UI { get; }
    public List<string> Sounds { get; } = new();
    public List<string> Events { get; } = new();

    public XGameModel Games => XGame.GetModel<XGameModel>();
    /// <summary>
    /// Panels come from the top down, so a test that wants the opening order reverses them.
    /// </summary>
    public IEnumerable<string> Stack => UI.Context.Contexts.Select(c => c.Name);
    public string Top => UI.Context.GetPeekContext()?.Name ?? "";
    public XBundle? TopBundle => UI.Context.GetPeekContext()?.Bundle;
    public XGamePlayPanel Panel => (XGamePlayPanel)UI.GetView(XGamePlayPanel.PanelName);
    public XTurntable Turntable => Engine.Get(Wheel).GetComponent<XTurntable>()!;
    public float WheelAngle => Engine.Get(Wheel).RectTransform.EulerAngle;

    /// <summary>A classic game between the player and the rival, shaped by <paramref name="edit"/>, sent in the game list.</summary>
    public GameListInfo List(Action<GameListInfo>? edit = null)
    {
        var game = Records.Classic(Game);
        game.ClassicInfo.Info1.CollectQuestionTypes.Add(EGameType.QuestionTypeHistory);
        game.ClassicInfo.Info2.CollectQuestionTypes.Add(EGameType.QuestionTypeScience);
        game.ClassicInfo.Info2.CollectQuestionTypes.Add(EGameType.QuestionTypeArt);
        // Runs after the seeding and before the model takes the game, so a test can override the
        // turn, round, question or collected categories.
        edit?.Invoke(game);
        XGame.GetModel<XGameListModel>().Init([game]);
        return game;
    }

    /// <summary>Opens the board in place of the top panel, as the lobby and the commands do.</summary>
    public void Open(bool? plusCrownBar = null)
    {
        // Gives PopAndPush a panel to replace, so the first entry also leaves the board alone on
        // the stack.
        if (!Stack.Any())
            UI.Push("MainPanel");
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", Game);
        // Null leaves the key out of the bundle, a separate case from an explicit false.
        if (plusCrownBar != null)
            bundle.SetBool("PlusCrownBar", plusCrownBar.Value);
        UI.PopAndPush(XGamePlayPanel.PanelName, bundle);
        // One frame has already run when Open returns, and timed checks have to count it.
        Engine.Step();
    }

    /// <summary>
    /// The limit is passed on as seconds times 60, so the default 6 becomes 360; a fraction is cut
    /// off.
    /// </summary>
    public void Until(string step, Func<bool> condition, float seconds = 6) =>
        Engine.WaitUntil(step, condition, (int)(seconds * 60));

    public bool Visible(string relative) => Engine.IsVisible(Board + "/" + relative);
    public string Text(string relative) => Engine.ReadText(Board + "/" + relative);
    public string? Sprite(string relative) => Engine.ReadSprite(Board + "/" + relative);
    public float Width(string relative) => Engine.Get(Board + "/" + relative).RectTransform.Size.X;
    public bool Interactable(string relative) => Engine.Get(Board + "/" + relative).GetComponent<Quiz.Engine.Button>()!.Interactable;
    public bool InputOpen => Engine.Get("/EventSystem").ActiveSelf;

    public void Dispose() => Host.Dispose();
}
