namespace Quiz.Engine.Tests;

/// <summary>
/// The faces the engine's own lookup picks on this machine, as the game draws with them. Tests that
/// measure glyphs take their expectations from these faces' metrics rather than from one font's numbers.
/// </summary>
internal static class LookupFonts
{
    private static readonly Lazy<(FontFace Latin, FontFace Cjk)> s_faces = new(Find);

    /// <summary>The first face of the regular chain: it draws Latin letters.</summary>
    public static FontFace Latin => s_faces.Value.Latin;

    /// <summary>The regular chain's face for ideographs.</summary>
    public static FontFace Cjk => s_faces.Value.Cjk;

    private static (FontFace, FontFace) Find()
    {
        var chain = FontLibrary.Shared.Chain(FontStyle.Normal);
        var faces = string.Join(", ", chain.Select(f => $"{f.FilePath}#{f.FaceIndex}"));
        var latin = chain[0];
        if (latin.GlyphIndex('Q') == 0)
            throw new InvalidOperationException($"the font lookup found no Latin face (chain: {faces}); run scripts/setup.sh");
        var cjk = chain.FirstOrDefault(f => f.GlyphIndex('你') != 0)
            ?? throw new InvalidOperationException($"the font lookup found no CJK face (chain: {faces}); run scripts/setup.sh");
        return (latin, cjk);
    }

    /// <summary>The advance of a character in a face at a font size, in layout units.</summary>
    public static float Advance(FontFace face, char c, float size) => face.Advance(face.GlyphIndex(c)) * face.EmScale * size;
}
