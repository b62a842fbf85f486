using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Settings;

/// <summary>The own role tab and the settings screen drawn by the window's renderer, under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class SettingsScreenShotTests
{
    public static readonly string RolePath = PathOf("role");
    public static readonly string SettingPath = PathOf("settings");
    public static readonly string EditorPath = PathOf("slogan-editor");
    public static readonly string NewsPath = PathOf("news");

    [Fact]
    public void The_role_tab_and_the_settings_draw_their_cards_buttons_and_switches()
    {
        var (role, settings) = Draw((host, capture) =>
        {
            SetUpClient();
            XGame.UIManager.Push(XRolePanel.PanelName);
            host.StepSeconds(0.5f);
            var first = capture();
            XGame.UIManager.Push(XSettingPanel.PanelName);
            host.StepSeconds(0.5f);
            var second = capture();
            XGame.UIManager.Pop();
            var bundle = XBundle.Create();
            bundle.SetUint("RoleId", 1001);
            XGame.UIManager.Push(XEditNotesPanel.PanelName, bundle);
            host.StepSeconds(0.5f);
            Save(capture(), "slogan-editor");
            XGame.UIManager.Pop();
            XGame.UIManager.Push(XNewsPanel.PanelName);
            host.StepSeconds(0.5f);
            Save(capture(), "news");
            return (first, second);
        }, new System.Numerics.Vector2(Width, Height));
        Save(role, "role");
        Save(settings, "settings");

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

    private static void SetUpClient()
    {
        PanelShots.SetUpClient(Role(), "RolePanel", "SettingPanel", "EditNotesPanel", "NewsPanel");
    }
}
