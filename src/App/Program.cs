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

        var dataFolder = options.DataFolder ?? Quiz.Client.App.XStartScene.DefaultDataFolder;
        // Texts are measured and drawn with the font the settings name, else the system's own (found in the
        // background while the window opens).
        FontLibrary.ConfigureShared(QuizSettings.Current.FontPath);
        using var dataLock = DataFolderLock.TryTake(dataFolder, out var unusable);
        if (dataLock == null)
        {
            var lockFile = Path.Combine(dataFolder, DataFolderLock.FileName);
            if (unusable == null)
            {
                Console.Error.WriteLine($"The data folder {dataFolder} is in use by another game; close that one first, or give this one its own folder with --data.");
                NoticeWindow.Show(options, "DataFolderInUseTitle", "DataFolderInUse", dataFolder);
            }
            else
            {
                Console.Error.WriteLine($"The data folder's lock file {lockFile} cannot be opened ({unusable}); fix or remove it, or give this game its own folder with --data.");
                NoticeWindow.Show(options, "DataFolderLockUnusableTitle", "DataFolderLockUnusable", lockFile);
            }
            return 3;
        }

        Task.Run(ComponentTypes.Prepare);
        var servers = options.Demo ? null : StartEmbeddedServers(options, dataFolder);
        try
        {
            return Run(options, dataFolder, inviteLink);
        }
        finally
        {
            Stop(servers);
        }
    }

    private static int Run(AppOptions options, string dataFolder, string? inviteLink)
    {

        using var sounds = new SoundPlayer(Path.Combine(ResourceRoot, "Sounds"));
        sounds.PreloadInBackground();
        var offscreen = new WindowOffscreenRenderer();
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = ResourceRoot,
            DataFolder = dataFolder,
            ReferenceSize = Quiz.Client.App.XStartScene.DesignSize,
            SoundPlayer = new EngineSoundPlayer(sounds),
            UrlOpener = new EngineUrlOpener(),
            PictureCodec = new DesktopPictureCodec(),
            TextInput = new SdlTextInput(),
            OffscreenRenderer = offscreen,
        });
        using var windowScene = new EngineWindowScene(scene);
        offscreen.Attach(windowScene);
        // The start scene is built beside the window's creation (nothing in it needs the device); the window
        // waits for it before its first frame.
        var built = Task.Run(() =>
        {
            if (options.Demo)
            {
                DemoStartScene.Build(scene);
            }
            else
            {
                if (options.DevScene)
                    DeveloperScene.Build(scene);
                else
                    StartScene.Build(scene);
                PhoneSide.DeskPhoneSide.Attach(scene, inviteLink);
            }
        });
        windowScene.Loaded += _ => built.GetAwaiter().GetResult();
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            DesignWidth = Quiz.Client.App.XStartScene.DesignSize.X,
            DesignHeight = Quiz.Client.App.XStartScene.DesignSize.Y,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        if (StartScene.GameName(scene) is { Length: > 0 } name)
            desktop.Title = name;
        using var window = new DesktopWindow(desktop, windowScene);
        windowScene.Loaded += _ =>
        {
            if (scene.Find("StartupReport")?.GetComponent<StartupReport>() is { } report)
                window.Presented += report.Presented;
        };
        window.Run();
        return 0;
    }

    /// <summary>
    /// Starts the stand-in configuration and game servers inside this process and points the client at
    /// them, unless --server names servers elsewhere. With the ports the settings name, they start beside
    /// the window and the client's first connect waits for them; ports of 0 (pick free ones) must be known
    /// before the client starts, so those servers start first. The database lives in the game's data folder.
    /// </summary>
    private static Task<QuizServers?>? StartEmbeddedServers(AppOptions options, string dataFolder)
    {
        if (options.ServerAddress is { } address)
        {
            var colon = address.LastIndexOf(':');
            var host = colon < 0 ? address : address[..colon];
            var port = colon < 0 ? QuizSettings.Current.ConfigPort.ToString(CultureInfo.InvariantCulture) : address[(colon + 1)..];
            QuizSettings.Use(QuizSettings.Current.With("ConfigHost", host).With("ConfigPort", port));
            return null;
        }

        var settings = QuizSettings.Current;
        // The game's own servers keep their accounts with the rest of its data.
        var serverOptions = QuizServerOptions.FromSettings(settings, dataFolder: dataFolder);
        if (settings.ConfigPort == 0 || settings.GamePort == 0)
        {
            QuizServers? started;
            try
            {
                started = Start(serverOptions);
            }
            catch (Exception e)
            {
                // As with the fixed ports: said in one line, and the login then fails to connect.
                Console.Error.WriteLine($"The game servers did not start: {e.Message}");
                return Task.FromResult<QuizServers?>(null);
            }
            if (started != null)
            {
                QuizSettings.Use(QuizSettings.Current
                    .With("ConfigHost", "127.0.0.1")
                    .With("ConfigPort", started.ConfigPort.ToString(CultureInfo.InvariantCulture)));
            }

            return Task.FromResult(started);
        }
        QuizSettings.Use(settings.With("ConfigHost", "127.0.0.1"));
        var starting = Task.Run(() =>
        {
            try
            {
                return Start(serverOptions);
            }
            catch (Exception e)
            {
                // Said at once: the window is up by now, and the login will fail to connect.
                Console.Error.WriteLine($"The game servers did not start: {e.Message}");
                throw;
            }
        });
        Quiz.Client.Net.XClientRpc.ConnectGate = starting;
        return starting;
    }

    private static QuizServers? Start(QuizServerOptions options)
    {
        try
        {
            var servers = QuizServers.Start(options);
            ServerWarmUp.Start(servers);
            return servers;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Most likely the servers already run on their own (dotnet run --project src/Server): play there.
            Console.Error.WriteLine($"The game servers' port {options.ConfigPort} is in use; connecting to the servers listening there.");
            return null;
        }
    }

    private static void Stop(Task<QuizServers?>? servers)
    {
        if (servers == null)
            return;
        QuizServers? started;
        try
        {
            started = servers.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return; // already reported when the start failed
        }
        started?.StopAsync().GetAwaiter().GetResult();
    }
}
