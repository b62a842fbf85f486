using System.Numerics;
using Quiz.Client.Framework;
using Quiz.Client.Screens;
using Quiz.Engine;

namespace Quiz.Client.App;

/// <summary>
/// The game's start scene: "Canvas" for the panels, "EventSystem", the busy overlay's canvas drawn above
/// every panel, the sound controller with one source per sound, and the entry component, which starts the
/// client on the first frame.
/// </summary>
public static class XStartScene
{
    public const string Canvas = "Canvas";
    public const string EventSystem = "EventSystem";
    public const string LoadingCanvas = "LoadingCanvas";
    public const string LoadingPanel = XLoadingPanel.PanelName;
    public const string SoundController = "SoundController";
    public const string Main = "Main";

    /// <summary>The screen the panels are designed for, in layout units: the reference size a host gives the scene.</summary>
    public static Vector2 DesignSize => new(XUtil.DesignWidth, XUtil.DesignHeight);

    /// <summary>The data folder when the player names none: "Quiz" in the user's local application data, where
    /// players' files have always been kept.</summary>
    public static string DefaultDataFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quiz");

    public static XMain Build(Scene scene)
    {
        // The first panel's pictures are the first the window needs: a host may decode them while it opens.
        PrepareLayout(scene, XStartCommand.FirstPanel, pictures: true);
        new GameObject(scene, Canvas).RectTransform.Stretch();
        new GameObject(scene, EventSystem).AddComponent<Quiz.Engine.EventSystem>();

        // A root after "Canvas" draws above every panel: the busy overlay, outside the panel stack.
        var overlay = new GameObject(scene, LoadingCanvas);
        overlay.RectTransform.Stretch();
        if (scene.Resources.Instantiate(XStartCommand.PanelFolder + LoadingPanel, overlay) == null)
            new GameObject(LoadingPanel, overlay).RectTransform.Stretch();

        XSoundController.Build(new GameObject(scene, SoundController));
        var main = new GameObject(scene, Main);
        main.KeepOnSceneChange = true;
        var entry = main.AddComponent<XMain>();
        main.AddComponent<XWarmUp>();
        // The panels the login leads to are read now, while a window is still opening, not on a frame.
        foreach (var panel in XLogin.NextPanels)
            PrepareLayout(scene, panel, pictures: false);
        return entry;
    }

    private static void PrepareLayout(Scene scene, string panel, bool pictures)
    {
        try
        {
            if (scene.Resources.LoadLayout(XStartCommand.PanelFolder + panel) is { } layout && pictures)
                scene.PrepareAhead(layout.Sprites(scene));
        }
        catch (LayoutException)
        {
            // Only a head start: a faulty layout is reported when the panel is opened.
        }
    }
}
