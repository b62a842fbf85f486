namespace Quiz.Engine;

/// <summary>Font weight of a text.</summary>
public enum FontStyle
{
    /// <summary>Regular weight.</summary>
    Normal,
    /// <summary>Bold weight.</summary>
    Bold,
}

/// <summary>
/// The fonts texts are laid out with: per style a fallback chain, a Latin face first and then a CJK face;
/// each character uses the first face that has it. Found through fontconfig, or given by a path
/// (the FontPath setting, "file" or "file#faceIndex"), which then serves as the CJK face.
/// </summary>
public sealed class FontLibrary
{
    private static readonly object s_sharedLock = new();
    private static FontLibrary? s_shared;
    private static string? s_sharedPath;
    private static Task<FontLibrary>? s_discovering;

    private readonly FontFace[] m_normal;
    private readonly FontFace[] m_bold;

    /// <summary>Creates a library from explicit chains (bold may repeat the normal faces).</summary>
    public FontLibrary(IReadOnlyList<FontFace> normal, IReadOnlyList<FontFace>? bold = null)
    {
        if (normal.Count == 0)
            throw new ArgumentException("at least one face is needed", nameof(normal));
        m_normal = normal.ToArray();
        m_bold = bold is { Count: > 0 } ? bold.ToArray() : m_normal;
        Faces = m_normal.Concat(m_bold).Distinct().ToArray();
        AscentEm = Max(m_normal, f => f.Ascent * f.EmScale);
        DescentEm = Max(m_normal, f => -f.Descent * f.EmScale);
        LineHeightEm = Max(m_normal, f => (f.Ascent - f.Descent + f.LineGap) * f.EmScale);
    }

    /// <summary>
    /// Sets the font path the shared library uses and starts finding and reading its faces in the
    /// background, so that the window opens meanwhile; the first text measured waits for them (later calls
    /// with another path rebuild it). Null or empty: fontconfig only.
    /// </summary>
    public static void ConfigureShared(string? fontPath)
    {
        lock (s_sharedLock)
        {
            fontPath = string.IsNullOrWhiteSpace(fontPath) ? null : fontPath;
            if ((s_shared != null || s_discovering != null) && s_sharedPath == fontPath)
                return;
            s_sharedPath = fontPath;
            s_shared = null;
            var path = fontPath ?? Environment.GetEnvironmentVariable("QUIZ_FontPath");
            s_discovering = Task.Run(() => Discover(path));
        }
    }

    /// <summary>The process-wide library (faces are immutable and shared by every scene).</summary>
    public static FontLibrary Shared
    {
        get
        {
            lock (s_sharedLock)
            {
                if (s_shared != null)
                    return s_shared;
                var discovering = s_discovering;
                s_discovering = null;
                // A failure of the background search surfaces here, as it would have on the spot.
                return s_shared = discovering != null
                    ? discovering.GetAwaiter().GetResult()
                    : Discover(s_sharedPath ?? Environment.GetEnvironmentVariable("QUIZ_FontPath"));
            }
        }
    }

    /// <summary>Every distinct face, normal chain first; glyph placements refer to faces by index here.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>The fallback chain of a style.</summary>
    public IReadOnlyList<FontFace> Chain(FontStyle style) => style == FontStyle.Bold ? m_bold : m_normal;

    /// <summary>Ascent of a line per unit of font size (largest in the normal chain).</summary>
    public float AscentEm { get; }
    /// <summary>Descent of a line per unit of font size (positive).</summary>
    public float DescentEm { get; }
    /// <summary>Line height per unit of font size.</summary>
    public float LineHeightEm { get; }

    /// <summary>Width of a text on one line (explicit breaks start new lines; the widest counts).</summary>
    public float MeasureWidth(string text, float fontSize, FontStyle style = FontStyle.Normal) =>
        TextLayout.Build(this, text, new TextSettings(fontSize, style, TextAnchor.UpperLeft, 1f, float.PositiveInfinity, 0, 0, false)).Width;

    // A plain loop: the library's search may consult the runtime's type cache, which a collection can drop.
    internal int FaceIndexOf(FontFace f)
    {
        var faces = (FontFace[])Faces;
        for (int i = 0; i < faces.Length; i++)
        {
            if (ReferenceEquals(faces[i], f))
                return i;
        }

        return -1;
    }

    // Ideographs a CJK face must have to draw the game's (simplified Chinese) texts; asked of fontconfig as a
    // charset too, since a face that covers them can miss the orthography fontconfig wants for lang=zh-cn
    // (Droid Sans Fallback does) and would then lose to a Latin face.
    private const string CjkSample = "中国们说";

    private static readonly string CjkPattern = "sans-serif:lang=zh-cn:charset=" + string.Join(" ", CjkSample.Select(c => ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Builds a library from a font path and fontconfig; throws when no usable face is found. The faces are
    /// decided in one order, the same on every start: the Latin faces, then the CJK face, then its bold,
    /// which must be of the same family (else the regular face serves bold texts too).
    /// </summary>
    public static FontLibrary Discover(string? fontPath)
    {
        var normal = new List<FontFace>();
        var bold = new List<FontFace>();
        bool ownCjk = !string.IsNullOrWhiteSpace(fontPath);
        var found = ownCjk
            ? FontConfig.Match("sans-serif:lang=en", "sans-serif:lang=en:weight=bold")
            : FontConfig.Match("sans-serif:lang=en", "sans-serif:lang=en:weight=bold", CjkPattern, CjkPattern + ":weight=bold");
        AddFc(normal, found[0]);
        AddFc(bold, found[1]);
        FontFace? cjk, cjkBold;
        if (ownCjk)
        {
            cjk = TryLoadFace(fontPath!) ?? throw new FileNotFoundException($"FontPath '{fontPath}' is not a readable font");
            cjkBold = cjk;
        }
        else
        {
            cjk = Cjk(found[2]);
            cjkBold = cjk != null && found[3] is { } b && b.Family == found[2]!.Value.Family ? Cjk(found[3]) ?? cjk : cjk;
            if (cjk == null)
            {
                // No fontconfig, or none of its faces draws Chinese: the files the usual packages install.
                foreach (var (regular, boldFile) in KnownCjk)
                {
                    cjk = TryLoadFace(regular);
                    if (cjk == null || !HasCjk(cjk))
                    {
                        cjk = null;
                        continue;
                    }
                    cjkBold = (boldFile != null ? TryLoadFace(boldFile) : null) is { } bf && HasCjk(bf) ? bf : cjk;
                    break;
                }
            }
        }
        if (cjk != null)
        {
            normal.Add(cjk);
            bold.Add(cjkBold!);
        }
        if (normal.Count == 0)
            throw new InvalidOperationException("no font found: install fonts-noto-cjk (or fontconfig) or set FontPath");
        return new FontLibrary(Distinct(normal), Distinct(bold));
    }

    // In order of preference, each with its bold where the package has one.
    private static readonly (string Regular, string? Bold)[] KnownCjk =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc#2", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc#2"),
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc#0", null),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf#0", null),
    };

    private static FontFace? Cjk(FontMatch? found)
    {
        if (found == null)
            return null;
        var f = TryLoad(found.Value.Path, found.Value.Index);
        return f != null && HasCjk(f) ? f : null;
    }

    private static bool HasCjk(FontFace face)
    {
        foreach (var c in CjkSample)
        {
            if (face.GlyphIndex(c) == 0)
                return false;
        }

        return true;
    }

    private static List<FontFace> Distinct(List<FontFace> faces)
    {
        var result = new List<FontFace>();
        foreach (var f in faces)
        {
            if (!result.Exists(r => r.FilePath == f.FilePath && r.FaceIndex == f.FaceIndex))
                result.Add(f);
        }

        return result;
    }

    private static readonly Dictionary<(string, int), FontFace> s_faceCache = new();

    private static FontFace? TryLoadFace(string entry)
    {
        int hash = entry.LastIndexOf('#');
        string path = entry;
        int index = 0;
        if (hash > 0 && int.TryParse(entry.AsSpan(hash + 1), out var i))
        {
            path = entry[..hash];
            index = i;
        }
        return TryLoad(path, index);
    }

    private static FontFace? TryLoad(string path, int index)
    {
        if (!File.Exists(path))
            return null;
        lock (s_faceCache)
        {
            if (s_faceCache.TryGetValue((path, index), out var f))
                return f;
            try
            {
                f = FontFace.Load(path, index);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
            s_faceCache[(path, index)] = f;
            return f;
        }
    }

    private static void AddFc(List<FontFace> into, FontMatch? found)
    {
        if (found == null)
            return;
        var f = TryLoad(found.Value.Path, found.Value.Index);
        if (f != null)
            into.Add(f);
    }

    private static float Max(FontFace[] faces, Func<FontFace, float> f)
    {
        float m = 0;
        foreach (var x in faces)
            m = MathF.Max(m, f(x));
        return m;
    }
}
