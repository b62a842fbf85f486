using Com.Quibolet.Message;
using Microsoft.Xna.Framework.Graphics;
using Quiz.App.Tests.PhoneSide;
using Quiz.Client;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;

namespace Quiz.App.Tests.Profile;

/// <summary>The player's own profile drawn by the window's renderer, under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class ProfileScreenShotTests
{
    private const uint MyId = 1001;
    private const int Width = 750, Height = 1334;

    /// <summary>Where the pictures are left to look at: a temporary folder.</summary>
    public static readonly string SocialPath = Path.Combine(AppContext.BaseDirectory, "screens", "profile-social.png");
    public static readonly string PerformPath = Path.Combine(AppContext.BaseDirectory, "screens", "profile-perform.png");
    public static readonly string SelectPath = Path.Combine(AppContext.BaseDirectory, "screens", "profile-select.png");

    [Fact]
    public void The_own_profile_shows_its_head_card_tabs_and_friends_and_the_performance_page_its_cards()
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        var (social, perform, select) = DrawingWindow.Shared.Run(device =>
        {
            XGame.ResetForTests();
            using var host = new HeadlessHost(resources, new System.Numerics.Vector2(Width, Height));
            try
            {
                XGame.Scene = host.Scene;
                SetUpClient();
                var bundle = XBundle.Create();
                bundle.SetUint("RoleId", MyId);
                XGame.UIManager!.Push("DataPanel", bundle);
                host.StepSeconds(1f);

                using var renderer = new SceneRenderer(device);
                using var batch = new QuadBatcher(device);
                var first = Capture(renderer, batch, host);
                host.Tap("/Canvas/DataPanel/Tabs/Perform");
                host.StepSeconds(1f);
                var second = Capture(renderer, batch, host);
                host.Tap("/Canvas/DataPanel/Head/Prompt");
                host.StepSeconds(1f);
                return (first, second, Capture(renderer, batch, host));
            }
            finally
            {
                XGame.ResetForTests();
            }
        });
        Directory.CreateDirectory(Path.GetDirectoryName(SocialPath)!);
        social.SavePng(SocialPath);
        perform.SavePng(PerformPath);
        select.SavePng(SelectPath);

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

    private static Screenshot Capture(SceneRenderer renderer, QuadBatcher batch, HeadlessHost host)
    {
        var picture = OffscreenRenderer.Render(renderer, batch, host.Canvas, Width, Height);
        using var target = (RenderTarget2D)picture.HostTexture!;
        return Screenshot.Capture(target);
    }

    private static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<Microsoft.Xna.Framework.Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(shot[x, y]))
                    n++;
        return n;
    }

    private static void SetUpClient()
    {
        var language = XGame.Facade.RegisterManager<XIl8NManager>();
        language.DefaultLanguage = ELanguage.Chinese;
        language.AddSupport(ELanguage.Chinese);
        XGame.Facade.RegisterManager<XStorageManager>();
        XGameStateModels.Register();
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = 1_700_000_000 });
        var game = new RoleGameInfo { LikeQuestionCount = 18, UnlikeQuestionCount = 2, LevelProcess = 60, CorrectQuestionCount = 240, WinGameCount = 12, LoseGameCount = 7, TotalChallengeCount = 5, WinChallengeCount = 3 };
        game.GameData.Add(1, 72);
        XGame.GetModel<XRoleModel>().Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = MyId, Name = "小明", Level = 6, Icon = "3", Slogan = "每天进步一点点" },
            Currency = new CurrencyInfo { Gold = 1280, Life = new LifeInfo { MaxLife = 5 }, GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60 } },
            Game = game,
        });
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleGameInfo(MyId, game);
        var friends = XGame.GetModel<XFriendModel>();
        friends.Add(new RoleBriefInfo { Id = 2002, Name = "小红", Icon = "4", Level = 3 });
        friends.Add(new RoleBriefInfo { Id = 2003, Name = "阿强", Icon = "5", Level = 8 });
        XGame.Facade.RegisterManager<XUIManager>();
        XUIInfo.RegisterInfo("Panels/DataPanel");
        XUIInfo.RegisterInfo("Panels/SelectBoxPanel");
    }
}
