/*
 * Starts the whole client by adding XMain to an object and stepping one frame, then checks what
 * that start-up registered, opened and pointed the network at. The name arrays hold the expected
 * registration orders, and PanelOrder also supplies the cases that push the panels one by one.
 * Each case starts its own client, because the client's state is static: the constructor begins
 * from a reset and Dispose ends with one. Whoever adds or moves a manager, command, model, panel
 * or error handler has to change the matching list here.
 */
using Com.Quibolet.Message;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Settings;

namespace Quiz.Client.Tests.Framework;

/// <summary>The client started by its entry component over the shipped resources.</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// Static because the initialiser of m_engine reads it, and an instance initialiser cannot read
    /// another instance field.
    /// </summary>
    private static readonly string ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly HeadlessHost m_engine = new(ResourceRoot);

    public StartUpTests()
    {
        // Resets the client's state and keeps its log off the console.
        LogCapture.Install();
        // Comes after the reset above, which would clear it, and before XMain is added, so that
        // start-up finds a scene.
        XGame.Scene = m_engine.Scene;
        new GameObject(m_engine.Scene, "Main").AddComponent<XMain>();
        // Start-up is complete after this single frame; the tests rely on it and check its results
        // without stepping first.
        m_engine.Step();
    }

    public void Dispose()
    {
        // The client lets go of its state while the engine that state refers to still exists.
        XGame.ResetForTests();
        m_engine.Dispose();
    }

    /// <summary>
    /// Compared as a sequence, so a manager that is moved fails as surely as one that is missing.
    /// </summary>
    private static readonly string[] ManagerOrder =
    [
        "XUIManager", "XIl8NManager", "XPluginSDK", "XStorageManager", "XCacheManager", "XNetManager",
        "XMockManager", "XNetErrorManager", "XResourcesUtils", "XResourcesQueue",
    ];

    /// <summary>
    /// These 43 names are compared with the type names letter for letter, so the spelling here has
    /// to follow the classes.
    /// </summary>
    private static readonly string[] CommandOrder =
    [
        "XAchievementsNetCommand", "XAdAwardNetCommand", "XBuyShopNetCommand", "XCardNetCommand",
        "XDeleteAllGameNetCommand", "XDeleteGameNetCommand", "XDiamondAwardNetCommand", "XFriendNetCommand",
        "XGiveupGameNetCommand", "XGameListNetCommand", "XGuestLoginNetComand", "XProfileNetCommand",
        "XRankNetCommand", "XStartGameClassicNetCommand", "XAnswerGameClassicNetCommand",
        "XRefreshGameListNetCommand", "XBackToLoginCommand", "XLogoutCommand", "XCreateChallengeNetCommand",
        "XStartChallengeNetCommand", "XRefreshChallengeNetCommand", "XAnswerGameChallengeNetCommand",
        "XEndChallengeNetCommand", "XGetChallengeNetCommand", "XRefuseChallengeNetCommand",
        "XWechatVerifyNetCommand", "XWechatLoginNetCommand", "XBindWechatNetCommand",
        "XPlayAgainChallengeNetCommand", "XAgreeChallengeNetCommand", "XStartClassicWithRoleNetCommand",
        "XStartChallengeWithRoleNetCommand", "XAddFriendNetCommand", "XRemoveFriendNetCommand",
        "XUpdateSloganNetCommand", "XShareAwardLifeNetCommand", "XFeedbackNetCommand",
        "XGoldBankAwardNetCommand", "XServerListNetCommand", "XWechatShareCommand", "XWechatLoginCommand",
        "XWechatBindCommand", "XInviteChallengeCommand",
    ];

    /// <summary>
    /// Twelve names, matching the model count checked on the controller; a new model changes both.
    /// </summary>
    private static readonly string[] ModelOrder =
    [
        "XAchievementsModel", "XBehaviorService", "XCardModel", "XConfigModel", "XFriendModel", "XGameListModel",
        "XGameModel", "XProfileModel", "XRoleModel", "XTableModel", "XRankModel", "XGameRestoreModel",
    ];

    // Panel name and the view component its layout carries ("" for none).
    public static readonly TheoryData<string, string> PanelOrder = new()
    {
        { "AchievePanel", "XAchievePanel" }, { "AnswerPanel", "XAnswerPanel" }, { "AfterAnswerPanel", "XAfterAnswerPanel" },
        { "DataPanel", "XDataPanel" }, { "DuelPanel", "XDuelPanel" }, { "FractionPanel", "XFractionPanel" },
        { "GameMode", "" }, { "GamePlayPanel", "XGamePlayPanel" }, { "GetDiamonds", "XGetDiamonds" },
        { "GetGift", "XGetGift" }, { "GetRolePanel", "XGetRolePanel" }, { "LoginPanel", "XLogin" },
        { "MainPanel", "XMainPanel" }, { "NewGamePanel", "XNewGamePanel" }, { "RankPanel", "XRankPanel" },
        { "PromptBoxPanel", "XPromptBoxPanel" }, { "RolePanel", "XRolePanel" }, { "SecondChancePanel", "XSecondChance" },
        { "SelectRolePanel", "XSelectRolePanel" }, { "SettingPanel", "XSettingPanel" }, { "SettlePanel", "XSettlePanel" },
        { "UpgradePanel", "XUpgradePanel" }, { "StatisPanel", "XStatisPanel" }, { "NameChallengePanel", "XNameChallengePanel" },
        { "ChallengeAnswerPanel", "XChallengeAnswerPanel" }, { "ChallengeAfterAnswerPanel", "XChallengeAfterAnswerPanel" },
        { "ReceiveOrRefuseChallengePanel", "XReceiveOrRefuseChallengePanel" }, { "ChallengeRankPanel", "XChallengeRankPanel" },
        { "SelectBoxPanel", "XSelectBoxPanel" }, { "PromptGameModePanel", "XPromptGameModePanel" },
        { "FriendPanel", "XFriendPanel" }, { "UpgradeVersionPanel", "XUpgradeVersionPanel" }, { "NewsPanel", "XNewsPanel" },
        { "EditNotesPanel", "XEditNotesPanel" }, { "Guide1Panel", "XGuide1Panel" }, { "Guide2Panel", "XGuide2Panel" },
        { "Guide3Panel", "XGuide3Panel" }, { "ViewProblemPanel", "XViewProblemPanel" }, { "DoubtReturnPanel", "XDoubtReturnPanel" },
        { "DoubtMessagePanel", "XDoubtMessagePanel" }, { "GoldMessagePanel", "XGoldMessagePanel" },
    };

    /// <summary>
    /// Taken from the running error manager and not from a start-up table, so this is the order in
    /// which the handlers really stand.
    /// </summary>
    private static readonly string[] ErrorHandlerOrder =
    [
        "XErrorBaseHandler", "XErrorLoginHandler", "XErrorGameHandler", "XErrorFriendHandler", "XErrorRoleHandler",
        "XErrorSystemHandler",
    ];

    [Fact]
    public void TheGameGivesItsDesignSizeAndKeepsPlayersDataWhereItWas()
    {
        Assert.Equal(new System.Numerics.Vector2(750, 1334), XStartScene.DesignSize);
        // The engine's test host holds its own copy of the game's size; the two must not drift apart.
        Assert.Equal(XStartScene.DesignSize, HeadlessHost.DesignSize);
        // The scene has to have received the size too; equal constants alone would not show that.
        Assert.Equal(XStartScene.DesignSize, m_engine.Scene.ReferenceSize);
        // Players' files from earlier versions are found only under this folder.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        Assert.Equal(Path.Combine(local, "Quiz"), XStartScene.DefaultDataFolder);
    }

    [Fact]
    public void RegistriesHoldTheirClassesInTheFixedOrder()
    {
        // Other components may sit on the same object; only the managers are compared, by type
        // name and in the order they were added.
        var managers = XGame.Facade.GameManager.Components.OfType<XManager>().Select(m => m.GetType().Name);
        Assert.Equal(ManagerOrder, managers);
        Assert.Equal(CommandOrder, XStartCommand.Commands.Select(c => c.Type.Name));
        Assert.Equal(ModelOrder, XStartCommand.Models.Select(m => m.Type.Name));
        // Only the first column of each row is used here; the view names serve the test that
        // pushes the panels.
        Assert.Equal(PanelOrder.Select(row => (string)row[0]), XStartCommand.Panels);
        Assert.Equal(ErrorHandlerOrder, XGame.NetErrorManager.Handlers.Select(h => h.GetType().Name));

        // The start-up command itself is the 44th command.
        Assert.Equal(44, XGame.Controller.CommandCount);
        // The start-up table and the controller are checked separately: a command listed in the
        // table but never registered would pass the order check and fail here.
        Assert.All(CommandOrder, name => Assert.True(XGame.Controller.HasCommand(name), name));
        Assert.Equal(12, XGame.Controller.ModelCount);
        // One entry for each of the 41 rows of PanelOrder, so a panel registered outside the table
        // is noticed as well.
        Assert.Equal(41, XUIInfo.Count);
        // An unregistered name gives a null path and so fails the comparison instead of throwing.
        Assert.All(XStartCommand.Panels, name => Assert.Equal("Panels/" + name, XUIInfo.GetUIInfo(name)?.Path));
    }

    [Fact]
    public void LanguageAndBridgesAreSetUp()
    {
        var language = XGame.Il18Manager;
        Assert.Equal(ELanguage.Chinese, language.DefaultLanguage);
        var plugins = XGame.PluginsSDK;
        Assert.IsType<XWechatAndroidSocial>(plugins.Social);
        // Assert.Single demands exactly one entry and hands it on, so a second analytics or crash
        // bridge would fail too.
        Assert.IsType<XTalkingDataAnalytics>(Assert.Single(plugins.Analytics));
        Assert.IsType<XBuglyCrash>(Assert.Single(plugins.Crashes));
        Assert.IsType<XJAndroidPush>(plugins.Push);
    }

    [Fact]
    public void LoginPanelIsTheOnlyContextAndTheNetworkPointsAtTheConfigurationServer()
    {
        var context = Assert.Single(XGame.UIManager.Context.Contexts);
        Assert.Equal("LoginPanel", context.Name);
        // The printed form shows a bundle that exists but holds no values, so the login panel is
        // opened without arguments.
        Assert.Equal("XBundle{}", context.Bundle!.ToString());
        Assert.True(m_engine.IsVisible("Canvas/LoginPanel"));
        Assert.NotNull(m_engine.Get("Canvas/LoginPanel").GetComponent<XLogin>());

        // A socket client for the configuration server, not connected before the first request.
        var net = XGame.NetManager.Net!;
        // Host and port are compared with the current settings and not with literals, so the test
        // holds for whichever server is configured.
        Assert.Equal(QuizSettings.Current.ConfigHost, net.Host);
        Assert.Equal(QuizSettings.Current.ConfigPort, net.Port);
        Assert.False(net.IsConnected());
        Assert.Equal(EDeviceType.Android, net.HeadInfo.UserDevice);
        // Only the first two numbers of the version are fixed; what follows them may change
        // without touching this test.
        Assert.StartsWith("0.8.", net.HeadInfo.Version);
        m_engine.AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANormalServerListThatNamesNoGameServerEndsWithoutConnectingOrLoggingIn(bool emptyEntry)
    {
        // Kept from before the reply, so the check below can tell whether the client was replaced
        // by a new one.
        var link = XGame.NetManager.Net!;
        var reply = new ServerListResponse { State = ServerState.Normal };
        // One row leaves the server entry unset and the other gives it an empty address; both must
        // end in the same way.
        if (emptyEntry)
            reply.Server = new ServerItem { GameHostAndPort = "" };

        // The socket client catches and logs what the reply's handling throws.
        Assert.Throws<XAssertException>(() => new XServerListNetCommand().OnResponse(0, XRpcParams.CreateRpcParams(reply)));
        // Gives a connection or login that the reply might have begun three frames to show itself.
        m_engine.Step(3);

        // The same socket client still points at the configuration server, sends nothing, and the
        // login panel is still on top, so the failed reply changed nothing the player sees.
        Assert.Same(link, XGame.NetManager.Net);
        Assert.Equal((QuizSettings.Current.ConfigHost, QuizSettings.Current.ConfigPort), (link.Host, link.Port));
        Assert.False(link.IsNetSending());
        Assert.Equal("LoginPanel", XGame.UIManager.Context.GetPeekContext()!.Name);
    }

    [Theory]
    [MemberData(nameof(PanelOrder))]
    public void EveryPanelCanBePushed(string name, string view)
    {
        // GameMode is the one row without a view name. It is listed for the registration order,
        // and its case ends here without pushing anything.
        if (view.Length == 0)
            return;
        XGame.UIManager.Push(name);
        m_engine.Step();
        // The panel is looked up under Canvas by its registered name, so the created object must
        // carry that name. In the LoginPanel row the panel is already open from start-up and is
        // pushed once more.
        var panel = m_engine.Get("Canvas/" + name);
        Assert.True(panel.ActiveInHierarchy, name);
        Assert.Equal(view, panel.GetComponent<XView>()!.GetType().Name);
        // Catches a panel that appears with the right view but logs an error while it opens or in
        // its first frame.
        m_engine.AssertNoErrors();
    }

    /// <summary>
    /// Works on the layout files themselves, with the client's assembly passed in beside the
    /// folder, and so does not depend on a panel being pushed.
    /// </summary>
    [Fact]
    public void ShippedLayoutsLoadWithEveryReferenceResolved() =>
        LayoutCheck.AssertPanels(ResourceRoot, typeof(XGame).Assembly);
}
