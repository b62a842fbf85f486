using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Image shapes built from quads: whole pictures, nine-slices and radial fills. Local rectangles are y up.</summary>
public static class SlicedQuads
{
    /// <summary>Draws the part (u0, v0)-(u1, v1) of a texture (v down) over the local rectangle (x0, y0)-(x1, y1).</summary>
    public static void DrawSimple(QuadBatcher batch, Texture2D texture, in Affine2 transform,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color) =>
        batch.Draw(texture, transform.Apply(x0, y1), transform.Apply(x1, y1), transform.Apply(x0, y0), transform.Apply(x1, y0),
            u0, v0, u1, v1, color);

    /// <summary>Draws the part of a picture between fractions (fu0, fv0) and (fu1, fv1) of it (v down).</summary>
    public static void DrawSimple(QuadBatcher batch, TextureRegion region, in Affine2 transform,
        float x0, float y0, float x1, float y1, float fu0, float fv0, float fu1, float fv1, Color color) =>
        DrawSimple(batch, region.Texture, transform, x0, y0, x1, y1, region.U(fu0), region.V(fv0), region.U(fu1), region.V(fv1), color);

    /// <summary>
    /// Draws a picture nine-sliced over the local rectangle. Borders are in the picture's pixels and keep
    /// that size in local units; when the rectangle is smaller than two borders, both shrink by the same
    /// factor so the corners still meet.
    /// </summary>
    public static void DrawSliced(QuadBatcher batch, TextureRegion region, in Affine2 transform,
        float x0, float y0, float x1, float y1, float left, float bottom, float right, float top, Color color)
    {
        float w = x1 - x0, h = y1 - y0;
        float sx = left + right > w && left + right > 0 ? w / (left + right) : 1f;
        float sy = bottom + top > h && bottom + top > 0 ? h / (bottom + top) : 1f;
        float pw = region.Width, ph = region.Height;

        // Local x and y of the four cuts, and the picture fractions of the same cuts (v runs down from the top).
        Span<float> xs = stackalloc float[] { x0, x0 + left * sx, x1 - right * sx, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + bottom * sy, y1 - top * sy, y1 };
        Span<float> us = stackalloc float[] { 0, left / pw, 1 - right / pw, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - bottom / ph, top / ph, 0 };
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] <= ys[row])
                continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col])
                    continue;
                DrawSimple(batch, region, transform, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row + 1], us[col + 1], vs[row], color);
            }
        }
    }

    /// <summary>
    /// Draws <paramref name="amount"/> of a full turn of the picture around the rectangle's centre, starting
    /// at the top, clockwise or not. Built from one triangle per eighth of the turn.
    /// </summary>
    public static void DrawRadial(QuadBatcher batch, TextureRegion region, in Affine2 transform,
        float x0, float y0, float x1, float y1, float amount, bool clockwise, Color color, int origin = 0)
    {
        if (amount <= 0)
            return;
        // Where the sweep starts, turning clockwise from the top: 0 top, 1 right, 2 bottom, 3 left.
        float from = (((origin % 4) + 4) % 4) * (MathF.Tau / 4);
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        float sweep = Math.Clamp(amount, 0f, 1f) * MathF.Tau;
        float direction = clockwise ? 1f : -1f;
        const float Eighth = MathF.Tau / 8;
        var centre = transform.Apply(cx, cy);
        var uvCentre = new Vector2(region.U(0.5f), region.V(0.5f));
        for (float start = 0; start < sweep - 1e-5f; start += Eighth)
        {
            float end = MathF.Min(start + Eighth, sweep);
            var a = Edge(start);
            var b = Edge(end);
            var pa = transform.Apply(a.X, a.Y);
            var pb = transform.Apply(b.X, b.Y);
            // A triangle as a quad whose last two corners meet.
            batch.Draw(region.Texture, centre, pa, pb, pb, 0, 0, 1, 1, color);
            var uvA = Uv(a);
            var uvB = Uv(b);
            batch.SetLastUv(uvCentre, uvA, uvB, uvB);
        }

        Vector2 Edge(float angle)
        {
            // From the origin, turning by the angle; pushed out onto the rectangle's edge.
            float dx = MathF.Sin(from + angle * direction), dy = MathF.Cos(from + angle * direction);
            float t = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(cx + dx * t * hw, cy + dy * t * hh);
        }

        Vector2 Uv(Vector2 p) => new(region.U((p.X - x0) / (x1 - x0)), region.V(1 - (p.Y - y0) / (y1 - y0)));
    }
}
