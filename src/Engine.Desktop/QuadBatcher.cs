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

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly BasicEffect _effect;
    private readonly RasterizerState _scissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Texture2D? _texture;
    private int _quads;
    private bool _begun;

    public QuadBatcher(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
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

    /// <summary>Starts a batch drawing into a target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Begin(int width, int height)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = _scissorState;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
        GraphicsDevice.ScissorRectangle = new Rectangle(0, 0, width, height);
        DrawCalls = 0;
        _begun = true;
    }

    /// <summary>Restricts the following quads to <paramref name="pixels"/>.</summary>
    public void SetScissor(Rectangle pixels)
    {
        if (GraphicsDevice.ScissorRectangle == pixels) return;
        Flush();
        GraphicsDevice.ScissorRectangle = pixels;
    }

    public Rectangle Scissor => GraphicsDevice.ScissorRectangle;

    /// <summary>Adds a quad given by its four corners in pixels and its texture coordinates.</summary>
    public void Draw(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        float u0, float v0, float u1, float v1, Color color)
    {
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
        if (_quads == 0) return;
        int v = (_quads - 1) * 4;
        _vertices[v].TextureCoordinate = topLeft;
        _vertices[v + 1].TextureCoordinate = topRight;
        _vertices[v + 2].TextureCoordinate = bottomLeft;
        _vertices[v + 3].TextureCoordinate = bottomRight;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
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
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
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

    private static VertexPositionColorTexture Transformed(in VertexPositionColorTexture vertex, in Affine2 m)
    {
        var p = m.Apply(vertex.Position.X, vertex.Position.Y);
        return new VertexPositionColorTexture(new Vector3(p, 0), vertex.Color, vertex.TextureCoordinate);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _scissorState.Dispose();
    }
}
