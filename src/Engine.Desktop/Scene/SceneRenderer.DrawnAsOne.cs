using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quiz.Engine.Desktop;

// Objects drawn as one picture (DrawnAsOne): the picture is drawn off screen while the scene is prepared, never
// inside an open batch, and the window's every drawing of the frame (in parts or whole) shows the same picture.
public sealed partial class SceneRenderer
{
    private sealed class One
    {
        // Two targets taken in turns: a picture drawn again is another texture, so a kept frame sees it changed.
        public readonly RenderTarget2D?[] Targets = new RenderTarget2D?[2];
        public int Current;
        public ulong Hash;
        public float Scale, Alpha, FracX, FracY;
        // The picture's extent in the object's own units, and the first child drawn over it.
        public float X0, Y0, X1, Y1;
        // How far from the object's pivot the picture has any pixel (0: drawn as its whole rectangle).
        public float Radius;
        public int FirstLive;
        public bool Ready;
        public int Unseen;
        public RenderTarget2D? Target => Targets[Current];
    }

    /// <summary>Pixels of margin around a picture drawn as one, for the filtered edges.</summary>
    private const int OnePad = 2;

    private readonly Dictionary<GameObject, One> m_ones = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> m_gone = new();
    private QuadBatcher? m_oneBatch;
    private Affine2 m_view;
    private bool m_hasView;

    /// <summary>Pictures of objects drawn as one drawn again (for tests and benchmarks).</summary>
    public int OnesRedrawn { get; private set; }

    private void BeginPrepareOnes()
    {
        foreach (var one in m_ones.Values)
            one.Ready = false;
    }

    private void EndPrepareOnes()
    {
        if (m_ones.Count == 0)
            return;
        foreach (var (go, one) in m_ones)
        {
            if (!one.Ready && ++one.Unseen > 60 || go.IsDestroyed)
                m_gone.Add(go);
        }

        foreach (var go in m_gone)
        {
            Release(m_ones[go]);
            m_ones.Remove(go);
        }
        m_gone.Clear();
    }

    private static void Release(One one)
    {
        for (int i = 0; i < one.Targets.Length; i++)
        {
            one.Targets[i]?.Dispose();
            one.Targets[i] = null;
        }
    }

    private void DisposeOnes()
    {
        foreach (var one in m_ones.Values)
            Release(one);
        m_ones.Clear();
        m_oneBatch?.Dispose();
    }

    /// <summary>
    /// When <paramref name="go"/> is drawn as one and its picture is ready for this drawing, draws the picture and
    /// gives the first child to draw over it; otherwise -1 (the object is drawn as usual).
    /// </summary>
    private int FirstShownChild(GameObject go, QuadBatcher batch, in Affine2 transform, float alpha, RectMask? mask)
    {
        if (!m_skipCovered || mask != null || m_ones.Count == 0 || !m_ones.TryGetValue(go, out var one) || !one.Ready)
            return -1;
        if (one.Target is not { IsDisposed: false } target || alpha != one.Alpha
            || MathF.Abs(transform.ScaleFactor - one.Scale) > 1e-3f * one.Scale)
        {
            return -1;
        }

        batch.BeginItem(one);
        // Premultiplied already: drawn with white, over what lies beneath as its layers would be.
        if (one.Radius > 0)
            DrawOctagon(batch, target, transform, one);
        else
            SlicedQuads.DrawSimple(batch, target, transform, one.X0, one.Y0, one.X1, one.Y1, 0, 0, 1, 1, XnaColor.White);
        return one.FirstLive;
    }

    private static readonly float[] s_octagonCos = new float[8], s_octagonSin = new float[8];
    private readonly XnaVector2[] m_corners = new XnaVector2[8], m_uvs = new XnaVector2[8];

    static SceneRenderer()
    {
        for (int k = 0; k < 8; k++)
        {
            float a = (k * 45f + 22.5f) * MathF.PI / 180f;
            s_octagonCos[k] = MathF.Cos(a);
            s_octagonSin[k] = MathF.Sin(a);
        }
    }

    // A round picture turning about its pivot: only the octagon around its pixels is drawn, so that the pixels it
    // can touch stay near the circle's square whatever the angle (a turned square reaches half as far again).
    private void DrawOctagon(QuadBatcher batch, Texture2D target, in Affine2 transform, One one)
    {
        float r = one.Radius / MathF.Cos(MathF.PI / 8), w = one.X1 - one.X0, h = one.Y1 - one.Y0;
        for (int k = 0; k < 8; k++)
        {
            float x = r * s_octagonCos[k], y = r * s_octagonSin[k];
            m_corners[k] = transform.Apply(x, y);
            m_uvs[k] = new XnaVector2((x - one.X0) / w, (one.Y1 - y) / h);
        }
        Quad(batch, target, 0, 1, 2, 3);
        Quad(batch, target, 0, 3, 4, 7);
        Quad(batch, target, 4, 5, 6, 7);
    }

    // A convex quadrilateral given in its cyclic order: triangles (a, b, d) and (b, c, d).
    private void Quad(QuadBatcher batch, Texture2D target, int a, int b, int c, int d)
    {
        batch.Draw(target, m_corners[a], m_corners[b], m_corners[d], m_corners[c], 0, 0, 1, 1, XnaColor.White);
        batch.SetLastUv(m_uvs[a], m_uvs[b], m_uvs[d], m_uvs[c]);
    }

    private void PrepareOne(GameObject go, DrawnAsOne marker)
    {
        if (!m_hasView || go.GetComponent<RectMask>() is { Enabled: true })
            return;
        var rt = go.RectTransform;
        var world = rt.LocalToWorld;
        var transform = m_view * Affine2.From(world);
        float scale = transform.ScaleFactor;
        if (scale <= 0f)
            return;
        float alpha = ParentAlpha(go);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } g)
                alpha *= g.Alpha;
        }

        if (alpha <= 0f)
            return;

        var children = go.Children;
        int firstLive = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && HasLive(children[i]))
            {
                firstLive = i;
                break;
            }
        }

        ulong h = 14695981039346656037UL;
        h = Mix(h, BitConverter.SingleToUInt32Bits(alpha));
        h = Mix(h, (ulong)firstLive);
        var local = rt.LocalRect;
        h = Mix(h, local.Width, local.Height);
        h = Mix(h, local.X, local.Y);
        h = HashGraphics(h, go);
        for (int i = 0; i < firstLive; i++)
        {
            if (children[i].ActiveSelf)
                h = HashTree(h, children[i]);
        }

        // Where the object's pixels fall within a pixel: at rest the picture's pixels are the window's own.
        var origin = transform.Apply(0, 0);
        float fracX = origin.X - MathF.Floor(origin.X), fracY = origin.Y - MathF.Floor(origin.Y);

        if (!m_ones.TryGetValue(go, out var one))
            m_ones[go] = one = new One();
        one.Unseen = 0;
        bool aligned = transform.IsAxisAligned
                       && (MathF.Abs(fracX - one.FracX) > 0.01f || MathF.Abs(fracY - one.FracY) > 0.01f);
        // A turn moves the scale's last bits: a picture drawn for a scale within a thousandth serves.
        bool rescaled = MathF.Abs(scale - one.Scale) > 1e-3f * scale;
        if (one.Target is { IsDisposed: false } && one.Hash == h && !aligned && !rescaled)
        {
            one.Ready = true;
            return;
        }
        if (Render(go, one, world, scale, alpha, firstLive, fracX, fracY))
        {
            one.Hash = h;
            one.Ready = true;
            OnesRedrawn++;
        }
    }

    // Text, buttons and masks stay live: they change on their own, or need the window's stencil.
    private static bool HasLive(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is { Enabled: true } and (Text or Button or RectMask or Graphic and not Image and not RawImage))
                return true;
        }

        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (HasLive(children[i]))
                return true;
        }

        return false;
    }

    private static ulong HashTree(ulong h, GameObject go)
    {
        var rt = go.RectTransform;
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(go));
        var p = rt.LocalPosition;
        var s = rt.LocalScale;
        var r = rt.LocalRect;
        h = Mix(h, p.X, p.Y);
        h = Mix(h, s.X, s.Y);
        h = Mix(h, BitConverter.SingleToUInt32Bits(rt.LocalRotation));
        h = Mix(h, r.X, r.Y);
        h = Mix(h, r.Width, r.Height);
        h = HashGraphics(h, go);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                h = HashTree(h, children[i]);
        }

        return Mix(h, (ulong)children.Count);
    }

    private static ulong HashGraphics(ulong h, GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
                continue;
            switch (c)
            {
                case CanvasGroup g:
                    h = Mix(h, BitConverter.SingleToUInt32Bits(g.Alpha));
                    break;
                case Image image:
                    h = HashDrawn(h, i, image.Color, image.Sprite, image.Sprite?.HostTexture);
                    h = Mix(h, (ulong)image.Type | (ulong)image.FillMethod << 8 | (ulong)(uint)image.FillOrigin << 16
                               | (image.FillClockwise ? 1UL << 40 : 0) | (image.PreserveAspect ? 1UL << 41 : 0));
                    h = Mix(h, BitConverter.SingleToUInt32Bits(image.FillAmount));
                    break;
                case RawImage raw:
                    h = HashDrawn(h, i, raw.Color, raw.Picture, raw.Picture?.HostTexture);
                    var uv = raw.UvRect;
                    h = Mix(h, uv.X, uv.Y);
                    h = Mix(h, uv.Width, uv.Height);
                    break;
            }
        }
        return h;
    }

    private static ulong HashDrawn(ulong h, int index, Color color, object? asset, object? hostTexture)
    {
        h = Mix(h, (ulong)index << 32 | Colour(color));
        h = Mix(h, asset == null ? 0 : (ulong)RuntimeHelpers.GetHashCode(asset));
        return Mix(h, hostTexture == null ? 0 : (ulong)RuntimeHelpers.GetHashCode(hostTexture));
    }

    private static ulong Colour(Color c) =>
        (ulong)(BitConverter.SingleToUInt32Bits(c.R) ^ BitConverter.SingleToUInt32Bits(c.G) * 31
                ^ BitConverter.SingleToUInt32Bits(c.B) * 961 ^ BitConverter.SingleToUInt32Bits(c.A) * 29791);

    private static ulong Mix(ulong h, float low, float high) =>
        Mix(h, BitConverter.SingleToUInt32Bits(low) | (ulong)BitConverter.SingleToUInt32Bits(high) << 32);

    private static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return h;
    }

    private bool Render(GameObject go, One one, System.Numerics.Matrix3x2 world, float scale, float alpha, int firstLive, float fracX, float fracY)
    {
        if (!System.Numerics.Matrix3x2.Invert(world, out var toLocal))
            return false;
        // The extent of the object and of the children in the picture, in the object's own units.
        var local = go.RectTransform.LocalRect;
        float x0 = local.X, y0 = local.Y, x1 = local.X + local.Width, y1 = local.Y + local.Height;
        var children = go.Children;
        for (int i = 0; i < firstLive; i++)
        {
            if (children[i].ActiveSelf)
                Extent(children[i], toLocal, ref x0, ref y0, ref x1, ref y1);
        }

        float pad = (OnePad + 1) / scale;
        x0 -= pad;
        y0 -= pad;
        x1 += pad;
        y1 += pad;
        int width = (int)MathF.Ceiling((x1 - x0) * scale) + 1, height = (int)MathF.Ceiling((y1 - y0) * scale) + 1;
        if (width > 4096 || height > 4096)
            return false;
        // Shifted so that the picture's pixel grid falls on the window's where the object stands now.
        float offX = -x0 * scale, offY = y1 * scale;
        float shiftX = fracX - (offX - MathF.Floor(offX)), shiftY = fracY - (offY - MathF.Floor(offY));
        if (shiftX < 0)
            shiftX += 1;
        if (shiftY < 0)
            shiftY += 1;
        offX += shiftX;
        offY += shiftY;
        one.X0 = -offX / scale;
        one.X1 = one.X0 + width / scale;
        one.Y1 = offY / scale;
        one.Y0 = one.Y1 - height / scale;

        one.Current ^= 1;
        var target = one.Targets[one.Current];
        if (target == null || target.IsDisposed || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = one.Targets[one.Current] = new RenderTarget2D(m_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }

        var device = m_device;
        var previous = device.GetRenderTargets();
        var viewport = device.Viewport;
        var scissor = device.ScissorRectangle;
        m_oneBatch ??= new QuadBatcher(device);
        bool skip = m_skipCovered;
        try
        {
            device.SetRenderTarget(target);
            device.Clear(XnaColor.Transparent);
            // World to the picture: the object's own units, y down, scaled to the window's pixels.
            var view = new Affine2(scale, 0, 0, -scale, offX, offY) * Affine2.From(toLocal);
            var own = new Affine2(scale, 0, 0, -scale, offX, offY);
            m_skipCovered = false;
            m_oneBatch.Begin(width, height);
            Button? button = go.GetComponent<Button>();
            DrawGraphics(go.Components, button is { Enabled: true } ? button : null, m_oneBatch, own, local, alpha);
            for (int i = 0; i < firstLive; i++)
            {
                if (children[i].ActiveSelf)
                    DrawObject(children[i], m_oneBatch, view, alpha);
            }

            m_oneBatch.End();
        }
        finally
        {
            m_skipCovered = skip;
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
            device.ScissorRectangle = scissor;
            device.Textures[0] = null;
        }
        one.Radius = Reach(target, offX, offY, scale, one);
        one.Scale = scale;
        one.Alpha = alpha;
        one.FracX = fracX;
        one.FracY = fracY;
        one.FirstLive = firstLive;
        return true;
    }

    private XnaColor[]? m_readBack;

    // How far from the pivot (at offX, offY in the picture) the picture has pixels, with a margin for the filtering;
    // 0 when the octagon around them would not fit in the picture.
    private float Reach(RenderTarget2D target, float offX, float offY, float scale, One one)
    {
        int w = target.Width, h = target.Height;
        if (m_readBack == null || m_readBack.Length < w * h)
            m_readBack = new XnaColor[w * h];
        target.GetData(m_readBack, 0, w * h);
        float far = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            float dy = y + 0.5f - offY;
            for (int x = 0; x < w; x++)
            {
                if (m_readBack[row + x].A == 0)
                    continue;
                float dx = x + 0.5f - offX;
                far = MathF.Max(far, dx * dx + dy * dy);
            }
        }
        float radius = (MathF.Sqrt(far) + 2f) / scale;
        bool fits = radius <= MathF.Min(MathF.Min(-one.X0, one.X1), MathF.Min(-one.Y0, one.Y1));
        return fits ? radius : 0;
    }

    private static void Extent(GameObject go, System.Numerics.Matrix3x2 toLocal, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var rt = go.RectTransform;
        var m = rt.LocalToWorld * toLocal;
        var r = rt.LocalRect;
        for (int c = 0; c < 4; c++)
        {
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(c % 2 == 0 ? r.X : r.X + r.Width, c < 2 ? r.Y : r.Y + r.Height), m);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                Extent(children[i], toLocal, ref x0, ref y0, ref x1, ref y1);
        }
    }
}
