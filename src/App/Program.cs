using Quiz.Engine;
using Quiz.Engine.Desktop;

namespace Quiz.App;

public static class Program
{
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

        // The stand-in game servers start here, inside this process, unless --server names others.
        // (They come with the server project; until then the demo scene needs none.)

        var demoResources = Directory.CreateTempSubdirectory("quiz-demo-").FullName;
        try
        {
            DemoArt.WriteMissing(demoResources);
            using var sounds = new SoundPlayer(Path.Combine(demoResources, "Sounds"));
            var scene = new Scene(new EngineServices
            {
                ResourceRoot = demoResources,
                SoundPlayer = new EngineSoundPlayer(sounds),
                UrlOpener = new EngineUrlOpener(),
                PictureCodec = new DesktopPictureCodec(),
            });
            // The game's own start scene replaces the demo here.
            DemoStartScene.Build(scene);
            using var windowScene = new EngineWindowScene(scene);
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
        finally
        {
            try { Directory.Delete(demoResources, recursive: true); }
            catch (IOException) { }
        }
    }
}
