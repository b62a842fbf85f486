namespace Quiz.Engine;

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top centre.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Middle centre.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom centre.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>
/// One placed glyph. Positions are offsets from the text rect's top-left corner, x right, y down, in layout units;
/// <see cref="Source"/> is the UTF-16 index of its character in the text laid out.
/// </summary>
public readonly record struct GlyphPlacement(int Face, int Glyph, int Codepoint, float X, float Baseline, float Advance, int Source = 0);

/// <summary>
/// One line: a run of <see cref="TextLayout.Glyphs"/>, holding the characters from <see cref="SourceStart"/> up to
/// <see cref="SourceEnd"/> (UTF-16 indexes; the line break and spaces dropped at a wrap belong to no line).
/// </summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float X, float Baseline, float Width, int SourceStart = 0, int SourceEnd = 0);

/// <summary>What to lay out.</summary>
public readonly record struct TextSettings(
    float FontSize,
    FontStyle Style,
    TextAnchor Alignment,
    float LineSpacing,
    float WrapWidth,
    float BoxWidth,
    float BoxHeight,
    bool TruncateLines);

/// <summary>
/// Lines and glyph positions of a text, measured with real font metrics. The host draws exactly these
/// glyphs (face, glyph id, position, size <see cref="FontSize"/> as the em in layout units).
/// </summary>
public sealed class TextLayout
{
    private readonly List<GlyphPlacement> m_glyphs = new();
    private readonly List<TextLine> m_lines = new();

    /// <summary>The fonts the glyphs refer to (<see cref="GlyphPlacement.Face"/> indexes <see cref="FontLibrary.Faces"/>).</summary>
    public FontLibrary Fonts { get; private set; } = null!;
    /// <summary>Em size in layout units.</summary>
    public float FontSize { get; private set; }
    /// <summary>All glyphs, line after line (spaces included; line breaks are not glyphs).</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs => m_glyphs;
    /// <summary>Lines in order.</summary>
    public IReadOnlyList<TextLine> Lines => m_lines;
    /// <summary>Widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }
    /// <summary>Distance between baselines.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; <see cref="TextSettings.WrapWidth"/> of infinity means no wrapping.</summary>
    public static TextLayout Build(FontLibrary fonts, string text, in TextSettings s)
    {
        var layout = new TextLayout();
        layout.Rebuild(fonts, text, s);
        return layout;
    }

    /// <summary>Lays out again into this object, reusing its storage.</summary>
    public void Rebuild(FontLibrary fonts, ReadOnlySpan<char> text, in TextSettings s)
    {
        Fonts = fonts;
        FontSize = s.FontSize;
        m_glyphs.Clear();
        m_lines.Clear();
        float size = MathF.Max(0, s.FontSize);
        float spacing = s.LineSpacing <= 0 ? 1 : s.LineSpacing;
        LineHeight = fonts.LineHeightEm * size * spacing;
        float ascent = fonts.AscentEm * size;
        var chain = fonts.Chain(s.Style);
        float wrap = s.WrapWidth;

        int lineStart = 0;          // first glyph of the current line
        float pen = 0;              // x of the next glyph
        int breakAt = -1;           // glyph index where the line may break (first glyph of the next line)
        int prevFace = -1, prevGlyph = 0, prevCp = 0;
        int lineSource = 0;         // UTF-16 index where the current line starts

        for (int i = 0; i < text.Length; i++)
        {
            int source = i;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r')
                continue;
            if (cp == '\n')
            {
                EndLine(lineStart, m_glyphs.Count, lineSource, source > 0 && text[source - 1] == '\r' ? source - 1 : source);
                lineSource = i + 1;
                lineStart = m_glyphs.Count;
                pen = 0;
                breakAt = -1;
                prevFace = -1;
                continue;
            }
            if (cp == '\t')
                cp = ' ';

            ResolveGlyph(fonts, chain, cp, out int face, out int glyph, out var ff);
            float scale = size * ff.EmScale;
            float kern = face == prevFace && m_glyphs.Count > lineStart ? ff.Kern(prevGlyph, glyph) * scale : 0;
            float adv = ff.Advance(glyph) * scale;

            // A break may come before this character.
            if (m_glyphs.Count > lineStart && CanBreakBetween(prevCp, cp))
                breakAt = m_glyphs.Count;

            bool isSpace = IsSpace(cp);
            if (!isSpace && pen + kern + adv > wrap + 0.001f && m_glyphs.Count > lineStart)
            {
                int cut = breakAt > lineStart ? breakAt : m_glyphs.Count;
                if (cut == m_glyphs.Count)
                    kern = 0;
                EndLine(lineStart, cut, lineSource, cut < m_glyphs.Count ? m_glyphs[cut].Source : source);
                // Carry the glyphs after the cut to the new line.
                float shift = cut < m_glyphs.Count ? m_glyphs[cut].X : pen;
                for (int g = cut; g < m_glyphs.Count; g++)
                    m_glyphs[g] = m_glyphs[g] with { X = m_glyphs[g].X - shift };
                lineStart = cut;
                pen -= shift;
                breakAt = -1;
                // Spaces at the start of a wrapped line are dropped.
                while (lineStart < m_glyphs.Count && IsSpace(m_glyphs[lineStart].Codepoint))
                {
                    float w = m_glyphs[lineStart].Advance;
                    m_glyphs.RemoveAt(lineStart);
                    for (int g = lineStart; g < m_glyphs.Count; g++)
                        m_glyphs[g] = m_glyphs[g] with { X = m_glyphs[g].X - w };
                    pen -= w;
                }
                if (m_glyphs.Count == lineStart)
                    kern = 0;
                lineSource = lineStart < m_glyphs.Count ? m_glyphs[lineStart].Source : source;
            }
            if (kern != 0)
            {
                var last = m_glyphs[^1];
                m_glyphs[^1] = last with { Advance = last.Advance + kern };
                pen += kern;
            }
            m_glyphs.Add(new GlyphPlacement(face, glyph, cp, pen, 0, adv, source));
            pen += adv;
            prevFace = face;
            prevGlyph = glyph;
            prevCp = cp;
        }
        if (m_glyphs.Count > lineStart || m_lines.Count > 0 || text.Length > 0)
            EndLine(lineStart, m_glyphs.Count, lineSource, text.Length);

        // Vertical placement and alignment.
        int lines = m_lines.Count;
        if (s.TruncateLines && s.BoxHeight > 0 && LineHeight > 0)
        {
            int fit = Math.Max(0, (int)MathF.Floor((s.BoxHeight + 0.001f) / LineHeight));
            if (fit < lines)
            {
                int keepGlyphs = fit == 0 ? 0 : m_lines[fit - 1].FirstGlyph + m_lines[fit - 1].GlyphCount;
                m_glyphs.RemoveRange(keepGlyphs, m_glyphs.Count - keepGlyphs);
                m_lines.RemoveRange(fit, lines - fit);
                lines = fit;
            }
        }
        float width = 0;
        foreach (var l in m_lines)
            width = MathF.Max(width, l.Width);
        Width = width;
        Height = lines * LineHeight;
        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        float top = v == 0 ? 0 : v == 1 ? (s.BoxHeight - Height) / 2 : s.BoxHeight - Height;
        for (int li = 0; li < lines; li++)
        {
            var l = m_lines[li];
            float x = h == 0 ? 0 : h == 1 ? (s.BoxWidth - l.Width) / 2 : s.BoxWidth - l.Width;
            float baseline = top + ascent + li * LineHeight;
            m_lines[li] = l with { X = x, Baseline = baseline };
            for (int g = l.FirstGlyph; g < l.FirstGlyph + l.GlyphCount; g++)
                m_glyphs[g] = m_glyphs[g] with { X = m_glyphs[g].X + x, Baseline = baseline };
        }
    }

    private void EndLine(int first, int end, int sourceStart, int sourceEnd)
    {
        // Trailing spaces take no width.
        int last = end - 1;
        while (last >= first && IsSpace(m_glyphs[last].Codepoint))
            last--;
        float w = last >= first ? m_glyphs[last].X + m_glyphs[last].Advance - (first < m_glyphs.Count ? m_glyphs[first].X : 0) : 0;
        m_lines.Add(new TextLine(first, end - first, 0, 0, w, sourceStart, Math.Max(sourceStart, sourceEnd)));
    }

    /// <summary>Moves every glyph and line by (dx, dy): a text scrolled within its rect.</summary>
    public void Offset(float dx, float dy)
    {
        if (dx == 0 && dy == 0)
            return;
        for (int g = 0; g < m_glyphs.Count; g++)
            m_glyphs[g] = m_glyphs[g] with { X = m_glyphs[g].X + dx, Baseline = m_glyphs[g].Baseline + dy };
        for (int l = 0; l < m_lines.Count; l++)
            m_lines[l] = m_lines[l] with { X = m_lines[l].X + dx, Baseline = m_lines[l].Baseline + dy };
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000;

    private static void ResolveGlyph(FontLibrary fonts, IReadOnlyList<FontFace> chain, int cp, out int face, out int glyph, out FontFace ff)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            int g = chain[i].GlyphIndex(cp);
            if (g != 0)
            {
                ff = chain[i];
                face = fonts.FaceIndexOf(ff);
                glyph = g;
                return;
            }
        }
        ff = chain[0];
        face = fonts.FaceIndexOf(ff);
        glyph = 0; // the first face's missing-glyph box
    }

    /// <summary>Whether a line may break between two characters: after spaces, and around CJK characters.</summary>
    internal static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(before))
            return true;
        if (IsSpace(after))
            return false;
        if (NoBreakBefore(after) || NoBreakAfter(before))
            return false;
        return IsCjk(before) || IsCjk(after);
    }

    internal static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    // Closing punctuation stays with the character before it; opening punctuation with the one after.
    private static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '》' or '」' or '』' or '】' or '”' or '’' or '…'
            or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    private static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '《' or '「' or '『' or '【' or '“' or '‘' or '(' or '[' or '{' => true,
        _ => false,
    };
}
