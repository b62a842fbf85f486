using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>
/// Textured sprites and pictures shown for the first time under nested masks inside a page that moves every
/// frame, drawn by the window's frame path and by the off-screen path, checked pixel by pixel: each new picture
/// is uploaded on the frame it first shows, which is when a stale texture binding would draw the wrong one.
/// </summary>
[Collection(GraphicsCollection.Name)]
public sealed class MaskedFirstDrawTests : IDisposable
{
    // Each sprite: its left half one colour, its right half another, so a wrong texture or wrong place shows.
    private static readonly (XnaColor Left, XnaColor Right)[] Looks =
    [
        (new XnaColor(255, 0, 0), new XnaColor(0, 0, 255)),
        (new XnaColor(0, 255, 0), new XnaColor(255, 255, 0)),
        (new XnaColor(255, 0, 255), new XnaColor(0, 255, 255)),
        (new XnaColor(255, 128, 0), new XnaColor(0, 128, 255)),
        (new XnaColor(128, 255, 0), new XnaColor(255, 0, 128)),
        (new XnaColor(255, 255, 255), new XnaColor(128, 0, 255)),
    ];

    private const int Frames = 4;
    private const float Size = 80, Step = 100;
    // The outer mask, in layout units from the bottom left; the inner one cuts its right part off.
    private const float OuterX = 100, OuterY = 200, OuterW = 550, OuterH = 800;
    private const float InnerRight = 500;

    private readonly GraphicsThread m_graphics;
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-masked-").FullName;
    private readonly HeadlessHost m_host;
    private readonly GameObject m_page;
    private readonly List<GameObject> m_shown = new();
    private readonly List<string> m_names = new();

    public MaskedFirstDrawTests(GraphicsThread graphics)
    {
        m_graphics = graphics;
        var folder = Directory.CreateDirectory(Path.Combine(m_root, "Sprites", "m")).FullName;
        for (int i = 0; i < Looks.Length; i++)
        {
            // One sprite larger than an atlas slot, so it gets a texture of its own.
            int side = i == 3 ? SpriteAtlas.MaxPacked + 40 : 40;
            var pixels = new XnaColor[side * side];
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                    pixels[y * side + x] = x < side / 2 ? Looks[i].Left : Looks[i].Right;
            }

            File.WriteAllBytes(Path.Combine(folder, $"s{i}.png"), PictureCodec.EncodePng(pixels, side, side));
            m_names.Add($"m/s{i}");
        }
        m_host = new HeadlessHost(m_root);
        var outer = SceneShot.Place(m_host.Canvas, "outer", OuterX, OuterY, OuterW, OuterH);
        outer.AddComponent<RectMask>();
        var inner = SceneShot.Place(outer, "inner", 0, 0, InnerRight - OuterX, OuterH);
        inner.AddComponent<RectMask>();
        m_page = SceneShot.Place(inner, "page", 0, 0, OuterW, OuterH);
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>Frame <paramref name="frame"/>: the page moves up, and one more sprite (and on frame 2 a picture
    /// known only by its bytes) shows for the first time. Sprites sit in a column that runs past both masks.</summary>
    private void SetUpFrame(int frame)
    {
        m_page.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, frame * 37);
        for (int i = m_shown.Count; i <= Math.Min(frame + 1, Looks.Length - 1); i++)
        {
            // Alternate columns: one well inside, one across the inner mask's right edge.
            float x = i % 2 == 0 ? 60 : InnerRight - OuterX - Size / 2;
            var image = SceneShot.Block(m_page, $"s{i}", x, 40 + i * Step, Size, Size, Color.White);
            image.Sprite = m_host.Scene.Resources.LoadSprite(m_names[i]);
            m_shown.Add(image.GameObject);
        }
        if (frame == 2)
        {
            var pixels = new XnaColor[16 * 16];
            Array.Fill(pixels, new XnaColor(40, 200, 90));
            var raw = SceneShot.Place(m_page, "picture", 250, 60, Size, Size).AddComponent<RawImage>();
            raw.Picture = new Picture(16, 16) { SourceBytes = PictureCodec.EncodePng(pixels, 16, 16), SourceFormat = "png" };
            m_shown.Add(raw.GameObject);
        }
    }

    /// <summary>The colour expected at layout point (x, y), from where things were placed.</summary>
    private XnaColor Expected(float x, float y, int frame)
    {
        bool inside = x >= OuterX && x < InnerRight && y >= OuterY && y < OuterY + OuterH;
        if (!inside)
            return SceneShot.Background;
        float pageY = OuterY + frame * 37;
        foreach (var go in m_shown)
        {
            var p = go.RectTransform.AnchoredPosition;
            float left = OuterX + p.X, bottom = pageY + p.Y;
            if (x < left || x >= left + Size || y < bottom || y >= bottom + Size)
                continue;
            if (go.Name == "picture")
                return new XnaColor(40, 200, 90);
            var look = Looks[int.Parse(go.Name[1..], System.Globalization.CultureInfo.InvariantCulture)];
            return x < left + Size / 2 ? look.Left : look.Right;
        }
        return SceneShot.Background;
    }

    /// <summary>Compares every fourth pixel away from edges (filtering blurs a pixel or two there).</summary>
    private void AssertPixels(Screenshot shot, int frame, string path)
    {
        float scale = shot.Width / 750f;
        int wrong = 0;
        string first = "";
        for (int py = 0; py < shot.Height; py += 4)
        {
            for (int px = 0; px < shot.Width; px += 4)
            {
                float x = (px + 0.5f) / scale, y = 1334 - (py + 0.5f) / scale;
                if (NearEdge(x, y, frame, 3 / scale))
                    continue;
                var want = Expected(x, y, frame);
                var got = shot[px, py];
                if (Math.Abs(got.R - want.R) > 24 || Math.Abs(got.G - want.G) > 24 || Math.Abs(got.B - want.B) > 24)
                {
                    if (wrong++ == 0)
                        first = $"({x:0}, {y:0}) is {got}, expected {want}";
                }
            }
        }

        Assert.True(wrong == 0, $"{path}, frame {frame}: {wrong} pixels wrong, first {first}");
    }

    private bool NearEdge(float x, float y, int frame, float margin)
    {
        bool Near(float a, float b) => MathF.Abs(a - b) < margin;
        if (Near(x, OuterX) || Near(x, InnerRight) || Near(y, OuterY) || Near(y, OuterY + OuterH))
            return true;
        float pageY = OuterY + frame * 37;
        foreach (var go in m_shown)
        {
            var p = go.RectTransform.AnchoredPosition;
            float left = OuterX + p.X, bottom = pageY + p.Y;
            if (Near(x, left) || Near(x, left + Size / 2) || Near(x, left + Size) || Near(y, bottom) || Near(y, bottom + Size))
                return true;
        }
        return false;
    }

    [Fact]
    public void TheWindowPathDrawsEachNewPictureRightOnItsFirstFrame()
    {
        m_host.Scene.ScreenPixels = new System.Numerics.Vector2(375, 667);
        var box = new Letterbox(375, 667, 750, 1334);
        m_graphics.Run(device =>
        {
            using var window = new EngineWindowScene(m_host.Scene);
            window.Load(device, box);
            using var batch = new QuadBatcher(device);
            using var retained = new RetainedFrame(device);
            for (int frame = 0; frame < Frames; frame++)
            {
                SetUpFrame(frame);
                // After the first frame only what changed is drawn, as in a window that has settled.
                retained.DrawScene(batch, window, box, SceneShot.Background, whole: frame == 0);
                AssertPixels(Screenshot.Capture(device), frame, "window");
            }
            Assert.True(retained.PartialFrames > 0, "every frame was drawn whole");
        });
    }

    [Fact]
    public void TheOffscreenPathDrawsEachNewPictureRightOnItsFirstFrame()
    {
        m_graphics.Run(device =>
        {
            using var renderer = new SceneRenderer(device);
            using var batch = new QuadBatcher(device);
            for (int frame = 0; frame < Frames; frame++)
            {
                SetUpFrame(frame);
                var picture = OffscreenRenderer.Render(renderer, batch, m_host.Canvas, 375, 667);
                using var texture = (Microsoft.Xna.Framework.Graphics.RenderTarget2D)picture.HostTexture!;
                var shot = Screenshot.Capture(texture);
                // The off-screen picture is transparent where nothing was drawn.
                for (int i = 0; i < shot.Pixels.Length; i++)
                {
                    if (shot.Pixels[i].A == 0)
                        shot.Pixels[i] = SceneShot.Background;
                }

                AssertPixels(shot, frame, "off screen");
            }
        });
    }
}
