/*
 * Geometry for the rasteriser, in pixels with y pointing down: each shape answers how far a point
 * is from its outline and which rectangle encloses it. Basic shapes compute this directly, while
 * the operators and the Offset, Move, Turn and Outline methods wrap existing shapes in small
 * objects that adjust the point or the distance. Wrappers nest into a tree, and one Dist call
 * walks down it for each pixel. PathBuilder collects lines and curves as points, then yields a
 * filled Polygon or a union of Segment strokes.
 */
namespace Quiz.Tools.ArtGen;

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public RectF Union(RectF o)
    {
        // Works on the far edges rather than the sizes, then converts back to a width and height.
        float x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        float x1 = Math.Max(X + W, o.X + o.W), y1 = Math.Max(Y + H, o.Y + o.H);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Moves each side out by d: (10, 10, 20, 20) inflated by 5 is (5, 5, 30, 30).
    /// </summary>
    public RectF Inflate(float d) => new(X - d, Y - d, W + 2 * d, H + 2 * d);
}

/// <summary>A signed distance field in pixels: negative inside, positive outside.</summary>
public abstract class Shape
{
    /// <summary>
    /// Precision matters most near zero, where the canvas turns the value into edge coverage; a
    /// distance that is not in pixels would make edges too sharp or too soft.
    /// </summary>
    public abstract float Dist(float x, float y);
    /// <summary>
    /// Must enclose the whole shape, because the canvas does not visit pixels outside it apart from
    /// a small margin.
    /// </summary>
    public abstract RectF Bounds { get; }

    /// <summary>
    /// The operands are kept by reference and evaluated at each Dist call; nothing is merged up
    /// front.
    /// </summary>
    public static Shape operator |(Shape a, Shape b) => new Combined(a, b, Combined.Op.Union);
    public static Shape operator &(Shape a, Shape b) => new Combined(a, b, Combined.Op.Intersect);
    public static Shape operator -(Shape a, Shape b) => new Combined(a, b, Combined.Op.Subtract);

    /// <summary>Grows (positive) or shrinks the shape; growing also rounds its corners.</summary>
    public Shape Offset(float d) => new Offsetted(this, d);

    /// <summary>
    /// A transform with scale 1 and no rotation, so distances are unchanged.
    /// </summary>
    public Shape Move(float dx, float dy) => new Transformed(this, 0, 0, 1, 0, dx, dy);

    /// <summary>Scales and turns about (cx, cy); positive degrees turn clockwise on screen.</summary>
    public Shape Turn(float cx, float cy, float degrees, float scale = 1f) => new Transformed(this, cx, cy, scale, degrees, 0, 0);

    /// <summary>A band of the given width along the outline.</summary>
    public Shape Outline(float width) => new Outlined(this, width / 2);

    public static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    public override float Dist(float x, float y) => Len(x - cx, y - cy) - r;
    public override RectF Bounds => new(cx - r, cy - r, 2 * r, 2 * r);
}

public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    /// <summary>
    /// An estimate that is exactly zero on the outline and approximate elsewhere. With rx = ry = r
    /// it reduces to the circle's distance, length - r.
    /// </summary>
    public override float Dist(float x, float y)
    {
        float px = (x - cx), py = (y - cy);
        float k0 = Len(px / rx, py / ry);
        float k1 = Len(px / (rx * rx), py / (ry * ry));
        // At the centre both lengths vanish and the quotient would be 0/0, so the depth to the
        // nearest side is returned.
        if (k1 < 1e-6f)
            return -Math.Min(rx, ry);
        return k0 * (k0 - 1f) / k1;
    }

    public override RectF Bounds => new(cx - rx, cy - ry, 2 * rx, 2 * ry);
}

public sealed class RoundRect : Shape
{
    private readonly float m_cx, m_cy, m_hw, m_hh;
    private readonly float m_tl, m_tr, m_br, m_bl;

    public RoundRect(float x, float y, float w, float h, float r) : this(x, y, w, h, r, r, r, r) { }

    public RoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl)
    {
        m_cx = x + w / 2;
        m_cy = y + h / 2;
        m_hw = w / 2;
        m_hh = h / 2;
        // Radii are capped at half the shorter side: a 100x20 box with radius 50 gets 10, which
        // makes a pill.
        float m = Math.Min(m_hw, m_hh);
        m_tl = Math.Min(tl, m);
        m_tr = Math.Min(tr, m);
        m_br = Math.Min(br, m);
        m_bl = Math.Min(bl, m);
        Bounds = new RectF(x, y, w, h);
    }

    public override RectF Bounds { get; }

    public override float Dist(float x, float y)
    {
        float px = x - m_cx, py = y - m_cy;
        // Picks the radius of the quadrant holding the point; y points down, so positive py is the
        // bottom half.
        float r = px > 0 ? (py > 0 ? m_br : m_tr) : (py > 0 ? m_bl : m_tl);
        float qx = MathF.Abs(px) - m_hw + r, qy = MathF.Abs(py) - m_hh + r;
        // The first term covers points inside, the second the distance past a corner. For a sharp
        // 20x10 box, a point 13 right and 9 below the centre gives q = (3, 4) and distance 5.
        return Math.Min(Math.Max(qx, qy), 0f) + Len(Math.Max(qx, 0), Math.Max(qy, 0)) - r;
    }
}

/// <summary>A line from one point to another with round caps: the basic stroke.</summary>
public sealed class Segment(float x0, float y0, float x1, float y1, float width) : Shape
{
    private readonly float m_hw = width / 2;

    public override float Dist(float x, float y)
    {
        float px = x - x0, py = y - y0, bx = x1 - x0, by = y1 - y0;
        // Position of the nearest point along the line, 0 to 1. Clamping produces the round caps,
        // and the guard turns a zero-length line into a dot.
        float h = Math.Clamp((px * bx + py * by) / Math.Max(1e-6f, bx * bx + by * by), 0, 1);
        return Len(px - bx * h, py - by * h) - m_hw;
    }

    public override RectF Bounds => new RectF(Math.Min(x0, x1), Math.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)).Inflate(m_hw);
}

/// <summary>An arc stroke with round caps; angles in degrees clockwise from 12 o'clock.</summary>
public sealed class Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width) : Shape
{
    public override float Dist(float x, float y)
    {
        float px = x - cx, py = y - cy;
        // Swapping the arguments and negating y makes 0 point up and angles grow clockwise: a
        // point to the right gives 90.
        float a = Deg(MathF.Atan2(px, -py));
        float span = Norm(toDeg - fromDeg);
        // Equal ends, such as 0 and 360, mean a full circle rather than an empty arc. An arc from
        // 300 to 60 wraps past the top with a span of 120.
        if (span == 0)
            span = 360;
        if (Norm(a - fromDeg) <= span)
            return MathF.Abs(Len(px, py) - r) - width / 2;
        // Beyond the sweep the nearer end point counts, which draws the round caps.
        var (ax, ay) = Point(fromDeg);
        var (bx, by) = Point(toDeg);
        return Math.Min(Len(x - ax, y - ay), Len(x - bx, y - by)) - width / 2;
    }

    /// <summary>
    /// Encloses the full circle whatever the sweep, so short arcs get a larger box than they fill.
    /// </summary>
    public override RectF Bounds => new RectF(cx - r, cy - r, 2 * r, 2 * r).Inflate(width / 2);

    private (float, float) Point(float deg)
    {
        float a = deg * MathF.PI / 180;
        return (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
    }

    private static float Deg(float rad) => rad * 180 / MathF.PI;
    /// <summary>
    /// The remainder keeps the sign of d, so 360 is added and reduced again: -90 becomes 270.
    /// </summary>
    private static float Norm(float d) => ((d % 360) + 360) % 360;
}

/// <summary>Closed contours, filled by the even-odd rule; exact distance to the edges.</summary>
public sealed class Polygon : Shape
{
    private readonly List<(float X, float Y)[]> m_contours;

    public Polygon(params (float X, float Y)[] points) : this([points]) { }

    public Polygon(List<(float X, float Y)[]> contours)
    {
        // The list is kept, not copied, while Bounds is computed once below, so contours must not
        // change afterwards.
        m_contours = contours;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in contours)
        {
            foreach (var (x, y) in c)
            {
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }

        Bounds = new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public override RectF Bounds { get; }

    public static Polygon Regular(float cx, float cy, float r, int sides, float rotDeg = 0)
    {
        var pts = new (float, float)[sides];
        for (int i = 0; i < sides; i++)
        {
            // Starts at 12 o'clock and goes clockwise; rotDeg turns the first corner away from the
            // top.
            float a = (rotDeg + i * 360f / sides) * MathF.PI / 180;
            pts[i] = (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return new Polygon(pts);
    }

    public static Polygon Star(float cx, float cy, float rOuter, float rInner, int points, float rotDeg = 0)
    {
        var pts = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate at half steps: five points give ten corners, 36
            // degrees apart.
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180;
            float r = i % 2 == 0 ? rOuter : rInner;
            pts[i] = (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return new Polygon(pts);
    }

    /// <summary>An annular sector; angles in degrees clockwise from 12 o'clock.</summary>
    public static Polygon Wedge(float cx, float cy, float rInner, float rOuter, float fromDeg, float toDeg)
    {
        // About one step per 2 degrees, with a minimum of 8: a 90-degree wedge gets 45 steps and
        // 46 points on its outer arc.
        int n = Math.Max(8, (int)(MathF.Abs(toDeg - fromDeg) / 2));
        var pts = new List<(float, float)>();
        for (int i = 0; i <= n; i++)
            pts.Add(At(cx, cy, rOuter, fromDeg + (toDeg - fromDeg) * i / n));
        if (rInner <= 0)
        {
            pts.Add((cx, cy));
        }
        else
        {
            // The inner arc runs backwards so the contour goes round the ring piece without
            // crossing itself.
            for (int i = n; i >= 0; i--)
                pts.Add(At(cx, cy, rInner, fromDeg + (toDeg - fromDeg) * i / n));
        }

        return new Polygon(pts.ToArray());
    }

    public static (float, float) At(float cx, float cy, float r, float deg)
    {
        float a = deg * MathF.PI / 180;
        return (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
    }

    public override float Dist(float x, float y)
    {
        // Keeps the smallest squared distance and takes a single root at the end. The inside flag
        // flips across all contours, so a contour within another cuts a hole.
        float d = float.MaxValue;
        bool inside = false;
        foreach (var v in m_contours)
        {
            // j trails i by one and starts at the last point, which closes the contour without
            // repeating its first point.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                float wx = x - v[i].X, wy = y - v[i].Y;
                float h = Math.Clamp((wx * ex + wy * ey) / Math.Max(1e-9f, ex * ex + ey * ey), 0, 1);
                float dx = wx - ex * h, dy = wy - ey * h;
                d = Math.Min(d, dx * dx + dy * dy);
                // Tests whether the edge crosses the point's horizontal line on one side of it.
                // Using >= for one end and < for the other counts a corner shared by two edges
                // just once.
                bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                    inside = !inside;
            }
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}

/// <summary>Builds outlines from lines and Bézier curves, flattened into a polygon.</summary>
public sealed class PathBuilder
{
    /// <summary>
    /// Finished contours gather here, while m_cur holds the one being drawn and m_x, m_y the pen
    /// position the next curve starts from.
    /// </summary>
    private readonly List<(float X, float Y)[]> m_done = [];
    private List<(float X, float Y)> m_cur = [];
    private float m_x, m_y;

    public PathBuilder MoveTo(float x, float y)
    {
        // Ends the previous contour first, so several MoveTo calls build a shape with separate
        // parts or holes.
        Flush();
        m_cur.Add((x, y));
        m_x = x;
        m_y = y;
        return this;
    }

    public PathBuilder LineTo(float x, float y)
    {
        m_cur.Add((x, y));
        m_x = x;
        m_y = y;
        return this;
    }

    public PathBuilder QuadTo(float cx, float cy, float x, float y)
    {
        const int n = 16;
        // Starts at 1 because the start point is normally in the list already. The pen moves only
        // after the loop, since each step still needs the curve's start; at t = 0.5 the weights
        // are 0.25, 0.5 and 0.25.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            m_cur.Add((u * u * m_x + 2 * u * t * cx + t * t * x, u * u * m_y + 2 * u * t * cy + t * t * y));
        }
        m_x = x;
        m_y = y;
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        const int n = 24;
        // Same scheme as QuadTo with cubic weights, and 24 chords for the possible extra bend.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            m_cur.Add((a * m_x + b * c1x + c * c2x + d * x, a * m_y + b * c1y + c * c2y + d * y));
        }
        m_x = x;
        m_y = y;
        return this;
    }

    /// <summary>
    /// Contours need no closing line, as Polygon joins the last point to the first. The polygon
    /// shares this builder's list, so use a new builder for the next shape.
    /// </summary>
    public Polygon Build()
    {
        Flush();
        return new Polygon(m_done);
    }

    /// <summary>The open path as a stroke of the given width (round joins and caps).</summary>
    public Shape Stroke(float width)
    {
        Flush();
        Shape? s = null;
        foreach (var c in m_done)
        {
            for (int i = 1; i < c.Length; i++)
            {
                // Neighbouring segments overlap in their round caps, which forms the joins. Each
                // adds a level to the union, so long curved strokes cost more per pixel.
                var seg = new Segment(c[i - 1].X, c[i - 1].Y, c[i].X, c[i].Y, width);
                s = s is null ? seg : s | seg;
            }
        }

        return s ?? throw new InvalidOperationException("empty path");
    }

    private void Flush()
    {
        // A lone point has no edge and is dropped, so a path of just a MoveTo makes Stroke throw.
        if (m_cur.Count > 1)
            m_done.Add(m_cur.ToArray());
        m_cur = [];
    }
}

internal sealed class Combined(Shape a, Shape b, Combined.Op op) : Shape
{
    public enum Op { Union, Intersect, Subtract }

    /// <summary>
    /// Subtracting flips the sign of b: a point at -3 in a and -1 in b gives max(-3, 1) = 1, so it
    /// lies outside the result.
    /// </summary>
    public override float Dist(float x, float y) => op switch
    {
        Op.Union => Math.Min(a.Dist(x, y), b.Dist(x, y)),
        Op.Intersect => Math.Max(a.Dist(x, y), b.Dist(x, y)),
        _ => Math.Max(a.Dist(x, y), -b.Dist(x, y)),
    };

    /// <summary>
    /// Intersecting or subtracting cannot reach beyond a, so its bounds are enough, if sometimes
    /// loose.
    /// </summary>
    public override RectF Bounds => op == Op.Union ? a.Bounds.Union(b.Bounds) : a.Bounds;
}

internal sealed class Offsetted(Shape s, float d) : Shape
{
    /// <summary>
    /// Lowering the distance by d moves the zero line outwards by d pixels; a negative d moves it
    /// inwards.
    /// </summary>
    public override float Dist(float x, float y) => s.Dist(x, y) - d;
    /// <summary>
    /// A shrunk shape keeps the original bounds, which still enclose it.
    /// </summary>
    public override RectF Bounds => s.Bounds.Inflate(Math.Max(0, d));
}

internal sealed class Outlined(Shape s, float hw) : Shape
{
    /// <summary>
    /// The absolute value is zero on the old outline and grows to both sides, so the band reaches
    /// hw inwards and outwards.
    /// </summary>
    public override float Dist(float x, float y) => MathF.Abs(s.Dist(x, y)) - hw;
    public override RectF Bounds => s.Bounds.Inflate(hw);
}

internal sealed class Transformed(Shape s, float cx, float cy, float scale, float degrees, float dx, float dy) : Shape
{
    private readonly float m_cos = MathF.Cos(degrees * MathF.PI / 180), m_sin = MathF.Sin(degrees * MathF.PI / 180);

    public override float Dist(float x, float y)
    {
        // Maps the point back into the shape's own space by undoing the move, then the turn and
        // scale about (cx, cy).
        float px = x - dx - cx, py = y - dy - cy;
        float u = (px * m_cos + py * m_sin) / scale + cx;
        float v = (-px * m_sin + py * m_cos) / scale + cy;
        // The inner distance is in unscaled units: at scale 2, a distance of 3 is 6 pixels on
        // screen. Without this, scaled edges would blur or harden.
        return s.Dist(u, v) * scale;
    }

    public override RectF Bounds
    {
        get
        {
            var b = s.Bounds;
            float hx = b.X + b.W / 2 - cx, hy = b.Y + b.H / 2 - cy;
            // Carries the centre of the inner box forward through the same transform that Dist
            // undoes.
            float ncx = cx + (hx * m_cos - hy * m_sin) * scale + dx, ncy = cy + (hx * m_sin + hy * m_cos) * scale + dy;
            // Half the diagonal holds at any angle: a 30x40 box at scale 1 gets a 50x50 square.
            float half = 0.5f * Len(b.W, b.H) * scale;
            return new RectF(ncx - half, ncy - half, 2 * half, 2 * half);
        }
    }
}
