/*
 * Opens the game mode, challenge naming and invitation pop-ups on a prepared client and checks
 * each picture by counting coloured pixels in fixed rectangles. SetUpClient stores one challenge
 * game from the rival, and the tests reach that data through matching ids: RivalId for the mode
 * pop-up and "c1" for the invitation. Shoot runs that setup before the panel is pushed, so the
 * models are filled by the time the panel opens.
 */
using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Setup;

/// <summary>The game mode, challenge naming and invitation pop-ups drawn by the window's renderer.</summary>
[Collection(ClientState.Name)]
public sealed class SetupScreenshotTests
{
    /// <summary>Set to a folder to keep the pictures for a look.</summary>
    public const string KeepVariable = "QUIZ_SETUP_SHOTS";

    [Fact]
    public void The_mode_popup_marks_the_chosen_mode_over_the_dimmed_screen()
    {
        var image = Shoot("game-mode", () =>
        {
            var bundle = XBundle.Create();
            bundle.SetUint("RoleId", RivalId);
            XGame.UIManager.Push(XPromptGameModePanel.PanelName, bundle);
        });
        Assert.True(Count(image, 120, 420, 630, 900, p => p.R > 230 && p.G > 230 && p.B > 230) > 40000, "the white card");
        Assert.True(Count(image, 155, 780, 595, 900, p => p.G > 150 && p.R < 120 && p.B < 140) > 15000, "the green start button");
        Assert.True(Count(image, 160, 470, 370, 680, p => p.R > 150 && p.G < 140 && p.B < 140) > 2000, "the classic choice's icon");
        // The band holds 750 x 200 = 150,000 pixels, so over two thirds must be dark in all three
        // channels.
        Assert.True(Count(image, 0, 0, 750, 200, p => p.R < 120 && p.G < 120 && p.B < 120) > 100000, "the dimmed screen behind");
    }

    [Fact]
    public void The_naming_popup_shows_the_icon_and_the_placeholder()
    {
        var image = Shoot("name-challenge", () => XGame.UIManager.Push(XNameChallengePanel.PanelName));
        // Counts whatever is not near-white, so the check holds for an icon of any colours. One
        // channel at 225 or below is enough.
        Assert.True(Count(image, 265, 450, 485, 650, p => !(p.R > 225 && p.G > 225 && p.B > 225)) > 8000, "the challenge icon");
        // Accepts red 125 to 183 and blue 162 to 220. Blue must also exceed red, which rules out a
        // neutral grey.
        Assert.True(Count(image, 120, 700, 630, 775, p => Math.Abs(p.R - 0x9A) < 30 && Math.Abs(p.B - 0xBF) < 30 && p.B > p.R) > 200, "the grey placeholder");
        Assert.True(Count(image, 395, 875, 615, 950, p => p.G > 150 && p.R < 120 && p.B < 140) > 8000, "the green start button");
    }

    [Fact]
    public void The_invitation_names_its_sender_and_its_title()
    {
        var image = Shoot("invitation", () =>
        {
            var bundle = XBundle.Create();
            // Must equal the ChallengeId stored by SetUpClient, whose sender and title this test
            // expects to see.
            bundle.SetString("ChallengeId", "c1");
            XGame.UIManager.Push(XReceiveOrRefuseChallengePanel.PanelName, bundle);
        });
        Assert.True(Count(image, 120, 660, 630, 790, p => p.R < 120 && p.G < 140 && p.B > 100) > 1000, "the sender and the title");
        Assert.True(Count(image, 135, 875, 355, 950, p => p.R > 180 && p.G < 120) > 8000, "the red refuse button");
        Assert.True(Count(image, 395, 875, 615, 950, p => p.G > 150 && p.R < 120 && p.B < 140) > 8000, "the green accept button");
    }

    /// <summary>
    /// Unlike the pop-up tests' helper, this one draws no backdrop and passes no stepping callback
    /// of its own.
    /// </summary>
    private static ImageResult Shoot(string name, Action show) =>
        PanelShots.Shoot(KeepVariable, name, _ =>
        {
            SetUpClient();
            show();
        });

    private static void SetUpClient()
    {
        PanelShots.SetUpClient(Role(), "PromptGameModePanel", "NameChallengePanel", "ReceiveOrRefuseChallengePanel");
        // A fixed seed gives the same random sequence on each run, so the pictures stay
        // comparable.
        XGame.GetModel<XConfigModel>().Random = new Random(3);
        // The times hang on the base 1,700,000,000: the game is created 600 seconds before it and
        // ends 3,600 seconds after it. Challenge and list entry share the same end, so move them
        // together.
        var challenge = new GameChallengeInfo
        {
            ChallengeId = "c1",
            ChallengeTitle = "谁是历史王",
            ChallengeIcon = "22",
            CreateRoleId = RivalId,
            EndTimestamp = 1_700_000_000 + 3600,
            Infos = { new GameChallengeItemInfo { RoleId = RivalId, GameStatus = EGameType.RoomStatusGaming } },
        };
        // Twelve questions with ids 500 to 511. The answer code is computed from the question's
        // own id, so both use the same 500 + i.
        for (var i = 0u; i < 12; i++)
            challenge.Questions.Add(new QuestionInfo { Id = 500 + i, QuestionType = EGameType.QuestionTypeHistory, Title = "问题", Option = { "甲", "乙", "丙", "丁" }, CorrectCode = XAnswerCode.For(500 + i, 0) });
        // The rival's id ties the creator, the player entry and the brief info together, and the
        // name is repeated in the list entry and the brief, so a rename touches both.
        XGame.GetModel<XGameListModel>().Init([new GameListInfo
        {
            GameId = 1, GameListType = EGameType.GameListTurnMe, GameType = EGameType.GameChallengeFriend, CreateRoleName = "王小红",
            CreateTimestamp = 1_700_000_000 - 600, EndTimestamp = 1_700_000_000 + 3600, ChallengeInfo = challenge,
            BriefInfos = { new RoleBriefInfo { Id = RivalId, Name = "王小红", Level = 8, Icon = "7" } },
        }]);
    }
}
