using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.ChallengeRank;

/// <summary>The rank screen of a finished challenge the player lost, drawn by the window's renderer.</summary>
[Collection(ClientState.Name)]
public sealed class ChallengeRankScreenShotTests
{
    private const uint Game = 9;
    private const string Challenge = "c9";

    /// <summary>Where the picture is left to look at.</summary>
    public static readonly string ShotPath = PathOf("challenge-rank");

    [Fact]
    public void A_lost_challenge_shows_the_lose_box_and_four_ranked_rows_with_mine_lit()
    {
        var shot = Draw((host, capture) =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetString("ChallengeId", Challenge);
            XGame.UIManager.Push(XChallengeRankPanel.PanelName, bundle);
            host.StepSeconds(1f);
            return capture();
        }, new System.Numerics.Vector2(Width, Height));
        Save(shot, "challenge-rank");

        // The white result card below the heading.
        var card = shot[120, 420];
        Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"card {card}");
        // Red ink of the rank line on the card.
        Assert.True(Count(shot, 200, 560, 550, 610, p => p.R > 200 && p.G < 120 && p.B < 120) > 200, "no rank text on the card");
        // The gold rank of the first row, and my lit second row differs from the third.
        Assert.True(Count(shot, 40, 700, 140, 870, p => p.R > 220 && p.G > 170 && p.B < 80) > 100, "no gold first rank");
        var mine = shot[600, 955];
        var other = shot[600, 1125];
        Assert.True(Math.Abs(mine.R - other.R) + Math.Abs(mine.G - other.G) + Math.Abs(mine.B - other.B) > 40, $"my row {mine} looks like {other}");
    }

    private static void SetUpClient()
    {
        PanelShots.SetUpClient(Role(), "ChallengeRankPanel");
        uint[] roles = [2002, MyId, 3003, 4004];
        string[] names = ["小红", "小明", "小刚", "小丽"];
        var info = new GameChallengeInfo
        {
            ChallengeId = Challenge,
            ChallengeTitle = "周末挑战",
            ChallengeIcon = "22",
            EndTimestamp = Now - 10,
            CreateRoleId = 2002,
            AwardGold = 30,
        };
        for (var i = 0; i < roles.Length; i++)
            info.Infos.Add(new GameChallengeItemInfo { RoleId = roles[i], GameStatus = EGameType.RoomStatusGaming, IsOver = i < 3, CorrectQuestionCount = 11 - i, CostSeconds = (uint)(80 + 7 * i) });
        info.Infos[3].GameStatus = EGameType.RoomStatusCloseReject;
        var game = new GameListInfo
        {
            GameId = Game,
            GameListType = EGameType.GameListOver,
            GameType = EGameType.GameChallengeFriend,
            CreateRoleName = "小红",
            CreateTimestamp = Now - 1000,
            EndTimestamp = Now - 10,
            ChallengeInfo = info,
        };
        for (var i = 0; i < roles.Length; i++)
            game.BriefInfos.Add(new RoleBriefInfo { Id = roles[i], Name = names[i], Icon = (3 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        XGame.GetModel<XGameListModel>().Init([game]);
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(game.BriefInfos);
    }
}
