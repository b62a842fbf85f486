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
    private object[] _keys = new object[256];
    private ulong[] _hashes = new ulong[256];
    private Rectangle[] _bounds = new Rectangle[256];
    private Rectangle _opaque;
    private int _opaqueItem = -1;
    private int _count;

    /// <summary>Items recorded.</summary>
    public int Count => _count;

    internal void Clear()
    {
        Array.Clear(_keys, 0, _count);
        _count = 0;
        _opaqueItem = -1;
        _opaqueCount = 0;
    }

    internal void Begin(object key)
    {
        CloseOpaque();
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _hashes, _count * 2);
            Array.Resize(ref _bounds, _count * 2);
        }
        _keys[_count] = key;
        _hashes[_count] = 14695981039346656037UL;
        _bounds[_count] = Rectangle.Empty;
        _count++;
    }

    internal void Add(Texture2D texture, VertexPositionColorTexture[] vertices, int first, Rectangle clip, int maskDepth, bool writingMask)
    {
        // Quads drawn before any item (nothing does that now) would belong to no key: they get one of their own.
        if (_count == 0) Begin(this);
        int i = _count - 1;
        ulong h = _hashes[i];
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
        _hashes[i] = h;
        if (!(maxX > minX && maxY > minY)) return;
        // The pixels the quad can reach, whole pixels outward, within its clip.
        int left = (int)MathF.Floor(minX), top = (int)MathF.Floor(minY);
        var quad = new Rectangle(left, top, (int)MathF.Ceiling(maxX) - left, (int)MathF.Ceiling(maxY) - top);
        quad = Rectangle.Intersect(quad, clip);
        if (quad.Width <= 0 || quad.Height <= 0) return;
        _bounds[i] = _bounds[i].Width <= 0 ? quad : Rectangle.Union(_bounds[i], quad);
    }

    internal void SetOpaque(Rectangle pixels)
    {
        _opaque = pixels;
        _opaqueItem = _count - 1;
    }

    private Rectangle[] _opaqueRects = new Rectangle[256];
    private int[] _opaqueItems = new int[256];
    private int _opaqueCount;

    internal void CloseOpaque()
    {
        if (_opaqueItem < 0) return;
        if (_opaqueCount == _opaqueRects.Length)
        {
            Array.Resize(ref _opaqueRects, _opaqueCount * 2);
            Array.Resize(ref _opaqueItems, _opaqueCount * 2);
        }
        _opaqueRects[_opaqueCount] = _opaque;
        _opaqueItems[_opaqueCount] = _opaqueItem;
        _opaqueCount++;
        _opaqueItem = -1;
    }

    /// <summary>The last item that covers all of <paramref name="region"/> opaquely: items before it cannot show there (0 when none does).</summary>
    public int FirstShownIn(Rectangle region)
    {
        for (int i = _opaqueCount - 1; i >= 0; i--)
            if (_opaqueRects[i].Contains(region)) return _opaqueItems[i];
        return 0;
    }

    /// <summary>The key of item <paramref name="i"/>, or null past the end.</summary>
    public object? KeyAt(int i) => i >= 0 && i < _count ? _keys[i] : null;

    private static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return h;
    }

    private readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);
    private bool[] _matched = new bool[256];

    /// <summary>
    /// The pixels that may differ between <paramref name="earlier"/> and this frame: every item added, removed or
    /// changed or moved in the drawing order, where it was and where it is. False when the frames cannot be
    /// compared item by item (a key came twice): the whole frame must be drawn.
    /// </summary>
    public bool ChangedSince(FrameRecord earlier, out Rectangle changed)
    {
        changed = Rectangle.Empty;
        var index = _index;
        index.Clear();
        for (int j = 0; j < earlier._count; j++)
            if (!index.TryAdd(earlier._keys[j], j)) return false;
        if (_matched.Length < earlier._count) _matched = new bool[earlier._keys.Length];
        Array.Clear(_matched, 0, earlier._count);
        int last = -1;
        bool whole = false;
        for (int i = 0; i < _count && !whole; i++)
        {
            if (!index.TryGetValue(_keys[i], out int j))
            {
                Grow(ref changed, _bounds[i]);
                continue;
            }
            if (_matched[j])
            {
                whole = true;
                break;
            }
            _matched[j] = true;
            // Drawn now after an item it came before (a recycled cell moved among its siblings): where they
            // overlap the order decides, and that lies within this one, where it was and where it is.
            bool moved = j < last;
            if (!moved) last = j;
            if (!moved && earlier._hashes[j] == _hashes[i]) continue;
            Grow(ref changed, _bounds[i]);
            Grow(ref changed, earlier._bounds[j]);
        }
        index.Clear();
        if (whole) return false;
        for (int j = 0; j < earlier._count; j++)
            if (!_matched[j]) Grow(ref changed, earlier._bounds[j]);
        return true;
    }

    private static void Grow(ref Rectangle region, Rectangle more)
    {
        if (more.Width <= 0 || more.Height <= 0) return;
        region = region.Width <= 0 ? more : Rectangle.Union(region, more);
    }
}
