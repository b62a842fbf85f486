using Quiz.App.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Desktop;

namespace Quiz.App;

/// <summary>
/// A small window with one message and an OK button, for a start that cannot go on (the data folder is held
/// by another game): a player who started the game from a launcher sees no standard error. It keeps nothing
/// in the game's data folder, and without a display it shows nothing and returns at once.
/// </summary>
public static class NoticeWindow
{
    public const string PromptName = "Notice";
    public const int Width = 405;
    public const int Height = 720;

    /// <summary>Shows the language file's title and message (filled with <paramref name="args"/>) until OK is pressed,
    /// or for <see cref="AppOptions.Frames"/> frames in a counted run.</summary>
    public static void Show(AppOptions options, string titleKey, string messageKey, params object?[] args)
    {
        if (!HasDisplay())
            return;
        // The scene needs a data folder of its own: the game's is another game's just now.
        var scratch = Directory.CreateTempSubdirectory("quiz-notice-");
        try
        {
            var scene = new Scene(new EngineServices
            {
                ResourceRoot = Program.ResourceRoot,
                DataFolder = scratch.FullName,
                ReferenceSize = Quiz.Client.App.XStartScene.DesignSize,
                PictureCodec = new DesktopPictureCodec(),
            });
            new GameObject(scene, "EventSystem").AddComponent<EventSystem>();
            var background = new GameObject(scene, "Background");
            background.RectTransform.Stretch();
            background.AddComponent<Image>().Sprite = scene.Resources.LoadSprite("ui/bg");
            DeskPrompt.ShowNotice(scene, PromptName, StartScene.LanguageValue(scene, titleKey),
                StartScene.LanguageValue(scene, messageKey, args), StartScene.LanguageValue(scene, "Good"),
                scene.Application.Quit);
            using var windowScene = new EngineWindowScene(scene);
            using var window = new DesktopWindow(new DesktopOptions
            {
                Width = Width,
                Height = Height,
                DesignWidth = Quiz.Client.App.XStartScene.DesignSize.X,
                DesignHeight = Quiz.Client.App.XStartScene.DesignSize.Y,
                Title = StartScene.GameName(scene),
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
            }, windowScene);
            window.Run();
        }
        catch (Exception e)
        {
            // Standard error has said it already; the window is only a second way to tell.
            Console.Error.WriteLine($"(the message window could not open: {e.Message})");
        }
        finally
        {
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (IOException) { }
        }
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
