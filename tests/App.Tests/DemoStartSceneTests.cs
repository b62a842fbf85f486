/*
 * Builds the demo start scene and checks its click path and its artwork. The click test sends
 * pointer events through EngineWindowScene and reads the outcome from the view's click counter and
 * a recording sound player, while the sprite test walks the canvas in a headless host.
 */
using Quiz.Engine;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;

namespace Quiz.App.Tests;

public sealed class DemoStartSceneTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-demo-test-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one creates and deletes its own folder.
    /// </summary>
    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void AClickOnTheStartButtonInWindowUnitsPlaysTheClickSound()
    {
        var sounds = new RecordingSoundPlayer();
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = Program.ResourceRoot,
            DataFolder = Path.Combine(m_folder, "data"),
            ReferenceSize = Quiz.Client.App.XStartScene.DesignSize,
            SoundPlayer = sounds,
            RealtimeClock = new ManualClock(),
            WallClock = new ManualClock(),
        });
        var canvas = DemoStartScene.Build(scene);
        // The demo, like the login screen and the window, names the game by its language key.
        Assert.Equal("欢迎来到" + StartScene.GameName(scene), scene.Find("Canvas/Title")!.GetComponent<Text>()!.Content);
        using var window = new EngineWindowScene(scene);
        window.Resize(new Letterbox(562, 1000, 750, 1334));
        scene.Step(1 / 60f);

        // The button's centre, in the window's design units: top-left origin, y down.
        var button = scene.Find("Canvas/StartButton")!.RectTransform.WorldRect;
        // World y grows upwards from the bottom, so a centre at y 400 becomes 934 here.
        float x = button.Center.X, y = 1334 - button.Center.Y;
        window.PointerDown(x, y);
        // Press and release each get their own frame.
        window.Step(1 / 60f);
        window.PointerUp(x, y);
        window.Step(1 / 60f);
        Assert.Equal(1, canvas.GetComponent<DemoStartView>()!.Clicks);
        Assert.Equal(["ButtonClick"], sounds.Played);

        // A press beside the button does nothing.
        window.PointerDown(x, y - 200);
        window.Step(1 / 60f);
        window.PointerUp(x, y - 200);
        window.Step(1 / 60f);
        // The recorder still holds the first click, so a single entry means that the second press
        // added none.
        Assert.Single(sounds.Played);
    }

    [Fact]
    public void EveryImageOfTheDemoFindsItsSprite()
    {
        using var host = new HeadlessHost(Program.ResourceRoot);
        var canvas = DemoStartScene.Build(host.Scene);
        var images = new List<Image>();
        canvas.GetComponentsInChildren(images, includeInactive: true);
        // Assert.All passes on an empty list, so this count keeps the sprite check from succeeding
        // with nothing to look at.
        Assert.True(images.Count > 5);
        Assert.All(images, image => Assert.True(image.Sprite != null, $"{image.GameObject.Path} has no sprite"));
        Assert.NotNull(host.Scene.Resources.LoadSound("ButtonClick"));
    }
}
