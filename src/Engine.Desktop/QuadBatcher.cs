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

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly BasicEffect _effect;
    private readonly AlphaTestEffect _maskEffect;
    private readonly BlendState _noColour = new() { ColorWriteChannels = ColorWriteChannels.None };
    private readonly DepthStencilState[] _testAt = new DepthStencilState[MaxMaskDepth + 1];
    private readonly DepthStencilState[] _raiseFrom = new DepthStencilState[MaxMaskDepth];
    private readonly DepthStencilState[] _lowerFrom = new DepthStencilState[MaxMaskDepth + 1];
    private readonly RasterizerState _scissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Rectangle[] _clips = new Rectangle[64];
    private int _clipDepth;
    private bool _writingMask;
    private Texture2D? _texture;
    private int _quads;
    private bool _begun;

    public QuadBatcher(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // Mask shapes mark the stencil only where the picture is at least half opaque.
        _maskEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 127 };
        _testAt[0] = DepthStencilState.None;
        for (int level = 1; level <= MaxMaskDepth; level++)
            _testAt[level] = Stencil(level, CompareFunction.Equal, StencilOperation.Keep);
        for (int level = 0; level < MaxMaskDepth; level++)
            _raiseFrom[level] = Stencil(level, CompareFunction.Equal, StencilOperation.Increment);
        for (int level = 1; level <= MaxMaskDepth; level++)
            _lowerFrom[level] = Stencil(level, CompareFunction.Equal, StencilOperation.Decrement);
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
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
        _effect.Projection = projection;
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _maskEffect.Projection = projection;
        _maskEffect.View = Matrix.Identity;
        _maskEffect.World = Matrix.Identity;
        HasStencil = stencil;
        MaskDepth = 0;
        _writingMask = false;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = _scissorState;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
        // Textures may have been made or uploaded since the last batch: the device's idea of what is bound is stale.
        ForgetBinding();
        _clips[0] = new Rectangle(0, 0, width, height);
        _clipDepth = 0;
        _scissor = _clips[0];
        if (_record == null) GraphicsDevice.ScissorRectangle = _clips[0];
        DrawCalls = 0;
        _item = -1;
        _skipping = false;
        _begun = true;
    }

    /// <summary>Restricts the following quads to <paramref name="pixels"/>.</summary>
    public void SetScissor(Rectangle pixels)
    {
        if (_scissor == pixels) return;
        Flush();
        _scissor = pixels;
        if (_record == null) GraphicsDevice.ScissorRectangle = pixels;
    }

    public Rectangle Scissor => _scissor;

    private Rectangle _scissor;

    /// <summary>The clip every quad is drawn within now: the innermost of the pushed clips.</summary>
    public Rectangle Clip => _clips[_clipDepth];

    /// <summary>Clips the following quads to <paramref name="pixels"/> within the current clip, until <see cref="PopClip"/>.
    /// Returns the clip now in force (empty when nothing can show).</summary>
    public Rectangle PushClip(Rectangle pixels)
    {
        if (_clipDepth + 1 >= _clips.Length) throw new InvalidOperationException("clips nest too deep");
        var inner = Rectangle.Intersect(_clips[_clipDepth], pixels);
        if (inner.Width <= 0 || inner.Height <= 0) inner = Rectangle.Empty;
        _clips[++_clipDepth] = inner;
        SetScissor(inner);
        return inner;
    }

    /// <summary>Goes back to the clip in force before the last <see cref="PushClip"/>.</summary>
    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("no clip to pop");
        _clipDepth--;
        SetScissor(_clips[_clipDepth]);
    }

    /// <summary>Makes the next draw bind its texture again. Needed after anything outside the batch bound a
    /// texture (a texture made, decoded, read back or uploaded): the device's slot cache does not see those.</summary>
    public void ForgetBinding()
    {
        Flush();
        if (_record == null) GraphicsDevice.Textures[0] = null;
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
        if (!HasStencil || MaskDepth >= MaxMaskDepth) return false;
        SetStencilState(_raiseFrom[MaskDepth], writingMask: true);
        return true;
    }

    /// <summary>Ends the shape begun by <see cref="BeginMaskShape"/>: drawing is now clipped to it.</summary>
    public void EndMaskShape()
    {
        MaskDepth++;
        SetStencilState(_testAt[MaskDepth], writingMask: false);
    }

    /// <summary>Starts removing the innermost mask: draw its shape again, then call <see cref="EndMaskRemoval"/>.</summary>
    public void BeginMaskRemoval() => SetStencilState(_lowerFrom[MaskDepth], writingMask: true);

    public void EndMaskRemoval()
    {
        MaskDepth--;
        SetStencilState(_testAt[MaskDepth], writingMask: false);
    }

    private void SetStencilState(DepthStencilState state, bool writingMask)
    {
        Flush();
        _writingMask = writingMask;
        if (_record != null) return;
        GraphicsDevice.DepthStencilState = state;
        GraphicsDevice.BlendState = writingMask ? _noColour : BlendState.AlphaBlend;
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
        if (_skipping) return;
        int v = Reserve(texture);
        _vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft, 0), color, new Vector2(u0, v0));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), color, new Vector2(u1, v0));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), color, new Vector2(u0, v1));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), color, new Vector2(u1, v1));
    }

    /// <summary>Adds the local rectangle (x0, y0)-(x1, y1) mapped through <paramref name="transform"/>.</summary>
    public void Draw(Texture2D texture, in Affine2 transform, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color color) =>
        Draw(texture, transform.Apply(x0, y0), transform.Apply(x1, y0), transform.Apply(x0, y1), transform.Apply(x1, y1),
            u0, v0, u1, v1, color);

    /// <summary>Replaces the texture coordinates of the quad added last (for shapes that are not rectangles).</summary>
    public void SetLastUv(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight)
    {
        if (_quads == 0 || _skipping) return;
        int v = (_quads - 1) * 4;
        _vertices[v].TextureCoordinate = topLeft;
        _vertices[v + 1].TextureCoordinate = topRight;
        _vertices[v + 2].TextureCoordinate = bottomLeft;
        _vertices[v + 3].TextureCoordinate = bottomRight;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (_skipping) return;
        int v = Reserve(texture);
        var m = GlyphTransform;
        _vertices[v] = Transformed(topLeft, m);
        _vertices[v + 1] = Transformed(topRight, m);
        _vertices[v + 2] = Transformed(bottomLeft, m);
        _vertices[v + 3] = Transformed(bottomRight, m);
    }

    /// <summary>Draws everything collected so far.</summary>
    public void Flush()
    {
        if (_quads == 0 || _texture == null) return;
        if (_record != null)
        {
            NoteQuads();
            _quads = 0;
            return;
        }
        Effect effect;
        if (_writingMask)
        {
            _maskEffect.Texture = _texture;
            effect = _maskEffect;
        }
        else
        {
            _effect.Texture = _texture;
            effect = _effect;
        }
        // Glyphs are rasterised into their atlas while the batch runs, and the upload binds that texture
        // behind the device's slot cache: never trust the cached binding.
        GraphicsDevice.Textures[0] = null;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        DrawCalls++;
        _quads = 0;
    }

    public void End()
    {
        Flush();
        _record?.CloseOpaque();
        _skipping = false;
        if (MaskDepth != 0 || _writingMask)
        {
            MaskDepth = 0;
            SetStencilState(DepthStencilState.None, writingMask: false);
        }
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        _texture = null;
        _begun = false;
    }

    private int Reserve(Texture2D texture)
    {
        if (!_begun) throw new InvalidOperationException("Begin must be called before drawing.");
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        return _quads++ * 4;
    }

    // ---- Recording: what each item of a frame draws, for a redraw of the changed parts only ----

    private FrameRecord? _record;
    private int _item = -1;
    private bool _skipping;

    /// <summary>
    /// While set, the batch draws nothing: it notes for each item (<see cref="BeginItem"/>) a hash of everything
    /// that decides its pixels (its quads, their texture, the clip and the mask state) and the pixels it can touch.
    /// Set it before <see cref="Begin"/> and clear it after <see cref="End"/>.
    /// </summary>
    public FrameRecord? Record
    {
        get => _record;
        set
        {
            if (_begun) throw new InvalidOperationException("the record is set outside a batch");
            _record = value;
            value?.Clear();
        }
    }

    /// <summary>Items before this one draw nothing (they are hidden beneath an opaque item over the whole clip), up
    /// to the item whose key is <see cref="SkipUntil"/> at the latest.</summary>
    public int SkipBefore { get; set; }

    /// <summary>The key of the item at <see cref="SkipBefore"/>: if the items came otherwise, drawing starts at it anyway.</summary>
    public object? SkipUntil { get; set; }

    private readonly DepthStencilState _zeroStencil = new()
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
        GraphicsDevice.DepthStencilState = _zeroStencil;
        GraphicsDevice.BlendState = BlendState.Opaque;
        bool skipping = _skipping;
        _skipping = false;
        float x0 = pixels.Left, y0 = pixels.Top, x1 = pixels.Right, y1 = pixels.Bottom;
        Draw(white, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x0, y1), new Vector2(x1, y1), 0, 0, 1, 1, color);
        Flush();
        _skipping = skipping;
        GraphicsDevice.DepthStencilState = _testAt[MaskDepth];
        GraphicsDevice.BlendState = _writingMask ? _noColour : BlendState.AlphaBlend;
    }

    /// <summary>What follows up to the next call is one item (a graphic, a mask's shape), known across frames by <paramref name="key"/>.</summary>
    public void BeginItem(object key)
    {
        if (_record != null)
        {
            Flush();
            _record.Begin(key);
            return;
        }
        _item++;
        bool skip = _item < SkipBefore && !ReferenceEquals(key, SkipUntil);
        if (!skip) SkipBefore = 0;
        if (skip != _skipping)
        {
            Flush();
            _skipping = skip;
        }
    }

    /// <summary>Says that the current item covers <paramref name="pixels"/> with opaque pixels, whatever lies beneath.</summary>
    public void MarkOpaque(Rectangle pixels)
    {
        if (_record == null || MaskDepth != 0 || _writingMask) return;
        var inside = Rectangle.Intersect(pixels, _scissor);
        if (inside.Width > 0 && inside.Height > 0) _record.SetOpaque(inside);
    }

    // Every quad waiting shares the texture, the clip, the mask state and the item: a flush comes before any changes.
    private void NoteQuads()
    {
        var record = _record!;
        for (int q = 0; q < _quads; q++)
            record.Add(_texture!, _vertices, q * 4, _scissor, MaskDepth, _writingMask);
    }

    private static VertexPositionColorTexture Transformed(in VertexPositionColorTexture vertex, in Affine2 m)
    {
        var p = m.Apply(vertex.Position.X, vertex.Position.Y);
        return new VertexPositionColorTexture(new Vector3(p, 0), vertex.Color, vertex.TextureCoordinate);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _maskEffect.Dispose();
        _noColour.Dispose();
        foreach (var state in _testAt) if (state != DepthStencilState.None) state?.Dispose();
        foreach (var state in _raiseFrom) state?.Dispose();
        foreach (var state in _lowerFrom) state?.Dispose();
        _scissorState.Dispose();
        _zeroStencil.Dispose();
    }
}
