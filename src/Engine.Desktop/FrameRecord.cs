using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

/// <summary>
/// One frame as a list of items in drawing order, each with a hash of everything that decides its pixels and
/// the pixels it can touch; two frames compared give the region whose pixels may differ. Arrays are kept and
/// reused, so recording a frame allocates nothing once they have grown.
/// </summary>
public sealed class FrameRecord
{
    private object[] m_keys = new object[256];
    private ulong[] m_hashes = new ulong[256];
    private Rectangle[] m_bounds = new Rectangle[256];
    private Rectangle m_opaque;
    private int m_opaqueItem = -1;
    private int m_count;

    /// <summary>Items recorded.</summary>
    public int Count => m_count;

    internal void Clear()
    {
        Array.Clear(m_keys, 0, m_count);
        m_count = 0;
        m_opaqueItem = -1;
        m_opaqueCount = 0;
    }

    internal void Begin(object key)
    {
        CloseOpaque();
        if (m_count == m_keys.Length)
        {
            Array.Resize(ref m_keys, m_count * 2);
            Array.Resize(ref m_hashes, m_count * 2);
            Array.Resize(ref m_bounds, m_count * 2);
        }
        m_keys[m_count] = key;
        m_hashes[m_count] = 14695981039346656037UL;
        m_bounds[m_count] = Rectangle.Empty;
        m_count++;
    }

    internal void Add(Texture2D texture, VertexPositionColorTexture[] vertices, int first, Rectangle clip, int maskDepth, bool writingMask)
    {
        // Quads drawn before any item (nothing does that now) would belong to no key: they get one of their own.
        if (m_count == 0)
            Begin(this);
        int i = m_count - 1;
        ulong h = m_hashes[i];
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(texture));
        h = Mix(h, (ulong)(uint)clip.X | (ulong)(uint)clip.Y << 32);
        h = Mix(h, (ulong)(uint)clip.Width | (ulong)(uint)clip.Height << 32);
        h = Mix(h, (ulong)(uint)maskDepth | (writingMask ? 1UL << 32 : 0));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int v = first; v < first + 4; v++)
        {
            ref var vertex = ref vertices[v];
            var p = vertex.Position;
            var uv = vertex.TextureCoordinate;
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(p.X) | (ulong)BitConverter.SingleToUInt32Bits(p.Y) << 32);
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(uv.X) | (ulong)BitConverter.SingleToUInt32Bits(uv.Y) << 32);
            h = Mix(h, vertex.Color.PackedValue);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        m_hashes[i] = h;
        if (!(maxX > minX && maxY > minY))
            return;
        // The pixels the quad can reach, whole pixels outward, within its clip.
        int left = (int)MathF.Floor(minX), top = (int)MathF.Floor(minY);
        var quad = new Rectangle(left, top, (int)MathF.Ceiling(maxX) - left, (int)MathF.Ceiling(maxY) - top);
        quad = Rectangle.Intersect(quad, clip);
        if (quad.Width <= 0 || quad.Height <= 0)
            return;
        m_bounds[i] = m_bounds[i].Width <= 0 ? quad : Rectangle.Union(m_bounds[i], quad);
    }

    internal void SetOpaque(Rectangle pixels)
    {
        m_opaque = pixels;
        m_opaqueItem = m_count - 1;
    }

    private Rectangle[] m_opaqueRects = new Rectangle[256];
    private int[] m_opaqueItems = new int[256];
    private int m_opaqueCount;

    internal void CloseOpaque()
    {
        if (m_opaqueItem < 0)
            return;
        if (m_opaqueCount == m_opaqueRects.Length)
        {
            Array.Resize(ref m_opaqueRects, m_opaqueCount * 2);
            Array.Resize(ref m_opaqueItems, m_opaqueCount * 2);
        }
        m_opaqueRects[m_opaqueCount] = m_opaque;
        m_opaqueItems[m_opaqueCount] = m_opaqueItem;
        m_opaqueCount++;
        m_opaqueItem = -1;
    }

    /// <summary>The last item that covers all of <paramref name="region"/> opaquely: items before it cannot show there (0 when none does).</summary>
    public int FirstShownIn(Rectangle region)
    {
        for (int i = m_opaqueCount - 1; i >= 0; i--)
        {
            if (m_opaqueRects[i].Contains(region))
                return m_opaqueItems[i];
        }

        return 0;
    }

    /// <summary>The key of item <paramref name="i"/>, or null past the end.</summary>
    public object? KeyAt(int i) => i >= 0 && i < m_count ? m_keys[i] : null;

    private static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return h;
    }

    private readonly Dictionary<object, int> m_index = new(ReferenceEqualityComparer.Instance);
    private bool[] m_matched = new bool[256];

    /// <summary>
    /// The pixels that may differ between <paramref name="earlier"/> and this frame: every item added, removed or
    /// changed or moved in the drawing order, where it was and where it is. False when the frames cannot be
    /// compared item by item (a key came twice): the whole frame must be drawn.
    /// </summary>
    public bool ChangedSince(FrameRecord earlier, out Rectangle changed)
    {
        changed = Rectangle.Empty;
        var index = m_index;
        index.Clear();
        for (int j = 0; j < earlier.m_count; j++)
        {
            if (!index.TryAdd(earlier.m_keys[j], j))
                return false;
        }

        if (m_matched.Length < earlier.m_count)
            m_matched = new bool[earlier.m_keys.Length];
        Array.Clear(m_matched, 0, earlier.m_count);
        int last = -1;
        bool whole = false;
        for (int i = 0; i < m_count && !whole; i++)
        {
            if (!index.TryGetValue(m_keys[i], out int j))
            {
                Grow(ref changed, m_bounds[i]);
                continue;
            }
            if (m_matched[j])
            {
                whole = true;
                break;
            }
            m_matched[j] = true;
            // Drawn now after an item it came before (a recycled cell moved among its siblings): where they
            // overlap the order decides, and that lies within this one, where it was and where it is.
            bool moved = j < last;
            if (!moved)
                last = j;
            if (!moved && earlier.m_hashes[j] == m_hashes[i])
                continue;
            Grow(ref changed, m_bounds[i]);
            Grow(ref changed, earlier.m_bounds[j]);
        }
        index.Clear();
        if (whole)
            return false;
        for (int j = 0; j < earlier.m_count; j++)
        {
            if (!m_matched[j])
                Grow(ref changed, earlier.m_bounds[j]);
        }

        return true;
    }

    private static void Grow(ref Rectangle region, Rectangle more)
    {
        if (more.Width <= 0 || more.Height <= 0)
            return;
        region = region.Width <= 0 ? more : Rectangle.Union(region, more);
    }
}
