using Quiz.Client.Framework;

namespace Quiz.Client.Platform;

/// <summary>The plug-in hub, reached through <see cref="XGame"/> like the framework's managers.</summary>
public static class XGamePlatform
{
    extension(XGame)
    {
        public static XPluginSDK PluginsSDK => XGame.RequireManager<XPluginSDK>();
    }
}
