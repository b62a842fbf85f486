using FontStashSharp;

namespace Quiz.Engine.Desktop;

/// <summary>
/// One FontStashSharp font system per engine face, so each glyph is rasterised by the face the engine's
/// layout chose, at the engine's em size. FontStashSharp sizes fonts by ascent-to-descent height;
/// the em size is converted so that both use the same scale.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    private static readonly Dictionary<int, string> s_characters = new();

    private readonly Dictionary<FontFace, FaceFonts> _faces = new();

    /// <summary>The font drawing <paramref name="face"/> at <paramref name="emPixels"/> pixels per em, and
    /// how far below the top of a drawn line its baseline lies, in those pixels.</summary>
    public DynamicSpriteFont Font(FontFace face, float emPixels, out float ascentPixels)
    {
        if (!_faces.TryGetValue(face, out var fonts))
        {
            fonts = new FaceFonts(face);
            _faces[face] = fonts;
        }
        // Sizes in steps of 1/8 pixel keep the number of rasterised sizes small.
        float em = MathF.Max(1f, MathF.Round(emPixels * 8f) / 8f);
        float scale = em * face.EmScale;
        ascentPixels = MathF.Round(face.Ascent * scale);
        return fonts.System.GetFont(em * (face.Ascent - face.Descent) * face.EmScale);
    }

    /// <summary>The text of one code point, made once per code point.</summary>
    public static string Characters(int codepoint)
    {
        lock (s_characters)
        {
            if (!s_characters.TryGetValue(codepoint, out var s))
            {
                bool valid = codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF);
                s = valid ? char.ConvertFromUtf32(codepoint) : "\uFFFD";
                s_characters[codepoint] = s;
            }
            return s;
        }
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.System.Dispose();
        _faces.Clear();
    }

    private sealed class FaceFonts
    {
        public FaceFonts(FontFace face)
        {
            System = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = true });
            System.AddFont(FontFile.ReadFace(face.FilePath, face.FaceIndex));
        }

        public FontSystem System { get; }
    }
}
