using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.ChallengeAnswer;

/// <summary>
/// A headless client on the challenge answer screen: the shipped layout, clips, sprites, tables and
/// language file; one friend challenge "周末挑战" in the list whose run starts with an art question,
/// then a history one; the sounds asked for recorded.
/// </summary>
public sealed class ChallengeAnswerScreen : AnswerScreenHost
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

    public ChallengeAnswerScreen(uint gold = 500, bool realAfterAnswer = false)
        : base(Root, XChallengeAnswerPanel.NextPanel)
    {
        CopyScreen(XChallengeAnswerPanel.PanelName, nameof(ChallengeAfterAnswerProbe), realAfterAnswer, "Sprites");
        Client.StateModels().LogIn(currency: StateHost.Currency(gold: gold));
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

        OpenUserInterface(XChallengeAnswerPanel.PanelName, realAfterAnswer);
        ClientHost.Replace<RunAnswersProbe>(nameof(XAnswerGameChallengeNetCommand));
        RunAnswersProbe.Sent.Clear();
    }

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

    // A run holds twelve questions: the two above, then ten science ones.
    private static IEnumerable<QuestionInfo> Run() =>
        new[] { First.Clone(), Second.Clone() }.Concat(Enumerable.Range(0, 10).Select(i =>
            Question(83 + (uint)i, $"第{i + 3}题", ["甲", "乙", "丙", "丁"], i % 4, EGameType.QuestionTypeScience)));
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
