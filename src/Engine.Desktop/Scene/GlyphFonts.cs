using FontStashSharp;

namespace Quiz.Engine.Desktop;

/// <summary>
/// The glyphs of every face of the engine's fonts in one FontStashSharp font system, whose atlas lies in
/// the lower half of the sprite atlas's first page: a screen of sprites and texts draws from one texture.
/// Each glyph is drawn by the face and glyph id the engine's layout chose (see <see cref="EmFontSource"/>),
/// at the engine's em size.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    private readonly SpriteAtlas m_atlas;
    private readonly Dictionary<FontLibrary, FontSystem> m_systems = new();
    private readonly Dictionary<int, string> m_characters = new();

    public GlyphFonts(SpriteAtlas atlas) => m_atlas = atlas;

    /// <summary>The font drawing the faces of <paramref name="fonts"/> at <paramref name="emPixels"/> pixels
    /// per em (rounded to the size actually rasterised, <paramref name="em"/>).</summary>
    public DynamicSpriteFont Font(FontLibrary fonts, float emPixels, out float em)
    {
        if (!m_systems.TryGetValue(fonts, out var system))
        {
            system = Create(fonts, shareAtlas: m_systems.Count == 0);
            m_systems[fonts] = system;
        }
        // Sizes in steps of 1/8 pixel keep the number of rasterised sizes small.
        em = MathF.Max(1f, MathF.Round(emPixels * 8f) / 8f);
        return system.GetFont(em);
    }

    /// <summary>How far below the top of a line FontStashSharp puts the baseline of a lone glyph of
    /// <paramref name="face"/>: that face's ascent, rounded to whole pixels.</summary>
    public static float AscentPixels(FontFace face, float em) => MathF.Round(face.Ascent * em * face.EmScale);

    /// <summary>The one-character text that draws glyph <paramref name="glyph"/> of face <paramref name="faceIndex"/>,
    /// made once; null for faces past <see cref="EmFontSource.MaxFaces"/>.</summary>
    public string? Characters(int faceIndex, int glyph)
    {
        if (faceIndex < 0 || faceIndex >= EmFontSource.MaxFaces)
            return null;
        int code = EmFontSource.CodeFor(faceIndex, glyph);
        if (!m_characters.TryGetValue(code, out var s))
        {
            s = char.ConvertFromUtf32(code);
            m_characters[code] = s;
        }
        return s;
    }

    private FontSystem Create(FontLibrary fonts, bool shareAtlas)
    {
        var loader = new EmFontLoader();
        var settings = new FontSystemSettings
        {
            TextureWidth = SpriteAtlas.PageSize,
            TextureHeight = SpriteAtlas.PageSize,
            PremultiplyAlpha = true,
            FontLoader = loader,
        };
        if (shareAtlas)
        {
            settings.ExistingTexture = m_atlas.FirstPage;
            settings.ExistingTextureUsedSpace = SpriteAtlas.SpriteSpace;
        }
        var system = new FontSystem(settings);
        var faces = fonts.Faces;
        for (int i = 0; i < faces.Count && i < EmFontSource.MaxFaces; i++)
        {
#pragma warning disable CA2000 // the font system disposes the sources its loader hands it
            loader.Next(new EmFontSource(faces[i], i));
#pragma warning restore CA2000
            // The loader ignores the bytes: the source above already holds the parsed face.
            system.AddFont(Placeholder);
        }
        return system;
    }

    public void Dispose()
    {
        foreach (var system in m_systems.Values)
            system.Dispose();
        m_systems.Clear();
    }

    private static readonly byte[] Placeholder = [0];
}
