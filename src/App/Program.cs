using Quiz.Engine;
using Quiz.Engine.Desktop;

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

        StartEmbeddedServers(options);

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
        StartScene.Build(scene);
        using var windowScene = new EngineWindowScene(scene);
        offscreen.Attach(windowScene);
        PhoneSide.DeskPhoneSide.Attach(windowScene, inviteLink);
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        using var window = new DesktopWindow(desktop, windowScene);
        window.Run();
        return 0;
    }

    /// <summary>
    /// Starts the stand-in configuration and game servers inside this process, unless --server names
    /// servers elsewhere. They come with the server project; until then the demo scene needs none.
    /// </summary>
    private static void StartEmbeddedServers(AppOptions options)
    {
        // Nothing to start yet; options.ServerAddress, when set, names the servers to use instead.
    }
}
