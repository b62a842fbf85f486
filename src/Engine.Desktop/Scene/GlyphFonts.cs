using FontStashSharp;

namespace Quiz.Engine.Desktop;

/// <summary>
/// One FontStashSharp font system per fallback chain of the engine's fonts, its faces added in chain order:
/// a glyph then comes from the first face that has it, as in the engine's layout, and every glyph of a
/// chain shares one atlas, so a text draws in one batch. Sizes are em sizes (see <see cref="EmFontSource"/>).
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    private readonly Dictionary<int, string> _characters = new();

    private readonly Dictionary<FontFace, ChainFonts> _chains = new();

    /// <summary>The font drawing glyphs of <paramref name="chain"/> at <paramref name="emPixels"/> pixels per em
    /// (rounded to the size actually rasterised, <paramref name="em"/>).</summary>
    public DynamicSpriteFont Font(IReadOnlyList<FontFace> chain, float emPixels, out float em)
    {
        var first = chain[0];
        if (!_chains.TryGetValue(first, out var fonts))
        {
            fonts = new ChainFonts(chain);
            _chains[first] = fonts;
        }
        // Sizes in steps of 1/8 pixel keep the number of rasterised sizes small.
        em = MathF.Max(1f, MathF.Round(emPixels * 8f) / 8f);
        return fonts.System.GetFont(em);
    }

    /// <summary>How far below the top of a line FontStashSharp puts the baseline of a lone glyph of
    /// <paramref name="face"/>: that face's ascent, rounded to whole pixels.</summary>
    public static float AscentPixels(FontFace face, float em) => MathF.Round(face.Ascent * em * face.EmScale);

    /// <summary>The text of one code point, made once per code point.</summary>
    public string Characters(int codepoint)
    {
        if (!_characters.TryGetValue(codepoint, out var s))
        {
            bool valid = codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF);
            s = valid ? char.ConvertFromUtf32(codepoint) : "\uFFFD";
            _characters[codepoint] = s;
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var f in _chains.Values) f.System.Dispose();
        _chains.Clear();
    }

    private sealed class ChainFonts
    {
        public ChainFonts(IReadOnlyList<FontFace> chain)
        {
            var loader = new EmFontLoader();
            System = new FontSystem(new FontSystemSettings
            {
                TextureWidth = 2048,
                TextureHeight = 2048,
                PremultiplyAlpha = true,
                FontLoader = loader,
            });
            foreach (var face in chain)
            {
                loader.Next(new EmFontSource(face));
                // The loader ignores the bytes: the source above already holds the parsed face.
                System.AddFont(Placeholder);
            }
        }

        public FontSystem System { get; }
    }

    private static readonly byte[] Placeholder = [0];
}
