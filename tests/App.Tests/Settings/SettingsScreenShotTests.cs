using Com.Quibolet.Message;
using Microsoft.Xna.Framework.Graphics;
using Quiz.App.Tests.PhoneSide;
using Quiz.Client;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;

namespace Quiz.App.Tests.Settings;

/// <summary>The own role tab and the settings screen drawn by the window's renderer, under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class SettingsScreenShotTests
{
    private const int Width = 750, Height = 1334;

    public static readonly string RolePath = Path.Combine(AppContext.BaseDirectory, "screens", "role.png");
    public static readonly string SettingPath = Path.Combine(AppContext.BaseDirectory, "screens", "settings.png");
    public static readonly string EditorPath = Path.Combine(AppContext.BaseDirectory, "screens", "slogan-editor.png");
    public static readonly string NewsPath = Path.Combine(AppContext.BaseDirectory, "screens", "news.png");

    [Fact]
    public void The_role_tab_and_the_settings_draw_their_cards_buttons_and_switches()
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        var (role, settings) = DrawingWindow.Shared.Run(device =>
        {
            XGame.ResetForTests();
            Directory.CreateDirectory(Path.GetDirectoryName(RolePath)!);
            using var host = new HeadlessHost(resources, new System.Numerics.Vector2(Width, Height));
            try
            {
                XGame.Scene = host.Scene;
                SetUpClient();
                using var renderer = new SceneRenderer(device);
                using var batch = new QuadBatcher(device);
                XGame.UIManager!.Push("RolePanel");
                host.StepSeconds(0.5f);
                var first = Capture(renderer, batch, host);
                XGame.UIManager!.Push("SettingPanel");
                host.StepSeconds(0.5f);
                var second = Capture(renderer, batch, host);
                XGame.UIManager!.Pop();
                var bundle = XBundle.Create();
                bundle.SetUint("RoleId", 1001);
                XGame.UIManager!.Push("EditNotesPanel", bundle);
                host.StepSeconds(0.5f);
                Capture(renderer, batch, host).SavePng(EditorPath);
                XGame.UIManager!.Pop();
                XGame.UIManager!.Push("NewsPanel");
                host.StepSeconds(0.5f);
                Capture(renderer, batch, host).SavePng(NewsPath);
                return (first, second);
            }
            finally
            {
                XGame.ResetForTests();
            }
        });
        Directory.CreateDirectory(Path.GetDirectoryName(RolePath)!);
        role.SavePng(RolePath);
        settings.SavePng(SettingPath);

        // The white info card under the title on both screens.
        foreach (var shot in new[] { role, settings })
        {
            var card = shot[110, 300];
            Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"card {card}");
        }
        // Dark ink of the name on the role card.
        Assert.True(Count(role, 200, 440, 550, 500, p => p.R < 90 && p.G < 90) > 100, "no name on the role card");
        // The green bind button of a guest and the red logout button.
        var bind = settings[240, 770];
        Assert.True(bind.G > bind.R + 40 && bind.G > bind.B + 40, $"bind {bind}");
        var logout = settings[240, 890];
        Assert.True(logout.R > logout.G + 60 && logout.R > logout.B + 60, $"logout {logout}");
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
        XGame.GetModel<XRoleModel>().Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = 1001, Name = "小明", Level = 6, Icon = "3" },
            Currency = new CurrencyInfo { Gold = 1280, Life = new LifeInfo { MaxLife = 5 }, GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60 } },
            Game = new RoleGameInfo(),
        });
        XGame.Facade.RegisterManager<XUIManager>();
        XUIInfo.RegisterInfo("Panels/RolePanel");
        XUIInfo.RegisterInfo("Panels/SettingPanel");
        XUIInfo.RegisterInfo("Panels/EditNotesPanel");
        XUIInfo.RegisterInfo("Panels/NewsPanel");
    }
}
