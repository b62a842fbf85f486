/*
 * Brings the client from a bare facade to the login panel when OnExecute runs. Static tables pair
 * each type with a delegate that registers it; building them registers nothing, and the Init
 * methods later walk them in order and call only the delegates. Managers come first because the
 * later steps reach the language, plug-in, network-error and UI managers through XGame properties
 * that throw when the manager is absent. The network set-up then reads its values from a model, so
 * it follows the models, and the first panel is pushed last.
 */
using Com.Quibolet.Message;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Platform;
using Quiz.Client.Screens;
using Quiz.Client.State;
using Quiz.Settings;

namespace Quiz.Client.App;

/// <summary>
/// The composition root, sent once by the game facade: managers, language, platform bridges, commands,
/// models, panels and server-error handlers in their fixed order, then the network set-up and the login panel.
/// </summary>
public class XStartCommand : XCommand
{
    /// <summary>
    /// Also listed in Panels, so InitUI has registered it by the time OnExecute pushes it.
    /// </summary>
    public const string FirstPanel = XLogin.PanelName;
    public const string PanelFolder = "Panels/";

    /// <summary>The two managers registered after the framework's eight.</summary>
    public static readonly IReadOnlyList<(Type Type, Action Register)> ResourceManagers =
    [
        Manager<XResourcesUtils>(),
        Manager<XResourcesQueue>(),
    ];

    /// <summary>
    /// XStartCommand itself is absent because the facade registers it before sending it. The table
    /// is walked before the models and the first panel, so a command sent from either is already
    /// registered.
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, Action Register)> Commands =
    [
        Command<XAchievementsNetCommand>(),
        Command<XAdAwardNetCommand>(),
        Command<XBuyShopNetCommand>(),
        Command<XCardNetCommand>(),
        Command<XDeleteAllGameNetCommand>(),
        Command<XDeleteGameNetCommand>(),
        Command<XDiamondAwardNetCommand>(),
        Command<XFriendNetCommand>(),
        Command<XGiveupGameNetCommand>(),
        Command<XGameListNetCommand>(),
        Command<XGuestLoginNetComand>(),
        Command<XProfileNetCommand>(),
        Command<XRankNetCommand>(),
        Command<XStartGameClassicNetCommand>(),
        Command<XAnswerGameClassicNetCommand>(),
        Command<XRefreshGameListNetCommand>(),
        Command<XBackToLoginCommand>(),
        Command<XLogoutCommand>(),
        Command<XCreateChallengeNetCommand>(),
        Command<XStartChallengeNetCommand>(),
        Command<XRefreshChallengeNetCommand>(),
        Command<XAnswerGameChallengeNetCommand>(),
        Command<XEndChallengeNetCommand>(),
        Command<XGetChallengeNetCommand>(),
        Command<XRefuseChallengeNetCommand>(),
        Command<XWechatVerifyNetCommand>(),
        Command<XWechatLoginNetCommand>(),
        Command<XBindWechatNetCommand>(),
        Command<XPlayAgainChallengeNetCommand>(),
        Command<XAgreeChallengeNetCommand>(),
        Command<XStartClassicWithRoleNetCommand>(),
        Command<XStartChallengeWithRoleNetCommand>(),
        Command<XAddFriendNetCommand>(),
        Command<XRemoveFriendNetCommand>(),
        Command<XUpdateSloganNetCommand>(),
        Command<XShareAwardLifeNetCommand>(),
        Command<XFeedbackNetCommand>(),
        Command<XGoldBankAwardNetCommand>(),
        Command<XServerListNetCommand>(),
        Command<XWechatShareCommand>(),
        Command<XWechatLoginCommand>(),
        Command<XWechatBindCommand>(),
        Command<XInviteChallengeCommand>(),
    ];

    /// <summary>Each model's Init runs at its registration and may rely only on the models before it.</summary>
    public static readonly IReadOnlyList<(Type Type, Action Register)> Models =
    [
        Model<XAchievementsModel>(),
        Model<XBehaviorService>(),
        Model<XCardModel>(),
        Model<XConfigModel>(),
        Model<XFriendModel>(),
        Model<XGameListModel>(),
        Model<XGameModel>(),
        Model<XProfileModel>(),
        Model<XRoleModel>(),
        Model<XTableModel>(),
        Model<XRankModel>(),
        Model<XGameRestoreModel>(),
    ];

    /// <summary>
    /// Names rather than type and delegate pairs, since a panel is registered by its path alone.
    /// </summary>
    public static readonly IReadOnlyList<string> Panels =
    [
        XAchievePanel.PanelName,
        XAnswerPanel.PanelName,
        XAfterAnswerPanel.PanelName,
        XDataPanel.PanelName,
        XDuelPanel.PanelName,
        XFractionPanel.PanelName,
        "GameMode",
        XGamePlayPanel.PanelName,
        XGetDiamonds.PanelName,
        XGetGift.PanelName,
        XGetRolePanel.PanelName,
        XLogin.PanelName,
        XMainPanel.PanelName,
        XNewGamePanel.PanelName,
        XRankPanel.PanelName,
        XPromptBoxPanel.PanelName,
        XRolePanel.PanelName,
        XSecondChance.PanelName,
        XSelectRolePanel.PanelName,
        XSettingPanel.PanelName,
        XSettlePanel.PanelName,
        XUpgradePanel.PanelName,
        XStatisPanel.PanelName,
        XNameChallengePanel.PanelName,
        XChallengeAnswerPanel.PanelName,
        XChallengeAfterAnswerPanel.PanelName,
        XReceiveOrRefuseChallengePanel.PanelName,
        XChallengeRankPanel.PanelName,
        XSelectBoxPanel.PanelName,
        XPromptGameModePanel.PanelName,
        XFriendPanel.PanelName,
        XUpgradeVersionPanel.PanelName,
        XNewsPanel.PanelName,
        XEditNotesPanel.PanelName,
        XGuide1Panel.PanelName,
        XGuide2Panel.PanelName,
        XGuide3Panel.PanelName,
        XViewProblemPanel.PanelName,
        XDoubtReturnPanel.PanelName,
        XDoubtMessagePanel.PanelName,
        XGoldMessagePanel.PanelName,
    ];

    /// <summary>The chain of server-error handlers, asked in this order.</summary>
    public static readonly IReadOnlyList<(Type Type, Action Register)> ErrorHandlers =
    [
        ErrorHandler<XErrorBaseHandler>(),
        ErrorHandler<XErrorLoginHandler>(),
        ErrorHandler<XErrorGameHandler>(),
        ErrorHandler<XErrorFriendHandler>(),
        ErrorHandler<XErrorRoleHandler>(),
        ErrorHandler<XErrorSystemHandler>(),
    ];

    public override void OnExecute(IMessage message)
    {
        XGame.InitManager();
        // Each delegate looks up the facade as it runs, so these two join the same facade that has
        // just received the eight.
        foreach (var manager in ResourceManagers)
            manager.Register();
        // Reading this property throws InvalidOperationException unless XIl8NManager is
        // registered. The language is chosen before models and panels exist, so their set-up
        // already finds it.
        var language = XGame.Il18Manager;
        language.DefaultLanguage = ELanguage.Chinese;
        language.AddSupport(ELanguage.Chinese);
        InitPluginSDK();
        InitCommand();
        InitModel();
        InitUI();
        InitError();
        // Available only after InitModel, which registers XConfigModel.
        var config = XGame.GetModel<XConfigModel>();
        // Must precede the push below, so that a login begun from the first panel finds the
        // network manager already given its address, version and device type.
        XGame.NetManager.InitNet(config.ConfigHostAndPort, config.Version, config.DeviceType);
        XGame.UIManager.Push(FirstPanel);
    }

    /// <summary>
    /// Needs XPluginSDK registered, or PluginsSDK throws. The ids are read from the current
    /// settings once, here; settings put in place later by QuizSettings.Use do not reach the
    /// bridges through this method.
    /// </summary>
    protected void InitPluginSDK()
    {
        var plugins = XGame.PluginsSDK;
        var settings = QuizSettings.Current;
        plugins.Add(new XWechatAndroidSocial());
        plugins.Add(new XTalkingDataAnalytics(settings.AnalyticsAppId, EChannelType.TapTap));
        plugins.Add(new XBuglyCrash(settings.CrashAppIdIOS, settings.CrashAppIdAndroid));
        plugins.Add(new XJAndroidPush(settings.PushAppKey, EChannelType.TapTap));
    }

    protected void InitCommand()
    {
        foreach (var command in Commands)
            command.Register();
    }

    /// <summary>
    /// Table order is dependency order: XConfigModel is fourth, so its Init may use
    /// XAchievementsModel, XBehaviorService and XCardModel, but not XFriendModel, which comes
    /// fifth. Insert a new model after those its Init reads.
    /// </summary>
    protected void InitModel()
    {
        foreach (var model in Models)
            model.Register();
    }

    protected void InitUI()
    {
        foreach (var name in Panels)
        {
            // The parts are joined without a separator, so PanelFolder must keep its trailing
            // slash: "GameMode" becomes "Panels/GameMode".
            var path = PanelFolder + name;
            // XMain closes all log types before it starts the facade.
            XLog.Debug("ui.register : {0}", path);
            XUIInfo.RegisterInfo(path);
        }
    }

    protected void InitMock()
    {
    }

    protected void InitError()
    {
        // Registration order is the order of the chain, so moving an entry changes which handler
        // sees an error first.
        foreach (var handler in ErrorHandlers)
            handler.Register();
        // The lambda looks up the model when it is called and holds no instance, so it follows
        // whichever controller is current. ResetForTests sets the delegate to null, and running
        // this command again restores it.
        XErrorLoginHandler.ClearStoredWechat = () => XGame.GetModel<XConfigModel>().GameStorage.ClearWechat();
    }

    /// <summary>
    /// A lambda, because a method group on XGame.Facade would read the facade while the table is
    /// being built and stay bound to that instance. This way each call registers with the current
    /// facade, also after a reset has replaced it.
    /// </summary>
    private static (Type, Action) Manager<T>() where T : XManager, new() => (typeof(T), () => XGame.Facade.RegisterManager<T>());

    /// <summary>
    /// A method group is enough here: XGame.RegisterCommand is static and finds the controller only
    /// when invoked.
    /// </summary>
    private static (Type, Action) Command<T>() where T : XCommand => (typeof(T), XGame.RegisterCommand<T>);

    private static (Type, Action) Model<T>() where T : XModel => (typeof(T), XGame.RegisterModel<T>);

    /// <summary>
    /// The new() constraint repeats the one on XGame.RegisterErrorHandler, without which the method
    /// group would not compile. Invoking the delegate goes through NetErrorManager and so throws
    /// before XNetErrorManager is registered.
    /// </summary>
    private static (Type, Action) ErrorHandler<T>() where T : XErrorHandler, new() => (typeof(T), XGame.RegisterErrorHandler<T>);
}
