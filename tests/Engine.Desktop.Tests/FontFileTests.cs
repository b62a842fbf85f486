/*
 * Splits a font collection into single faces and loads each into FontStashSharp to prove it is
 * usable, then checks plain font files and bad face indexes. The tests read fonts installed on the
 * system and fail if those paths are absent.
 */
namespace Quiz.Engine.Desktop.Tests;

public class FontFileTests
{
    private const string Collection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void EveryFaceOfACollectionBecomesAFontThatDrawsChinese()
    {
        var data = File.ReadAllBytes(Collection);
        Assert.True(FontFile.IsCollection(data));
        int faces = FontFile.FaceCount(data);
        Assert.True(faces > 1);
        for (int i = 0; i < faces; i++)
        {
            var face = FontFile.ExtractFace(data, i);
            Assert.False(FontFile.IsCollection(face));
            var system = new FontStashSharp.FontSystem();
            system.AddFont(face);
            var size = system.GetFont(40).MeasureString("答题王");
            // At size 40 this allows roughly 23 to 33 units a glyph, so a face that measures the
            // characters as nothing fails.
            Assert.InRange(size.X, 70, 100); // three full-width glyphs
        }
    }

    [Fact]
    public void ASingleFaceFileIsReadAsItIs()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.Equal(File.ReadAllBytes(path), FontFile.ReadFace(path, 0));
    }

    /// <summary>
    /// One index below the range and one far above it; both must give InvalidDataException with the
    /// index and path in its message.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void AFaceIndexOutsideTheCollectionIsNamedInTheError(int index)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFile.ReadFace(Collection, index));
        Assert.Contains($"face {index}", e.Message);
        Assert.Contains(Collection, e.Message);
    }
}
