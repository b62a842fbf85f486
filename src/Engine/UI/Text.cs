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
    private string m_text = "";
    private int m_fontSize = 28;
    private FontStyle m_style;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_wrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_vertical = VerticalWrapMode.Overflow;
    private float m_lineSpacing = 1f;

    private readonly TextLayout m_layout = new();
    private bool m_layoutValid;
    private string? m_layoutText;
    private float m_layoutW = float.NaN, m_layoutH = float.NaN;
    private readonly TextLayout m_free = new();
    private bool m_freeValid;
    private readonly TextLayout m_wrapped = new();
    private float m_wrappedWidth = float.NaN;

    /// <summary>The text shown ("\n" breaks a line).</summary>
    public string Content
    {
        get => m_text;
        set
        {
            value ??= "";
            if (ReferenceEquals(m_text, value) || m_text == value) return;
            m_text = value;
            Invalidate();
        }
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

    /// <summary>The laid-out text for the current rect: what is drawn.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Size;
            if (!m_layoutValid || m_layoutW != size.X || m_layoutH != size.Y || !ReferenceEquals(m_layoutText, m_text))
            {
                m_layout.Rebuild(Scene.Fonts, m_text, new TextSettings(
                    m_fontSize, m_style, m_alignment, m_lineSpacing,
                    m_wrap == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity,
                    size.X, size.Y, m_vertical == VerticalWrapMode.Truncate));
                m_layoutValid = true;
                m_layoutText = m_text;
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
                m_free.Rebuild(Scene.Fonts, m_text, new TextSettings(m_fontSize, m_style, TextAnchor.UpperLeft, m_lineSpacing,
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
                m_wrapped.Rebuild(Scene.Fonts, m_text, new TextSettings(m_fontSize, m_style, TextAnchor.UpperLeft, m_lineSpacing,
                    size.X, size.X, 0, false));
                m_wrappedWidth = size.X;
            }
            return m_wrapped.Height;
        }
    }

    private void Invalidate()
    {
        MarkDrawDirty();
        m_layoutValid = false;
        m_freeValid = false;
        m_wrappedWidth = float.NaN;
    }
}
