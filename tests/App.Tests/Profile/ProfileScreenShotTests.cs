using StbImageSharp;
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
            XGame.UIManager.Push(XDataPanel.PanelName, bundle);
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
        // One tab reads as chosen on the social page: the social tab bright, the other two under their masks.
        static int Bright(ImageResult i, int x) => Count(i, x - 90, 395, x + 90, 440, p => p.B > 200 && p.R > 60 && p.G > 130);
        var shown = ImageResult.FromMemory(social.EncodePng(), ColorComponents.RedGreenBlue);
        var (socialTab, performTab, cardTab) = (Bright(shown, 142), Bright(shown, 375), Bright(shown, 607));
        Assert.True(socialTab > 3 * Math.Max(performTab, cardTab) && socialTab > 2000,
            $"bright pixels of the tabs: social {socialTab}, perform {performTab}, card book {cardTab}");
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

    [Fact]
    public void The_category_grid_shows_each_share_beside_its_categorys_own_icon()
    {
        var grid = Draw((host, capture) =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetUint("RoleId", MyId);
            XGame.UIManager.Push(XDataPanel.PanelName, bundle);
            host.StepSeconds(1f);
            host.Tap("/Canvas/DataPanel/Tabs/Perform");
            host.StepSeconds(1f);
            // Up to the end of the page, where the grid is.
            host.Drag("/Canvas/DataPanel/Viewport/Pages/Perform", new System.Numerics.Vector2(0, 900), 12);
            host.StepSeconds(2f);
            return capture();
        }, new System.Numerics.Vector2(Width, Height));
        Save(grid, "profile-perform-categories");
        var image = ImageResult.FromMemory(grid.EncodePng(), ColorComponents.RedGreenBlue);

        // Each category's own colour, as its icon shows it everywhere: entertainment, geography, science on the
        // first line, history, sports, art on the second.
        (string Name, (int R, int G, int B) Colour)[] order =
        [
            ("entertainment", (0xE8, 0x4E, 0x8A)), ("geography", (0x3D, 0x8F, 0xE0)), ("science", (0x4C, 0xB8, 0x60)),
            ("history", (0xF2, 0xB3, 0x3D)), ("sports", (0xF0, 0x7A, 0x2E)), ("art", (0xD9, 0x43, 0x3B)),
        ];
        var places = new List<(int X, int Y)>();
        foreach (var (name, colour) in order)
        {
            var (x, y, n) = Centre(image, colour);
            Assert.True(n > 150, $"no {name} icon on the grid ({n} pixels)");
            places.Add((x, y));
        }
        // Read line by line, left to right, the icons come in that order.
        Assert.True(places[0].X < places[1].X && places[1].X < places[2].X, $"first line {string.Join(" ", places)}");
        Assert.True(places[3].X < places[4].X && places[4].X < places[5].X, $"second line {string.Join(" ", places)}");
        Assert.True(places.Take(3).All(p => p.Y + 30 < places[3].Y), $"lines {string.Join(" ", places)}");
    }

    // Where pixels near a colour gather on the grid's card at the end of the page, and how many there are.
    private static (int X, int Y, int Count) Centre(ImageResult image, (int R, int G, int B) colour)
    {
        long sx = 0, sy = 0;
        var n = 0;
        for (var y = 1150; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = Pixel(image, x, y);
                if (Math.Abs(p.R - colour.R) < 24 && Math.Abs(p.G - colour.G) < 24 && Math.Abs(p.B - colour.B) < 24)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        return n == 0 ? (0, 0, 0) : ((int)(sx / n), (int)(sy / n), n);
    }

    private static void SetUpClient()
    {
        var game = new RoleGameInfo { LikeQuestionCount = 18, UnlikeQuestionCount = 2, LevelProcess = 60, CorrectQuestionCount = 240, WinGameCount = 12, LoseGameCount = 7, TotalChallengeCount = 5, WinChallengeCount = 3 };
        game.GameData.Add(1, 72);
        game.GameData.Add(2, 64);
        game.GameData.Add(3, 58);
        game.GameData.Add(4, 45);
        game.GameData.Add(5, 81);
        game.GameData.Add(6, 37);
        PanelShots.SetUpClient(Role(game: game, slogan: "每天进步一点点"), "DataPanel", "SelectBoxPanel");
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleGameInfo(MyId, game);
        var friends = XGame.GetModel<XFriendModel>();
        friends.Add(new RoleBriefInfo { Id = 2002, Name = "小红", Icon = "4", Level = 3 });
        friends.Add(new RoleBriefInfo { Id = 2003, Name = "阿强", Icon = "5", Level = 8 });
    }
}
