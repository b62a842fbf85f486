using System.Globalization;
using System.Net.Sockets;
using Quiz.Engine;
using Quiz.Engine.Desktop;
using Quiz.Server;
using Quiz.Settings;

namespace Quiz.App;

public static class Program
{
    /// <summary>The client's resources, copied beside the program.</summary>
    public static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static int Main(string[] args)
    {
        AppOptions options;
        string? inviteLink;
        try
        {
            inviteLink = PhoneSide.PhoneSideArgs.TakeLink(ref args);
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        // Texts are measured and drawn with the font the settings name, else the system's own.
        FontLibrary.ConfigureShared(QuizSettings.Current.FontPath);
        var servers = options.Demo ? null : StartEmbeddedServers(options);
        try
        {
            return Run(options, inviteLink);
        }
        finally
        {
            servers?.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static int Run(AppOptions options, string? inviteLink)
    {

        using var sounds = new SoundPlayer(Path.Combine(ResourceRoot, "Sounds"));
        var offscreen = new WindowOffscreenRenderer();
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = ResourceRoot,
            DataFolder = options.DataFolder,
            SoundPlayer = new EngineSoundPlayer(sounds),
            UrlOpener = new EngineUrlOpener(),
            PictureCodec = new DesktopPictureCodec(),
            TextInput = new SdlTextInput(),
            OffscreenRenderer = offscreen,
        });
        if (options.Demo) DemoStartScene.Build(scene);
        else StartScene.Build(scene);
        using var windowScene = new EngineWindowScene(scene);
        offscreen.Attach(windowScene);
        if (!options.Demo) PhoneSide.DeskPhoneSide.Attach(windowScene, inviteLink);
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        using var window = new DesktopWindow(desktop, windowScene);
        if (scene.Find("StartupReport")?.GetComponent<StartupReport>() is { } report)
            window.Presented += report.Presented;
        window.Run();
        return 0;
    }

    /// <summary>
    /// Starts the stand-in configuration and game servers inside this process and points the client at
    /// them, unless --server names servers elsewhere. Ports of 0 in the settings pick free ones.
    /// </summary>
    private static QuizServers? StartEmbeddedServers(AppOptions options)
    {
        if (options.ServerAddress is { } address)
        {
            var colon = address.LastIndexOf(':');
            var host = colon < 0 ? address : address[..colon];
            var port = colon < 0 ? QuizSettings.Current.ConfigPort.ToString(CultureInfo.InvariantCulture) : address[(colon + 1)..];
            QuizSettings.Use(QuizSettings.Current.With("ConfigHost", host).With("ConfigPort", port));
            return null;
        }

        QuizServers servers;
        try
        {
            servers = QuizServers.Start(QuizServerOptions.FromSettings(QuizSettings.Current));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Most likely the servers already run on their own (dotnet run --project src/Server): play there.
            Console.Error.WriteLine($"The game servers' port {QuizSettings.Current.ConfigPort} is in use; connecting to the servers listening there.");
            return null;
        }
        QuizSettings.Use(QuizSettings.Current
            .With("ConfigHost", "127.0.0.1")
            .With("ConfigPort", servers.ConfigPort.ToString(CultureInfo.InvariantCulture)));
        return servers;
    }
}
