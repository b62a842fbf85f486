using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Board;

/// <summary>The board of a game in progress, drawn by the window's renderer under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class BoardScreenshotTests
{
    private const uint GameId = 9;

    /// <summary>Set to a file path to keep the picture for a look.</summary>
    public const string KeepVariable = "QUIZ_BOARD_SHOT";

    [Fact]
    public void The_board_mid_game_shows_both_players_the_crown_bar_and_the_coloured_wheel()
    {
        var folder = Directory.CreateTempSubdirectory("quiz-board-").FullName;
        try
        {
            var shot = Path.Combine(folder, "board.png");
            RunDrawingProcess(shot);
            var png = Save(File.ReadAllBytes(shot), "board");
            var keep = Environment.GetEnvironmentVariable(KeepVariable);
            if (!string.IsNullOrEmpty(keep))
                File.WriteAllBytes(keep, png);
            AssertLooksLikeTheBoard(ImageResult.FromMemory(png, ColorComponents.RedGreenBlue));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The drawing runs in a process of its own: the graphics library binds itself to the first thread
    /// that uses it, and other window tests of this run draw on threads of their own.
    /// </summary>
    private static void RunDrawingProcess(string shot)
    {
        PanelShots.RunDrawingProcess("App.Tests.dll", TimeSpan.FromSeconds(120), "the drawing process", BoardShotProgram.Switch, shot);
        Assert.True(File.Exists(shot), "no picture was written");
    }

    private static void AssertLooksLikeTheBoard(ImageResult image)
    {
        Assert.Equal((750, 1334), (image.Width, image.Height));
        // Deep blue background at the side, a white player card, dark ink of the names on it.
        var side = Pixel(image, 12, 700);
        Assert.True(side.B > 100 && side.R < 90, $"background {side}");
        var card = Pixel(image, 375, 170);
        Assert.True(card.R > 220 && card.G > 220 && card.B > 220, $"player card {card}");
        Assert.True(Count(image, 150, 295, 620, 335, p => p.R < 90 && p.G < 90 && p.B < 120) > 150, "the names are drawn");
        // Two of the three crown segments are gold, the third is still empty.
        Assert.True(Count(image, 195, 458, 330, 482, Gold) > 1500, "first segment filled");
        Assert.True(Count(image, 500, 458, 640, 482, Gold) < 300, "third segment empty");
        // The wheel shows all seven category colours around its hub.
        foreach (var (name, colour) in Categories)
            Assert.True(Count(image, 75, 580, 675, 1180, p => Near(p, colour)) > 2000, $"the {name} sector is drawn");
    }

    /// <summary>Draws the board of a game in round 8 into a PNG file, on this thread.</summary>
    internal static void Draw(string shot)
    {
        using var game = new HiddenGame();
        game.RunOneFrame();
        var picture = PanelShots.Draw(game.GraphicsDevice, (host, capture) =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetUint("GameId", GameId);
            XGame.UIManager.Push(XGamePlayPanel.PanelName, bundle);
            host.StepSeconds(1.2f);
            host.AssertNoErrors();
            return capture();
        });
        File.WriteAllBytes(shot, picture.EncodePng());
    }

    private static readonly (string Name, (int R, int G, int B) Colour)[] Categories =
    [
        ("entertainment", (0xE8, 0x4E, 0x8A)), ("history", (0xF2, 0xB3, 0x3D)), ("geography", (0x3D, 0x8F, 0xE0)),
        ("sports", (0xF0, 0x7A, 0x2E)), ("science", (0x4C, 0xB8, 0x60)), ("art", (0xD9, 0x43, 0x3B)), ("crown", (0x8E, 0x5B, 0xD6)),
    ];

    private static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 140 && p.B < 110;

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40;

    internal static void SetUpClient()
    {
        PanelShots.SetUpClient(Role(), XGamePlayPanel.PanelName);
        var game = new GameListInfo
        {
            GameId = GameId,
            GameListType = EGameType.GameListTurnMe,
            GameType = EGameType.GameClassicFrined,
            CreateRoleName = "小明",
            CreateTimestamp = 1_700_000_000 - 600,
            EndTimestamp = 1_700_000_000 + 86400,
            BriefInfos = { new RoleBriefInfo { Id = RivalId, Name = "王小红", Level = 8, Icon = "7" } },
            ClassicInfo = new GameClassicInfo
            {
                Info1 = new GameClassicItemInfo { RoleId = MyId, CollectQuestionTypes = { EGameType.QuestionTypeHistory, EGameType.QuestionTypeScience } },
                Info2 = new GameClassicItemInfo { RoleId = RivalId, CollectQuestionTypes = { EGameType.QuestionTypeArt } },
                RoundCount = 8,
                CrownCount = 2,
                QuestionInfo = new ClassicQuestionInfo
                {
                    QuestionType = EGameType.QuestionTypeSports,
                    Questions =
                    {
                        new QuestionInfo
                        {
                            Id = 91, QuestionType = EGameType.QuestionTypeSports, Title = "足球比赛每队上场几人？",
                            Option = { "11", "10", "9", "12" }, CorrectCode = XAnswerCode.For(91, 0),
                        },
                    },
                },
            },
        };
        XGame.GetModel<XGameListModel>().Init([game]);
    }
}

/// <summary>The entry point of the test assembly when it is run as a program: draws the board picture.</summary>
public static class BoardShotProgram
{
    public const string Switch = "--board-shot";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Switch)
            return 2;
        BoardScreenshotTests.Draw(args[1]);
        return 0;
    }
}
