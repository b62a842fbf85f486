/*
 * Exercises the demo scene's button through raw pointer calls and the generator of its art files.
 * Both tests write the art into a fresh temporary folder first, since the scene and the sound
 * player read from there.
 */
using Quiz.Engine.Desktop;

namespace Quiz.App.Tests;

public sealed class DemoSceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quiz-demo-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheButtonPlaysTheClickOnlyWhenPressAndReleaseAreBothOnIt()
    {
        DemoArt.WriteMissing(_folder);
        using var sounds = new SoundPlayer(Path.Combine(_folder, "Sounds"));
        using var scene = new DemoScene(_folder, sounds);
        var b = DemoScene.ButtonArea;
        // The centre of the button, so a release 10 units to the side still lands on it.
        float cx = b.X + b.Width / 2, cy = b.Y + b.Height / 2;

        scene.PointerDown(cx, cy);
        scene.PointerUp(cx + 10, cy);
        Assert.Equal(1, scene.Clicks);
        Assert.Equal("ButtonClick", sounds.LastClip);

        scene.PointerDown(cx, cy); // dragged off the button before release
        // Leaving the button cancels the press: the release is back at the centre and still does
        // not count.
        scene.PointerMove(cx, b.Y - 50);
        scene.PointerUp(cx, cy);
        scene.PointerDown(cx, b.Y - 50); // pressed beside it
        scene.PointerUp(cx, cy);
        Assert.Equal(1, scene.Clicks);
        Assert.Equal(1, sounds.PlayCount);
    }

    [Fact]
    public void DemoArtIsWrittenOnceAsPicturesAndASound()
    {
        DemoArt.WriteMissing(_folder);
        var card = Path.Combine(_folder, "Sprites", "demo", "card.png");
        var written = File.GetLastWriteTimeUtc(card);
        var png = File.ReadAllBytes(card);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.True(File.Exists(Path.Combine(_folder, "Sprites", "demo", "card.json")));
        Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(Path.Combine(_folder, "Sounds", "ButtonClick.wav"))[..4]);
        DemoArt.WriteMissing(_folder);
        // An unchanged write time after the second call shows that an existing file is left alone
        // rather than rewritten.
        Assert.Equal(written, File.GetLastWriteTimeUtc(card));
    }
}
