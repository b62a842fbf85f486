/*
 * Tests the rank panel by playing the server's part: rank requests are recorded, and Arrive
 * supplies the replies when a test wants them. A test opens the panel, reads what it asked for
 * from Asked, delivers lists and then inspects rows, head and buttons in the scene. The answered
 * page switches between the week and the total list, and the level page has a list of its own.
 * Several tests rely on the rank model as a store, since a list that is already there must not be
 * requested again.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Engine;
using Xunit;

namespace Quiz.Client.Tests.Ranks;

public sealed class RankScreenTests : IDisposable
{
    private const string Panel = "/Canvas/RankPanel";
    private const EGameType Level = EGameType.RankTypeLevel;
    private const EGameType Total = EGameType.RankTypeCorrectQuestion;
    private const EGameType Week = EGameType.RankTypeCorrectQuestionWeek;

    // The game's own size: a long list must scroll its rows in.
    private readonly LobbyScreen m_screen = new();

    /// <summary>
    /// The recorder is in place before the login, so a rank request made from then on lands in
    /// Sent.
    /// </summary>
    public RankScreenTests()
    {
        XGame.Controller.RegisterCommand<SentCommand<XRankNetCommand>>(nameof(XRankNetCommand));
        m_screen.Login();
    }

    public void Dispose() => m_screen.Dispose();

    private XRankPanel Screen => m_screen.Engine.Get(Panel).GetComponent<XRankPanel>()!;

    /// <summary>
    /// Lists the requested rank types in order. A command body may be an argument array, whose
    /// first element is the type, or the bare type itself.
    /// </summary>
    private List<EGameType> Asked => m_screen.Sent.Where(s => s.Name == nameof(XRankNetCommand))
        .Select(s => (EGameType)(s.Body is object?[] a ? a[0]! : s.Body!)).ToList();

    private void Open()
    {
        m_screen.UI.Push("RankPanel");
        m_screen.Engine.Step();
    }

    /// <summary>A rank reply as the command stores it, then its end event.</summary>
    private void Arrive(EGameType kind, params uint[] roles)
    {
        // The week timestamp lies 2 days, 3 hours, 4 minutes and 5 seconds after the login time,
        // the parts that the countdown test expects to read.
        var response = new RankResponse { WeekTimestamp = LobbyScreen.LoginTime + 2 * 86400 + 3 * 3600 + 4 * 60 + 5 };
        for (var i = 0; i < roles.Length; i++)
        {
            // Scores fall by one from 100 in the order of the roles, so the fourth role gets 97.
            response.Rank.Add(new RankInfo { RoleId = roles[i], Param = 100u - (uint)i });
            response.BriefInfos.Add(new RoleBriefInfo { Id = roles[i], Name = "玩家" + roles[i], Icon = "1" });
        }
        // The list is stored before the event is sent, so a page that reacts to the event finds it
        // in the model.
        XGame.GetModel<XRankModel>().Init(kind, response);
        XGame.SendEvent("RankNetCommandEnd", kind);
        m_screen.Engine.Step();
    }

    /// <summary>
    /// Collects the active cells of one page from two levels of children and sorts them from top to
    /// bottom, because scene order need not match the order on screen.
    /// </summary>
    private List<GameObject> Entries(string page) => m_screen.Engine.Get($"{Panel}/Content/{page}/List").Children
        .SelectMany(c => c.Children.Prepend(c))
        .Where(c => c.ActiveSelf && c.GetComponent<XRankTableCell>() != null)
        .OrderByDescending(c => c.RectTransform.WorldRect.Center.Y)
        .ToList();

    /// <summary>
    /// Finds the active head row anew on each read, so no test holds on to a head that the list has
    /// since replaced, unless it keeps the result itself.
    /// </summary>
    private XRankTable1Cell WeekHead => m_screen.Engine.Get($"{Panel}/Content/Answered/List").Children
        .SelectMany(c => c.Children.Prepend(c))
        .Select(c => c.GetComponent<XRankTable1Cell>()).First(c => c != null && c.GameObject.ActiveSelf)!;

    private string? ButtonSprite(string name) => m_screen.Engine.Get($"{Panel}/{name}").GetComponent<Image>()!.Sprite?.Path;

    [Fact]
    public void Entry_drops_stored_lists_and_asks_for_the_week_on_the_answered_page()
    {
        // Puts a level list in the store beforehand, so that the check below can show that opening
        // the panel removes it.
        XGame.GetModel<XRankModel>().Init(Level, new RankResponse());
        Open();
        Assert.Equal([Week], Asked);
        Assert.False(XGame.GetModel<XRankModel>().ContainsRank(Level));
        Assert.True(Screen.m_isRankWeek);
        Assert.Equal("phb/new6", ButtonSprite("AnswerButton"));
        Assert.Equal("phb/new7", ButtonSprite("DegreeButton"));
        var w = XUtil.GetRealScreenSize(XGame.RequireScene().ScreenPixels.X);
        Assert.Equal(-w / 2, m_screen.Engine.Get(Panel + "/Content").RectTransform.LocalPosition.X);
        // The content is two screens wide, with the answered and the level page in it. For a
        // screen width of 750 the expected width is 1500 and the expected X is -375.
        Assert.Equal(2 * w, m_screen.Engine.Get(Panel + "/Content").RectTransform.SizeDelta.X);
    }

    [Fact]
    public void Entries_show_medals_then_places_and_mark_the_own_role()
    {
        Open();
        // The player is placed fourth, the first place without a medal, so the number, the own
        // colours and the score 97 show in one row.
        Arrive(Week, 7, 8, 9, LobbyScreen.MyId, 11);
        var rows = Entries("Answered");
        Assert.Equal(5, rows.Count);
        for (var r = 0; r < 3; r++)
        {
            Assert.False(LobbyScreen.Shown(rows[r], "Rank"));
            // Medal sprites start at 2: places 1, 2 and 3 use phb/2, phb/3 and phb/4.
            Assert.Equal($"phb/{r + 2}", LobbyScreen.Sprite(rows[r], "Medal"));
        }
        var own = rows[3];
        Assert.True(LobbyScreen.Shown(own, "Rank"));
        Assert.False(LobbyScreen.Shown(own, "Medal"));
        Assert.Equal("4", LobbyScreen.Text(own, "Rank"));
        Assert.Equal("phb/new3", LobbyScreen.Sprite(own, "Back"));
        Assert.Equal(XRankTableCell.OwnText, own.Find("Name")!.GetComponent<Text>()!.Color);
        Assert.Equal("玩家" + LobbyScreen.MyId, LobbyScreen.Text(own, "Name"));
        Assert.Equal("97", LobbyScreen.Text(own, "Level"));
        Assert.Equal("phb/new4", LobbyScreen.Sprite(rows[4], "Back"));
        Assert.Equal(XRankTableCell.OtherText, rows[4].Find("Level")!.GetComponent<Text>()!.Color);
        Assert.Equal("5", LobbyScreen.Text(rows[4], "Rank"));
    }

    [Fact]
    public void An_empty_list_shows_only_the_head_row()
    {
        Open();
        // No roles are passed, so the reply holds no entries, yet the page must still draw its
        // head.
        Arrive(Week);
        Assert.Empty(Entries("Answered"));
        Assert.NotNull(WeekHead);
    }

    [Fact]
    public void The_countdown_splits_into_days_hours_minutes_and_seconds()
    {
        Open();
        Arrive(Week, 7);
        m_screen.Engine.Step();
        var head = WeekHead;
        Assert.Equal(["2天", "03:", "04:", "05"], new[] { head.m_day!.Content, head.m_hour!.Content, head.m_min!.Content, head.m_second!.Content });
    }

    [Fact]
    public void The_level_page_is_asked_for_once_then_read_from_the_store()
    {
        Open();
        Arrive(Week, 7);
        Screen.OnPointerClick(1);
        Assert.Equal([Week, Level], Asked);
        Assert.Equal("phb/new7", ButtonSprite("AnswerButton"));
        Assert.Equal("phb/new6", ButtonSprite("DegreeButton"));
        // The level list arrives after the player went back: the level page still takes it.
        Screen.OnPointerClick(0);
        // The reply comes in while the answered page is in front. Its two rows must be drawn all
        // the same, and the later click on the level page must not ask again.
        Arrive(Level, 20, 21);
        Assert.Equal(2, Entries("Level").Count);
        Screen.OnPointerClick(1);
        Assert.Equal([Week, Level], Asked);
        Assert.Equal(Level, Screen.m_rankType);
    }

    [Fact]
    public void Week_and_total_switch_by_the_head_and_ask_only_for_what_is_missing()
    {
        Open();
        Arrive(Week, 7);
        // Argument 1 selects the total list and 0 the week list. The test later sends 5 after 0
        // and expects the week list to stay.
        XGame.SendEvent("WeekRankTypeChanged", 1);
        Assert.False(Screen.m_isRankWeek);
        Assert.Equal([Week, Total], Asked);
        Arrive(Total, 30, 31, 32);
        Assert.Equal(3, Entries("Answered").Count);
        // The expression is null when the week mark is hidden; otherwise the failure prints "week
        // marked".
        Assert.Null(WeekHead.m_weekImage!.ActiveSelf ? "week marked" : null);
        Assert.Equal(XRankTable1Cell.KnobX, WeekHead.m_rankImage!.RectTransform.LocalPosition.X);
        XGame.SendEvent("WeekRankTypeChanged", 0);
        XGame.SendEvent("WeekRankTypeChanged", 5);
        m_screen.Engine.Step();
        Assert.True(Screen.m_isRankWeek);
        Assert.Equal([Week, Total], Asked);
        // A single row means that the week list is back from the store, since the total list had
        // three and no third request was made.
        Assert.Single(Entries("Answered"));
    }

    [Fact]
    public void The_knob_raises_the_change_when_it_arrives()
    {
        var changes = new List<int>();
        Open();
        Arrive(Week, 7);
        XGame.RegisterEvent("WeekRankTypeChanged", e => changes.Add(e.GetArgv<int>(0)));
        var head = WeekHead;
        head.OnRankClick(1);
        // The click by itself raises no event; the change is announced later, while frames are
        // being stepped.
        Assert.Empty(changes);
        // Waits for at most 60 frames of 1/30 second, about two seconds, and stops as soon as the
        // event comes. If it never comes, the comparison below fails instead of the test hanging.
        for (var i = 0; i < 60 && changes.Count == 0; i++)
            m_screen.Engine.StepSeconds(1 / 30f);
        Assert.Equal([1], changes);
        Assert.Equal(180, head.m_rankImage!.RectTransform.LocalRotation);
        Assert.Equal(Total, Asked.Last());
    }

    [Theory]
    [InlineData("Answered", 0)]
    [InlineData("Level", 1)]
    public void A_long_list_scrolled_to_its_end_draws_its_last_rows(string page, int index)
    {
        Open();
        if (index == 1)
            Screen.OnPointerClick(1);
        m_screen.Engine.StepSeconds(1f);
        // Fifty roles with ids 500 to 549, so place 50 belongs to 玩家549.
        Arrive(index == 0 ? Week : Level, Enumerable.Range(0, 50).Select(i => 500u + (uint)i).ToArray());
        var list = m_screen.Engine.Get($"{Panel}/Content/{page}");
        list.GetComponent<XScrollRect>()!.VerticalNormalizedPosition = 0;
        m_screen.Engine.Step(5);
        var last = Entries(page).Last();
        Assert.Equal("50", LobbyScreen.Text(last, "Rank"));
        Assert.Equal("玩家549", LobbyScreen.Text(last, "Name"));
        var view = list.RectTransform.WorldRect;
        // The last row must lie within the view, with one unit of tolerance at the lower edge and
        // none at the top.
        Assert.True(last.RectTransform.WorldRect.Y >= view.Y - 1 && last.RectTransform.WorldRect.Max.Y <= view.Max.Y,
            $"row 50 at {last.RectTransform.WorldRect}, list at {view}");
    }

    [Fact]
    public void The_week_marks_leave_the_countdown_title_clear()
    {
        Open();
        Arrive(Week, 7);
        var head = WeekHead.GameObject;
        var title = head.Find("Countdown/Title")!.RectTransform.WorldRect;
        foreach (var path in new[] { "Switch/WeekMark", "Switch/TotalMark" })
        {
            var mark = head.Find(path)!.RectTransform.WorldRect;
            // Two rectangles do not overlap when one ends before the other begins on at least one
            // axis. Touching edges count as apart.
            var apart = mark.Max.Y <= title.Y || mark.Y >= title.Max.Y || mark.Max.X <= title.X || mark.X >= title.Max.X;
            Assert.True(apart, $"{path} at {mark} covers the title at {title}");
        }
    }
}
