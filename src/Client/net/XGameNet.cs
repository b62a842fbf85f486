/*
 * Adds static members to XGame through an extension block, so callers write XGame.NetManager
 * although XGame itself does not declare it. Each property asks RequireManager again on every
 * read; no reference is kept here.
 */
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>The network layer's managers and registrations, reached through <see cref="XGame"/> like the framework's.</summary>
public static class XGameNet
{
    extension(XGame)
    {
        public static XNetManager NetManager => XGame.RequireManager<XNetManager>();

        public static XMockManager MockManager => XGame.RequireManager<XMockManager>();

        public static XNetErrorManager NetErrorManager => XGame.RequireManager<XNetErrorManager>();

        public static void RegisterErrorHandler<T>() where T : XErrorHandler, new() => XGame.NetErrorManager.RegisterHandler<T>();

        public static void RegisterMock<T>() where T : IMock, new() => XGame.MockManager.Register<T>();

        // Unlike a mock from RegisterMock, this one receives the server's reply to edit.
        public static void RegisterMockPart<T>() where T : IMock, new() => XGame.MockManager.RegisterPart<T>();
    }
}
