using Quiz.App.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Server;
using Quiz.Settings;

namespace Quiz.EndToEnd.Tests;

/// <summary>The game's client as the program starts it, headless, pointed at servers of the test's own.</summary>
internal static class HeadlessClient
{
    public static readonly string ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Starts the client by its entry component over the shipped resources, with the busy overlay and the desktop
    /// phone side. A new guest's guides are marked seen: the tests look at the lobby itself.
    /// </summary>
    /// <param name="dataFolder">The client's data folder, kept afterwards (default: a temporary one, deleted with the host).</param>
    public static (HeadlessHost Host, DeskPhoneSide Phone) Start(QuizServers servers, string? dataFolder = null)
    {
        // The start-up and the way back to login read the configuration server's address from the settings.
        Environment.SetEnvironmentVariable(QuizSettings.EnvironmentPrefix + "ConfigPort",
            servers.ConfigPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        QuizSettings.Use(QuizSettings.Load(Path.Combine(AppContext.BaseDirectory, QuizSettings.FileName)));
        var host = new HeadlessHost(ResourceRoot, dataFolder: dataFolder);
        XGame.Scene = host.Scene;
        var overlay = new GameObject(host.Scene, "LoadingCanvas");
        overlay.RectTransform.Stretch();
        host.Scene.Resources.Instantiate("Panels/LoadingPanel", overlay);
        var phone = DeskPhoneSide.Attach(host.Scene);
        new GameObject(host.Scene, "Main").AddComponent<XMain>();
        host.Step();
        XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
        return (host, phone);
    }

    /// <summary>Puts the settings back as the file and the environment have them.</summary>
    public static void Stop()
    {
        Environment.SetEnvironmentVariable(QuizSettings.EnvironmentPrefix + "ConfigPort", null);
        QuizSettings.Use(null);
    }
}
