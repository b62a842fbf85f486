using Quiz.Engine;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;

namespace Quiz.App.Tests;

public sealed class DemoStartSceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quiz-demo-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AClickOnTheStartButtonInWindowUnitsPlaysTheClickSound()
    {
        DemoArt.WriteMissing(_folder);
        var sounds = new RecordingSoundPlayer();
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = _folder,
            DataFolder = Path.Combine(_folder, "data"),
            SoundPlayer = sounds,
            RealtimeClock = new ManualClock(),
            WallClock = new ManualClock(),
        });
        var canvas = DemoStartScene.Build(scene);
        var window = new EngineWindowScene(scene);
        window.Resize(new Letterbox(562, 1000, 750, 1334));
        scene.Step(1 / 60f);

        // The button's centre, in the window's design units: top-left origin, y down.
        var button = scene.Find("Canvas/StartButton")!.RectTransform.WorldRect;
        float x = button.Center.X, y = 1334 - button.Center.Y;
        window.PointerDown(x, y);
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
        Assert.Single(sounds.Played);
    }

    [Fact]
    public void DemoArtIsWrittenOnceAsPicturesAndASound()
    {
        DemoArt.WriteMissing(_folder);
        var card = Path.Combine(_folder, "Sprites", "demo", "card.png");
        var written = File.GetLastWriteTimeUtc(card);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(card)[..4]);
        Assert.True(File.Exists(Path.Combine(_folder, "Sprites", "demo", "card.json")));
        Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(Path.Combine(_folder, "Sounds", "ButtonClick.wav"))[..4]);
        DemoArt.WriteMissing(_folder);
        Assert.Equal(written, File.GetLastWriteTimeUtc(card));
    }
}
