/*
 * Software rasteriser that paints distance-field shapes onto a float image and converts it to
 * 8-bit pixels. For each pixel in a shape's clipped bounds, Canvas turns the distance at the pixel
 * centre into coverage, asks a Paint for the colour there and blends it over what is already
 * present. Paints return straight alpha while the canvas stores premultiplied values, so colours
 * are multiplied on the way in and divided in ToRgba8 and PixelAt. Later calls draw on top of
 * earlier ones, so call order decides the picture.
 */
namespace Quiz.Tools.ArtGen;

/// <summary>A colour with straight (not premultiplied) alpha, every channel 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        // Reads the low 24 bits as red, green, blue: "#6B7280" gives 107, 114 and 128, each
        // divided by 255. Alpha comes only from the parameter, and text that is not hex throws.
        var s = hex.TrimStart('#');
        int v = Convert.ToInt32(s, 16);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public static Rgba Bytes(int r, int g, int b, float alpha = 1f) => new(r / 255f, g / 255f, b / 255f, alpha);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Plain linear interpolation, alpha included; t is not clamped, so values outside 0..1
    /// extrapolate.
    /// </summary>
    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    /// <summary>
    /// White takes this colour's alpha first, so mixing changes the brightness but not the opacity.
    /// </summary>
    public Rgba Lighten(float t) => Mix(White with { A = A }, t);
    public Rgba Darken(float t) => Mix(Black with { A = A }, t);

    /// <summary>
    /// Lets a plain colour be passed wherever a Paint is expected, as in Canvas.Fill.
    /// </summary>
    public static implicit operator Paint(Rgba c) => new SolidPaint(c);
}

public abstract class Paint
{
    public abstract Rgba At(float x, float y);
}

public sealed class SolidPaint(Rgba colour) : Paint
{
    public override Rgba At(float x, float y) => colour;
}

/// <summary>Colour stops along 0..1; shared by the gradient paints.</summary>
public abstract class GradientPaint(params (float At, Rgba Colour)[] stops) : Paint
{
    /// <summary>
    /// Needs at least one stop, in ascending order. Values before the first or after the last stop
    /// take the end colours; with stops at 0, 0.5 and 1, t = 0.75 mixes the last two equally.
    /// </summary>
    protected Rgba Sample(float t)
    {
        if (t <= stops[0].At)
            return stops[0].Colour;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                // The minimum keeps the division finite when two stops nearly coincide.
                return ca.Mix(cb, (t - a) / Math.Max(1e-6f, b - a));
            }
        }
        return stops[^1].Colour;
    }
}

public sealed class LinearPaint(float x0, float y0, float x1, float y1, params (float, Rgba)[] stops) : GradientPaint(stops)
{
    private readonly float m_dx = x1 - x0, m_dy = y1 - y0;
    private readonly float m_len2 = Math.Max(1e-6f, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));

    public static LinearPaint Vertical(float y0, float y1, Rgba top, Rgba bottom) => new(0, y0, 0, y1, (0f, top), (1f, bottom));

    /// <summary>
    /// Projects the point onto the gradient line. From (0,0) to (0,100), any point with y = 25
    /// gives 2500 / 10000 = 0.25.
    /// </summary>
    public override Rgba At(float x, float y) => Sample(((x - x0) * m_dx + (y - y0) * m_dy) / m_len2);
}

public sealed class RadialPaint(float cx, float cy, float r, params (float, Rgba)[] stops) : GradientPaint(stops)
{
    public override Rgba At(float x, float y) => Sample(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);
}

/// <summary>
/// A premultiplied RGBA float image. Shapes are signed distance fields in pixels,
/// so coverage is 0.5 - distance, which gives one-pixel anti-aliased edges everywhere.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Row by row from the top, four floats per pixel; a new canvas is fully transparent.
    /// </summary>
    private readonly float[] m_px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        m_px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(Shape shape, Paint paint, float opacity = 1f) => Paint(shape, paint, opacity, 0f);

    /// <summary>Fills with an edge blurred over <paramref name="blur"/> pixels: soft shadows and glows.</summary>
    public void Soft(Shape shape, Paint paint, float blur, float opacity = 1f) => Paint(shape, paint, opacity, blur);

    /// <summary>Removes what lies under the shape (destination-out).</summary>
    public void Erase(Shape shape)
    {
        // The margin of 1 takes in the soft edge, which reaches half a pixel beyond the outline.
        var (x0, y0, x1, y1) = Clip(shape.Bounds, 1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float cov = Coverage(shape.Dist(x + 0.5f, y + 0.5f), 0f);
                if (cov <= 0)
                    continue;
                int i = (y * Width + x) * 4;
                // Values are premultiplied, so scaling all four channels lowers opacity without
                // shifting the hue.
                for (int k = 0; k < 4; k++)
                    m_px[i + k] *= 1 - cov;
            }
        }
    }

    /// <summary>Draws another canvas, scaled and rotated about its centre, centred at (cx, cy); bilinear.</summary>
    public void Draw(Canvas src, float cx, float cy, float scale = 1f, float degrees = 0f, float opacity = 1f)
    {
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Half the scaled diagonal reaches the corners at any angle; the extra 2 leaves room for
        // the interpolated fringe.
        float half = 0.5f * MathF.Sqrt(src.Width * src.Width + src.Height * src.Height) * scale + 2;
        var (x0, y0, x1, y1) = Clip(new RectF(cx - half, cy - half, 2 * half, 2 * half), 0);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Works backwards from each target pixel to a source position, so enlarging or
                // rotating leaves no holes.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // inverse rotation (screen y points down, so positive degrees turn clockwise)
                float u = (dx * cos + dy * sin) / scale + src.Width / 2f;
                float v = (-dx * sin + dy * cos) / scale + src.Height / 2f;
                // Pixel centres lie at half coordinates, so 0.5 is taken off to get array
                // positions. The Rgba returned here holds premultiplied values, unlike elsewhere.
                var s = src.SampleBilinear(u - 0.5f, v - 0.5f);
                if (s.A <= 0)
                    continue;
                BlendPremultiplied((y * Width + x) * 4, s.R * opacity, s.G * opacity, s.B * opacity, s.A * opacity);
            }
        }
    }

    /// <summary>Straight-alpha 8-bit RGBA rows, top to bottom.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < m_px.Length; i += 4)
        {
            float a = Math.Clamp(m_px[i + 3], 0, 1);
            byte ab = ToByte(a);
            // Pixels whose alpha rounds to 0 stay all zero, which also avoids dividing by zero
            // below.
            if (ab == 0)
                continue;
            // Undoes the premultiplication: a stored 0.25 at alpha 0.5 becomes 0.5 and is written
            // as 128.
            bytes[i] = ToByte(m_px[i] / a);
            bytes[i + 1] = ToByte(m_px[i + 1] / a);
            bytes[i + 2] = ToByte(m_px[i + 2] / a);
            bytes[i + 3] = ab;
        }
        return bytes;
    }

    /// <summary>
    /// Returns straight alpha; x and y must lie inside the canvas.
    /// </summary>
    public Rgba PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = m_px[i + 3];
        return a <= 0 ? Rgba.Clear : new Rgba(m_px[i] / a, m_px[i + 1] / a, m_px[i + 2] / a, a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A hard edge goes from 1 at d = -0.5 to 0 at d = 0.5. A blurred edge follows a smooth S-curve
    /// from 1 at -blur through 0.5 on the outline to 0 at +blur.
    /// </summary>
    private static float Coverage(float d, float blur)
    {
        if (blur <= 0)
            return Math.Clamp(0.5f - d, 0f, 1f);
        float t = Math.Clamp((d + blur) / (2 * blur), 0f, 1f);
        return 1f - t * t * (3 - 2 * t);
    }

    private void Paint(Shape shape, Paint paint, float opacity, float blur)
    {
        // The margin grows with the blur, or soft shadows would be cut off in a straight line.
        var (x0, y0, x1, y1) = Clip(shape.Bounds, 1 + blur);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cov = Coverage(shape.Dist(px, py), blur) * opacity;
                if (cov <= 0)
                    continue;
                var c = paint.At(px, py);
                float a = c.A * cov;
                if (a <= 0)
                    continue;
                BlendPremultiplied((y * Width + x) * 4, c.R * a, c.G * a, c.B * a, a);
            }
        }
    }

    /// <summary>
    /// Source-over blending, which needs premultiplied input. White at half opacity, (0.5, 0.5,
    /// 0.5, 0.5), over opaque black gives mid grey with alpha 1.
    /// </summary>
    private void BlendPremultiplied(int i, float r, float g, float b, float a)
    {
        float k = 1 - a;
        m_px[i] = r + m_px[i] * k;
        m_px[i + 1] = g + m_px[i + 1] * k;
        m_px[i + 2] = b + m_px[i + 2] * k;
        m_px[i + 3] = a + m_px[i + 3] * k;
    }

    private Rgba SampleBilinear(float u, float v)
    {
        // Floor rather than a cast, which would round -0.3 to 0 and give a negative weight.
        int x = (int)MathF.Floor(u), y = (int)MathF.Floor(v);
        float fx = u - x, fy = v - y;
        Span<float> acc = stackalloc float[4];
        for (int j = 0; j < 2; j++)
        {
            for (int i = 0; i < 2; i++)
            {
                int sx = x + i, sy = y + j;
                // Neighbours outside the image add nothing, as if transparent, so the borders of a
                // drawn canvas fade out smoothly.
                if (sx < 0 || sy < 0 || sx >= Width || sy >= Height)
                    continue;
                float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
                int k = (sy * Width + sx) * 4;
                for (int c = 0; c < 4; c++)
                    acc[c] += m_px[k + c] * w;
            }
        }

        return new Rgba(acc[0], acc[1], acc[2], acc[3]);
    }

    /// <summary>
    /// The result is half-open: x1 and y1 are excluded. A shape wholly outside the canvas gives an
    /// empty range, so the callers' loops do not run.
    /// </summary>
    private (int, int, int, int) Clip(RectF r, float pad)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(r.X - pad));
        int y0 = Math.Max(0, (int)MathF.Floor(r.Y - pad));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(r.X + r.W + pad));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(r.Y + r.H + pad));
        return (x0, y0, x1, y1);
    }
}
