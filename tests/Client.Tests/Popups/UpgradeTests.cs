/*
 * Runs the level-up and version-upgrade screens in a headless client and checks what they show,
 * what they record and which panel comes next. The tests go through EnterLobby, which leaves
 * MainPanel alone on the stack, then push a panel, tap scene paths and read texts, sprites and the
 * journal back. Stack lists the top panel first. xUnit builds a new instance of the class, and so
 * a new PopupScreens, for each test case.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Popups;

public sealed class UpgradeTests : IDisposable
{
    private const string Box = "/Canvas/UpgradePanel/Box";
    private const string Prompt = "/Canvas/PromptBoxPanel/Box";
    private readonly PopupScreens m_screens = new();

    public void Dispose() => m_screens.Dispose();

    /// <summary>
    /// The rows fit a badge of level / 10 % 7 + 1 in whole numbers: 69 gives 6 + 1 = 7, 70 wraps
    /// round to 1, and 95 gives 9 % 7 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(1u, 5u, "sj/1")]
    [InlineData(23u, 8u, "sj/3")]
    [InlineData(69u, 12u, "sj/7")]
    [InlineData(70u, 12u, "sj/1")]
    [InlineData(95u, 15u, "sj/3")]
    public void TheLevelUpScreenShowsTheNewLevelItsBadgeAndTheLifeLimit(uint level, uint maxLife, string badge)
    {
        m_screens.EnterLobby(level, maxLife);

        m_screens.Push("UpgradePanel");

        Assert.Equal($"恭喜升到 {level} 级！", m_screens.Text(Box + "/Grade"));
        Assert.Equal($"体力上限提升到 {maxLife} 点", m_screens.Text(Box + "/LevelTips"));
        Assert.Equal(badge, m_screens.Sprite(Box + "/Badge"));
        Assert.Contains($"analytics.SetUserLevel {level}", m_screens.Journal.Calls);
        Assert.Equal("LevelUp", m_screens.Sounds.Last());
    }

    [Fact]
    public void SharingTheLevelUpKeepsTheScreenOpen()
    {
        m_screens.EnterLobby(7);
        m_screens.Push("UpgradePanel");

        m_screens.Tap(Box + "/Share");

        Assert.Equal([ShareType.ShareLevelup], m_screens.Shares);
        Assert.Equal("ButtonClick", m_screens.Sounds.Last());
        Assert.Equal(["UpgradePanel", "MainPanel"], m_screens.Stack);
    }

    /// <summary>
    /// The prompt needs three things at once: level 4 or higher, no WeChat binding and no stored
    /// reminder flag. Level 3 misses the first, and the last two rows each break one of the others
    /// at level 4.
    /// </summary>
    [Theory]
    [InlineData(3u, false, false, false)]
    [InlineData(4u, false, false, true)]
    [InlineData(12u, false, false, true)]
    [InlineData(4u, true, false, false)]
    [InlineData(4u, false, true, false)]
    public void ClosingRegistersForPushAndRemindsAGuestToBindFromLevelFour(uint level, bool wechatBound, bool reminded, bool prompt)
    {
        m_screens.EnterLobby(level, wechatBound: wechatBound);
        if (reminded)
            XGame.GetModel<XConfigModel>().GameStorage.SetPromptBind();
        m_screens.Push("UpgradePanel");

        m_screens.Tap(Box + "/Confirm");

        Assert.Contains("push.Register", m_screens.Journal.Calls);
        Assert.Equal("ButtonClick", m_screens.Sounds.Last());
        if (prompt)
        {
            Assert.Equal(["PromptBoxPanel", "MainPanel"], m_screens.Stack);
            Assert.Equal("绑定提醒", m_screens.Text(Prompt + "/Title"));
            Assert.Equal("绑定微信后，换手机也不会丢失游戏进度。现在去绑定吗？", m_screens.Text(Prompt + "/Message"));
            Assert.Equal("取消", m_screens.Text(Prompt + "/Cancel/Label"));
            Assert.Equal("去绑定", m_screens.Text(Prompt + "/Confirm/Label"));
        }
        else
        {
            Assert.Equal(["MainPanel"], m_screens.Stack);
        }
    }

    /// <summary>
    /// The stored flag carries this test: cancelling at level 4 leaves it false, so level 5 asks
    /// again; accepting sets it, so level 6 closes straight to the lobby.
    /// </summary>
    [Fact]
    public void ACancelledReminderComesBackAtTheNextLevelAndAnAcceptedOneNeverDoes()
    {
        m_screens.EnterLobby(4);
        m_screens.Push("UpgradePanel");
        m_screens.Tap(Box + "/Close");
        m_screens.Tap(Prompt + "/Cancel");
        Assert.Equal(["MainPanel"], m_screens.Stack);
        Assert.False(XGame.GetModel<XConfigModel>().GameStorage.IsPromptBind());

        m_screens.LevelUpInGame(5);
        Assert.Equal("恭喜升到 5 级！", m_screens.Text(Box + "/Grade"));
        m_screens.Tap(Box + "/Close");
        Assert.Equal(["PromptBoxPanel", "MainPanel"], m_screens.Stack);
        m_screens.Tap(Prompt + "/Confirm");
        Assert.Equal(["SettingPanel", "MainPanel"], m_screens.Stack);
        Assert.True(XGame.GetModel<XConfigModel>().GameStorage.IsPromptBind());

        // SettingPanel has to go first, because LevelUpInGame expects exactly UpgradePanel over
        // MainPanel once it is done.
        m_screens.Lobby.UI.Pop();
        m_screens.LevelUpInGame(6);
        m_screens.Tap(Box + "/Close");
        Assert.Equal(["MainPanel"], m_screens.Stack);
        // Push is registered once per run, however often the screen closes.
        Assert.Single(m_screens.Journal.Calls, c => c == "push.Register");
    }

    [Fact]
    public void TheUpgradeVersionScreenOpensTheDownloadPageAndStays()
    {
        m_screens.EnterLobby();
        m_screens.Push("UpgradeVersionPanel");
        Assert.Equal("当前版本已停止服务，请更新到最新版本", m_screens.Text("/Canvas/UpgradeVersionPanel/Box/Message"));

        // Two taps show that the first neither closes the screen nor disables the button, so the
        // same address is opened twice.
        m_screens.Tap("/Canvas/UpgradeVersionPanel/Box/Upgrade");
        m_screens.Tap("/Canvas/UpgradeVersionPanel/Box/Upgrade");

        Assert.Equal([new Uri(PopupScreens.DownloadUrl), new Uri(PopupScreens.DownloadUrl)], m_screens.Engine.Urls.Opened);
        Assert.Equal(["UpgradeVersionPanel", "MainPanel"], m_screens.Stack);
    }

    [Fact]
    public void WithoutADownloadAddressTheUpgradeButtonOpensNothing()
    {
        m_screens.EnterLobby();
        // Replaces the configuration that the PopupScreens constructor filled with DownloadUrl;
        // this ServerItem has no address set.
        m_screens.Lobby.Config.Init(new ServerListResponse { Server = new ServerItem(), State = ServerState.Expired });
        m_screens.Push("UpgradeVersionPanel");

        m_screens.Tap("/Canvas/UpgradeVersionPanel/Box/Upgrade");

        Assert.Empty(m_screens.Engine.Urls.Opened);
        // An empty list alone would also fit a tap that failed, so the engine's errors are checked
        // too.
        m_screens.Engine.AssertNoErrors();
    }
}
