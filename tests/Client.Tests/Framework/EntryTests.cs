/*
 * Each test here gets its own ClientHost, because the xUnit runner builds a new instance of the
 * class for every test, and that host supplies the engine scene while XGame carries the state
 * under test. The first class adds XMain to the scene, steps the engine once and then drives pause
 * and focus, reading the outcome from recorded events and an analytics counter. The second class
 * works through XGame: it registers managers and handlers, resets the registries, and checks
 * stored records and two text components. In both, whatever a component reads at start must be
 * registered or assigned before the engine steps.
 */
using Quiz.Engine;

namespace Quiz.Client.Tests.Framework;

public sealed class EntryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor registers anything with XGame.
    /// </summary>
    private readonly ClientHost m_host = new();
    private readonly List<string> m_events = new();

    private sealed class CountingAnalytics : IAnalytics
    {
        /// <summary>
        /// Plain tallies of calls, so a test can tell one call from a repeated one.
        /// </summary>
        public int Starts, Stops, Inits;
        public void Init() => Inits++;
        public void StartSession() => Starts++;
        public void StopSession() => Stops++;
    }

    // The entry component alone: a stand-in holds the start-up command's name (the first registration
    // stays), so the real start-up, tested over the shipped resources elsewhere, does not run here.
    private sealed class NoStartUp : XCommand
    {
        public override void OnExecute(IMessage message)
        {
        }
    }

    public EntryTests()
    {
        // This has to come before AddEntry, since only the earlier registration under this name
        // keeps its place.
        XGame.Controller.RegisterCommand<NoStartUp>(nameof(XStartCommand));
        // Both handlers write to one list, so the tests can check the order of the events as well
        // as their number.
        XGame.RegisterEvent("AppPause", _ => m_events.Add("AppPause"));
        XGame.RegisterEvent("AppFocus", _ => m_events.Add("AppFocus"));
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Adds XMain to a new object and steps once, so callers see the effects of its start. Anything
    /// the start should find, such as the plug-in hub, has to be registered before this call.
    /// </summary>
    private XMain AddEntry()
    {
        var entry = new GameObject(m_host.Engine.Scene, "Main").AddComponent<XMain>();
        m_host.Engine.Step();
        return entry;
    }

    [Fact]
    public void StartSetsTheFrameRateSilencesTheLogAndRunsTheStartUpOnce()
    {
        // Set to a different value first, so the 60 asserted below can't be a value that was
        // already there.
        m_host.Engine.Scene.Application.TargetFrameRate = 30;
        var entry = AddEntry();

        Assert.Equal(60, m_host.Engine.Scene.Application.TargetFrameRate);
        Assert.True(entry.GameObject.KeepOnSceneChange);
        Assert.False(XLog.IsLog(XLog.LogType.All));
        Assert.True(XGame.Controller.HasCommand(nameof(XStartCommand)));
        Assert.Same(m_host.Engine.Scene, XGame.Scene);
    }

    [Fact]
    public void PauseAndFocusChangesStopAndStartTheSessionsOncePerChange()
    {
        var analytics = new CountingAnalytics();
        XGame.Facade.RegisterManager<XPluginSDK>().Add(analytics);
        AddEntry();
        var application = m_host.Engine.Scene.Application;

        // The application already counts as focused, so this is no change and no event may follow.
        application.NotifyFocus(true);
        Assert.Empty(m_events);

        // Losing focus and pausing are two reports of one departure. The first stops the session,
        // the second finds the state already paused, and the count stays at 1.
        application.NotifyFocus(false);
        application.NotifyPause(true);
        Assert.Equal((1, 0), (analytics.Stops, analytics.Starts));

        // The way back works alike: two reports, one start. Over the whole round trip each event
        // is therefore recorded once.
        application.NotifyPause(false);
        application.NotifyFocus(true);
        Assert.Equal((1, 1), (analytics.Stops, analytics.Starts));
        Assert.Equal(new[] { "AppPause", "AppFocus" }, m_events);
        Assert.Equal(1, analytics.Inits);
    }

    [Fact]
    public void WithoutThePlugInHubOnlyTheStateChanges()
    {
        var entry = AddEntry();
        // No XPluginSDK is registered yet, so the pause is remembered but no event is sent.
        entry.Paused = true;
        Assert.Empty(m_events);

        var analytics = new CountingAnalytics();
        XGame.Facade.RegisterManager<XPluginSDK>().Add(analytics);
        // Paused is already true from before the hub existed, so this assignment is no change and
        // Stops stays 0. Setting it to false is a real change and gives one start and one
        // AppFocus.
        entry.Paused = true;
        Assert.Equal(0, analytics.Stops);
        entry.Paused = false;
        Assert.Equal(1, analytics.Starts);
        Assert.Equal(new[] { "AppFocus" }, m_events);
    }
}

public sealed class FacadeTests : IDisposable
{
    private readonly ClientHost m_host = new();

    public void Dispose() => m_host.Dispose();

    public sealed class ProbeManager : XManager
    {
        /// <summary>
        /// Static, so it is read through the type and keeps its value until the next Init
        /// overwrites it.
        /// </summary>
        public static bool FoundItselfInInit;
        public int Inits;

        public override void Init()
        {
            Inits++;
            // The manager looks itself up while its own set-up runs. False shows that it becomes
            // findable only after Init has returned.
            FoundItselfInInit = XGame.HasManager<ProbeManager>();
        }
    }

    public sealed class FailingManager : XManager
    {
        public override void Init() => throw new XAssertException("no set-up");
    }

    [Fact]
    public void ManagersAreComponentsOfOnePersistentObjectSetUpBeforeRegistration()
    {
        var first = XGame.Facade.RegisterManager<ProbeManager>();
        // Registering the same type again must hand back the existing component without a second
        // Init, which is why Inits stays at 1.
        var again = XGame.Facade.RegisterManager<ProbeManager>();
        XGame.Facade.RegisterManager<XStorageManager>();

        Assert.Same(first, again);
        Assert.Equal(1, first.Inits);
        Assert.False(ProbeManager.FoundItselfInInit);
        var gameManager = m_host.Engine.Get("/GameManager");
        Assert.True(gameManager.KeepOnSceneChange);
        Assert.Same(gameManager, first.GameObject);
        Assert.Same(XGame.StorageManager, gameManager.GetComponent<XStorageManager>());
        // Three registrations of two manager types must still share a single root object.
        Assert.Equal(1, m_host.Engine.Scene.Roots.Count(r => r.Name == "GameManager"));
    }

    [Fact]
    public void FailedSetUpReachesTheCallerAndLeavesNoManager()
    {
        // Assert.Throws accepts only the exact exception type, so an exception wrapped in another
        // on its way out would fail here.
        Assert.Throws<XAssertException>(() => XGame.Facade.RegisterManager<FailingManager>());
        Assert.Null(XGame.GetManager<FailingManager>());
    }

    [Fact]
    public void FrameworkManagersRegisterInOrderAndAnswerTheirProperties()
    {
        XGame.InitManager();
        // The filter drops components that are not managers. The comparison below depends on
        // order, so a changed registration order in InitManager fails the test.
        var names = m_host.Engine.Get("/GameManager").Components.OfType<XManager>().Select(m => m.GetType().Name);
        Assert.Equal(new[] { "XUIManager", "XIl8NManager", "XPluginSDK", "XStorageManager", "XCacheManager", "XNetManager", "XMockManager", "XNetErrorManager" }, names);
        var gameManager = m_host.Engine.Get("/GameManager");
        Assert.Same(gameManager.GetComponent<XUIManager>(), XGame.UIManager);
        Assert.Same(gameManager.GetComponent<XIl8NManager>(), XGame.Il18Manager);
        Assert.Same(gameManager.GetComponent<XPluginSDK>(), XGame.PluginsSDK);
        Assert.Same(gameManager.GetComponent<XStorageManager>(), XGame.StorageManager);
        Assert.Same(gameManager.GetComponent<XCacheManager>(), XGame.CacheManager);
        Assert.Same(gameManager.GetComponent<XNetManager>(), XGame.NetManager);
        Assert.Same(gameManager.GetComponent<XMockManager>(), XGame.MockManager);
        Assert.Same(gameManager.GetComponent<XNetErrorManager>(), XGame.NetErrorManager);
        // The type of the out variable selects which manager is looked up.
        Assert.True(XGame.TryGetManager(out XUIManager? ui));
        Assert.Same(XGame.UIManager, ui);
    }

    private sealed class TakeAll : XErrorHandler
    {
        public bool OnError(XErrorInfo info) => true;
    }

    [Fact]
    public void ErrorHandlersAppendEvenWhenRepeated()
    {
        // The handlers live in NetErrorManager, which InitManager registers, so this call has to
        // come first. The count of 2 also shows that it adds no handlers of its own.
        XGame.InitManager();
        XGame.RegisterErrorHandler<TakeAll>();
        XGame.RegisterErrorHandler<TakeAll>();
        Assert.Equal(2, XGame.NetErrorManager.Handlers.Count);
    }

    [Fact]
    public void ResetForgetsEveryRegistry()
    {
        // Each registry and hook is first given something that differs from its reset state;
        // otherwise the checks after the reset could pass without the reset doing anything.
        XGame.InitManager();
        XGame.RegisterCommand<XStartCommand>();
        // Registered with its folder but looked up below by the last part of the path, LoginPanel.
        XUIInfo.RegisterInfo("Panels/LoginPanel");
        XLog.CloseLog(XLog.LogType.All);
        var facade = XGame.Facade;
        XErrorLoginHandler.ClearStoredWechat = () => { };
        XUtil.AndroidSide = new Platform.RecordingAndroidSide();
        // The reference is kept so the check below compares identity: the reset must put another
        // Random in its place.
        var seeded = XAnswerButtons.Random = new Random(5);
        var single = XSingleton<Identity>.Instance;

        // The host is disposed after this, so its disposal runs on an XGame that has already been
        // reset.
        XGame.ResetForTests();

        Assert.NotSame(facade, XGame.Facade);
        Assert.Null(XGame.Scene);
        Assert.Null(XUIInfo.GetUIInfo("LoginPanel"));
        Assert.False(XGame.Controller.HasCommand(nameof(XStartCommand)));
        Assert.True(XLog.IsLog(XLog.LogType.All));
        Assert.Null(XErrorLoginHandler.ClearStoredWechat);
        Assert.Null(XUtil.AndroidSide);
        Assert.NotSame(seeded, XAnswerButtons.Random);
        Assert.NotSame(single, XSingleton<Identity>.Instance);
    }

    public class Identity : XStorageData
    {
        public string GuestId { get; set; } = "";
        public uint LastLevel { get; set; }
        /// <summary>
        /// Load is given only the type, so the record has to be written under the class name to be
        /// found again.
        /// </summary>
        public override string GetFileName() => nameof(Identity);
        public override void Save() => XGame.StorageManager.Write(this, GetFileName(), true);
    }

    [Fact]
    public void StoredRecordLoadsByItsClassNameOrStartsFresh()
    {
        // Save writes through XGame.StorageManager, so that manager must be registered first.
        XGame.Facade.RegisterManager<XStorageManager>();
        // With nothing stored, Load returns a record with its default values and does not create a
        // file for it.
        var fresh = XStorageData.Load<Identity>();
        Assert.Equal(("", 0u), (fresh.GuestId, fresh.LastLevel));
        Assert.False(File.Exists(Path.Combine(m_host.DataFolder, "Identity")));

        // Saved from another instance, so the values loaded next must come from storage and not
        // from the fresh record above.
        new Identity { GuestId = "Android-x", LastLevel = 4 }.Save();
        var loaded = XStorageData.Load<Identity>();
        Assert.Equal(("Android-x", 4u), (loaded.GuestId, loaded.LastLevel));
    }

    [Fact]
    public void LabelShowsItsKeyAndFollowsLanguageChanges()
    {
        m_host.Language("Title,标题\n");
        var label = new GameObject(m_host.Engine.Scene, "Label");
        var text = label.AddComponent<Text>();
        label.AddComponent<XI18NLabel>().m_key = "Title";
        m_host.Engine.Step();
        Assert.Equal("标题", text.Content);

        // Blanking the text first means only the event can bring it back. The engine isn't stepped
        // in between, so the label has to react while the event is being sent.
        text.Content = "";
        XGame.SendEvent("OnChangeLanguage");
        Assert.Equal("标题", text.Content);
    }

    [Fact]
    public void LinkTextGetsAnUnderlineAndAClick()
    {
        var root = new GameObject(m_host.Engine.Scene, "Link");
        var link = new GameObject("Text", root).AddComponent<Text>();
        link.Content = "查看题目";
        link.FontSize = 30;
        var underline = new GameObject("Underline", root).AddComponent<Text>();
        underline.FontSize = 30;
        var utils = root.AddComponent<XTextUtils>();
        // Both texts and the callback are assigned before the step, so they are in place when the
        // component starts.
        utils.m_linkText = link;
        utils.m_underLine = underline;
        var clicks = 0;
        utils.TextCallback = () => clicks++;
        m_host.Engine.Step();

        // At least one underscore and nothing else.
        Assert.Matches("^_+$", underline.Content);
        // The test adds no Button itself; the link must have received one by the end of the step.
        link.GetComponent<Button>()!.Click();
        Assert.Equal(1, clicks);
    }
}
