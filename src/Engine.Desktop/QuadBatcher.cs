using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Collects textured quads in window pixels and draws them in as few calls as possible.
/// Also serves as FontStashSharp's renderer, so glyphs go through the same transform and batch.
/// Buffers are allocated once; drawing a frame allocates nothing.
/// </summary>
public sealed class QuadBatcher : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;

    /// <summary>How many shaped masks may nest; deeper ones clip by their bounds only.</summary>
    public const int MaxMaskDepth = 8;

    private readonly VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] m_indices = new short[MaxQuads * 6];
    private readonly BasicEffect m_effect;
    private readonly AlphaTestEffect m_maskEffect;
    private readonly BlendState m_noColour = new() { ColorWriteChannels = ColorWriteChannels.None };
    private readonly DepthStencilState[] m_testAt = new DepthStencilState[MaxMaskDepth + 1];
    private readonly DepthStencilState[] m_raiseFrom = new DepthStencilState[MaxMaskDepth];
    private readonly DepthStencilState[] m_lowerFrom = new DepthStencilState[MaxMaskDepth + 1];
    private readonly RasterizerState m_scissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Rectangle[] m_clips = new Rectangle[64];
    private int m_clipDepth;
    private bool m_writingMask;
    private Texture2D? m_texture;
    private int m_quads;
    private bool m_begun;

    public QuadBatcher(GraphicsDevice device)
    {
        GraphicsDevice = device;
        m_effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // Mask shapes mark the stencil only where the picture is at least half opaque.
        m_maskEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 127 };
        m_testAt[0] = DepthStencilState.None;
        for (int level = 1; level <= MaxMaskDepth; level++)
            m_testAt[level] = Stencil(level, CompareFunction.Equal, StencilOperation.Keep);
        for (int level = 0; level < MaxMaskDepth; level++)
            m_raiseFrom[level] = Stencil(level, CompareFunction.Equal, StencilOperation.Increment);
        for (int level = 1; level <= MaxMaskDepth; level++)
            m_lowerFrom[level] = Stencil(level, CompareFunction.Equal, StencilOperation.Decrement);
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            m_indices[i] = (short)v;
            m_indices[i + 1] = (short)(v + 1);
            m_indices[i + 2] = (short)(v + 2);
            m_indices[i + 3] = (short)(v + 1);
            m_indices[i + 4] = (short)(v + 3);
            m_indices[i + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Transform applied to glyph quads that FontStashSharp hands over.</summary>
    public Affine2 GlyphTransform { get; set; } = Affine2.Identity;

    /// <summary>Draw calls issued since the last <see cref="Begin"/>, for tests and benchmarks.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a batch drawing into a target of <paramref name="width"/> x <paramref name="height"/> pixels;
    /// <paramref name="stencil"/> says whether the target has a stencil buffer (cleared to 0) for shaped masks.</summary>
    public void Begin(int width, int height, bool stencil = false)
    {
        var projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        m_effect.Projection = projection;
        m_effect.View = Matrix.Identity;
        m_effect.World = Matrix.Identity;
        m_maskEffect.Projection = projection;
        m_maskEffect.View = Matrix.Identity;
        m_maskEffect.World = Matrix.Identity;
        HasStencil = stencil;
        MaskDepth = 0;
        m_writingMask = false;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = m_scissorState;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
        // Textures may have been made or uploaded since the last batch: the device's idea of what is bound is stale.
        ForgetBinding();
        m_clips[0] = new Rectangle(0, 0, width, height);
        m_clipDepth = 0;
        m_scissor = m_clips[0];
        if (m_record == null)
            GraphicsDevice.ScissorRectangle = m_clips[0];
        DrawCalls = 0;
        m_item = -1;
        m_skipping = false;
        m_begun = true;
    }

    /// <summary>Restricts the following quads to <paramref name="pixels"/>.</summary>
    public void SetScissor(Rectangle pixels)
    {
        if (m_scissor == pixels)
            return;
        Flush();
        m_scissor = pixels;
        if (m_record == null)
            GraphicsDevice.ScissorRectangle = pixels;
    }

    public Rectangle Scissor => m_scissor;

    private Rectangle m_scissor;

    /// <summary>The clip every quad is drawn within now: the innermost of the pushed clips.</summary>
    public Rectangle Clip => m_clips[m_clipDepth];

    /// <summary>Clips the following quads to <paramref name="pixels"/> within the current clip, until <see cref="PopClip"/>.
    /// Returns the clip now in force (empty when nothing can show).</summary>
    public Rectangle PushClip(Rectangle pixels)
    {
        if (m_clipDepth + 1 >= m_clips.Length)
            throw new InvalidOperationException("clips nest too deep");
        var inner = Rectangle.Intersect(m_clips[m_clipDepth], pixels);
        if (inner.Width <= 0 || inner.Height <= 0)
            inner = Rectangle.Empty;
        m_clips[++m_clipDepth] = inner;
        SetScissor(inner);
        return inner;
    }

    /// <summary>Goes back to the clip in force before the last <see cref="PushClip"/>.</summary>
    public void PopClip()
    {
        if (m_clipDepth == 0)
            throw new InvalidOperationException("no clip to pop");
        m_clipDepth--;
        SetScissor(m_clips[m_clipDepth]);
    }

    /// <summary>Makes the next draw bind its texture again. Needed after anything outside the batch bound a
    /// texture (a texture made, decoded, read back or uploaded): the device's slot cache does not see those.</summary>
    public void ForgetBinding()
    {
        Flush();
        if (m_record == null)
            GraphicsDevice.Textures[0] = null;
    }

    /// <summary>Whether shaped masks can clip (the target has a stencil buffer).</summary>
    public bool HasStencil { get; private set; }

    /// <summary>Shaped masks currently clipping what is drawn.</summary>
    public int MaskDepth { get; private set; }

    /// <summary>
    /// Starts a shaped mask: the quads up to <see cref="EndMaskShape"/> mark where the following drawing
    /// may show, inside any enclosing mask. Returns false when masks cannot nest deeper or there is no stencil.
    /// </summary>
    public bool BeginMaskShape()
    {
        if (!HasStencil || MaskDepth >= MaxMaskDepth)
            return false;
        SetStencilState(m_raiseFrom[MaskDepth], writingMask: true);
        return true;
    }

    /// <summary>Ends the shape begun by <see cref="BeginMaskShape"/>: drawing is now clipped to it.</summary>
    public void EndMaskShape()
    {
        MaskDepth++;
        SetStencilState(m_testAt[MaskDepth], writingMask: false);
    }

    /// <summary>Starts removing the innermost mask: draw its shape again, then call <see cref="EndMaskRemoval"/>.</summary>
    public void BeginMaskRemoval() => SetStencilState(m_lowerFrom[MaskDepth], writingMask: true);

    public void EndMaskRemoval()
    {
        MaskDepth--;
        SetStencilState(m_testAt[MaskDepth], writingMask: false);
    }

    private void SetStencilState(DepthStencilState state, bool writingMask)
    {
        Flush();
        m_writingMask = writingMask;
        if (m_record != null)
            return;
        GraphicsDevice.DepthStencilState = state;
        GraphicsDevice.BlendState = writingMask ? m_noColour : BlendState.AlphaBlend;
    }

    private static DepthStencilState Stencil(int reference, CompareFunction function, StencilOperation pass) => new()
    {
        DepthBufferEnable = false,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = function,
        ReferenceStencil = reference,
        StencilPass = pass,
        StencilFail = StencilOperation.Keep,
        StencilDepthBufferFail = StencilOperation.Keep,
        StencilMask = 0xFF,
        StencilWriteMask = 0xFF,
    };

    /// <summary>Adds a quad given by its four corners in pixels and its texture coordinates.</summary>
    public void Draw(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        float u0, float v0, float u1, float v1, Color color)
    {
        if (m_skipping)
            return;
        int v = Reserve(texture);
        m_vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft, 0), color, new Vector2(u0, v0));
        m_vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), color, new Vector2(u1, v0));
        m_vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), color, new Vector2(u0, v1));
        m_vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), color, new Vector2(u1, v1));
    }

    /// <summary>Adds the local rectangle (x0, y0)-(x1, y1) mapped through <paramref name="transform"/>.</summary>
    public void Draw(Texture2D texture, in Affine2 transform, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color color) =>
        Draw(texture, transform.Apply(x0, y0), transform.Apply(x1, y0), transform.Apply(x0, y1), transform.Apply(x1, y1),
            u0, v0, u1, v1, color);

    /// <summary>Replaces the texture coordinates of the quad added last (for shapes that are not rectangles).</summary>
    public void SetLastUv(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight)
    {
        if (m_quads == 0 || m_skipping)
            return;
        int v = (m_quads - 1) * 4;
        m_vertices[v].TextureCoordinate = topLeft;
        m_vertices[v + 1].TextureCoordinate = topRight;
        m_vertices[v + 2].TextureCoordinate = bottomLeft;
        m_vertices[v + 3].TextureCoordinate = bottomRight;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (m_skipping)
            return;
        int v = Reserve(texture);
        var m = GlyphTransform;
        m_vertices[v] = Transformed(topLeft, m);
        m_vertices[v + 1] = Transformed(topRight, m);
        m_vertices[v + 2] = Transformed(bottomLeft, m);
        m_vertices[v + 3] = Transformed(bottomRight, m);
    }

    /// <summary>Draws everything collected so far.</summary>
    public void Flush()
    {
        if (m_quads == 0 || m_texture == null)
            return;
        if (m_record != null)
        {
            NoteQuads();
            m_quads = 0;
            return;
        }
        Effect effect;
        if (m_writingMask)
        {
            m_maskEffect.Texture = m_texture;
            effect = m_maskEffect;
        }
        else
        {
            m_effect.Texture = m_texture;
            effect = m_effect;
        }
        // Glyphs are rasterised into their atlas while the batch runs, and the upload binds that texture
        // behind the device's slot cache: never trust the cached binding.
        GraphicsDevice.Textures[0] = null;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_quads * 4, m_indices, 0, m_quads * 2);
        }
        DrawCalls++;
        m_quads = 0;
    }

    public void End()
    {
        Flush();
        m_record?.CloseOpaque();
        m_skipping = false;
        if (MaskDepth != 0 || m_writingMask)
        {
            MaskDepth = 0;
            SetStencilState(DepthStencilState.None, writingMask: false);
        }
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        m_texture = null;
        m_begun = false;
    }

    private int Reserve(Texture2D texture)
    {
        if (!m_begun)
            throw new InvalidOperationException("Begin must be called before drawing.");
        if (!ReferenceEquals(texture, m_texture) || m_quads == MaxQuads)
        {
            Flush();
            m_texture = texture;
        }
        return m_quads++ * 4;
    }

    // ---- Recording: what each item of a frame draws, for a redraw of the changed parts only ----

    private FrameRecord? m_record;
    private int m_item = -1;
    private bool m_skipping;

    /// <summary>
    /// While set, the batch draws nothing: it notes for each item (<see cref="BeginItem"/>) a hash of everything
    /// that decides its pixels (its quads, their texture, the clip and the mask state) and the pixels it can touch.
    /// Set it before <see cref="Begin"/> and clear it after <see cref="End"/>.
    /// </summary>
    public FrameRecord? Record
    {
        get => m_record;
        set
        {
            if (m_begun)
                throw new InvalidOperationException("the record is set outside a batch");
            m_record = value;
            value?.Clear();
        }
    }

    /// <summary>Items before this one draw nothing (they are hidden beneath an opaque item over the whole clip), up
    /// to the item whose key is <see cref="SkipUntil"/> at the latest.</summary>
    public int SkipBefore { get; set; }

    /// <summary>The key of the item at <see cref="SkipBefore"/>: if the items came otherwise, drawing starts at it anyway.</summary>
    public object? SkipUntil { get; set; }

    private readonly DepthStencilState m_zeroStencil = new()
    {
        DepthBufferEnable = false,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.Always,
        ReferenceStencil = 0,
        StencilPass = StencilOperation.Replace,
        StencilFail = StencilOperation.Replace,
        StencilDepthBufferFail = StencilOperation.Replace,
        StencilMask = 0xFF,
        StencilWriteMask = 0xFF,
    };

    /// <summary>Fills <paramref name="pixels"/> with <paramref name="color"/> as a clear would (colour and stencil), within the clip.</summary>
    public void ClearRegion(Texture2D white, Rectangle pixels, Color color)
    {
        Flush();
        GraphicsDevice.DepthStencilState = m_zeroStencil;
        GraphicsDevice.BlendState = BlendState.Opaque;
        bool skipping = m_skipping;
        m_skipping = false;
        float x0 = pixels.Left, y0 = pixels.Top, x1 = pixels.Right, y1 = pixels.Bottom;
        Draw(white, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x0, y1), new Vector2(x1, y1), 0, 0, 1, 1, color);
        Flush();
        m_skipping = skipping;
        GraphicsDevice.DepthStencilState = m_testAt[MaskDepth];
        GraphicsDevice.BlendState = m_writingMask ? m_noColour : BlendState.AlphaBlend;
    }

    /// <summary>What follows up to the next call is one item (a graphic, a mask's shape), known across frames by <paramref name="key"/>.</summary>
    public void BeginItem(object key)
    {
        if (m_record != null)
        {
            Flush();
            m_record.Begin(key);
            return;
        }
        m_item++;
        bool skip = m_item < SkipBefore && !ReferenceEquals(key, SkipUntil);
        if (!skip)
            SkipBefore = 0;
        if (skip != m_skipping)
        {
            Flush();
            m_skipping = skip;
        }
    }

    /// <summary>Says that the current item covers <paramref name="pixels"/> with opaque pixels, whatever lies beneath.</summary>
    public void MarkOpaque(Rectangle pixels)
    {
        if (m_record == null || MaskDepth != 0 || m_writingMask)
            return;
        var inside = Rectangle.Intersect(pixels, m_scissor);
        if (inside.Width > 0 && inside.Height > 0)
            m_record.SetOpaque(inside);
    }

    // Every quad waiting shares the texture, the clip, the mask state and the item: a flush comes before any changes.
    private void NoteQuads()
    {
        var record = m_record!;
        for (int q = 0; q < m_quads; q++)
            record.Add(m_texture!, m_vertices, q * 4, m_scissor, MaskDepth, m_writingMask);
    }

    private static VertexPositionColorTexture Transformed(in VertexPositionColorTexture vertex, in Affine2 m)
    {
        var p = m.Apply(vertex.Position.X, vertex.Position.Y);
        return new VertexPositionColorTexture(new Vector3(p, 0), vertex.Color, vertex.TextureCoordinate);
    }

    public void Dispose()
    {
        m_effect.Dispose();
        m_maskEffect.Dispose();
        m_noColour.Dispose();
        foreach (var state in m_testAt)
        {
            if (state != DepthStencilState.None)
                state?.Dispose();
        }

        foreach (var state in m_raiseFrom)
            state?.Dispose();
        foreach (var state in m_lowerFrom)
            state?.Dispose();
        m_scissorState.Dispose();
        m_zeroStencil.Dispose();
    }
}
