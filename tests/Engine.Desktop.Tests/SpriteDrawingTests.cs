/*
 * Draws sprites, masks and decoded pictures through the renderer and checks the pixels that come
 * back. The constructor writes two small PNG sprites into a temporary resource folder and then
 * opens a headless host on it, so tests load them as "t/frame" and "t/disc". Most tests place
 * blocks, call SceneShot.Draw and sample points in bottom-left layout units. Those that manage
 * their own targets or textures run that work on the shared graphics thread, where textures are
 * also released.
 */
using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class SpriteDrawingTests : IDisposable
{
    private readonly GraphicsThread m_graphics;
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-sprites-").FullName;
    private readonly HeadlessHost m_host;

    /// <summary>
    /// Writes the sprite files before the host is given the folder, so they are there whenever it
    /// looks for them.
    /// </summary>
    public SpriteDrawingTests(GraphicsThread graphics)
    {
        m_graphics = graphics;
        // A 30 x 30 sprite: a red 10-pixel frame around a green centre, sliceable at 10 on every side.
        var folder = Directory.CreateDirectory(Path.Combine(m_root, "Sprites", "t")).FullName;
        var pixels = new XnaColor[30 * 30];
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 30; x++)
                pixels[y * 30 + x] = x is >= 10 and < 20 && y is >= 10 and < 20 ? new XnaColor(0, 255, 0) : new XnaColor(255, 0, 0);
        }

        File.WriteAllBytes(Path.Combine(folder, "frame.png"), PictureCodec.EncodePng(pixels, 30, 30));
        File.WriteAllText(Path.Combine(folder, "frame.json"), "{\"border\":[10,10,10,10]}");
        // A white disc on transparency, the shape of a round avatar mask.
        var disc = new XnaColor[64 * 64];
        // 31.5 is the middle of columns 0 to 63. With a radius of 31 the outermost rows and
        // columns stay transparent: column 0 is 31.5 away at best.
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
                disc[y * 64 + x] = (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 31 * 31 ? XnaColor.White : XnaColor.Transparent;
        }

        File.WriteAllBytes(Path.Combine(folder, "disc.png"), PictureCodec.EncodePng(disc, 64, 64));
        m_host = new HeadlessHost(m_root);
    }

    /// <summary>
    /// The host goes first, then the folder it was opened on.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Wide limits rather than exact values leave room for filtering and JPEG loss. Blue is not
    /// looked at, but white fails because its green is too high.
    /// </summary>
    private static bool IsRed(XnaColor c) => c.R > 200 && c.G < 60;
    private static bool IsGreen(XnaColor c) => c.G > 200 && c.R < 60;

    [Fact]
    public void ASlicedSpriteKeepsItsBordersAndStretchesItsCentre()
    {
        var image = SceneShot.Block(m_host.Canvas, "panel", 100, 100, 400, 200, Color.White);
        image.Sprite = m_host.Scene.Resources.LoadSprite("t/frame");
        // The panel spans x 100 to 500 and y 100 to 300, so borders kept at 10 units end at x 110
        // and 490 and at y 290.
        image.Type = ImageType.Sliced;
        var shot = SceneShot.Draw(m_graphics, m_host, 750, 1334);
        Assert.True(IsRed(SceneShot.At(shot, 104, 200)), "left border");
        Assert.True(IsRed(SceneShot.At(shot, 496, 200)), "right border");
        Assert.True(IsRed(SceneShot.At(shot, 300, 295)), "top border");
        // 130 lies 30 units in. Stretched whole, the red frame would reach a third of the 400
        // units, to about x 233, and this point would be red.
        Assert.True(IsGreen(SceneShot.At(shot, 130, 200)), "the centre starts 10 units in, not a third of the way");
        Assert.True(IsGreen(SceneShot.At(shot, 300, 200)), "centre");
    }

    [Fact]
    public void SpritesAndGlyphsShareOnePageWithoutOverwritingEachOther()
    {
        // Sprites fill the upper half of the first page and then go on to pages of their own.
        m_graphics.Run(device =>
        {
            using var atlas = new SpriteAtlas(device);
            // Left blank, because only the places the atlas hands out are checked, not what is
            // drawn from them.
            var pixels = new XnaColor[200 * 200];
            for (int i = 0; i < 60; i++)
            {
                // The v limit applies only to sprites on the first page, whose lower half must
                // stay free for glyphs; later pages may be filled to any height.
                var r = atlas.Add(pixels, 200, 200);
                if (r.Texture == atlas.FirstPage)
                    Assert.True(r.V1 <= 0.5f, $"sprite {i} reaches v {r.V1}");
            }
            Assert.True(atlas.PageCount > 1);
        });

        // Many large glyphs rasterised after a sprite leave the sprite's pixels as they were.
        var image = SceneShot.Block(m_host.Canvas, "panel", 100, 100, 300, 300, Color.White);
        image.Sprite = m_host.Scene.Resources.LoadSprite("t/frame");
        var label = SceneShot.Place(m_host.Canvas, "many", 0, 700, 750, 600).AddComponent<Text>();
        // 400 different characters in a row from U+4E00, so that many separate glyphs have to be
        // rasterised.
        label.Content = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c));
        label.FontSize = 60;
        label.Color = Color.White;
        var shot = m_graphics.Run(device =>
        {
            // One renderer for both frames, so the sprite stays where it was first put.
            m_host.Scene.ScreenPixels = new System.Numerics.Vector2(750, 1334);
            using var target = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(device, 750, 1334, false,
                Microsoft.Xna.Framework.Graphics.SurfaceFormat.Color, Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8);
            using var batch = new QuadBatcher(device);
            using var renderer = new SceneRenderer(device);
            var box = new Letterbox(750, 1334, 750, 1334);
            device.SetRenderTarget(target);
            // The first frame puts the sprite and the glyphs on the page. The second clears the
            // target and draws without the text, so the captured picture shows the sprite as it is
            // stored after the glyphs went in.
            for (int frame = 0; frame < 2; frame++)
            {
                if (frame == 1)
                    label.GameObject.SetActive(false);
                device.Clear(SceneShot.Background);
                batch.Begin(750, 1334, stencil: true);
                renderer.Draw(m_host.Scene, batch, box);
                batch.End();
            }
            device.SetRenderTarget(null);
            return Screenshot.Capture(target);
        });
        // The 30-pixel sprite is stretched to 300 units, so its frame is 100 wide: x 150 falls in
        // the red, x 250 in the green centre.
        Assert.True(IsRed(SceneShot.At(shot, 150, 250)), "frame");
        Assert.True(IsGreen(SceneShot.At(shot, 250, 250)), "centre");
    }

    [Fact]
    public void ASimpleSpriteStretchesWholeAndIsTinted()
    {
        var image = SceneShot.Block(m_host.Canvas, "panel", 100, 100, 300, 300, new Color(1, 1, 1, 1));
        image.Sprite = m_host.Scene.Resources.LoadSprite("t/frame");
        var shot = SceneShot.Draw(m_graphics, m_host, 750, 1334);
        Assert.True(IsRed(SceneShot.At(shot, 150, 250)), "the frame is a third of the size");
        Assert.True(IsGreen(SceneShot.At(shot, 250, 250)), "centre");

        image.Color = new Color(0.5f, 1, 1);
        var tinted = SceneShot.Draw(m_graphics, m_host, 750, 1334);
        // Half of 255 is about 127; the range allows for rounding.
        Assert.InRange(SceneShot.At(tinted, 150, 250).R, 120, 135);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMaskClipsToTheShapeOfItsPicture(bool showGraphic)
    {
        var frame = SceneShot.Block(m_host.Canvas, "avatar", 100, 100, 200, 200, new Color(0, 0, 1));
        frame.Sprite = m_host.Scene.Resources.LoadSprite("t/disc");
        frame.GameObject.AddComponent<Mask>().ShowMaskGraphic = showGraphic;
        // Covers x and y 50 to 350, beyond the avatar's 100 to 300 on every side, and is opaque.
        // The blue mask picture is therefore hidden beneath it in both cases, and the expected
        // pixels do not depend on showGraphic.
        SceneShot.Block(frame.GameObject, "face", -50, -50, 300, 300, new Color(1, 0, 0));
        // A sibling drawn after the masked subtree; it would be missing if the clip were not
        // lifted at the subtree's end.
        SceneShot.Block(m_host.Canvas, "after", 400, 100, 100, 100, new Color(0, 1, 0));
        var shot = SceneShot.Draw(m_graphics, m_host, 750, 1334);
        Assert.True(IsRed(SceneShot.At(shot, 200, 200)), "inside the disc");
        // 80 below the centre, while the disc's radius at this size is about 97 (31 of 64 pixels
        // over 200 units).
        Assert.True(IsRed(SceneShot.At(shot, 200, 120)), "inside the disc near its edge");
        Assert.Equal(SceneShot.Background, SceneShot.At(shot, 110, 110)); // a corner of the rect, outside the disc
        Assert.Equal(SceneShot.Background, SceneShot.At(shot, 80, 200)); // outside the rect
        Assert.True(IsGreen(SceneShot.At(shot, 450, 150)), "drawing after the mask is not clipped");
    }

    [Fact]
    public void ATurnedRectMaskClipsToTheTurnedRect()
    {
        var frame = SceneShot.Block(m_host.Canvas, "turned", 200, 200, 200, 200, new Color(0, 0, 1));
        var rt = frame.RectTransform;
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        // The pivot is now the centre, so the position moves from the corner (200, 200) to (300,
        // 300) and the square turns in place.
        rt.AnchoredPosition = new System.Numerics.Vector2(300, 300);
        rt.LocalRotation = 45;
        frame.GameObject.AddComponent<RectMask>();
        // Twice the mask's size around the same centre and turned along with it, so it would cover
        // all three sample points; only the clip can leave one of them empty.
        SceneShot.Block(frame.GameObject, "fill", -100, -100, 400, 400, new Color(1, 0, 0));
        var shot = SceneShot.Draw(m_graphics, m_host, 750, 1334);
        Assert.True(IsRed(SceneShot.At(shot, 300, 300)), "centre");
        // 130 above the centre: outside the unturned square, which ends at 400, but inside the
        // diamond, whose corner is about 141 away.
        Assert.True(IsRed(SceneShot.At(shot, 300, 430)), "towards a corner of the diamond");
        // The diamond's bounds start near 159, so clipping to an upright rectangle around it would
        // wrongly let this point through.
        Assert.Equal(SceneShot.Background, SceneShot.At(shot, 170, 170)); // inside the bounds, outside the diamond
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // as when a download finishes on a worker thread
    public void ADecodedPictureShowsInARawImageWithItsUvRect(bool onWindowThread)
    {
        // Left half red, right half green, as a downloaded JPEG would arrive.
        var pixels = new XnaColor[64 * 32];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = i % 64 < 32 ? new XnaColor(255, 0, 0) : new XnaColor(0, 255, 0);
        var jpeg = PictureCodec.EncodeJpeg(pixels, 64, 32, 90);
        var codec = new DesktopPictureCodec();
        // The codec gets the graphics device before anything is decoded, in both cases.
        m_graphics.Run(codec.Attach);
        var picture = onWindowThread ? m_graphics.Run(_ => codec.Decode(jpeg)) : codec.Decode(jpeg);
        Assert.NotNull(picture);
        // Decoding on the window's thread yields a texture at once; on another thread the picture
        // comes back without one. Drawing has to supply it later, as the disposal at the end of
        // the test relies on.
        Assert.Equal(onWindowThread, picture!.HostTexture != null);
        // Encoding works from any thread.
        Assert.NotNull(codec.EncodeJpeg(picture, 80));
        Assert.Equal((64, 32), (picture!.Width, picture.Height));
        var whole = SceneShot.Place(m_host.Canvas, "whole", 100, 100, 200, 100).AddComponent<RawImage>();
        whole.Picture = picture;
        var right = SceneShot.Place(m_host.Canvas, "right", 400, 100, 200, 100).AddComponent<RawImage>();
        right.Picture = picture;
        // Takes the right half of the picture in u and the full height in v. The sample at x 430
        // would be red if the rect were ignored.
        right.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var shot = SceneShot.Draw(m_graphics, m_host, 750, 1334);
        Assert.True(IsRed(SceneShot.At(shot, 130, 150)), "left of the whole picture");
        Assert.True(IsGreen(SceneShot.At(shot, 270, 150)), "right of the whole picture");
        Assert.True(IsGreen(SceneShot.At(shot, 430, 150)), "the right half stretched over the whole rect");
        // The test releases the texture itself, on the graphics thread.
        m_graphics.Run(_ => ((IDisposable)picture.HostTexture!).Dispose());
    }

    [Fact]
    public void ASubtreeRendersOffScreenIntoAPictureThatEncodesAsJpeg()
    {
        var card = SceneShot.Block(m_host.Canvas, "card", 100, 100, 200, 100, new Color(0, 0, 1));
        SceneShot.Block(card.GameObject, "stripe", 0, 0, 100, 100, new Color(1, 0, 0));
        SceneShot.Block(m_host.Canvas, "elsewhere", 400, 400, 100, 100, new Color(0, 1, 0));
        m_host.Scene.ScreenPixels = new System.Numerics.Vector2(750, 1334);
        var jpeg = m_graphics.Run(device =>
        {
            using var batch = new QuadBatcher(device);
            using var renderer = new SceneRenderer(device);
            // The 200 x 100 card is rendered at half size, so the stripe over its left 100 units
            // fills pixel columns 0 to 49.
            var picture = OffscreenRenderer.Render(renderer, batch, card.GameObject, 100, 50);
            Assert.Equal((100, 50), (picture.Width, picture.Height));
            var codec = new DesktopPictureCodec();
            codec.Attach(device);
            // Encoded before the off-screen texture is disposed, as the picture's pixels are
            // needed until then.
            var bytes = codec.EncodeJpeg(picture, 75)!;
            ((IDisposable)picture.HostTexture!).Dispose();
            // Decoded on the graphics thread with the device attached, so the result has a texture
            // that can be read back below.
            return codec.Decode(bytes);
        });
        Assert.NotNull(jpeg);
        var pixels = m_graphics.Run(device =>
        {
            var texture = (Microsoft.Xna.Framework.Graphics.Texture2D)jpeg!.HostTexture!;
            var data = new XnaColor[texture.Width * texture.Height];
            texture.GetData(data);
            texture.Dispose();
            return data;
        });
        // Row 25 of 50, column 20 of 100: the middle of the height, well inside the stripe. Column
        // 80 below lies in the card's own blue.
        Assert.True(IsRed(pixels[25 * 100 + 20]), $"left half {pixels[25 * 100 + 20]}");
        var right = pixels[25 * 100 + 80];
        Assert.True(right.B > 200 && right.R < 60, $"right half {right}");
    }
}
