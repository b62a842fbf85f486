using System.Diagnostics.CodeAnalysis;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Platform;
using Quiz.Client.Screens;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.App;

/// <summary>The static access point of the whole client; every member goes through the facade.</summary>
public static class XGame
{
    private static Scene? s_scene;

    /// <summary>
    /// The engine scene the client runs in: the entry component sets it when it comes to life, tests
    /// set their headless host's. Preferences, resources, clocks and the data folder are read from it.
    /// </summary>
    public static Scene? Scene
    {
        get => s_scene;
        set => s_scene = value;
    }

    internal static Scene RequireScene() =>
        s_scene ?? throw new InvalidOperationException("No engine scene yet: XMain sets XGame.Scene when it comes to life.");

    public static XGameFacade Facade => XGameFacade.Instance;

    public static XController Controller => Facade.Controller;

    /// <summary>The eight framework managers, in their set-up order.</summary>
    public static void InitManager()
    {
        Facade.RegisterManager<XUIManager>();
        Facade.RegisterManager<XIl8NManager>();
        Facade.RegisterManager<XPluginSDK>();
        Facade.RegisterManager<XStorageManager>();
        Facade.RegisterManager<XCacheManager>();
        Facade.RegisterManager<XNetManager>();
        Facade.RegisterManager<XMockManager>();
        Facade.RegisterManager<XNetErrorManager>();
    }

    // Start-up registers every manager before any screen runs, so the properties never hand out null;
    // code that runs before or without start-up asks with HasManager or TryGetManager.
    public static XUIManager UIManager => RequireManager<XUIManager>();
    public static XIl8NManager Il18Manager => RequireManager<XIl8NManager>();
    public static XPluginSDK PluginsSDK => RequireManager<XPluginSDK>();
    public static XStorageManager StorageManager => RequireManager<XStorageManager>();
    public static XCacheManager CacheManager => RequireManager<XCacheManager>();
    public static XNetManager NetManager => RequireManager<XNetManager>();
    public static XMockManager MockManager => RequireManager<XMockManager>();
    public static XNetErrorManager NetErrorManager => RequireManager<XNetErrorManager>();

    /// <summary>The registered manager, or null when there is none.</summary>
    public static T? GetManager<T>() where T : XManager => Facade.GetManager<T>();

    public static bool HasManager<T>() where T : XManager => Facade.GetManager<T>() != null;

    public static bool TryGetManager<T>([NotNullWhen(true)] out T? manager) where T : XManager
    {
        manager = Facade.GetManager<T>();
        return manager != null;
    }

    /// <summary>The registered manager; fails, naming it, when start-up has not registered it yet.</summary>
    public static T RequireManager<T>() where T : XManager =>
        Facade.GetManager<T>() ?? throw new InvalidOperationException(
            $"{typeof(T).Name} is not registered yet: start-up (XStartCommand) registers the managers before first use.");

    public static T GetModel<T>() where T : XModel => Controller.GetModel<T>();

    public static void RegisterModel<T>() where T : XModel => Controller.RegisterModel<T>();

    public static void RegisterCommand<T>() where T : XCommand => Controller.RegisterCommand<T>();

    /// <summary>Sends the command with the call's arguments as its body list.</summary>
    public static void SendCommand<T>(params object?[] body) where T : XCommand => Controller.SendCommand<T>(body);

    public static void RegisterEvent(string eventName, XEventHandler handler) => Controller.RegisterEvent(eventName, handler);

    public static void SendEvent(string eventName, params object?[] message) => Controller.SendEvent(eventName, message);

    public static void RemoveEvent(string eventName, XEventHandler handler) => Controller.RemoveEvent(eventName, handler);

    public static void RemoveAllEvent() => Controller.RemoveAllEvent();

    public static void RegisterErrorHandler<T>() where T : XErrorHandler, new() => NetErrorManager.RegisterHandler<T>();

    public static void RegisterMock<T>() where T : IMock, new() => MockManager.Register<T>();

    public static void RegisterMockPart<T>() where T : IMock, new() => MockManager.RegisterPart<T>();

    /// <summary>
    /// For tests only: forgets every process-wide registry (facade, controller, managers, panel
    /// registry, log filter, scene) so that each test starts from a fresh process.
    /// </summary>
    public static void ResetForTests()
    {
        s_scene = null;
        XSingletons.DestroyAll();
        XAnswerButtons.Random = new Random();
        XGameFacade.Reset();
        XUIInfo.Reset();
        XLog.Reset();
        XUtil.Reset();
        XExmapleNet.Reset();
        XErrorLoginHandler.ClearStoredWechat = null;
        XClientRpc.ConnectGate = null;
    }
}
