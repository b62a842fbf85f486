using System.Numerics;
using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.LobbyActions;

/// <summary>The lobby with a row swiped open and a full gold bank, drawn by the window's renderer.</summary>
[Collection(ClientState.Name)]
public sealed class LobbyStripScreenshotTests
{
    /// <summary>Set to a folder to keep the picture for a look.</summary>
    public const string KeepVariable = "QUIZ_LOBBYACTIONS_SHOTS";

    [Fact]
    public void An_open_row_shows_its_red_and_blue_buttons_and_a_full_bank_its_whole_bar()
    {
        var image = Shoot();
        // The open strip covers the first row of my turn: give up in red, profile in blue, no avatar left.
        Assert.True(Count(image, 80, 360, 380, 440, p => p.R > 200 && p.G < 110 && p.B < 110) > 12000, "the red give-up button");
        Assert.True(Count(image, 400, 360, 660, 440, p => p.B > 200 && p.R < 110) > 10000, "the blue profile button");
        // The bank is full: its bar is gold to the end and no time is shown.
        Assert.True(Count(image, 600, 670, 680, 688, p => p.R > 200 && p.G > 130 && p.B < 110) > 300, "the bar is full");
        Assert.True(Count(image, 560, 612, 690, 652, p => p.R < 180 && p.G < 180 && p.B < 200) < 50, "no time beside a full bank");
    }

    private static ImageResult Shoot() =>
        PanelShots.Shoot(KeepVariable, "lobby-strip", host =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetBool("Refresh", true);
            XGame.UIManager.Push(XMainPanel.PanelName, bundle);
            host.StepSeconds(0.2f);
            var row = host.Get("/Canvas/MainPanel/List/Content/Section2").Children
                .First(c => c.ActiveSelf && c.GetComponent<XMainTableCell>() is { m_gameId: 1 });
            var start = row.Find("BackImage")!.RectTransform.WorldRect.Center + new Vector2(150, 0);
            host.Pointer.MoveTo(start).Press().DragBy(new Vector2(-300, 0), 3).Release();
        }, host => host.StepSeconds(1f), new Vector2(750, 1334));

    private static void SetUpClient()
    {
        var role = Role(diamond: 36);
        role.Currency.GoldBank.RestoreGoldTimestamp = Now - 10;
        StartUp(role);
        XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
        XGame.GetModel<XGameListModel>().Init([Game(1, EGameType.GameListTurnMe), Game(2, EGameType.GameListOver)]);
    }

    private static GameListInfo Game(uint gameId, EGameType state) => new()
    {
        GameId = gameId,
        GameListType = state,
        GameType = EGameType.GameClassicFrined,
        CreateRoleName = "小明",
        CreateTimestamp = Now - 600,
        EndTimestamp = Now + 86400,
        BriefInfos = { new RoleBriefInfo { Id = 2000 + gameId, Name = "王小红", Level = 8, Icon = "7" } },
        ClassicInfo = new GameClassicInfo
        {
            Info1 = new GameClassicItemInfo { RoleId = MyId },
            Info2 = new GameClassicItemInfo { RoleId = 2000 + gameId },
            RoundCount = 3,
            QuestionInfo = new ClassicQuestionInfo
            {
                QuestionType = EGameType.QuestionTypeHistory,
                Questions = { new QuestionInfo { Id = gameId * 10, QuestionType = EGameType.QuestionTypeHistory, Title = "题目", Option = { "甲", "乙", "丙", "丁" }, CorrectCode = XAnswerCode.For(gameId * 10, 1) } },
            },
        },
    };
}
