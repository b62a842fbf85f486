using System.Numerics;

namespace Quiz.Engine;

/// <summary>An axis-aligned rectangle: minimum corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Minimum corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>Maximum corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>Size.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>Centre.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>Whether the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// Placement of an object in layout units, relative to its parent's rectangle (the screen for roots).
/// Anchors are fractions of the parent's rectangle; the anchored position is where the pivot sits
/// relative to the anchors' reference point; the size delta is what the size adds to the anchors' span.
/// World space: layout units, origin at the screen's bottom left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100, 100);
    private Vector2 m_localScale = Vector2.One;
    private float m_rotation;

    private int m_version;
    private Matrix3x2 m_world;
    private Matrix3x2 m_inverse;
    private bool m_invertible;
    private Vector2 m_localPosition;
    private Vector2 m_size;

    /// <summary>Anchor of the minimum corner, as fractions of the parent rect.</summary>
    public Vector2 AnchorMin { get => m_anchorMin; set => Set(ref m_anchorMin, value); }
    /// <summary>Anchor of the maximum corner, as fractions of the parent rect.</summary>
    public Vector2 AnchorMax { get => m_anchorMax; set => Set(ref m_anchorMax, value); }
    /// <summary>Pivot as fractions of this rect; rotation and scale turn around it.</summary>
    public Vector2 Pivot { get => m_pivot; set => Set(ref m_pivot, value); }
    /// <summary>Pivot position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set => Set(ref m_anchoredPosition, value); }
    /// <summary>Size minus the span between the anchors.</summary>
    public Vector2 SizeDelta { get => m_sizeDelta; set => Set(ref m_sizeDelta, value); }
    /// <summary>Scale around the pivot.</summary>
    public Vector2 LocalScale { get => m_localScale; set => Set(ref m_localScale, value); }
    /// <summary>Rotation around the pivot, degrees counter-clockwise (the Z angle).</summary>
    public float LocalRotation
    {
        get => m_rotation;
        set { if (m_rotation != value) { m_rotation = value; Dirty(); } }
    }

    /// <summary>The rotation as an angle from 0 up to 360 degrees.</summary>
    public float EulerAngle
    {
        get
        {
            float a = m_rotation % 360f;
            if (a < 0)
                a += 360f;
            return a >= 360f ? 0f : a;
        }
    }

    /// <summary>Sets anchors and pivot at once (a common layout step).</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2 pivot)
    {
        m_anchorMin = min;
        m_anchorMax = max;
        m_pivot = pivot;
        Dirty();
    }

    /// <summary>Anchors to fill the parent exactly.</summary>
    public void Stretch()
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_anchoredPosition = Vector2.Zero;
        m_sizeDelta = Vector2.Zero;
        Dirty();
    }

    /// <summary>The rect's size in its own units.</summary>
    public Vector2 Size
    {
        get { Refresh(); return m_size; }
        set
        {
            var span = ParentSize() * (m_anchorMax - m_anchorMin);
            SizeDelta = value - span;
        }
    }

    /// <summary>The rect in its own space (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            Refresh();
            return new Rect(-m_pivot.X * m_size.X, -m_pivot.Y * m_size.Y, m_size.X, m_size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's space (parent pivot at the origin).</summary>
    public Vector2 LocalPosition
    {
        get { Refresh(); return m_localPosition; }
        set
        {
            Refresh();
            AnchoredPosition = m_anchoredPosition + (value - m_localPosition);
        }
    }

    /// <summary>The pivot's position in world space.</summary>
    public Vector2 Position
    {
        get { Refresh(); return m_world.Translation; }
        set
        {
            var parent = GameObject.Parent?.RectTransform;
            Vector2 local = value;
            if (parent != null)
            {
                parent.Refresh();
                if (!parent.m_invertible)
                    return;
                local = Vector2.Transform(value, parent.m_inverse);
            }
            else
            {
                local = value;
            }
            LocalPosition = local;
        }
    }

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix3x2 LocalToWorld { get { Refresh(); return m_world; } }

    /// <summary>
    /// World corners in order bottom left, top left, top right, bottom right.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("needs four corners", nameof(corners));
        var r = LocalRect;
        var m = m_world;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>The axis-aligned bounds of the rect in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a world point falls inside the (possibly rotated and scaled) rect.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        Refresh();
        if (!m_invertible)
            return false;
        return LocalRect.Contains(Vector2.Transform(worldPoint, m_inverse));
    }

    /// <summary>Converts a world point into this rect's own space.</summary>
    public Vector2 WorldToLocal(Vector2 worldPoint)
    {
        Refresh();
        return m_invertible ? Vector2.Transform(worldPoint, m_inverse) : Vector2.Zero;
    }

    private Vector2 ParentSize()
    {
        var parent = GameObject.Parent;
        if (parent == null)
            return Scene.LayoutSize;
        return parent.RectTransform.Size;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        Dirty();
    }

    private void Dirty()
    {
        if (Attached)
            Scene.MarkLayoutDirty();
    }

    private void Refresh()
    {
        var scene = Scene;
        if (m_version == scene.LayoutVersion)
            return;
        var parentGo = GameObject.Parent;
        Rect parentRect;
        Matrix3x2 parentWorld;
        if (parentGo == null)
        {
            var s = scene.LayoutSize;
            parentRect = new Rect(0, 0, s.X, s.Y);
            parentWorld = Matrix3x2.Identity;
        }
        else
        {
            var p = parentGo.RectTransform;
            parentRect = p.LocalRect; // refreshes the parent
            parentWorld = p.m_world;
        }
        var aMin = parentRect.Min + parentRect.Size * m_anchorMin;
        var aMax = parentRect.Min + parentRect.Size * m_anchorMax;
        m_size = aMax - aMin + m_sizeDelta;
        m_localPosition = aMin + (aMax - aMin) * m_pivot + m_anchoredPosition;
        var local = Matrix3x2.CreateScale(m_localScale)
                    * Matrix3x2.CreateRotation(m_rotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(m_localPosition);
        m_world = local * parentWorld;
        m_invertible = Matrix3x2.Invert(m_world, out m_inverse);
        m_version = scene.LayoutVersion;
    }
}
