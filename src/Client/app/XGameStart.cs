using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Platform;
using Quiz.Client.Screens;
using Quiz.Client.Widgets;

namespace Quiz.Client.App;

/// <summary>
/// What only the top of the client may do to <see cref="XGame"/>, because it names every layer: register the
/// managers of all of them, and forget every process-wide registry between tests.
/// </summary>
public static class XGameStart
{
    extension(XGame)
    {
        /// <summary>The eight managers, in their set-up order.</summary>
        public static void InitManager()
        {
            var facade = XGame.Facade;
            facade.RegisterManager<XUIManager>();
            facade.RegisterManager<XIl8NManager>();
            facade.RegisterManager<XPluginSDK>();
            facade.RegisterManager<XStorageManager>();
            facade.RegisterManager<XCacheManager>();
            facade.RegisterManager<XNetManager>();
            facade.RegisterManager<XMockManager>();
            facade.RegisterManager<XNetErrorManager>();
        }

        /// <summary>
        /// For tests only: forgets every process-wide registry (facade, controller, managers, panel
        /// registry, log filter, scene, and the statics of the layers above) so that each test starts
        /// from a fresh process.
        /// </summary>
        public static void ResetForTests()
        {
            XGame.Scene = null;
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
}
