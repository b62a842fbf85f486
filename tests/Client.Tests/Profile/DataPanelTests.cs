/*
 * Checks the profile panel in a headless client: its head, its three sliding tab pages, the tables
 * on them and the panels it opens. The player's own profile is drawn from the models at once,
 * while another role's stays under a mask until a reply arrives. ProfileReply plays that reply by
 * filling the friend and profile models and then raising the event the panel redraws on;
 * OpenStranger combines opening and reply. Tab tests must step the engine long enough for the
 * slide and the scaling to end before they read positions.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client.Tests.Profile;

public sealed class DataPanelTests : IDisposable
{
    private const string Panel = "/Canvas/DataPanel";
    private const string Head = Panel + "/Head";
    private const string Tabs = Panel + "/Tabs";
    private const string Pages = Panel + "/Viewport/Pages";
    private const string Prompt = "/Canvas/PromptBoxPanel/Box";
    private readonly ProfileScreens m_profile = new();

    public void Dispose() => m_profile.Dispose();

    /// <summary>
    /// One page's width in the panel's own units, converted from screen pixels. The pages lie side
    /// by side, so page n is in view when PagesX is -n * Width.
    /// </summary>
    private float Width => XUtil.GetRealScreenSize(m_profile.Engine.Scene.ScreenPixels.X);
    private float PagesX => m_profile.Engine.Get(Pages).RectTransform.LocalPosition.X;
    /// <summary>
    /// A chosen tab rests at 1.05 and the others at 1; while the animation runs the value can lie
    /// elsewhere, so step the engine before reading it.
    /// </summary>
    private float Scale(string tab) => m_profile.Engine.Get($"{Tabs}/{tab}").RectTransform.LocalScale.X;
    private XTableView Table(string page) => m_profile.Engine.Get($"{Pages}/{page}").GetComponent<XTableView>()!;

    /// <summary>
    /// Sends no reply: for a role other than the player the mask stays up until ProfileReply is
    /// called.
    /// </summary>
    private void Open(uint roleId) => m_profile.Push("DataPanel", roleId);

    /// <summary>What the profile reply leaves behind before it raises its event.</summary>
    private void ProfileReply(uint roleId, RoleGameInfo game, params RoleBriefInfo[] common)
    {
        // Both models must be filled before the event, which carries no data of its own; the panel
        // reads the models when it hears it. Raised first, it would draw the old state.
        m_profile.Friends.Add(roleId, common);
        m_profile.Profiles.AddOrUpdateRoleGameInfo(roleId, game);
        XGame.SendEvent("UpdateRoleDataView");
        m_profile.Engine.Step();
    }

    /// <summary>
    /// Without arguments the stranger has an empty game record and no common friends, which is
    /// enough for tests that only need the mask gone.
    /// </summary>
    private void OpenStranger(RoleGameInfo? game = null, params RoleBriefInfo[] common)
    {
        Open(ProfileScreens.StrangerId);
        ProfileReply(ProfileScreens.StrangerId, game ?? new RoleGameInfo(), common);
    }

    [Theory]
    [InlineData("每天进步一点点")]
    [InlineData("还没有个性签名，快去写一句吧")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十")] // 50, the longest
    [InlineData("Every day a little better: answer three questions before breakfast")]
    public void TheOwnSloganEndsBeforeTheActionButtonAndInsideItsRect(string slogan)
    {
        // The slogan is set before the panel opens, so the first drawing already has to lay it
        // out.
        XGame.GetModel<XRoleModel>().UpdateSlogan(slogan);
        Open(ProfileScreens.MyId);

        var remarks = m_profile.Engine.Get(Head + "/Remarks").GetComponent<Text>()!;
        var layout = remarks.Layout;
        var rect = remarks.RectTransform.WorldRect;
        var button = m_profile.Engine.Get(Head + "/Prompt").RectTransform.WorldRect;
        Assert.True(m_profile.Shown(Head + "/Prompt"));
        Assert.NotEmpty(layout.Lines);
        // A line's X counts from the left edge of the text's rect, so rect.X is added before
        // comparing with the button, whose rect is in world units.
        Assert.All(layout.Lines, l => Assert.True(rect.X + l.X + l.Width <= button.X, $"a slogan line ends at {rect.X + l.X + l.Width}, the button starts at {button.X}"));
        Assert.True(layout.Height <= rect.Height + 0.01f, $"{layout.Lines.Count} lines ({layout.Height}) in {rect.Height}");
        var shown = string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        // Spaces are ignored so that one dropped at a line break does not count as lost text. A
        // slogan that does not fit may be cut, but only if it ends in an ellipsis.
        Assert.True(shown.Replace(" ", "") == slogan.Replace(" ", "") || shown.EndsWith('…'), $"shown \"{shown}\"");
    }

    [Fact]
    public void TheOwnProfileDrawsAtOnceWithoutRequestMaskOrFollowButton()
    {
        // The counts go straight into the model and no reply event follows, so whatever the panel
        // shows must come from its first drawing.
        m_profile.Profiles.AddOrUpdateRoleGameInfo(ProfileScreens.MyId, new RoleGameInfo { LikeQuestionCount = 12, UnlikeQuestionCount = 3 });

        Open(ProfileScreens.MyId);

        Assert.Empty(m_profile.Sent);
        Assert.False(m_profile.Shown(Panel + "/Mask"));
        Assert.False(m_profile.Shown(Head + "/Attention"));
        Assert.Equal("我", m_profile.Text(Head + "/Name"));
        // No slogan is set in this test, so the remarks fall back to the localized default.
        Assert.Equal(XGame.Il18Manager.GetValueByKey("DefaultSlogan2"), m_profile.Text(Head + "/Remarks"));
        Assert.Equal("12", m_profile.Text(Head + "/Praise"));
        Assert.Equal("3", m_profile.Text(Head + "/Step"));
        Assert.False(m_profile.Shown(Pages + "/Social/Text1"));
        Assert.False(m_profile.Shown(Pages + "/Social/Text2"));
        Assert.Equal("我的好友（1）", Table("Social").SectionHead(0)!.GetComponent<XSocialRoleTableHead>()!.m_text!.Content);
        Assert.Equal("小明", Table("Social").CellAt(0, 0)!.GetComponent<XSocialRoleTableCell>()!.m_name!.Content);
    }

    [Fact]
    public void TheOwnProfileWithoutFriendsSaysSo()
    {
        // The fixture starts with this one friend, as the own-profile test shows with its count of
        // 1; removing it leaves the list empty.
        m_profile.Friends.Remove(ProfileScreens.FriendId);

        Open(ProfileScreens.MyId);

        Assert.True(m_profile.Shown(Pages + "/Social/Text1"));
        // Passes both when there is no section head and when one exists but is inactive; only a
        // head that is active fails.
        Assert.Null(Table("Social").SectionHead(0) is { GameObject.ActiveSelf: true } head ? head : null);
    }

    [Fact]
    public void AnotherProfileWaitsUnderTheMaskForItsReply()
    {
        Open(ProfileScreens.StrangerId);

        Assert.True(m_profile.Shown(Panel + "/Mask"));
        // Opening another role's profile sends exactly one request, with the role id as its
        // argument. The mask stays until the reply below.
        Assert.Equal([(nameof(XProfileNetCommand), (object?)ProfileScreens.StrangerId)], m_profile.Sent);

        ProfileReply(ProfileScreens.StrangerId, new RoleGameInfo { LikeQuestionCount = 4 });

        Assert.False(m_profile.Shown(Panel + "/Mask"));
        Assert.Equal("路人", m_profile.Text(Head + "/Name"));
        Assert.Equal("天天向上", m_profile.Text(Head + "/Remarks"));
        Assert.Equal("4", m_profile.Text(Head + "/Praise"));
        Assert.True(m_profile.Shown(Head + "/Attention"));
        Assert.Equal("关注", m_profile.Text(Head + "/Attention/Label"));
        // Text1 is the notice for the player's own empty friend list; Text2 is the one for having
        // no friends in common with another role.
        Assert.False(m_profile.Shown(Pages + "/Social/Text1"));
        Assert.True(m_profile.Shown(Pages + "/Social/Text2"));
    }

    [Fact]
    public void ARoleTheModelHoldsNoRecordOfDrawsAnEmptyHeadInsteadOfFailing()
    {
        // Role 99 has no name in the role model, yet the counts come from the profile model, so
        // the praise count still has to appear.
        Open(99);
        ProfileReply(99, new RoleGameInfo { LikeQuestionCount = 1 });

        Assert.False(m_profile.Shown(Panel + "/Mask"));
        Assert.Equal("", m_profile.Text(Head + "/Name"));
        Assert.Equal("1", m_profile.Text(Head + "/Praise"));
    }

    [Fact]
    public void CommonFriendsFillTheSocialPageWithTheLastRowClosingTheCard()
    {
        OpenStranger(null,
            new RoleBriefInfo { Id = 21, Name = "甲", Icon = "1" },
            new RoleBriefInfo { Id = 22, Name = "乙", Icon = "1" },
            new RoleBriefInfo { Id = 23, Name = "丙", Icon = "1" });

        var table = Table("Social");
        var cells = Enumerable.Range(0, 3).Select(r => table.CellAt(0, r)!.GetComponent<XSocialRoleTableCell>()!).ToList();
        Assert.Equal(["甲", "乙", "丙"], cells.Select(c => c.m_name!.Content));
        // The last row differs from the ones above it: it takes the closing background and has no
        // separating line. With three friends that is row 2.
        Assert.Equal(["zy/ty/13", "zy/ty/13", "zy/ty/8"], cells.Select(c => c.m_backImage!.Sprite?.Path));
        Assert.Equal([true, true, false], cells.Select(c => c.m_line!.ActiveSelf));
        Assert.Equal("共同好友（3）", table.SectionHead(0)!.GetComponent<XSocialRoleTableHead>()!.m_text!.Content);
        Assert.False(m_profile.Shown(Pages + "/Social/Text2"));

        // Calls the row's handler directly. The middle row is used so that a handler bound to the
        // first or last friend would give 21 or 23 instead of 22.
        cells[1].OnPlayGame();
        m_profile.Engine.Step();
        Assert.Equal("PromptGameModePanel", m_profile.Stack.First());
        Assert.Equal(22u, XGame.UIManager.Context.GetPeekContext()!.Bundle!.GetUint("RoleId"));
    }

    [Fact]
    public void TheTabsSlideThePagesAndMarkTheChosenTab()
    {
        Open(ProfileScreens.MyId);
        Assert.Equal(1.05f, Scale("Social"));
        Assert.True(m_profile.Shown(Tabs + "/PerformMask"));

        // The second tap hits a tab that is already chosen; it must not move the page further or
        // scale the tab again.
        m_profile.Tap(Tabs + "/Perform");
        m_profile.Tap(Tabs + "/Perform");
        // 0.6 seconds is enough for both the slide and the scaling to finish, so the values below
        // are resting ones.
        m_profile.Engine.StepSeconds(0.6f);

        Assert.Equal(-Width, PagesX, 0.01f);
        Assert.Equal(1.05f, Scale("Perform"));
        Assert.Equal(1f, Scale("Social"));
        Assert.False(m_profile.Shown(Tabs + "/PerformMask"));
        Assert.True(m_profile.Shown(Tabs + "/SocialMask"));

        // Goes on from Perform, not from Social, so the offset must be absolute: two widths from
        // the start, with Perform shrunk back to 1.
        m_profile.Tap(Tabs + "/CardBook");
        m_profile.Engine.StepSeconds(0.6f);

        Assert.Equal(-2 * Width, PagesX, 0.01f);
        Assert.Equal(1.05f, Scale("CardBook"));
        Assert.Equal(1f, Scale("Perform"));
        Assert.True(m_profile.Shown(Tabs + "/SocialMask"));
        Assert.True(m_profile.Shown(Tabs + "/PerformMask"));
        Assert.False(m_profile.Shown(Tabs + "/CardBookMask"));

        m_profile.Tap(Tabs + "/Social");
        m_profile.Engine.StepSeconds(0.6f);
        Assert.Equal(0f, PagesX, 0.01f);
        Assert.Equal(1.05f, Scale("Social"));
        Assert.Equal(1f, Scale("Perform"));
    }

    /// <summary>
    /// The order is that of the pages from left to right, because the tests turn a tab's index into
    /// its page offset; CardBook at index 2 gives -2 * Width.
    /// </summary>
    private static readonly string[] s_tabs = ["Social", "Perform", "CardBook"];

    /// <summary>The tabs that read as chosen: no mask over them.</summary>
    private string[] MarkedTabs() => s_tabs.Where(t => !m_profile.Shown($"{Tabs}/{t}Mask")).ToArray();

    /// <summary>
    /// The empty row checks the state on opening. The others end on a tab reached from different
    /// neighbours, including jumps over the middle page, as from CardBook to Social.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Social")]
    [InlineData(new[] { "Perform" }, "Perform")]
    [InlineData(new[] { "CardBook" }, "CardBook")]
    [InlineData(new[] { "Perform", "CardBook" }, "CardBook")]
    [InlineData(new[] { "CardBook", "Social" }, "Social")]
    [InlineData(new[] { "CardBook", "Perform", "CardBook", "Social" }, "Social")]
    public void ExactlyOneTabIsMarkedAndItIsTheOneWhosePageShows(string[] taps, string chosen)
    {
        Open(ProfileScreens.MyId);
        Assert.Equal(["Social"], MarkedTabs());
        foreach (var tab in taps)
        {
            m_profile.Tap(Tabs + "/" + tab);
            m_profile.Engine.StepSeconds(0.6f);
        }

        Assert.Equal([chosen], MarkedTabs());
        Assert.Equal(-Array.IndexOf(s_tabs, chosen) * Width, PagesX, 0.01f);
        foreach (var tab in s_tabs)
            Assert.Equal(tab == chosen ? 1.05f : 1f, Scale(tab));
    }

    /// <summary>
    /// The gaps are shorter than the 0.6 seconds allowed for a finished animation, so a tap arrives
    /// while the previous one's scaling is still pending. In the first row Social is tapped 0.05
    /// seconds after Perform, and Perform must still end at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Perform", "Social" }, 0.05f)]
    [InlineData(new[] { "Social", "Perform" }, 0f)]
    [InlineData(new[] { "Perform", "Social", "Perform" }, 0.1f)]
    public void ATapCancelsTheOtherTabsPendingGrowSoOnlyTheLastTabIsEnlarged(string[] taps, float secondsBetween)
    {
        Open(ProfileScreens.MyId);
        foreach (var tab in taps)
        {
            m_profile.Tap(Tabs + "/" + tab);
            m_profile.Engine.StepSeconds(secondsBetween);
        }
        m_profile.Engine.StepSeconds(0.6f);
        // The rows use only Social and Perform, so the tab that was not tapped last is simply the
        // other of the two. A row with CardBook would need a different check.
        var last = taps[^1];
        var other = last == "Perform" ? "Social" : "Perform";
        Assert.Equal(1.05f, Scale(last));
        Assert.Equal(1f, Scale(other));
        Assert.True(m_profile.Shown(Tabs + "/" + other + "Mask"));
        Assert.False(m_profile.Shown(Tabs + "/" + last + "Mask"));
    }

    [Fact]
    public void LeavingOnThePerformancePageReopensOnTheSocialPage()
    {
        Open(ProfileScreens.MyId);
        m_profile.Tap(Tabs + "/Perform");
        m_profile.Engine.StepSeconds(0.6f);
        // One second lets the panel finish closing, so that the next opening is a true reopening
        // and not a change to a panel still on its way out.
        m_profile.Tap(Panel + "/Top/Back");
        m_profile.Engine.StepSeconds(1f);

        // Reopens for another role with no tab tapped, so the position and scales below must have
        // been reset by the panel itself.
        OpenStranger();

        Assert.Equal(0f, PagesX, 0.01f);
        Assert.Equal(1.05f, Scale("Social"));
        Assert.Equal(1f, Scale("Perform"));
        Assert.True(m_profile.Shown(Tabs + "/PerformMask"));
    }

    /// <summary>
    /// Section 0 holds the level and section 1 the head-to-head record; sections 2 to 4 are there
    /// for both kinds of profile. A hidden section keeps its index and has no cell, so the later
    /// sections do not move up.
    /// </summary>
    [Theory]
    [InlineData(ProfileScreens.MyId, true, false)]
    [InlineData(ProfileScreens.StrangerId, false, true)]
    public void ThePerformancePageShowsTheLevelOnlyForThePlayerAndHeadToHeadOnlyForOthers(uint roleId, bool level, bool battle)
    {
        if (roleId == ProfileScreens.MyId)
            Open(roleId);
        else
            OpenStranger();

        m_profile.Tap(Tabs + "/Perform");
        var table = Table("Perform");

        Assert.Equal(level, table.CellAt(0, 0) != null);
        Assert.Equal(battle, table.CellAt(1, 0) != null);
        for (var section = 2; section <= 4; section++)
            Assert.NotNull(table.CellAt(section, 0));
    }

    /// <summary>
    /// With 4 challenges and 1 win the bars take a quarter and three quarters. With 5 and 0 the
    /// winning side keeps a stub of 80 and the losing side gets the rest; 0 and 0 splits the width
    /// in half. The last row has 3 challenges and 5 wins: 3 - 5 is held at 0, so it looks the same
    /// as 5 out of 5.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0.5f, 0.5f)]
    [InlineData(5u, 0u, 80f, -80f)]
    [InlineData(5u, 5u, -80f, 80f)]
    [InlineData(4u, 1u, 0.25f, 0.75f)]
    [InlineData(3u, 5u, -80f, 80f)]
    public void ChallengeBarsShareTheWidthAndKeepAStubForAnEmptySide(uint total, uint won, float winShare, float loseShare)
    {
        // A share in (0, 1) is of the bar width; 80 and -80 are the stub and the width less the stub.
        OpenStranger(new RoleGameInfo { TotalChallengeCount = total, WinChallengeCount = won });
        m_profile.Tap(Tabs + "/Perform");

        var cell = Table("Perform").CellAt(2, 0)!.GetComponent<XRoleChallengeTableCell>()!;
        // The width both bars share. In the rows the two expected sizes add up to it: 80 and a -
        // 80, or shares that sum to 1.
        var a = Width - 162;
        float Expect(float share) => share switch { 80f => 80f, -80f => a - 80f, _ => a * share };
        Assert.Equal(Expect(winShare), cell.m_winRect!.SizeDelta.X, 0.01f);
        Assert.Equal(Expect(loseShare), cell.m_loseRect!.SizeDelta.X, 0.01f);
        Assert.Equal($"参加挑战 {total} 次", cell.m_playChallenge!.Content);
        // More wins than challenges from the server count as all won, never as billions of losses.
        Assert.Equal(Math.Max(0, (int)total - (int)won).ToString(System.Globalization.CultureInfo.InvariantCulture), cell.m_loseText!.Content);
    }

    /// <summary>
    /// At 0 the bar's image is switched off as well as having no width; at 50 it is shown at half
    /// the width of its background.
    /// </summary>
    [Theory]
    [InlineData(0u, false, "0%")]
    [InlineData(50u, true, "50%")]
    public void TheLevelBarFollowsTheProgress(uint progress, bool barShown, string text)
    {
        m_profile.Profiles.AddOrUpdateRoleGameInfo(ProfileScreens.MyId, new RoleGameInfo { LevelProcess = progress, CorrectQuestionCount = 40 });
        Open(ProfileScreens.MyId);
        m_profile.Tap(Tabs + "/Perform");

        var cell = Table("Perform").CellAt(0, 0)!.GetComponent<XRoleLevelTableCell>()!;
        Assert.Equal(text, cell.m_levelText!.Content);
        Assert.Equal(barShown, cell.m_barImage!.ActiveSelf);
        // Measured against the background's actual size, so the check holds if the layout changes
        // that size.
        Assert.Equal(progress * cell.m_barBack!.SizeDelta.X / 100, cell.m_bar!.SizeDelta.X, 0.01f);
        Assert.Equal("答对 40 题", cell.m_answeredText!.Content);
        Assert.Equal("等级 5", cell.m_headText!.Content);
    }

    [Fact]
    public void CategoriesWithoutDataReadZero()
    {
        var game = new RoleGameInfo();
        // Only key 2, which the history text reads, has an entry. The categories missing from the
        // map must read 0% and not fail on the lookup.
        game.GameData.Add(2, 64);
        OpenStranger(game);
        m_profile.Tap(Tabs + "/Perform");

        var cell = Table("Perform").CellAt(4, 0)!.GetComponent<XRoleSortPerformTableCell>()!;
        Assert.Equal("64%", cell.m_history!.Content);
        Assert.Equal("0%", cell.m_entertainment!.Content);
        Assert.Equal("0%", cell.m_art!.Content);
    }

    [Fact]
    public void TheCategoryGridShowsEachShareBesideItsCategorysOwnIconInTheGridsOrder()
    {
        var game = new RoleGameInfo();
        // Gives the categories different shares, 11% to 16%, so that a share shown beside the
        // wrong icon cannot go unnoticed.
        for (var c = 1; c <= 6; c++)
            game.GameData.Add((uint)c, 10 + c);
        OpenStranger(game);
        m_profile.Tap(Tabs + "/Perform");

        var cell = Table("Perform").CellAt(4, 0)!.GameObject;
        var images = new List<Image>();
        cell.GetComponentsInChildren(images);
        var texts = new List<Text>();
        cell.GetComponentsInChildren(texts);
        // Puts the icons in reading order: rows from the top down, as a larger Y is higher up,
        // then left to right. Y is rounded so that tiny differences within a row do not override
        // the X order.
        var icons = images.Where(i => i.GameObject.Name.EndsWith("Icon", StringComparison.Ordinal))
            .OrderByDescending(i => MathF.Round(i.GameObject.RectTransform.WorldRect.Center.Y))
            .ThenBy(i => i.GameObject.RectTransform.WorldRect.Center.X)
            .ToList();
        var shares = texts.Where(t => t.Content.EndsWith('%')).ToList();
        EGameType[] order =
        [
            EGameType.QuestionTypeEntertainment, EGameType.QuestionTypeGeography, EGameType.QuestionTypeScience,
            EGameType.QuestionTypeHistory, EGameType.QuestionTypeSports, EGameType.QuestionTypeArt,
        ];

        Assert.Equal(order.Length, icons.Count);
        // One ink for every share: a colour of their own would name a category of its own.
        Assert.Single(shares.Select(t => t.Color).Distinct());
        for (var i = 0; i < order.Length; i++)
        {
            var icon = icons[i];
            Assert.Equal(XCategoryLook.Of(order[i])!.Value.Icon, m_profile.Engine.ReadSprite(icon.GameObject.Path));
            // No tint of its own: the icon looks as the category looks everywhere else.
            Assert.Equal(Color.White, icon.Color);
            // The share read beside the icon is that category's: the nearest text to its right on its line.
            var at = icon.GameObject.RectTransform.WorldRect.Center;
            // Takes texts less than 10 units above or below the icon's centre and to its right,
            // then the nearest. If none qualifies, MinBy returns null and the test fails at the
            // next line.
            var beside = shares.Where(t => MathF.Abs(t.GameObject.RectTransform.WorldRect.Center.Y - at.Y) < 10
                                           && t.GameObject.RectTransform.WorldRect.Center.X > at.X)
                .MinBy(t => t.GameObject.RectTransform.WorldRect.Center.X - at.X)!;
            Assert.Equal($"{10 + (int)order[i]}%", beside.Content);
        }
    }

    [Fact]
    public void FollowingChangesTheButtonOnlyWhenTheReplyArrives()
    {
        OpenStranger();

        m_profile.Tap(Head + "/Attention");

        // The first entry is the request made on opening; the tap adds only the follow command.
        // The label still says what it did before, since nothing in the model has changed.
        Assert.Equal([(nameof(XProfileNetCommand), (object?)ProfileScreens.StrangerId), (nameof(XAddFriendNetCommand), ProfileScreens.StrangerId)], m_profile.Sent);
        Assert.Equal("关注", m_profile.Text(Head + "/Attention/Label"));

        // Stands in for the reply: the friend model changes first, then the event makes the panel
        // read it again. The label is checked without an engine step, so it must change while the
        // event is handled.
        m_profile.Friends.Add(ProfileScreens.StrangerId);
        XGame.SendEvent("FinishAddFriendNet");
        Assert.Equal("取消关注", m_profile.Text(Head + "/Attention/Label"));
    }

    [Fact]
    public void UnfollowingAFriendAsksFirst()
    {
        Open(ProfileScreens.FriendId);
        ProfileReply(ProfileScreens.FriendId, new RoleGameInfo());
        Assert.Equal("取消关注", m_profile.Text(Head + "/Attention/Label"));

        m_profile.Tap(Head + "/Attention");
        Assert.Equal("确定不再关注小明吗？", m_profile.Text(Prompt + "/Message"));
        m_profile.Tap(Prompt + "/Confirm");

        // Sent also holds what went out earlier, so only the last entry is compared. The label
        // changes further down, after the friend is removed from the model and the event raised.
        Assert.Equal((nameof(XRemoveFriendNetCommand), (object?)ProfileScreens.FriendId), m_profile.Sent.Last());
        m_profile.Friends.Remove(ProfileScreens.FriendId);
        XGame.SendEvent("FinishRemoveFrinendNet");
        Assert.Equal("关注", m_profile.Text(Head + "/Attention/Label"));
    }

    [Fact]
    public void TheActionButtonOpensTheSelectionBoxForTheRole()
    {
        OpenStranger();

        m_profile.Tap(Head + "/Prompt");

        Assert.Equal(["SelectBoxPanel", "DataPanel", "MainPanel"], m_profile.Stack);
        // The stack shows only panel names; the bundle on the top context proves that the box was
        // opened for this role.
        Assert.Equal(ProfileScreens.StrangerId, XGame.UIManager.Context.GetPeekContext()!.Bundle!.GetUint("RoleId"));
    }

    [Fact]
    public void StartingAGameClosesTheProfileOnlyWhileItIsShown()
    {
        Open(ProfileScreens.MyId);
        XGame.SendEvent("OnCloseDataPanel");
        m_profile.Engine.StepSeconds(1f);
        Assert.Equal(["MainPanel"], m_profile.Stack);

        // The profile is already closed here. A listener that still reacted would pop whatever is
        // on top, which is now MainPanel.
        XGame.SendEvent("OnCloseDataPanel");
        m_profile.Engine.StepSeconds(1f);
        Assert.Equal(["MainPanel"], m_profile.Stack);
    }

    [Fact]
    public void AnAvatarTappedOnAProfileOpensItsProfileInPlaceAndTheProfilesOwnAvatarOpensNothing()
    {
        m_profile.Push("DataPanel", ProfileScreens.StrangerId);
        // A copy of the stack, so the later comparisons are made with how it looked before the
        // clicks.
        var before = m_profile.Stack.ToList();
        // Calls the click handler directly, so the mask still waiting for a reply cannot get in
        // the way of the tap.
        m_profile.Engine.Get(Head + "/Avatar").GetComponent<XHeadControls>()!.OnPointerClick(new PointerEventData());
        Assert.Equal(before, m_profile.Stack);

        // An avatar outside the panel with a role id of its own, standing for one shown on a
        // profile.
        var avatar = new GameObject(m_profile.Engine.Scene, "FriendAvatar").AddComponent<XHeadControls>();
        avatar.SetRoleId(ProfileScreens.FriendId);
        avatar.OnPointerClick(new PointerEventData());
        // The names stay the same because the profile is replaced in place and not stacked on top;
        // only the role id in the bundle shows that it changed.
        Assert.Equal(before, m_profile.Stack);
        Assert.Equal(ProfileScreens.FriendId, XGame.UIManager.Context.GetPeekContext()!.Bundle!.GetUint("RoleId"));
    }
}
