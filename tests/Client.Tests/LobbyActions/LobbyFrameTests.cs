/*
 * Exercises the frame around the lobby's game list: the gold bank row, the currency bar and the
 * tab bar. Each test shows the lobby through LobbyActionsScreen, changes the role's data or taps
 * an object, steps the engine and reads back the objects, the panel stack, the recorded commands
 * or the events. Bank and life times are given as seconds after LoginTime, the fixed server time,
 * so the expected texts can be worked out by hand. Stack lists the top panel first.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.LobbyActions;

public sealed class LobbyFrameTests : IDisposable
{
    private const string Bar = LobbyScreen.Panel + "/Currency/";
    private const string Tabs = LobbyScreen.Panel + "/TabBar/";
    private readonly LobbyActionsScreen m_screen = new();
    private LobbyScreen Lobby => m_screen.Lobby;

    public void Dispose() => m_screen.Dispose();

    /// <summary>
    /// Single makes the test fail if the bank section shows no bank row or more than one.
    /// </summary>
    private GameObject BankRow => Lobby.Rows(XMainTableData.SectionBank).Single(r => r.GetComponent<XMainBankCell>() != null);

    /// <summary>
    /// Gold is not set directly but follows from the time left: at 60 seconds a piece, 600 seconds
    /// to full with a maximum of 100 means 10 missing, so 90.
    /// </summary>
    private void SetBank(uint maxGold, long secondsToFull)
    {
        var currency = StateHost.Currency(gold: 1280, diamond: 36, life: new LifeInfo { MaxLife = 5 },
            bank: new GoldBank { MaxGold = maxGold, RestoreOneSeconds = 60, RestoreGoldTimestamp = (uint)(LobbyScreen.LoginTime + secondsToFull) });
        Lobby.Role.Init(currency);
        Lobby.Engine.Step();
    }

    /// <summary>
    /// 1800 seconds at 60 each leave 30 gold missing, hence 70 and a fill of 0.7; 6000 seconds
    /// leave all 100 missing. A full bank shows no time. The last case has a maximum of zero, where
    /// the fill must come out as 0 and the row must not pulse.
    /// </summary>
    public static readonly TheoryData<uint, long, string, string, float, bool> BankCases = new()
    {
        // max gold, seconds to full, score, time, fill, pulsing
        { 100, 1800, "70/100", "00:30:00", 0.7f, false },
        { 100, 0, "100/100", "", 1f, true },
        { 100, 6000, "0/100", "01:40:00", 0f, false },
        { 0, 60, "0/0", "00:01:00", 0f, false },
    };

    [Theory]
    [MemberData(nameof(BankCases))]
    public void TheBankRowShowsItsGoldFillAndTimeAndPulsesWhenFull(uint max, long toFull, string score, string time, float fill, bool pulsing)
    {
        m_screen.Show();
        SetBank(max, toFull);
        var row = BankRow;

        Assert.Equal(score, LobbyScreen.Text(row, "Content/Score"));
        Assert.Equal(time, LobbyScreen.Text(row, "Content/Time"));
        Assert.Equal(fill, row.Find("Content/Track/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal(pulsing, row.GetComponent<Animation>()!.IsPlayingClip(XMainBankCell.FullClip));

        // The pulse stops as soon as the bank is no longer full.
        SetBank(100, 600);
        Assert.False(row.GetComponent<Animation>()!.IsPlaying);
    }

    [Fact]
    public void ATapOnTheBankCollectsOnlyWhenThereIsGold()
    {
        m_screen.Show();
        // 6000 seconds to full means an empty bank, so the tap must send nothing.
        SetBank(100, 6000);
        Lobby.TapAt(BankRow.Find("Content/Score")!);
        Assert.Empty(Lobby.Sent);

        SetBank(100, 1800);
        // Taps the coin where the first tap hit the score, so both spots are seen to belong to the
        // row's tap area.
        Lobby.TapAt(BankRow.Find("Content/Coin")!);
        // The body is replaced by null on both sides, so only the command's name and the number of
        // sends are compared.
        Assert.Equal([(nameof(XGoldBankAwardNetCommand), (object?)null)], Lobby.Sent.Select(s => (s.Name, (object?)null)));
    }

    /// <summary>
    /// The countdown runs to the next life, not to full lives: 20 * 60 + 59 is 1259 seconds, and
    /// taking off a whole 20-minute life leaves 59, shown as 00:59. 125 seconds is less than one
    /// life and shows as 02:05.
    /// </summary>
    public static readonly TheoryData<long, string> LifeCases = new()
    {
        // seconds until the lives are full, the countdown shown
        { 0, "已满" },
        { 125, "02:05" },
        { 20 * 60 + 59, "00:59" },
    };

    [Theory]
    [MemberData(nameof(LifeCases))]
    public void TheCurrencyBarCountsDownToTheNextLife(long toFull, string shown)
    {
        m_screen.Show();
        var currency = StateHost.Currency(gold: 4321, diamond: 12,
            life: new LifeInfo { MaxLife = 5, RestoreLifeTimestamp = (uint)(LobbyScreen.LoginTime + toFull) });
        Lobby.Role.Init(currency);
        XGame.SendEvent("UpdateCurrency");
        Lobby.Engine.Step();

        Assert.Equal(shown, Lobby.Engine.Get(Bar + "Life/LeftTime").GetComponent<Text>()!.Content);
        // The expected number of lives is read from the model, so this checks that bar and model
        // agree, not how lives are calculated.
        Assert.Equal(Lobby.Role.Life.ToString(System.Globalization.CultureInfo.InvariantCulture), Lobby.Engine.Get(Bar + "Life/Value").GetComponent<Text>()!.Content);
        Assert.Equal("12", Lobby.Engine.Get(Bar + "Diamond/Value").GetComponent<Text>()!.Content);
        Assert.Equal("4321", Lobby.Engine.Get(Bar + "Gold/Value").GetComponent<Text>()!.Content);
    }

    public static readonly TheoryData<string, string, string?> TabCases = new()
    {
        // tab, panel pushed, its "PanelType"
        { "Chat", "FriendPanel", "1" },
        { "Rank", "RankPanel", null },
        { "Role", "RolePanel", null },
    };

    /// <summary>
    /// TabNames and TabPanels run in parallel: the panel of a tab is found by the tab's index, so
    /// both must keep the same order and length.
    /// </summary>
    private static readonly string[] TabNames = ["Main", "Chat", "Rank", "Role"];
    private static readonly string[] TabPanels = ["MainPanel", "FriendPanel", "RankPanel", "RolePanel"];

    /// <summary>
    /// Returns each tab whose mask is active, so comparing with a single name also proves that no
    /// other tab is marked.
    /// </summary>
    private IEnumerable<string> Masks(string panel = "MainPanel") =>
        TabNames.Where(t => Lobby.Engine.Get($"/Canvas/{panel}/TabBar/{t}/Mask").ActiveSelf);

    [Theory]
    [MemberData(nameof(TabCases))]
    public void ATabMarksItselfAndPushesItsPanel(string tab, string panel, string? panelType)
    {
        m_screen.Show();
        Assert.Equal(["Main"], Masks());
        // Drops the events raised while the lobby opened, so that only those of the tap are
        // compared.
        Lobby.Events.Clear();

        Lobby.Engine.Tap(Tabs + tab);
        Assert.Equal(panel, Lobby.Top.Name);
        Assert.Equal(["MainPanel"], Lobby.Stack.Skip(1));
        // A missing bundle or key gives null instead of a number, which keeps "no PanelType
        // passed" distinct from a PanelType of 0.
        Assert.Equal(panelType, Lobby.Top.Bundle?.ContainsKey("PanelType") == true ? Lobby.Top.Bundle.GetInt("PanelType").ToString(System.Globalization.CultureInfo.InvariantCulture) : null);
        Assert.Equal([tab], Masks());
        Assert.Equal(["PlayMusic ButtonClick"], Lobby.Events);

        // The lobby's own entry marks its tab again without pushing anything.
        XGame.SendEvent("PanelSwitchSelectFirst");
        Assert.Equal(["Main"], Masks());
        Assert.Equal(panel, Lobby.Top.Name);
    }

    [Fact]
    public void TheSelectedTabOnlyClicks()
    {
        m_screen.Show();
        Lobby.Events.Clear();
        var before = Lobby.Stack.ToList();

        Lobby.Engine.Tap(Tabs + "Main");
        Assert.Equal(before, Lobby.Stack);
        Assert.Equal(["PlayMusic ButtonClick"], Lobby.Events);
        Assert.Equal(["Main"], Masks());
    }

    /// <summary>
    /// In "Chat Role Chat" the second Chat must leave no RolePanel and no second FriendPanel
    /// behind, so just MainPanel and FriendPanel remain. Tapping Main goes back to MainPanel alone.
    /// </summary>
    public static readonly TheoryData<string, string> TabWalks = new()
    {
        // tabs tapped, each on the bar of the screen on top; the stack left, bottom first
        { "Rank", "MainPanel RankPanel" },
        { "Rank Main", "MainPanel" },
        { "Chat Role Chat", "MainPanel FriendPanel" },
        { "Rank Role Rank Role Chat Rank", "MainPanel RankPanel" },
        { "Role Chat Main Chat", "MainPanel FriendPanel" },
    };

    [Theory]
    [MemberData(nameof(TabWalks))]
    public void EveryTabScreenCarriesTheBarMarkingItselfAndNoTabScreenStandsTwice(string taps, string stack)
    {
        // Records the rank request instead of sending it, since these walks open the rank screen.
        XGame.Controller.RegisterCommand<SentCommand<XRankNetCommand>>(nameof(XRankNetCommand));
        m_screen.Show();
        foreach (var tab in taps.Split(' '))
        {
            // The path is built anew for each tap, because the bar to use is the one on whichever
            // screen is now on top.
            Lobby.Engine.Tap($"/Canvas/{Lobby.Top.Name}/TabBar/{tab}");
            Lobby.Engine.Step(10);
            var top = Lobby.Top.Name;
            Assert.Equal(TabPanels[Array.IndexOf(TabNames, tab)], top);
            Assert.Equal([tab], Masks(top));
            Assert.True(Lobby.Engine.IsVisible($"/Canvas/{top}/TabBar"), $"{top} shows no tab bar");
            // Checked after every tap and not just at the end, so a panel that stands twice for a
            // moment in the walk is caught too.
            Assert.Equal(Lobby.Stack.Distinct(), Lobby.Stack);
        }
        // Stack is top first while the cases are written bottom first, hence the Reverse.
        Assert.Equal(stack, string.Join(" ", Lobby.Stack.Reverse()));
    }

    [Fact]
    public void TheFriendsOfTheRoleScreenAreNoTabAndLeadBackToIt()
    {
        m_screen.Show();
        Lobby.Engine.Tap(Tabs + "Role");
        Assert.False(Lobby.Engine.Exists("/Canvas/RolePanel/Back"));
        Lobby.Engine.Tap("/Canvas/RolePanel/FriendEntry");
        Lobby.Engine.Step(10);
        Assert.Equal("FriendPanel", Lobby.Top.Name);
        // Reached through the role screen's entry, the same FriendPanel hides its tab bar and is
        // left by its Back button, unlike when the Chat tab opens it.
        Assert.False(Lobby.Engine.IsVisible("/Canvas/FriendPanel/TabBar"));
        Lobby.Engine.Tap("/Canvas/FriendPanel/Back");
        Lobby.Engine.Step(10);
        Assert.Equal(["RolePanel", "MainPanel"], Lobby.Stack);
        Assert.Equal(["Role"], Masks("RolePanel"));
    }
}
