using Microsoft.Xna.Framework;

namespace Quiz.Engine.Desktop;

/// <summary>A 2D affine transform: x' = A x + C y + X, y' = B x + D y + Y.</summary>
public readonly struct Affine2
{
    public readonly float A, B, C, D, X, Y;

    public Affine2(float a, float b, float c, float d, float x, float y)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        X = x;
        Y = y;
    }

    /// <summary>The same transform as a System.Numerics matrix used with row vectors (p' = p * m).</summary>
    public static Affine2 From(System.Numerics.Matrix3x2 m) => new(m.M11, m.M12, m.M21, m.M22, m.M31, m.M32);

    public static Affine2 Identity => new(1, 0, 0, 1, 0, 0);

    public static Affine2 Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    public static Affine2 Scale(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>Rotation by <paramref name="radians"/>, counter-clockwise when y points up.</summary>
    public static Affine2 Rotation(float radians)
    {
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return new(cos, sin, -sin, cos, 0, 0);
    }

    /// <summary>The transform that applies <paramref name="inner"/> first, then <paramref name="outer"/>.</summary>
    public static Affine2 operator *(Affine2 outer, Affine2 inner) => new(
        outer.A * inner.A + outer.C * inner.B,
        outer.B * inner.A + outer.D * inner.B,
        outer.A * inner.C + outer.C * inner.D,
        outer.B * inner.C + outer.D * inner.D,
        outer.A * inner.X + outer.C * inner.Y + outer.X,
        outer.B * inner.X + outer.D * inner.Y + outer.Y);

    public Vector2 Apply(float x, float y) => new(A * x + C * y + X, B * x + D * y + Y);

    public Vector2 Apply(Vector2 p) => Apply(p.X, p.Y);

    /// <summary>How much the transform stretches lengths on average (for picking a glyph raster size).</summary>
    public float ScaleFactor => MathF.Sqrt(MathF.Abs(A * D - B * C));

    /// <summary>True when the transform keeps axis-aligned rectangles axis-aligned.</summary>
    public bool IsAxisAligned => MathF.Abs(B) < 1e-5f && MathF.Abs(C) < 1e-5f;
}
