/*
 * Checks the friend list panel against friends put straight into the models, without a server.
 * Most tests run Seed to log in and add friends, then Open to push the panel and step a frame, and
 * then read the drawn rows from the scene. Rows and HeadText search the live list, while DrawnHead
 * and the row-count test use components on loose objects and bypass the panel. Seed has to come
 * before Open, because it performs the login and supplies the friends to be listed.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Engine;
using Xunit;

namespace Quiz.Client.Tests.Ranks;


public class FriendScreenTests
{
    private const string Panel = "/Canvas/FriendPanel";
    private const string Content = Panel + "/List/Content";

    /// <summary>
    /// Gives friend i the id 100 + i and the name 友i, so three friends have ids 100 to 102. The
    /// same brief goes to both the profile and the friend model.
    /// </summary>
    private static void Seed(LobbyScreen screen, int count)
    {
        screen.Login();
        for (var i = 0; i < count; i++)
        {
            var brief = new RoleBriefInfo { Id = 100u + (uint)i, Name = "友" + i, Icon = "2", Level = 3 };
            XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(brief);
            XGame.GetModel<XFriendModel>().Add(brief);
        }
    }

    /// <summary>
    /// A null type leaves PanelType out of the bundle altogether, which is a different case from
    /// passing 0.
    /// </summary>
    private static void Open(LobbyScreen screen, int? type)
    {
        var bundle = XBundle.Create();
        if (type is { } t)
            bundle.SetInt("PanelType", t);
        screen.UI.Push("FriendPanel", bundle);
        screen.Engine.Step();
    }

    /// <summary>
    /// Looks at the children of the content and one level below, keeping active objects that carry
    /// a cell. Y grows upwards, so descending order puts the top row first, whatever the order of
    /// the objects in the scene.
    /// </summary>
    private static List<GameObject> Rows(LobbyScreen screen) => screen.Engine.Get(Content).Children
        .SelectMany(c => c.Children.Prepend(c))
        .Where(c => c.ActiveSelf && c.GetComponent<XFriendTableCell>() != null)
        .OrderByDescending(c => c.RectTransform.WorldRect.Center.Y)
        .ToList();

    private static string HeadText(LobbyScreen screen) => screen.Engine.Get(Content).Children
        .SelectMany(c => c.Children.Prepend(c))
        .Select(c => c.GetComponent<XFriendTableHead>())
        .First(h => h != null && h.GameObject.ActiveSelf)!.m_text!.Content;

    /// <summary>
    /// Draws a head on a loose object, which needs its text component assigned before OnDrawHead
    /// writes to it.
    /// </summary>
    private static string DrawnHead(LobbyScreen screen, uint roleId)
    {
        var head = new GameObject(screen.Engine.Scene, "h").AddComponent<XFriendTableHead>();
        head.m_text = head.GameObject.AddComponent<Text>();
        head.OnDrawHead(0, roleId);
        return head.m_text.Content;
    }

    [Fact]
    public void The_head_of_another_role_counts_the_shared_friends()
    {
        using var screen = new LobbyScreen();
        Seed(screen, 0);
        // Stores two friends under role 300, a role other than the player, which selects the 共同好友
        // wording with a count of 2.
        XGame.GetModel<XFriendModel>().Add(300, new[] { new RoleBriefInfo { Id = 301 }, new RoleBriefInfo { Id = 302 } });
        Assert.Equal("共同好友（2）", DrawnHead(screen, 300));
    }

    /// <summary>
    /// Type 1 hides the back button and shortens the panel by 108. In all three cases the list is
    /// 92 shorter than the panel: 200 - 108 and 92 - 0.
    /// </summary>
    [Theory]
    [InlineData(1, false, 200, 108)]
    [InlineData(0, true, 92, 0)]
    [InlineData(null, true, 92, 0)]
    public void The_way_in_decides_the_back_button_and_the_sizes(int? type, bool back, float listCut, float screenCut)
    {
        using var screen = new LobbyScreen();
        Seed(screen, 2);
        Open(screen, type);
        var scene = XGame.RequireScene();
        var w = XUtil.GetRealScreenSize(scene.ScreenPixels.X);
        var h = XUtil.GetRealScreenSize(scene.ScreenPixels.Y);
        Assert.Equal(back, screen.Engine.IsVisible(Panel + "/Back"));
        Assert.Equal(new System.Numerics.Vector2(w, h - listCut), screen.Engine.Get(Panel + "/List").RectTransform.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(w, h - screenCut), screen.Engine.Get(Panel).RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Rows_follow_the_friends_in_order_and_only_the_last_closes_the_card(int count)
    {
        using var screen = new LobbyScreen();
        Seed(screen, count);
        Open(screen, 1);
        Assert.Equal(count == 0, screen.Engine.IsVisible(Panel + "/Empty"));
        // The list draws no section without rows, so with no friends the head is drawn by hand.
        Assert.Equal($"我的好友（{count}）", count > 0 ? HeadText(screen) : DrawnHead(screen, LobbyScreen.MyId));
        var rows = Rows(screen);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "友" + i), rows.Select(r => LobbyScreen.Text(r, "Name")));
        for (var i = 0; i < count; i++)
        {
            // With three friends, row 2 is the last one and gets the closing image without a line.
            // With one friend, that single row is already the last.
            var last = i == count - 1;
            Assert.Equal(last ? "zy/ty/8" : "zy/ty/13", LobbyScreen.Sprite(rows[i], "BackImage"));
            Assert.Equal(!last, LobbyScreen.Shown(rows[i], "Line"));
            Assert.Equal(100u + (uint)i, rows[i].GetComponent<XFriendTableCell>()!.m_headControl!.RoleId);
        }
    }

    [Fact]
    public void A_friend_added_elsewhere_shows_on_return()
    {
        using var screen = new LobbyScreen();
        Seed(screen, 1);
        Open(screen, 1);
        var brief = new RoleBriefInfo { Id = 200, Name = "新友", Icon = "1" };
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(brief);
        XGame.GetModel<XFriendModel>().Add(brief);
        // The friend was added while the panel was open; covering it with another panel and
        // popping that one makes the friend panel return to the top, where the new row is
        // expected.
        screen.UI.Push("UpgradePanel");
        screen.Engine.Step();
        screen.UI.Pop();
        screen.Engine.Step();
        Assert.Equal(2, Rows(screen).Count);
        Assert.Equal("我的好友（2）", HeadText(screen));
    }

    [Fact]
    public void Play_asks_for_the_mode_against_that_friend_and_back_pops()
    {
        using var screen = new LobbyScreen();
        Seed(screen, 2);
        Open(screen, null);
        // The second row is the friend with id 101, so the id in the bundle shows that the tapped
        // row was used and not the first.
        screen.TapAt(Rows(screen)[1].Find("Play")!);
        screen.Engine.Step();
        Assert.Equal("PromptGameModePanel", screen.Top.Name);
        Assert.Equal(101u, screen.Top.Bundle!.GetUint("RoleId"));
        screen.UI.Pop();
        screen.Engine.Step();
        screen.TapAt(screen.Engine.Get(Panel + "/Back"));
        screen.Engine.Step();
        Assert.DoesNotContain("FriendPanel", screen.Stack);
    }

    [Fact]
    public void A_row_past_the_count_fails_loudly()
    {
        using var screen = new LobbyScreen();
        Seed(screen, 1);
        var data = new GameObject(screen.Engine.Scene, "d").AddComponent<XFriendTableData>();
        Assert.Equal(100u, data.GetCellData(0, 0));
        // With one friend, row 0 is valid and row 1 equals the count, the first index out of
        // range.
        var error = Assert.Throws<XAssertException>(() => data.GetCellData(0, 1));
        Assert.Contains("Friends count error!", error.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(null)]
    public void A_long_list_scrolled_to_its_end_draws_its_last_rows(int? type)
    {
        using var screen = new LobbyScreen();
        Seed(screen, 40);
        Open(screen, type);
        var list = screen.Engine.Get(Panel + "/List");
        // Position 0 is the lower end of the list. The five frames that follow give it time to
        // draw the rows that belong there.
        list.GetComponent<XScrollRect>()!.VerticalNormalizedPosition = 0;
        screen.Engine.Step(5);
        var last = Rows(screen).Last();
        Assert.Equal("友39", LobbyScreen.Text(last, "Name"));
        Assert.False(LobbyScreen.Shown(last, "Line"));
        var view = list.RectTransform.WorldRect;
        // Y is the lower edge of a rectangle; the last row may reach at most one unit below the
        // view.
        Assert.True(last.RectTransform.WorldRect.Y >= view.Y - 1, $"last row at {last.RectTransform.WorldRect}, list at {view}");
    }
}
