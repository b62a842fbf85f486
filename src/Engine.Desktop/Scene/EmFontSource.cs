using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Quiz.Engine.Desktop;

/// <summary>
/// An engine face as a FontStashSharp font source, sized by the em (as the engine lays text out) rather
/// than by FontStashSharp's ascent-to-descent height, so that all faces share one font system and its
/// glyph atlas while each keeps the engine's scale. Rasterises with the engine's parsed face.
/// <para>The engine's layout already chose face and glyph, so characters are not looked up: each face
/// answers only the code points of its own plane, <see cref="CodeFor"/>, which carry the glyph id.</para>
/// </summary>
internal sealed unsafe class EmFontSource : IFontSource
{
    /// <summary>Faces beyond this many are not drawn (planes 1 to 16 carry them).</summary>
    public const int MaxFaces = 16;

    private readonly FontFace m_face;
    private readonly int m_plane;

    public EmFontSource(FontFace face, int faceIndex)
    {
        m_face = face;
        m_plane = faceIndex + 1;
    }

    /// <summary>The code point that stands for glyph <paramref name="glyph"/> of face <paramref name="faceIndex"/>.</summary>
    public static int CodeFor(int faceIndex, int glyph) => ((faceIndex + 1) << 16) | (glyph & 0xFFFF);

    public int? GetGlyphId(int codepoint) =>
        codepoint >> 16 == m_plane && (codepoint & 0xFFFF) != 0 ? codepoint & 0xFFFF : null;

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        float scale = fontSize * m_face.EmScale;
        ascent = (int)MathF.Round(m_face.Ascent * scale);
        descent = (int)MathF.Round(m_face.Descent * scale);
        lineHeight = (int)MathF.Round((m_face.Ascent - m_face.Descent + m_face.LineGap) * scale);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        float scale = fontSize * m_face.EmScale;
        advance = (int)MathF.Round(m_face.Advance(glyphId) * scale);
        int bx0, by0, bx1, by1;
        StbTrueType.stbtt_GetGlyphBitmapBox(m_face.Info, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        x0 = bx0;
        y0 = by0;
        x1 = bx1;
        y1 = by1;
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        (int)MathF.Round(m_face.Kern(previousGlyphId, glyphId) * fontSize * m_face.EmScale);

    // The face belongs to the engine's font library, which outlives every font system.
    public void Dispose() { }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        float scale = fontSize * m_face.EmScale;
        fixed (byte* output = &buffer[startIndex])
            StbTrueType.stbtt_MakeGlyphBitmap(m_face.Info, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }
}

/// <summary>Hands FontStashSharp the prepared sources in the order their fonts are added.</summary>
internal sealed class EmFontLoader : IFontLoader
{
    private readonly Queue<IFontSource> m_pending = new();

    public void Next(IFontSource source) => m_pending.Enqueue(source);

    public IFontSource Load(byte[] data) =>
        m_pending.Count > 0 ? m_pending.Dequeue() : throw new InvalidOperationException("no font source was prepared for this font");
}
