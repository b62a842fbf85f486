/*
 * Pushes each pop-up, guide or toast over a backdrop, lets the host run three steps and checks the
 * picture by counting pixels of an expected colour inside a rectangle. Each test goes through the
 * local Shoot, which prepares the client and backdrop before the panel is pushed. The thresholds
 * are minimum areas rather than exact matches, so moving or recolouring a panel means revisiting
 * its rectangle and count.
 */
using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Popups;

/// <summary>The pop-ups and guides drawn by the window's renderer over the lobby's deep blue.</summary>
[Collection(ClientState.Name)]
public sealed class PopupScreenshotTests
{
    /// <summary>Set to a folder to keep the pictures for a look.</summary>
    public const string KeepVariable = "QUIZ_POPUP_SHOTS";

    private static readonly (int R, int G, int B) White = (0xFF, 0xFF, 0xFF);

    [Fact]
    public void The_currency_pop_up_shows_its_heart_on_a_white_card_with_an_orange_button()
    {
        var image = Shoot("get-diamonds", () => Push("GetDiamonds", b => b.SetInt("PanelType", 0)));
        // The strip is 590 x 60 = 35,400 pixels, so more than half must be white even with the
        // title drawn across it.
        Assert.True(Count(image, 80, 340, 670, 400, p => Near(p, White)) > 20000, "the white card");
        Assert.True(Count(image, 275, 440, 475, 640, p => p.R > 200 && p.G < 120 && p.B < 140) > 6000, "the red heart");
        Assert.True(Count(image, 180, 880, 570, 980, p => Near(p, (0xF0, 0x7A, 0x2E))) > 15000, "the orange button");
        Assert.True(Count(image, 100, 360, 650, 420, p => p.R < 90 && p.G < 90 && p.B < 120) > 300, "the title is drawn");
    }

    [Fact]
    public void The_level_up_screen_shows_its_badge_level_and_two_buttons()
    {
        var image = Shoot("level-up", () => Push("UpgradePanel"));
        Assert.True(Count(image, 275, 377, 475, 577, p => p.R > 200 && p.G > 150 && p.B < 120) > 8000, "the gold badge");
        Assert.True(Count(image, 100, 637, 650, 707, p => p.R > 200 && p.G > 110 && p.G < 180 && p.B < 80) > 600, "the orange level text");
        Assert.True(Count(image, 110, 885, 360, 980, p => Near(p, (0xF0, 0x7A, 0x2E))) > 10000, "the share button");
        Assert.True(Count(image, 390, 885, 640, 980, p => p.G > 150 && p.R < 120) > 10000, "the close button");
    }

    /// <summary>
    /// The category doubles as a switch: 0 skips the picture check at the end, and 5 makes
    /// Guide3Panel prove its science picture.
    /// </summary>
    [Theory]
    [InlineData("Guide2Panel", 0)]
    [InlineData("Guide3Panel", 5)]
    [InlineData("UpgradeVersionPanel", 0)]
    [InlineData("GoldMessagePanel", 0)]
    public void The_guides_toast_and_version_screen_draw_their_cards(string panel, int category)
    {
        var image = Shoot(panel, () => Push(panel, b => b.SetEnum("QuestionType", (EGameType)category)));
        var white = Count(image, 0, 0, 750, 1334, p => Near(p, White));
        if (panel == "GoldMessagePanel")
        {
            // The toast is navy with a gold coin and white words; the lobby stays visible around it.
            Assert.True(Count(image, 145, 480, 260, 600, p => p.R > 200 && p.G > 150 && p.B < 110) > 2000, "the coin");
            // The corner holds 180 x 180 = 32,400 pixels, so nearly all of it must keep the lobby
            // blue. A dimming layer would pull blue down from 138 and fail once it reached 98.
            Assert.True(Count(image, 20, 20, 200, 200, p => Near(p, (0x1E, 0x3A, 0x8A))) > 30000, "the lobby is not dimmed");
        }
        else
        {
            Assert.True(white > 40000, $"{panel}: the white card ({white} white pixels)");
        }

        if (category != 0)
            Assert.True(Count(image, 245, 397, 505, 657, p => Near(p, (0x4C, 0xB8, 0x60))) > 3000, "the science picture");
    }

    private static void Push(string panel, Action<XBundle>? fill = null)
    {
        // A bundle is passed even when there is nothing to fill in, so a panel pushed without
        // arguments gets an empty one.
        var bundle = XBundle.Create();
        fill?.Invoke(bundle);
        XGame.UIManager.Push(panel, bundle);
    }

    private static ImageResult Shoot(string name, Action show) =>
        PanelShots.Shoot(KeepVariable, name, host =>
        {
            SetUpClient();
            Backdrop(host);
            show();
        }, host => host.Step(3));

    private static void SetUpClient()
    {
        XGame.Facade.RegisterManager<XPluginSDK>();
        // These are the six panels the tests above push, so a new case needs its panel named here
        // too.
        PanelShots.SetUpClient(Role(level: 23, maxLife: 8), "GetDiamonds", "UpgradePanel", "Guide2Panel", "Guide3Panel", "UpgradeVersionPanel", "GoldMessagePanel");
    }

    /// <summary>
    /// Each channel must differ by less than 40, so White accepts 216 to 255 and rejects 215.
    /// </summary>
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40;
}
