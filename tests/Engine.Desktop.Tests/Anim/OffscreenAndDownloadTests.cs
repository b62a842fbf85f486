/*
 * Checks real pixels: a fading group, a share card encoded as JPEG and a picture downloaded over
 * HTTP. Scenes are built on the test's thread, while work that needs the graphics device goes
 * through the shared GraphicsThread, either inside SceneShot.Draw or by an explicit Run. Sample
 * points in drawn scenes use the same axes as the placed blocks, with y counted up from the
 * bottom, whereas decoded JPEG rows run from the top down.
 */
using Quiz.Engine.Testing;
using Quiz.Engine.Tests.Anim;
using StbImageSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests.Anim;

/// <summary>Fades drawn by the window's renderer, share cards through the engine's off-screen call, downloaded pictures decoded.</summary>
[Collection(GraphicsCollection.Name)]
public sealed class OffscreenAndDownloadTests(GraphicsThread graphics) : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Channels run from 0 to 255, and the default tolerance of 4 absorbs rounding in blending. The
    /// JPEG test widens it because that format is lossy.
    /// </summary>
    private static void Near(int want, int got, string where, int tolerance = 4) =>
        Assert.True(Math.Abs(want - got) <= tolerance, $"{where}: want {want}, got {got}");

    [Fact]
    public void AGroupFadedByATweenDrawsAtItsAlphaOnTheWayAndAtTheEnd()
    {
        var group = SceneShot.Place(m_host.Canvas, "group", 0, 0, 750, 1334).AddComponent<CanvasGroup>();
        SceneShot.Block(group.GameObject, "white", 100, 100, 200, 200, new Color(1, 1, 1));
        SceneShot.Block(group.GameObject, "red", 400, 100, 200, 200, new Color(1, 0, 0));
        group.FadeTo(0.2f, 1f).SetEase(Ease.Linear);
        // Four frames of 0.25 s make up the one-second fade, so two steps land exactly half way.
        // The linear ease is what makes the alpha there a plain average, (1 + 0.2) / 2 = 0.6.
        m_host.FrameSeconds = 0.25f;

        m_host.Step(2); // half way: 1 - 0.8 / 2
        var half = SceneShot.Draw(graphics, m_host, 750, 1334);
        // The background is black, so a full channel shows as 255 times the alpha: 0.6 gives 153
        // here and 0.2 gives 51 at the end.
        Near(153, SceneShot.At(half, 200, 200).R, "white at 0.6");
        Near(153, SceneShot.At(half, 500, 200).R, "red at 0.6");
        Near(0, SceneShot.At(half, 500, 200).G, "red has no green");

        m_host.Step(2);
        var end = SceneShot.Draw(graphics, m_host, 750, 1334);
        Near(51, SceneShot.At(end, 200, 200).G, "white at 0.2");
        Near(51, SceneShot.At(end, 500, 200).R, "red at 0.2");
        Near(0, SceneShot.At(end, 50, 50).R, "background");
    }

    [Fact]
    public void AShareCardRenderedOffScreenIsAJpegOfTheAskedSizeWithItsContent()
    {
        var codec = new DesktopPictureCodec();
        var offscreen = new WindowOffscreenRenderer();
        var scene = new Scene(new EngineServices { DataFolder = m_host.DataFolder, ReferenceSize = HeadlessHost.DesignSize, PictureCodec = codec, OffscreenRenderer = offscreen });
        using var window = new EngineWindowScene(scene);
        // The renderer draws only once it is attached to a window; until then it returns null, as
        // a test below checks.
        offscreen.Attach(window);
        var canvas = new GameObject(scene, "Canvas");
        canvas.RectTransform.Stretch();

        // A card the size of half the screen: blue background, a yellow band at the top, a half-faded white box.
        var card = SceneShot.Block(canvas, "card", 0, 0, 600, 400, new Color(0, 0, 1)).GameObject;
        SceneShot.Block(card, "band", 0, 300, 600, 100, new Color(1, 1, 0));
        var faded = SceneShot.Place(card, "faded", 400, 0, 200, 200);
        // The alpha sits on the group and not on the box, so the off-screen path has to apply
        // inherited fading too.
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        SceneShot.Block(faded, "box", 0, 0, 200, 200, new Color(1, 1, 1));
        var title = SceneShot.Place(card, "title", 0, 150, 400, 100).AddComponent<Text>();
        title.Content = "我答对了 Quiz!";
        title.FontSize = 60;
        title.Color = new Color(1, 1, 1);
        title.Alignment = TextAnchor.MiddleCenter;
        card.SetActive(false); // hidden until the share

        // The window must be loaded with the device before anything is drawn. The card is active
        // only around the render, since an inactive object would not be part of the picture.
        var jpeg = graphics.Run(device =>
        {
            window.Load(device, new Letterbox(750, 1334, 750, 1334));
            card.SetActive(true);
            var bytes = card.RenderToJpeg(300, 200, 75);
            card.SetActive(false);
            return bytes;
        });

        Assert.NotNull(jpeg);
        var saved = Path.Combine(m_host.DataFolder, "card.jpg");
        File.WriteAllBytes(saved, jpeg);
        var image = ImageResult.FromMemory(File.ReadAllBytes(saved), ColorComponents.RedGreenBlue);
        Assert.Equal((300, 200), (image.Width, image.Height));
        (int r, int g, int b) At(int x, int y)
        { int o = (y * 300 + x) * 3; return (image.Data[o], image.Data[o + 1], image.Data[o + 2]); }
        // The picture is half the card's size and upside down to its axes. The band at card y 300
        // to 400 becomes rows 0 to 50, and the faded box at x 400 to 600, y 0 to 200 becomes
        // columns 200 to 300, rows 100 to 200.
        var band = At(100, 20);
        var body = At(100, 150);
        var box = At(250, 150);
        Assert.True(band.r > 220 && band.g > 220 && band.b < 40, $"yellow band at the top: {band}");
        Assert.True(body.r < 30 && body.g < 30 && body.b > 220, $"blue body: {body}");
        Near(128, box.r, "half white over blue, red", 10);
        Assert.True(box.b > 220, $"half white over blue stays blue: {box}");
        // The title's glyphs: light pixels over the blue body in its rect (card y 150 to 250 is picture y 75 to 125).
        int light = 0;
        // The scan stays a few pixels inside the title's rect, so the blurred edges of
        // neighbouring areas are not counted.
        for (int y = 78; y < 122; y++)
        {
            for (int x = 10; x < 190; x++)
            {
                // The body has almost no red, so strong red can only come from the white glyphs.
                if (At(x, y).r > 160)
                    light++;
            }
        }

        // The scan covers 44 rows of 180 pixels, 7920 in all, so a solid block would go well past
        // the upper bound and missing text would stay below the lower one.
        Assert.InRange(light, 200, 4000); // some, but not a filled block
    }

    [Fact]
    public void WithoutAWindowTheOffScreenCallDrawsNothing()
    {
        var offscreen = new WindowOffscreenRenderer();
        Assert.Null(offscreen.Render(m_host.Canvas, 10, 10));
    }

    [Fact]
    public void TheBlankStandInIsAValidJpegOfItsSize()
    {
        // JPEG stores pixels in blocks of 8 by 8. Neither 37 nor 21 is a multiple of 8, so the
        // encoder must pad the data and still state the true size.
        var bytes = SolidJpeg.Encode(37, 21, 255);
        var image = ImageResult.FromMemory(bytes, ColorComponents.Grey);
        Assert.Equal((37, 21), (image.Width, image.Height));
        Assert.All(image.Data, p => Assert.Equal(255, p));
        var grey = ImageResult.FromMemory(SolidJpeg.Encode(8, 8, 40), ColorComponents.Grey);
        Assert.All(grey.Data, p => Assert.Equal(40, p));
    }

    [Fact]
    public void ADownloadedPictureIsDecodedByTheWindowsCodecAndDraws()
    {
        using var http = new LoopbackHttp();
        var png = graphics.Run(device =>
        {
            var pixels = new XnaColor[16 * 8];
            Array.Fill(pixels, new XnaColor(0, 200, 0));
            return PictureCodec.EncodePng(pixels, 16, 8);
        });
        http.Serve("/avatar.png", png);
        var codec = new DesktopPictureCodec();
        using var downloader = new HttpPictureDownloader(codec);
        var download = downloader.Start(http.Url("/avatar.png")); // decoded on a worker: no texture yet
        // The error and the picture are read only after IsDone, because a worker fills them in.
        Assert.True(SpinWait.SpinUntil(() => download.IsDone, TimeSpan.FromSeconds(20)), "the download did not end");
        Assert.Null(download.Error);
        var picture = download.Picture!;
        Assert.Equal((16, 8), (picture.Width, picture.Height));

        SceneShot.Place(m_host.Canvas, "avatar", 100, 100, 160, 80).AddComponent<RawImage>().Picture = picture;
        var shot = SceneShot.Draw(graphics, m_host, 750, 1334);
        // The avatar is drawn ten times its size, from 100,100 to 260,180, so this is its centre.
        Near(200, SceneShot.At(shot, 180, 140).G, "the picture's green");
        // Drawing may have given the picture a texture, which is released on the graphics thread;
        // the cast and the null check cover a picture without one.
        graphics.Run(_ => (picture.HostTexture as IDisposable)?.Dispose());
    }
}
