using Com.Quibolet.Message;
using Quiz.App.Tests.PhoneSide;
using Quiz.Engine.Testing;
using StbImageSharp;

namespace Quiz.App.Tests.Ranks;

/// <summary>
/// The tab screens drawn at the game's own size: each carries the tab bar with its own tab marked, and the long
/// rank and friend lists scrolled to their ends draw their last rows. Set QUIZ_KEEP_SHOTS to a folder to keep them.
/// </summary>
[Collection(ClientState.Name)]
public sealed class TabScreenShotTests
{
    private const uint MyId = PanelShots.MyId;
    private const uint Now = PanelShots.Now;
    private const string Keep = "QUIZ_KEEP_SHOTS";

    /// <summary>Stands in for the rank request: the lists are stored by the test.</summary>
    public sealed class NoRequest : XCommand
    {
        public override void OnExecute(IMessage message) { }
    }

    public static readonly TheoryData<string, string, int> TabCases = new()
    {
        // picture, panel, the marked tab's index (0 lobby .. 3 own role)
        { "tab-rank", "RankPanel", 2 },
        { "tab-friends", "FriendPanel", 1 },
        { "tab-role", "RolePanel", 3 },
    };

    [Theory]
    [MemberData(nameof(TabCases))]
    public void A_tab_screen_shows_the_tab_bar_with_its_own_tab_marked(string picture, string panel, int tab)
    {
        var shot = PanelShots.Shoot(Keep, picture, host =>
        {
            SetUp(host, friends: 6, ranked: 8);
            Open(panel);
        }, Settled);
        // The navy bar along the bottom, and the marked tab lighter than the others.
        Assert.True(IsBar(PanelShots.Pixel(shot, 10, 1334 - 10)), $"no tab bar: {PanelShots.Pixel(shot, 10, 1324)}");
        var marks = Enumerable.Range(0, 4).Select(i => Brightness(PanelShots.Pixel(shot, 94 + 187 * i, 1334 - 96))).ToArray();
        Assert.Equal(tab, Array.IndexOf(marks, marks.Max()));
    }

    public static readonly TheoryData<string, string, int, string> ListCases = new()
    {
        // picture, panel, rows, list path
        { "rank-list-50-end", "RankPanel", 50, "/Canvas/RankPanel/Content/Answered" },
        { "friend-list-40-end", "FriendPanel", 40, "/Canvas/FriendPanel/List" },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void A_long_list_scrolled_to_its_end_draws_its_last_row_above_the_bar(string picture, string panel, int rows, string list)
    {
        var shot = PanelShots.Shoot(Keep, picture, host =>
        {
            SetUp(host, friends: panel == "FriendPanel" ? rows : 0, ranked: panel == "RankPanel" ? rows : 0);
            Open(panel);
            host.StepSeconds(0.5f);
            host.Get(list).GetComponent<XScrollRect>()!.VerticalNormalizedPosition = 0;
        }, Settled);
        // The last row's white card sits just above the tab bar.
        var row = PanelShots.Pixel(shot, 375, 1334 - 104 - 60);
        Assert.True(row.R > 200 && row.G > 200 && row.B > 200, $"no row above the bar: {row}");
    }

    // Lets the lists settle after the scroll; the masks stay on, as in the window.
    private static void Settled(HeadlessHost host) => host.StepSeconds(1.5f);

    private static void Open(string panel)
    {
        var bundle = XBundle.Create();
        bundle.SetBool("Refresh", false);
        XGame.UIManager.Push(XMainPanel.PanelName, bundle);
        var tab = XBundle.Create();
        if (panel == "FriendPanel")
            tab.SetInt("PanelType", 1);
        XGame.UIManager.Push(panel, tab);
    }

    private static void SetUp(HeadlessHost host, int friends, int ranked)
    {
        PanelShots.StartUp(PanelShots.Role(diamond: 36));
        XGame.Controller.RegisterCommand<NoRequest>(nameof(XRefreshGameListNetCommand));
        XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
        XGame.GetModel<XGameListModel>().Init([]);
        for (var i = 0; i < friends; i++)
        {
            var brief = new RoleBriefInfo { Id = 2000u + (uint)i, Name = "好友" + (i + 1), Icon = (1 + i % 6).ToString(System.Globalization.CultureInfo.InvariantCulture), Level = 3 };
            XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(brief);
            XGame.GetModel<XFriendModel>().Add(brief);
        }
        // The weekly list as the rank reply stores it, kept when the screen drops its lists on entry.
        var response = new RankResponse { WeekTimestamp = Now + 6 * 86400 + 23 * 3600 + 7 * 60 + 12 };
        for (var i = 0; i < ranked; i++)
        {
            var id = i == 3 ? MyId : 3000u + (uint)i;
            response.Rank.Add(new RankInfo { RoleId = id, Param = 500u - (uint)i * 7 });
            response.BriefInfos.Add(new RoleBriefInfo { Id = id, Name = id == MyId ? "小明" : "玩家" + (i + 1), Icon = (1 + i % 6).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        s_rank = response;
        XGame.Controller.RegisterCommand<RankArrives>(nameof(XRankNetCommand));
    }

    private static RankResponse? s_rank;

    /// <summary>The rank request answered at once with the test's list.</summary>
    public sealed class RankArrives : XCommand
    {
        public override void OnExecute(IMessage message)
        {
            var kind = message.Body is EGameType k ? k : EGameType.RankTypeCorrectQuestionWeek;
            XGame.GetModel<XRankModel>().Init(kind, s_rank!.Clone());
            XGame.SendEvent("RankNetCommandEnd", kind);
        }
    }

    private static bool IsBar((int R, int G, int B) p) => p.B > 60 && p.R < 80;

    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;
}
