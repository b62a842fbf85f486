using System.Diagnostics.CodeAnalysis;
using StbTrueTypeSharp;

namespace Quiz.Engine;

/// <summary>
/// One face of a font file (a .ttc collection holds several, picked by index), with the metrics text
/// layout needs. Lookups are cached; a face is safe to share between scenes.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The parser's Dispose frees only a copy of the file it made itself; here it points into m_data, which the face keeps.")]
public sealed unsafe class FontFace
{
    private readonly byte[] m_data; // pinned for the face's life: the parser keeps a pointer into it
    private readonly StbTrueType.stbtt_fontinfo m_info = new();
    // Fixed-size caches: a lookup never allocates, even the first time a character or pair is laid out
    // (a growing dictionary allocated when a countdown first showed a new pair of digits).
    private readonly MetricCache m_glyphs = new(4096);
    private readonly MetricCache m_advances = new(4096);
    private readonly MetricCache m_kerns = new(8192);
    private readonly object m_lock = new();

    private FontFace(string path, int index, byte[] data)
    {
        FilePath = path;
        FaceIndex = index;
        m_data = data;
        fixed (byte* p = m_data)
        {
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0 || StbTrueType.stbtt_InitFont(m_info, p, offset) == 0)
                throw new InvalidDataException($"{path}: face {index} is not a readable TrueType/OpenType face");
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(m_info, &ascent, &descent, &lineGap);
            Ascent = ascent;
            Descent = descent;
            LineGap = lineGap;
            EmScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(m_info, 1f);
        }
    }

    /// <summary>Loads face <paramref name="index"/> of a font file.</summary>
    public static FontFace Load(string path, int index = 0)
    {
        // Read straight into the pinned array the parser keeps: one copy of a file of some 20 MB, not two.
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        if (length > int.MaxValue)
            throw new InvalidDataException($"{path}: too large for a font file");
        var pinned = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
        int read = 0;
        while (read < pinned.Length)
        {
            int n = RandomAccess.Read(file, pinned.AsSpan(read), read);
            if (n == 0)
                throw new InvalidDataException($"{path}: the file ended after {read} of {length} bytes");
            read += n;
        }
        return new FontFace(path, index, pinned);
    }

    /// <summary>The font file.</summary>
    public string FilePath { get; }
    /// <summary>The face's index in its file.</summary>
    public int FaceIndex { get; }
    /// <summary>The file's bytes (the whole file, also for collections), for hosts that rasterise the face.</summary>
    public ReadOnlyMemory<byte> Data => m_data;
    /// <summary>Ascent in font units (positive, above the baseline).</summary>
    public int Ascent { get; }
    /// <summary>Descent in font units (negative, below the baseline).</summary>
    public int Descent { get; }
    /// <summary>Line gap in font units.</summary>
    public int LineGap { get; }
    /// <summary>Size of one font unit when the em is 1 (1 / units per em).</summary>
    public float EmScale { get; }
    /// <summary>The parser's handle, for hosts that rasterise glyphs with the same parser.</summary>
    public StbTrueType.stbtt_fontinfo Info => m_info;

    /// <summary>The glyph for a code point; 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        lock (m_lock)
        {
            if (m_glyphs.TryGet((uint)codepoint, out var g))
                return g;
            g = StbTrueType.stbtt_FindGlyphIndex(m_info, codepoint);
            m_glyphs.Set((uint)codepoint, g);
            return g;
        }
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        lock (m_lock)
        {
            if (m_advances.TryGet((uint)glyph, out var a))
                return a;
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(m_info, glyph, &adv, &lsb);
            m_advances.Set((uint)glyph, adv);
            return adv;
        }
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kern(int first, int second)
    {
        ulong key = ((ulong)(uint)first << 32) | (uint)second;
        lock (m_lock)
        {
            if (m_kerns.TryGet(key, out var k))
                return k;
            k = StbTrueType.stbtt_GetGlyphKernAdvance(m_info, first, second);
            m_kerns.Set(key, k);
            return k;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{System.IO.Path.GetFileName(FilePath)}#{FaceIndex}";
}

// A direct-mapped cache of metric lookups: one slot per hashed key, a newer key taking the slot of an older
// one. Its size never changes, so it allocates nothing after it is made; a key pushed out is read from the
// font again.
internal sealed class MetricCache
{
    private readonly ulong[] m_keys;   // key + 1; 0 marks an empty slot
    private readonly int[] m_values;
    private readonly int m_shift;

    public MetricCache(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), "a power of two");
        m_keys = new ulong[size];
        m_values = new int[size];
        m_shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    // Fibonacci hashing spreads neighbouring code points and glyph pairs over the slots.
    private int Slot(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> m_shift);

    public bool TryGet(ulong key, out int value)
    {
        int slot = Slot(key);
        if (m_keys[slot] == key + 1)
        {
            value = m_values[slot];
            return true;
        }
        value = 0;
        return false;
    }

    public void Set(ulong key, int value)
    {
        int slot = Slot(key);
        m_keys[slot] = key + 1;
        m_values[slot] = value;
    }
}
