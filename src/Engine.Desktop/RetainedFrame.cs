using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Keeps the last frame in a render target of its own and draws into it only what changed: each frame is first
/// walked without drawing (<see cref="QuadBatcher.Record"/>), compared item by item with the one before, and drawn
/// again within the changed region alone, clipped to it, leaving out what an opaque item hides there. The whole
/// frame is drawn on the first frame, after a resize, when asked, when the frames cannot be compared, or when the
/// changed region is most of the target. <see cref="Present"/> copies the kept frame to the back buffer.
/// </summary>
public sealed class RetainedFrame : IDisposable
{
    private readonly GraphicsDevice m_device;
    private RenderTarget2D? m_target;
    private FrameRecord m_last = new(), m_next = new();
    private bool m_lastValid;
    private SpriteBatch? m_copy;
    private Texture2D? m_white;

    /// <summary>Above this share of the target's pixels the whole frame is drawn: clipping buys nothing then.</summary>
    public float WholeShare { get; set; } = 0.6f;

    public RetainedFrame(GraphicsDevice device) => m_device = device;

    /// <summary>The kept frame (null before the first, and while drawing straight into the back buffer).</summary>
    public RenderTarget2D? Target => m_target;

    /// <summary>Draws changed parts only; false draws every frame whole (the same pixels, for comparisons).</summary>
    public bool Partial { get; set; } = true;

    /// <summary>The region drawn by the last frame (empty when nothing changed).</summary>
    public Rectangle LastDrawn { get; private set; }

    /// <summary>Whether the last frame was drawn whole.</summary>
    public bool LastWasWhole { get; private set; }

    /// <summary>Frames drawn whole and in part.</summary>
    public int WholeFrames { get; private set; }
    public int PartialFrames { get; private set; }

    /// <summary>
    /// Draws one frame of <paramref name="draw"/> (called with the batch begun, twice: once to record, once to
    /// draw) into the kept target of <paramref name="width"/> x <paramref name="height"/> pixels, cleared to
    /// <paramref name="clear"/> where it is drawn. <paramref name="whole"/> asks for the whole frame.
    /// </summary>
    public void Draw(QuadBatcher batch, int width, int height, Color clear, Action<QuadBatcher> draw, bool whole = false)
    {
        bool stencil = true;
        // Drawing straight into the back buffer, a picture drawn off screen between frames (one drawn as one, a share
        // card) must not wipe it when the drawing comes back to it: it holds the kept frame.
        if (Direct)
            m_device.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        if (Direct && !BackBufferIs(width, height))
        {
            // A new back buffer (a resize): whether it keeps its pixels is not known; back to the kept target.
            Direct = false;
            m_checks = 0;
            whole = true;
        }
        if (!Direct && (m_target == null || m_target.Width != width || m_target.Height != height || m_target.IsDisposed))
        {
            m_target?.Dispose();
            m_target = new RenderTarget2D(m_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
                RenderTargetUsage.PreserveContents);
            whole = true;
        }
        if (!Direct && !whole)
            CheckBackBuffer(width, height);

        var screen = new Rectangle(0, 0, width, height);

        // The walk without drawing: what each item draws now.
        (m_last, m_next) = (m_next, m_last);
        batch.Record = m_next;
        batch.Begin(width, height, stencil);
        draw(batch);
        batch.End();
        batch.Record = null;

        var region = screen;
        if (!whole && Partial && m_lastValid && m_next.ChangedSince(m_last, out var changed))
        {
            region = Rectangle.Intersect(changed, screen);
            if ((long)region.Width * region.Height > WholeShare * width * height)
                region = screen;
        }
        m_lastValid = true;
        LastWasWhole = region == screen;
        LastDrawn = region.Width > 0 && region.Height > 0 ? region : Rectangle.Empty;
        if (LastDrawn.IsEmpty)
            return;
        if (LastWasWhole)
            WholeFrames++;
        else
            PartialFrames++;

        m_device.SetRenderTarget(Direct ? null : m_target);
        m_device.Viewport = new Viewport(0, 0, width, height);
        m_device.ScissorRectangle = screen;
        batch.SkipBefore = m_next.FirstShownIn(region);
        batch.SkipUntil = m_next.KeyAt(batch.SkipBefore);
        if (LastWasWhole)
            m_device.Clear(clear);
        batch.Begin(width, height, stencil);
        batch.PushClip(region);
        // Where an opaque item covers the whole region nothing of the clear would show; the stencil is back at zero
        // after every frame (each mask's shape is removed under the clip it was marked in).
        if (!LastWasWhole && batch.SkipBefore == 0)
        {
            m_white ??= White(m_device);
            batch.ClearRegion(m_white, region, clear);
        }
        draw(batch);
        batch.PopClip();
        batch.End();
        batch.SkipBefore = 0;
        batch.SkipUntil = null;
        m_device.SetRenderTarget(null);
    }

    /// <summary>Forgets the kept frame: the next one is drawn whole.</summary>
    public void Invalidate() => m_lastValid = false;

    /// <summary>
    /// Whether frames are drawn straight into the back buffer: where the platform keeps its pixels from one present to
    /// the next (seen so on a few frames that drew something, the back buffer read back equal to the kept frame),
    /// the copy is not needed.
    /// </summary>
    public bool Direct { get; private set; }

    /// <summary>Checks of the back buffer against the kept frame that must agree before <see cref="Direct"/>; one
    /// that differs ends them for good. 0 never draws straight.</summary>
    public int ChecksForDirect { get; set; } = 3;

    private int m_checks;
    private bool m_presented;
    private Color[]? m_backPixels, m_keptPixels;

    private bool BackBufferIs(int width, int height) =>
        m_device.PresentationParameters.BackBufferWidth == width && m_device.PresentationParameters.BackBufferHeight == height;

    private void CheckBackBuffer(int width, int height)
    {
        // Only after a present of a frame that drew something: a chain of back buffers would then hold another picture.
        if (!m_presented || m_checks < 0 || m_checks >= ChecksForDirect || LastDrawn.IsEmpty || !BackBufferIs(width, height))
            return;
        int count = width * height;
        if (m_backPixels == null || m_backPixels.Length != count)
        {
            m_backPixels = new Color[count];
            m_keptPixels = new Color[count];
        }
        m_device.SetRenderTarget(null);
        m_device.GetBackBufferData(m_backPixels);
        m_target!.GetData(m_keptPixels!);
        if (!m_backPixels.AsSpan().SequenceEqual(m_keptPixels))
        {
            m_checks = -1;
            m_backPixels = m_keptPixels = null;
            return;
        }
        if (++m_checks < ChecksForDirect)
            return;
        Direct = true;
        m_backPixels = m_keptPixels = null;
        m_target.Dispose();
        m_target = null;
    }

    /// <summary>Copies the kept frame to the back buffer, pixel for pixel (nothing to do when drawing straight into it).</summary>
    /// <summary>
    /// One frame of a window: the textures <paramref name="scene"/> needs made before any batch opens, then what
    /// changed (all of it when <paramref name="whole"/>) drawn into the design area of <paramref name="letterbox"/>,
    /// the bars around it in <paramref name="bars"/>, and the frame presented to the back buffer.
    /// </summary>
    public void DrawScene(QuadBatcher batch, IWindowScene scene, Letterbox letterbox, Color bars, bool whole)
    {
        scene.Prepare();
        m_scene = scene;
        m_letterbox = letterbox;
        // Made once: a steady frame allocates nothing.
        m_drawScene ??= b =>
        {
            b.PushClip(m_letterbox.Viewport);
            m_scene!.Draw(b, m_letterbox);
            b.PopClip();
        };
        Draw(batch, letterbox.WindowWidth, letterbox.WindowHeight, bars, m_drawScene, whole);
        Present();
    }

    private IWindowScene? m_scene;
    private Letterbox m_letterbox;
    private Action<QuadBatcher>? m_drawScene;

    public void Present()
    {
        m_presented = true;
        if (Direct || m_target == null)
            return;
        m_device.SetRenderTarget(null);
        m_device.Viewport = new Viewport(0, 0, m_target.Width, m_target.Height);
        m_copy ??= new SpriteBatch(m_device);
        m_copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        m_copy.Draw(m_target, Vector2.Zero, Color.White);
        m_copy.End();
    }

    private static Texture2D White(GraphicsDevice device)
    {
        var white = new Texture2D(device, 1, 1);
        white.SetData([Color.White]);
        return white;
    }

    public void Dispose()
    {
        m_target?.Dispose();
        m_copy?.Dispose();
        m_white?.Dispose();
    }
}
