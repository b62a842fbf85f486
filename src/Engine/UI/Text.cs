using System.Numerics;

namespace Quiz.Engine;

/// <summary>What happens to text wider than its rect.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines wrap at the rect's width.</summary>
    Wrap,
    /// <summary>Lines run past the rect.</summary>
    Overflow,
}

/// <summary>What happens to text taller than its rect.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines below the rect are still drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,
}

/// <summary>
/// A text label. Its <see cref="Layout"/> (lines and glyph positions) comes from real font metrics and is
/// what the host draws, so measuring headless gives what the window shows. Layouts are cached until a
/// setting, the text or the rect changes.
/// </summary>
public sealed class Text : Graphic
{
    // The content lives in a reused buffer; the string is made when asked for, so a text set from a
    // formatted span every second allocates nothing.
    private char[] m_chars = new char[16];
    private int m_length;
    private string? m_text = "";
    private int m_fontSize = 28;
    private FontStyle m_style;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_wrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_vertical = VerticalWrapMode.Overflow;
    private float m_lineSpacing = 1f;
    private int m_fitMinSize;
    private bool m_balanceLines;
    private bool m_clipToRect;
    private Vector2 m_scroll;

    private readonly TextLayout m_layout = new();
    private bool m_layoutValid;
    private float m_layoutW = float.NaN, m_layoutH = float.NaN;
    private readonly TextLayout m_free = new();
    private bool m_freeValid;
    private readonly TextLayout m_wrapped = new();
    private float m_wrappedWidth = float.NaN;

    /// <summary>The text shown ("\n" breaks a line).</summary>
    public string Content
    {
        get => m_text ??= new string(m_chars, 0, m_length);
        set
        {
            value ??= "";
            if (ReferenceEquals(m_text, value))
                return;
            if (Store(value) || m_text == null)
                m_text = value;
        }
    }

    /// <summary>Sets the text shown from characters; nothing is allocated when they fit the text's buffer.</summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (Store(value))
            m_text = null;
    }

    /// <summary>The number of characters shown.</summary>
    public int Length => m_length;

    /// <summary>The characters shown, valid until the text changes.</summary>
    public ReadOnlySpan<char> ContentSpan => m_chars.AsSpan(0, m_length);

    // False when the text is already this.
    private bool Store(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(ContentSpan))
            return false;
        if (value.Length > m_chars.Length)
            m_chars = new char[Math.Max(value.Length, m_chars.Length * 2)];
        value.CopyTo(m_chars);
        m_length = value.Length;
        Invalidate();
        return true;
    }

    /// <summary>Font size: the em in layout units.</summary>
    public int FontSize { get => m_fontSize; set { if (m_fontSize != value) { m_fontSize = Math.Max(0, value); Invalidate(); } } }

    /// <summary>Normal or bold.</summary>
    public FontStyle Style { get => m_style; set { if (m_style != value) { m_style = value; Invalidate(); } } }

    /// <summary>Placement in the rect.</summary>
    public TextAnchor Alignment { get => m_alignment; set { if (m_alignment != value) { m_alignment = value; Invalidate(); } } }

    /// <summary>Wrapping at the rect's width.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => m_wrap; set { if (m_wrap != value) { m_wrap = value; Invalidate(); } } }

    /// <summary>Whether lines below the rect are dropped.</summary>
    public VerticalWrapMode VerticalOverflow { get => m_vertical; set { if (m_vertical != value) { m_vertical = value; Invalidate(); } } }

    /// <summary>Line height multiplier.</summary>
    public float LineSpacing { get => m_lineSpacing; set { if (m_lineSpacing != value) { m_lineSpacing = value; Invalidate(); } } }

    /// <summary>
    /// Above 0: the text stays on one line; a line wider than the rect is drawn smaller, down to this size,
    /// and a line still too wide at this size is cut and ends with "…".
    /// </summary>
    public int FitMinSize { get => m_fitMinSize; set { if (m_fitMinSize != value) { m_fitMinSize = Math.Max(0, value); Invalidate(); } } }

    /// <summary>
    /// Wrapped lines share the text evenly (the same number of lines, as narrow as that allows), so no line holds
    /// a lone glyph. A text that a truncating rect cuts keeps its full lines.
    /// </summary>
    public bool BalanceLines { get => m_balanceLines; set { if (m_balanceLines != value) { m_balanceLines = value; Invalidate(); } } }

    /// <summary>Whether the glyphs are drawn only inside the rect (a text that scrolls within it).</summary>
    public bool ClipToRect { get => m_clipToRect; set { if (m_clipToRect != value) { m_clipToRect = value; MarkDrawDirty(); } } }

    /// <summary>How far the laid-out text is moved within the rect (x right, y down): an edited text keeps its caret in view so.</summary>
    public Vector2 ScrollOffset
    {
        get => m_scroll;
        set
        {
            if (m_scroll == value)
                return;
            if (m_layoutValid)
                m_layout.Offset(value.X - m_scroll.X, value.Y - m_scroll.Y);
            m_scroll = value;
            MarkDrawDirty();
        }
    }

    /// <summary>The laid-out text for the current rect: what is drawn.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Size;
            if (!m_layoutValid || m_layoutW != size.X || m_layoutH != size.Y)
            {
                if (m_fitMinSize > 0)
                {
                    BuildOneLine(size);
                }
                else if (m_balanceLines && m_wrap == HorizontalWrapMode.Wrap)
                {
                    // A text cut to its rect keeps its full lines; one that fits shares them evenly.
                    if (m_vertical != VerticalWrapMode.Truncate || !BuildCut(size) && m_layout.Lines.Count > 0)
                        BuildBalanced(size);
                }
                else
                {
                    BuildCut(size);
                }

                m_layout.Offset(m_scroll.X, m_scroll.Y);
                m_layoutValid = true;
                m_layoutW = size.X;
                m_layoutH = size.Y;
            }
            return m_layout;
        }
    }

    /// <summary>Width of the text on one line per explicit line break (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            if (!m_freeValid)
            {
                m_free.Rebuild(Scene.Fonts, ContentSpan, new TextSettings(m_fontSize, m_style, TextAnchor.UpperLeft, m_lineSpacing,
                    float.PositiveInfinity, 0, 0, false));
                m_freeValid = true;
            }
            return m_free.Width;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width (no truncation).</summary>
    public float PreferredHeight
    {
        get
        {
            if (m_wrap == HorizontalWrapMode.Overflow)
            {
                _ = PreferredWidth;
                return m_free.Height;
            }
            var size = RectTransform.Size;
            if (m_wrappedWidth != size.X)
            {
                m_wrapped.Rebuild(Scene.Fonts, ContentSpan, new TextSettings(m_fontSize, m_style, TextAnchor.UpperLeft, m_lineSpacing,
                    size.X, size.X, 0, false));
                m_wrappedWidth = size.X;
            }
            return m_wrapped.Height;
        }
    }

    private TextSettings Settings(float fontSize, float wrapWidth, Vector2 box, bool truncate = true) =>
        new(fontSize, m_style, m_alignment, m_lineSpacing, wrapWidth, box.X, box.Y, truncate && m_vertical == VerticalWrapMode.Truncate);

    private void BuildOneLine(Vector2 box)
    {
        var fonts = Scene.Fonts;
        ReadOnlySpan<char> line = ContentSpan;
        if (line.Contains('\n'))
            line = Content.Replace('\n', ' ');
        m_layout.Rebuild(fonts, line, Settings(m_fontSize, float.PositiveInfinity, box));
        if (m_layout.Width <= box.X + 0.001f)
            return;
        // Widths grow with the size, so the largest whole size that fits is found by halving.
        int low = Math.Min(m_fitMinSize, m_fontSize), high = m_fontSize - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            m_layout.Rebuild(fonts, line, Settings(mid, float.PositiveInfinity, box));
            if (m_layout.Width <= box.X + 0.001f)
                low = mid;
            else
                high = mid - 1;
        }
        m_layout.Rebuild(fonts, line, Settings(low, float.PositiveInfinity, box));
        if (m_layout.Width <= box.X + 0.001f)
            return;
        // Still too wide at the smallest size: keep the longest head that fits with the ellipsis.
        int keep = 0, most = line.Length - 1;
        while (keep < most)
        {
            int mid = (keep + most + 1) / 2;
            m_layout.Rebuild(fonts, Cut(line, mid), Settings(low, float.PositiveInfinity, box));
            if (m_layout.Width <= box.X + 0.001f)
                keep = mid;
            else
                most = mid - 1;
        }
        m_layout.Rebuild(fonts, Cut(line, keep), Settings(low, float.PositiveInfinity, box));
    }

    // Never splits a surrogate pair; spaces before the ellipsis go.
    private static string Cut(ReadOnlySpan<char> text, int length)
    {
        length = Math.Min(length, text.Length);
        if (length > 0 && length < text.Length && char.IsLowSurrogate(text[length]))
            length--;
        return string.Concat(text[..length].TrimEnd(), "…");
    }

    // Lines below a truncating rect are dropped, and the last line kept ends with "…" to say so; true when
    // something was dropped.
    private bool BuildCut(Vector2 box)
    {
        var fonts = Scene.Fonts;
        var wrap = m_wrap == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity;
        m_layout.Rebuild(fonts, ContentSpan, Settings(m_fontSize, wrap, box));
        if (m_vertical != VerticalWrapMode.Truncate || m_layout.Lines.Count == 0)
            return false;
        var kept = m_layout.Lines.Count;
        var lines = new List<string>(kept);
        foreach (var line in m_layout.Lines)
            lines.Add(LineText(m_layout, line));
        // Laid out whole: with no line dropped it is the same layout as the truncated one, and is kept.
        m_layout.Rebuild(fonts, ContentSpan, Settings(m_fontSize, wrap, box, truncate: false));
        if (m_layout.Lines.Count <= kept)
            return false;
        var last = lines[^1];
        int keep = 0, most = last.Length;
        while (keep < most)
        {
            int mid = (keep + most + 1) / 2;
            m_layout.Rebuild(fonts, Cut(last, mid), Settings(m_fontSize, float.PositiveInfinity, box));
            if (m_layout.Width <= box.X + 0.001f)
                keep = mid;
            else
                most = mid - 1;
        }
        lines[^1] = Cut(last, keep);
        m_layout.Rebuild(fonts, string.Join('\n', lines), Settings(m_fontSize, wrap, box));
        return true;
    }

    private static string LineText(TextLayout layout, TextLine line)
    {
        var text = new System.Text.StringBuilder();
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            text.Append(char.ConvertFromUtf32(layout.Glyphs[g].Codepoint));
        return text.ToString();
    }

    // Counts every line: a truncating rect is known to hold them all here.
    private void BuildBalanced(Vector2 box)
    {
        var fonts = Scene.Fonts;
        m_layout.Rebuild(fonts, ContentSpan, Settings(m_fontSize, box.X, box, truncate: false));
        int lines = m_layout.Lines.Count;
        if (lines < 2 || box.X <= 1)
            return;
        // The narrowest wrap width that still gives the same number of lines.
        float low = box.X / lines, high = box.X;
        for (int i = 0; i < 12 && high - low > 1; i++)
        {
            float mid = (low + high) / 2;
            m_layout.Rebuild(fonts, ContentSpan, Settings(m_fontSize, mid, box, truncate: false));
            if (m_layout.Lines.Count > lines)
                low = mid;
            else
                high = mid;
        }
        // Between that and the full width, lines that end at a sentence's punctuation read better, as long
        // as the last line keeps at least a third of the widest.
        float step = MathF.Max(1, m_fontSize / 2f);
        for (float wrap = high; wrap <= box.X + 0.001f; wrap += step)
        {
            m_layout.Rebuild(fonts, ContentSpan, Settings(m_fontSize, wrap, box, truncate: false));
            if (m_layout.Lines.Count == lines && EndsAtPunctuation(m_layout) && m_layout.Lines[^1].Width * 3 >= m_layout.Width)
                return;
        }
        m_layout.Rebuild(fonts, ContentSpan, Settings(m_fontSize, high, box, truncate: false));
    }

    private static bool EndsAtPunctuation(TextLayout layout)
    {
        for (int i = 0; i < layout.Lines.Count - 1; i++)
        {
            var line = layout.Lines[i];
            int last = line.FirstGlyph + line.GlyphCount - 1;
            while (last >= line.FirstGlyph && layout.Glyphs[last].Codepoint is ' ' or 0x3000)
                last--;
            if (last < line.FirstGlyph || layout.Glyphs[last].Codepoint is not ('，' or '。' or '？' or '！' or '；' or '：' or '、'
                or ',' or '.' or '?' or '!' or ';' or ':'))
            {
                return false;
            }
        }
        return true;
    }

    private void Invalidate()
    {
        MarkDrawDirty();
        m_layoutValid = false;
        m_freeValid = false;
        m_wrappedWidth = float.NaN;
    }
}
