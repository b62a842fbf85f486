using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Profile;

/// <summary>The player's own profile drawn by the window's renderer, under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class ProfileScreenShotTests
{
    /// <summary>Where the pictures are left to look at.</summary>
    public static readonly string SocialPath = PathOf("profile-social");
    public static readonly string PerformPath = PathOf("profile-perform");
    public static readonly string SelectPath = PathOf("profile-select");

    [Fact]
    public void The_own_profile_shows_its_head_card_tabs_and_friends_and_the_performance_page_its_cards()
    {
        var (social, perform, select) = Draw((host, capture) =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetUint("RoleId", MyId);
            XGame.UIManager!.Push("DataPanel", bundle);
            host.StepSeconds(1f);
            var first = capture();
            host.Tap("/Canvas/DataPanel/Tabs/Perform");
            host.StepSeconds(1f);
            var second = capture();
            host.Tap("/Canvas/DataPanel/Head/Prompt");
            host.StepSeconds(1f);
            return (first, second, capture());
        }, new System.Numerics.Vector2(Width, Height));
        Save(social, "profile-social");
        Save(perform, "profile-perform");
        Save(select, "profile-select");

        // The white head card under the top bar, with dark ink of the name on it.
        var card = social[120, 340];
        Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"head card {card}");
        Assert.True(Count(social, 240, 140, 560, 190, p => p.R < 90 && p.G < 90) > 200, "no name on the head card");
        // The friend rows start below the tabs: white cards with a name.
        Assert.True(Count(social, 200, 560, 520, 700, p => p.R < 90 && p.G < 90) > 200, "no friend row");
        // The performance page: white level card with its dark level title.
        Assert.True(Count(perform, 260, 490, 700, 560, p => p.R < 90 && p.G < 90) > 200, "no level title");
        // The selection box: a white card in the middle holding three coloured buttons.
        var box = select[375, 430];
        Assert.True(box.R > 230 && box.G > 230 && box.B > 230, $"selection box {box}");
        var invite = select[200, 600];
        Assert.True(invite.R > 200 && invite.B < 120, $"invite button {invite}");
    }

    private static void SetUpClient()
    {
        var game = new RoleGameInfo { LikeQuestionCount = 18, UnlikeQuestionCount = 2, LevelProcess = 60, CorrectQuestionCount = 240, WinGameCount = 12, LoseGameCount = 7, TotalChallengeCount = 5, WinChallengeCount = 3 };
        game.GameData.Add(1, 72);
        PanelShots.SetUpClient(Role(game: game, slogan: "每天进步一点点"), "DataPanel", "SelectBoxPanel");
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleGameInfo(MyId, game);
        var friends = XGame.GetModel<XFriendModel>();
        friends.Add(new RoleBriefInfo { Id = 2002, Name = "小红", Icon = "4", Level = 3 });
        friends.Add(new RoleBriefInfo { Id = 2003, Name = "阿强", Icon = "5", Level = 8 });
    }
}
