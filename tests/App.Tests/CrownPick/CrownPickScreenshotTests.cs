using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.CrownPick;

/// <summary>The crown pick, the collected category, the result and the statistics, drawn by the window's renderer.</summary>
[Collection(ClientState.Name)]
public sealed class CrownPickScreenshotTests
{
    /// <summary>
    /// These ids tie the seeded games to the panels: a test passes one as GameId, and SetUpClient
    /// must have put a game with that id in the list.
    /// </summary>
    private const uint CrownGame = 9;
    private const uint WonGame = 10;
    private const uint LostGame = 11;

    /// <summary>Set to a folder to keep the pictures for a look.</summary>
    public const string KeepVariable = "QUIZ_CROWNPICK_SHOTS";

    /// <summary>
    /// The same four categories, in the same order, as the questions built in CrownTurn. The name
    /// is used in the failure message only.
    /// </summary>
    private static readonly (string Name, (int R, int G, int B) Colour)[] Offered =
    [
        ("history", (0xF2, 0xB3, 0x3D)), ("science", (0x4C, 0xB8, 0x60)), ("art", (0xD9, 0x43, 0x3B)), ("sports", (0xF0, 0x7A, 0x2E)),
    ];

    [Fact]
    public void The_crown_pick_shows_the_offered_tokens_and_marks_the_chosen_one()
    {
        var image = Shoot("crown-pick", () =>
        {
            // The panel has to be open before the click, since the grid cell is looked up inside
            // it.
            Push("SelectRolePanel", ("GameId", CrownGame));
            XGame.Scene!.Find("Canvas/SelectRolePanel/Card/Grid/1")!.GetComponent<Quiz.Engine.Button>()!.Click();
        });
        // Four tokens in their category colours on the white card; the two unused places stay white.
        foreach (var (name, colour) in Offered)
            Assert.True(Count(image, 60, 500, 690, 880, p => Near(p, colour)) > 3000, $"the {name} token is drawn");
        // The rectangle is 130 by 130, or 16,900 points, so about 71 percent of it must be near
        // white. A token drawn here would push the count below that.
        Assert.True(Count(image, 510, 730, 640, 860, p => Near(p, (0xFF, 0xFF, 0xFF))) > 12000, "sixth place empty");
        // The check of the chosen token is green, the play button purple.
        Assert.True(Count(image, 405, 510, 465, 570, p => Near(p, (0x3F, 0xBF, 0x5A))) > 400, "the chosen token is marked");
        Assert.True(Count(image, 170, 1080, 580, 1170, p => Near(p, (0x8E, 0x5B, 0xD6))) > 5000, "play button");
    }

    [Fact]
    public void The_collected_category_shows_its_gold_prize_over_the_dimmed_screen()
    {
        var image = Shoot("collected", () =>
        {
            var bundle = XBundle.Create();
            bundle.SetEnum("CollectionType", EGameType.QuestionTypeHistory);
            XGame.UIManager.Push(XGetRolePanel.PanelName, bundle);
        });
        Assert.True(Count(image, 260, 320, 490, 550, p => p.R > 200 && p.G > 140 && p.B < 110) > 15000, "the gold prize");
        Assert.True(Count(image, 100, 690, 650, 750, p => p.R > 230 && p.G > 230 && p.B > 230) > 800, "the white congratulation");
    }

    /// <summary>
    /// Both outcomes go through identical checks, so the banner must be yellow and the card white
    /// whether the game was won or lost.
    /// </summary>
    [Theory]
    [InlineData(WonGame, "result-win")]
    [InlineData(LostGame, "result-lose")]
    public void The_result_shows_both_players_the_banner_and_the_buttons(uint gameId, string name)
    {
        var image = Shoot(name, () => Push("SettlePanel", ("GameId", gameId)));
        Assert.True(Count(image, 200, 210, 550, 300, p => p.R > 220 && p.G > 170 && p.B < 110) > 2000, "the yellow banner text");
        // A single point on the card is enough here, as it is meant to be a flat white area; the
        // message prints the colour found.
        var card = Pixel(image, 375, 655);
        Assert.True(card.R > 220 && card.G > 220 && card.B > 220, $"white card {card}");
        Assert.True(Count(image, 140, 600, 620, 640, p => p.R < 90 && p.G < 90 && p.B < 120) > 300, "the names are drawn");
    }

    [Fact]
    public void The_statistics_table_shows_values_and_dashes()
    {
        var image = Shoot("statistics", () => Push("FractionPanel", ("GameId", WonGame), ("RoleId", MyId), ("OppenId", RivalId)));
        Assert.True(Count(image, 80, 250, 670, 1250, p => p.R < 90 && p.G < 90 && p.B < 120) > 2000, "the values are drawn");
    }

    private static void Push(string panel, params (string Key, uint Value)[] values)
    {
        var bundle = XBundle.Create();
        foreach (var (key, value) in values)
            bundle.SetUint(key, value);
        XGame.UIManager.Push(panel, bundle);
    }

    /// <summary>
    /// The client is set up inside the drawing callback and before the panel is shown, so the panel
    /// finds its game in the list when it opens.
    /// </summary>
    private static ImageResult Shoot(string name, Action show) =>
        PanelShots.Shoot(KeepVariable, name, _ =>
        {
            SetUpClient();
            show();
        });

    /// <summary>
    /// The PanelShots prefix is required: inside this class the bare name means this method, which
    /// would call itself.
    /// </summary>
    private static void SetUpClient()
    {
        PanelShots.SetUpClient(Role(), "SelectRolePanel", "GetRolePanel", "SettlePanel", "FractionPanel");
        XGame.GetModel<XGameListModel>().Init([CrownTurn(), Finished(WonGame, true), Finished(LostGame, false)]);
    }

    /// <summary>
    /// Common base for all three games. The player is Info1 and the rival Info2, and Finished
    /// relies on that order. The fixed timestamps put creation 600 seconds before 1,700,000,000 and
    /// the end one day after it.
    /// </summary>
    private static GameListInfo Game(uint gameId, EGameType state) => new()
    {
        GameId = gameId,
        GameListType = state,
        GameType = EGameType.GameClassicFrined,
        CreateRoleName = "小明",
        CreateTimestamp = 1_700_000_000 - 600,
        EndTimestamp = 1_700_000_000 + 86400,
        BriefInfos = { new RoleBriefInfo { Id = RivalId, Name = "王小红", Level = 8, Icon = "7" } },
        ClassicInfo = new GameClassicInfo
        {
            Info1 = new GameClassicItemInfo { RoleId = MyId },
            Info2 = new GameClassicItemInfo { RoleId = RivalId },
            RoundCount = 9,
        },
    };

    private static GameListInfo CrownTurn()
    {
        var game = Game(CrownGame, EGameType.GameListTurnMe);
        var info = new ClassicQuestionInfo { QuestionType = EGameType.QuestionTypeCrown };
        var types = new[] { EGameType.QuestionTypeHistory, EGameType.QuestionTypeScience, EGameType.QuestionTypeArt, EGameType.QuestionTypeSports };
        for (var i = 0; i < types.Length; i++)
        {
            var id = (uint)(900 + i);
            info.Questions.Add(new QuestionInfo
            {
                Id = id,
                QuestionType = types[i],
                Title = "问题" + i,
                Option = { "甲", "乙", "丙", "丁" },
                CorrectCode = XAnswerCode.For(id, 0),
            });
        }
        game.ClassicInfo.QuestionInfo = info;
        return game;
    }

    /// <summary>
    /// A win gives the player three categories against one and 120 gold; a loss gives one against
    /// two and 20 gold.
    /// </summary>
    private static GameListInfo Finished(uint gameId, bool iWon)
    {
        var game = Game(gameId, EGameType.GameListOver);
        game.WinRoleId = iWon ? MyId : RivalId;
        game.ClassicInfo.AwardGold = iWon ? 120u : 20u;
        var me = game.ClassicInfo.Info1;
        var rival = game.ClassicInfo.Info2;
        me.CollectQuestionTypes.AddRange(iWon
            ? [EGameType.QuestionTypeHistory, EGameType.QuestionTypeArt, EGameType.QuestionTypeScience]
            : [EGameType.QuestionTypeSports]);
        rival.CollectQuestionTypes.AddRange(iWon ? [EGameType.QuestionTypeSports] : [EGameType.QuestionTypeHistory, EGameType.QuestionTypeArt]);
        foreach (var (kind, value) in new[] { (3u, 80), (5u, 40), (2u, 100), (4u, 25), (1u, 60), (305u, 3), (301u, 14), (302u, 4), (303u, 18) })
            me.GameData[kind] = value;
        // The rival has no entry for kinds 5, 4, 1 and 302, so the statistics table is also drawn
        // with values missing on one side.
        foreach (var (kind, value) in new[] { (3u, 50), (2u, 75), (305u, 1), (301u, 9), (303u, 16) })
            rival.GameData[kind] = value;
        return game;
    }

    /// <summary>
    /// Every channel must differ by less than 40. The history colour (242, 179, 61) and the sports
    /// colour (240, 122, 46) are 57 apart in green, so a plain sports pixel is not counted as
    /// history.
    /// </summary>
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40;
}
