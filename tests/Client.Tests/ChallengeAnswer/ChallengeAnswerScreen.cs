using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.ChallengeAnswer;

/// <summary>
/// A headless client on the challenge answer screen: the shipped layout, clips, sprites, tables and
/// language file; one friend challenge "周末挑战" in the list whose run starts with an art question,
/// then a history one; the sounds asked for recorded.
/// </summary>
public sealed class ChallengeAnswerScreen : IDisposable
{
    public const uint Game = 9;
    public const uint OtherGame = 7;
    public const uint MyId = 1001;
    public const uint LoginTime = 1_700_000_000;
    public const string ChallengeId = "ch-1";
    public const string Title = "周末挑战";
    public const string Root = "/Canvas/ChallengeAnswerPanel";

    public static readonly QuestionInfo First = Question(81, "《蒙娜丽莎》是哪位画家的作品？", ["达·芬奇", "梵高", "毕加索", "莫奈"], 0, EGameType.QuestionTypeArt);
    public static readonly QuestionInfo Second = Question(82, "秦朝的第一位皇帝是？", ["汉武帝", "秦始皇", "唐太宗", "刘邦"], 1, EGameType.QuestionTypeHistory);

    private readonly ClientHost m_client = new();

    public ChallengeAnswerScreen(uint gold = 500, bool realAfterAnswer = false)
    {
        m_client.CopyShipped("Panels/ChallengeAnswerPanel.json", "Panels/PromptBoxPanel.json", "Animations", "Sprites", "Table", "il8n");
        if (realAfterAnswer)
            m_client.CopyShipped("Panels/ChallengeAfterAnswerPanel.json");
        else
            m_client.ProbePanels(nameof(ChallengeAfterAnswerProbe), XChallengeAnswerPanel.NextPanel);
        Language = m_client.Chinese();
        m_client.StateModels().LogIn(currency: StateHost.Currency(gold: gold));
        XGame.GetModel<XGameRestoreModel>().ReadLocalData();
        var challenge = new GameChallengeInfo
        {
            ChallengeId = ChallengeId,
            ChallengeTitle = Title,
            EndTimestamp = LoginTime + 86400,
            CreateRoleId = MyId,
            Infos = { new GameChallengeItemInfo { RoleId = MyId } },
            Questions = { Run() },
        };
        XGame.GetModel<XGameListModel>().Init([new GameListInfo
        {
            GameId = Game,
            GameListType = EGameType.GameListTurnMe,
            GameType = EGameType.GameChallengeFriend,
            CreateRoleName = "小明",
            CreateTimestamp = LoginTime - 100,
            EndTimestamp = LoginTime + 86400,
            ChallengeInfo = challenge,
        }]);
        Games.Add(challenge.Clone());

        UI = XGame.Facade.RegisterManager<XUIManager>();
        m_client.Panels(XChallengeAnswerPanel.PanelName, XPromptBoxPanel.PanelName);
        if (realAfterAnswer)
            m_client.Panels(XChallengeAnswerPanel.NextPanel);
        XGame.RegisterEvent("PlayMusic", e => Sounds.Add(e.GetArgv<string>(0)!));
        XAnswerButtons.Random = new Random(5);
        ClientHost.Replace<RunAnswersProbe>(nameof(XAnswerGameChallengeNetCommand));
        RunAnswersProbe.Sent.Clear();
    }

    public HeadlessHost Engine => m_client.Engine;
    public LogCapture Log => m_client.Log;
    public XIl8NManager Language { get; }
    public XUIManager UI { get; }
    public List<string> Sounds { get; } = new();

    public XGameModel Games => XGame.GetModel<XGameModel>();
    public XGameRestoreModel Restore => XGame.GetModel<XGameRestoreModel>();

    public string Top => UI.Context.GetPeekContext()?.Name ?? "";
    public bool InputOpen => Engine.EventSystem.ActiveSelf;

    public XBundle Pushed =>
        Top == XChallengeAnswerPanel.NextPanel ? UI.Context.GetPeekContext()!.Bundle! : throw new InvalidOperationException("the after-answer screen is not open; top: " + Top);

    public void Open(uint gameId = Game)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", gameId);
        UI.Push(XChallengeAnswerPanel.PanelName, bundle);
        Engine.Step();
    }

    public void OpenAndSettle()
    {
        Open();
        Until("the entry block ends", () => InputOpen);
    }

    public T Component<T>(string path) where T : class =>
        Engine.Get(Root + "/" + path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public string Text(string path) => Engine.ReadText(Root + "/" + path);
    public string? Sprite(string path) => Engine.ReadSprite(Root + "/" + path);
    public bool Shown(string path) => Engine.IsVisible(Root + "/" + path);

    public void TapOption(int i) => Engine.Tap($"{Root}/Answers/A{i}");
    public void TapProp(string name) => Engine.Tap($"{Root}/Props/{name}");
    public float LineFill => Component<Quiz.Engine.Image>("Clock/Ring").FillAmount;

    public void Until(string step, Func<bool> condition, float seconds = 3f) =>
        Engine.WaitUntil(step, condition, (int)MathF.Ceiling(seconds / Engine.FrameSeconds));

    public void Dispose() => m_client.Dispose();

    // A run holds twelve questions: the two above, then ten science ones.
    private static IEnumerable<QuestionInfo> Run() =>
        new[] { First.Clone(), Second.Clone() }.Concat(Enumerable.Range(0, 10).Select(i =>
            Question(83 + (uint)i, $"第{i + 3}题", ["甲", "乙", "丙", "丁"], i % 4, EGameType.QuestionTypeScience)));

    private static QuestionInfo Question(uint id, string title, string[] options, int correct, EGameType type) => new()
    {
        Id = id,
        QuestionType = type,
        Title = title,
        Option = { options },
        CorrectCode = XAnswerCode.For(id, correct),
    };
}

/// <summary>Records the run's answers instead of sending them.</summary>
public sealed class RunAnswersProbe : XCommand
{
    public static readonly List<XBundle> Sent = new();

    public override void OnExecute(IMessage message) => Sent.Add((XBundle)message.Body!);
}

/// <summary>Stands in for the challenge after-answer screen.</summary>
public sealed class ChallengeAfterAnswerProbe : XView
{
}
