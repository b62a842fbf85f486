using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine.Testing;
using Quiz.Tests.Shared;

namespace Quiz.Client.Tests.Answer;

/// <summary>
/// A headless client on the classic answer screen: the shipped layout, clips, sprites, tables and
/// language file; the game state seeded with one classic game in the player's turn whose art category
/// holds two questions (the second one is what the skip brings); the sounds asked for recorded.
/// The data folder can outlive the client, so a test can restart it over the same local save.
/// </summary>
public sealed class AnswerScreen : AnswerScreenHost
{
    public const uint Game = 7;
    public const uint MyId = 1001;
    public const uint LoginTime = 1_700_000_000;
    public const string Root = "/Canvas/AnswerPanel";

    // Art: 71 (correct "达·芬奇", option 0) and 72 (correct "水星", option 2); history: 73.
    public static readonly QuestionInfo First = Question(71, "《蒙娜丽莎》是哪位画家的作品？", ["达·芬奇", "梵高", "毕加索", "莫奈"], 0);
    public static readonly QuestionInfo Second = Question(72, "离太阳最近的行星是？", ["金星", "火星", "水星", "地球"], 2);
    public static readonly QuestionInfo History = Question(73, "秦朝的第一位皇帝是？", ["汉武帝", "秦始皇", "唐太宗", "刘邦"], 1, EGameType.QuestionTypeHistory);

    public AnswerScreen(uint gold = 500, string? dataFolder = null, uint loginTime = LoginTime)
        : base(Root, XAnswerPanel.NextPanel, dataFolder)
    {
        CopyScreen(XAnswerPanel.PanelName, nameof(AfterAnswerProbe), false, "Sprites/dt", "Sprites/dj", "Sprites/ui");
        // A category without a question goes back to the board.
        Client.ProbePanels(nameof(AfterAnswerProbe), XGamePlayPanel.PanelName);
        Client.StateModels(loginTime).LogIn(currency: StateHost.Currency(gold: gold));
        Restore.ReadLocalData();
        XGame.GetModel<XGameListModel>().Init([ClassicGame()]);

        OpenUserInterface(XAnswerPanel.PanelName);
    }

    public XRoleModel Role => XGame.GetModel<XRoleModel>();
    public uint Now => XGame.GetModel<XConfigModel>().ServerTimestamp;

    /// <summary>The board starts the game's save and opens the screen for the wheel's pick.</summary>
    public void Open(EGameType category = EGameType.QuestionTypeArt)
    {
        if (Games.IsNewGame(Game))
            Games.SetLocalGameId(Game);
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", Game);
        bundle.SetEnum("QuestionType", category);
        UI.Push(XAnswerPanel.PanelName, bundle);
        Engine.Step();
    }

    /// <summary>Opens the screen and waits out the entry animations' input block.</summary>
    public void OpenAndSettle(EGameType category = EGameType.QuestionTypeArt)
    {
        Open(category);
        Until("the entry block ends", () => InputOpen);
    }

    public string Option(int i) => Text($"Answers/A{i}/Label");
    public bool Pressable(int i) => Component<Quiz.Engine.Button>($"Answers/A{i}").Interactable;

    public static GameListInfo ClassicGame() => ArtGames.Classic(Game, First.Clone(), History.Clone(), Second.Clone());

}

/// <summary>Stands in for the after-answer screen and the board, which are other screens' work.</summary>
public sealed class AfterAnswerProbe : XView
{
}
