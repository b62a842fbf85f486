/*
 * Tests the art generator's checksum, PNG writer, rasteriser, sounds and sprite table. Some tests
 * check properties of fresh output, such as coverage, header fields or unique names. Two others
 * regenerate every clip and sprite in memory and compare them with the committed files, gathering
 * the stale ones so that one failure lists them together. Those two find the checkout through
 * SpriteTableTests.RepoRoot and let a sample or channel differ by up to 2. PNGs are read back with
 * PngReader, which does its own format checks.
 */
using System.Collections.Concurrent;
using Quiz.Tools.ArtGen;

namespace Quiz.Tools.Tests;

public class PngTests
{
    /// <summary>
    /// The expected number is the well-known CRC-32 of the ASCII digits 1 to 9. PngReader verifies
    /// chunks with this same Png.Crc32, so the round trip below cannot show an error in it.
    /// </summary>
    [Fact]
    public void Crc32MatchesTheStandardCheckValue() =>
        Assert.Equal(0xCBF43926u, Png.Crc32("123456789"u8));

    [Fact]
    public void EncodedImageDecodesToTheSamePixels()
    {
        // varied content so every row filter gets chosen somewhere
        var c = new Canvas(37, 23);
        c.Fill(new Circle(12, 11, 9), new LinearPaint(0, 0, 37, 23, (0f, Rgba.Hex("#E84E8A")), (1f, Rgba.Hex("#3D8FE0"))));
        // Overlaps the circle between x = 18 and 21 at 0.6 alpha, so blended and partly
        // transparent pixels make the round trip too.
        c.Fill(new RoundRect(18, 4, 17, 15, 5), Rgba.Hex("#4CB860", 0.6f));
        var rgba = c.ToRgba8();

        var (w, h, decoded) = PngReader.Read(Png.Encode(37, 23, rgba));

        Assert.Equal((37, 23), (w, h));
        Assert.Equal(rgba, decoded);
    }
}

public class RasterTests
{
    [Theory]
    [InlineData(3.3f)]
    [InlineData(20f)]
    [InlineData(47.5f)]
    public void CircleCoverageAddsUpToItsArea(float r)
    {
        var c = new Canvas(100, 100);
        // The centre lies off the pixel grid, and even r = 47.5 stays inside the canvas (50.3 +
        // 47.5 = 97.8), so no coverage is lost at the border.
        c.Fill(new Circle(50.3f, 49.6f, r), Rgba.White);
        double sum = 0;
        for (int y = 0; y < 100; y++)
        {
            for (int x = 0; x < 100; x++)
                sum += c.PixelAt(x, y).A;
        }

        // White is opaque, so each alpha is the covered share of its pixel and the sum
        // approximates the area: about 34.2 for r = 3.3, where 2% allows 0.7.
        Assert.InRange(sum / (Math.PI * r * r), 0.98, 1.02);
    }

    [Fact]
    public void EdgesAreAntiAliasedAndInteriorIsSolid()
    {
        var c = new Canvas(40, 40);
        // The box starts at 5.5, halfway through column 5, and its straight left side runs from y
        // = 13.5 to 26.5, so row 20 is clear of the rounded corners.
        c.Fill(new RoundRect(5.5f, 5.5f, 29, 29, 8), Rgba.Black);
        Assert.Equal(1f, c.PixelAt(20, 20).A, 3);
        Assert.Equal(0f, c.PixelAt(1, 1).A, 3);
        Assert.InRange(c.PixelAt(5, 20).A, 0.3f, 0.7f); // the half-covered column on the left edge
    }
}

public class SoundTests
{
    [Fact]
    public void EveryClipIsAShortGentleMonoPcmFile()
    {
        foreach (var (name, make) in Sounds.All)
        {
            var samples = make();
            var wav = Wav.Encode(samples);
            Assert.True(wav.AsSpan(0, 4).SequenceEqual("RIFF"u8), name);
            // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
            Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
            Assert.Equal(1, BitConverter.ToInt16(wav, 20));      // PCM
            Assert.Equal(1, BitConverter.ToInt16(wav, 22));      // mono
            Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
            Assert.Equal(16, BitConverter.ToInt16(wav, 34));
            Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));

            Assert.InRange(samples.Length / 44100.0, 0.02, 2.0);
            // Widened to int first, because Math.Abs throws on the 16-bit value -32768.
            int peak = samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 3000, 20000);                   // audible, well below clipping
            Assert.InRange(Math.Abs((int)samples[0]), 0, 200);   // faded in and out: no clicks
            Assert.InRange(Math.Abs((int)samples[^1]), 0, 200);
        }
    }

    [Fact]
    public void CommittedClipsMatchTheGenerator()
    {
        var dir = Path.Combine(SpriteTableTests.RepoRoot(), "src", "Client", "Resources", "Sounds");
        var stale = new List<string>();
        foreach (var (name, make) in Sounds.All)
        {
            var path = Path.Combine(dir, name + ".wav");
            var fresh = Wav.Encode(make());
            if (!File.Exists(path))
            {
                stale.Add(name + " missing");
                continue;
            }
            var committed = File.ReadAllBytes(path);
            // a last-bit difference of another maths library is not a change of the sound
            bool same = committed.Length == fresh.Length && committed.AsSpan(0, 44).SequenceEqual(fresh.AsSpan(0, 44));
            // The 44 header bytes must match exactly, and only the 16-bit samples after them get
            // the tolerance. The length check before this keeps i inside both arrays.
            for (int i = 44; same && i < fresh.Length; i += 2)
                same = Math.Abs(BitConverter.ToInt16(committed, i) - BitConverter.ToInt16(fresh, i)) <= 2;
            if (!same)
                stale.Add(name + " differs");
        }
        Assert.True(stale.Count == 0, "regenerate with: dotnet run --project tools/ArtGen -- src/Client/Resources\n" + string.Join("\n", stale));
    }

    [Fact]
    public void ClipsAreTheSameOnEveryRun()
    {
        // Each clip is made twice in one process, so unseeded randomness or state left over from
        // the first call would fail here.
        foreach (var (name, make) in Sounds.All)
            Assert.True(make().AsSpan().SequenceEqual(make()), name);
    }
}

public class SpriteTableTests
{
    private static readonly List<Sprite> All = Sprites.All().ToList();

    [Fact]
    public void NamesAreUniqueAndBordersFitTheirSprites()
    {
        // Folder and name together make the file path, so a duplicate would mean two sprites
        // claiming one PNG.
        var dupes = All.GroupBy(s => s.Folder + "/" + s.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
        foreach (var s in All.Where(s => s.Border is not null))
        {
            var b = s.Border!.Value;
            // Strictly less, so that some middle is left between opposite borders.
            Assert.True(b.Left + b.Right < s.Width && b.Top + b.Bottom < s.Height, $"{s.Folder}/{s.Name} border {b}");
        }
    }

    [Theory]
    [InlineData("ts", 0, 23)]
    [InlineData("jz", 1, 6)]
    [InlineData("dt", 7, 12)]
    [InlineData("kmxz", 9, 14)]
    [InlineData("xzdz", 3, 8)]
    [InlineData("km", 1, 6)]
    [InlineData("guide", 1, 6)]
    [InlineData("dj", 1, 6)]
    [InlineData("sj", 1, 7)]
    [InlineData("phb", 2, 4)]
    public void NumberedSetsTheScreensAskForAreComplete(string folder, int first, int last)
    {
        var names = All.Where(s => s.Folder == folder).Select(s => s.Name).ToHashSet();
        // Both ends count: "ts" from 0 to 23 needs 24 names, written without leading zeros.
        // Further names in the folder are allowed.
        var missing = Enumerable.Range(first, last - first + 1).Select(i => $"{i}").Where(n => !names.Contains(n));
        Assert.Empty(missing);
    }

    [Fact]
    public void RenderingIsDeterministic()
    {
        // The pattern's "or" binds before &&, so the name filter applies to both folders.
        foreach (var s in All.Where(s => s.Folder is "wheel" or "ts" && s.Name is "full" or "7" or "x16"))
            Assert.True(s.Render().AsSpan().SequenceEqual(s.Render()), $"{s.Folder}/{s.Name}");
    }

    /// <summary>The committed pictures are what the generator draws today: nobody forgot to regenerate.</summary>
    [Fact]
    public void CommittedSpritesMatchTheGenerator()
    {
        var root = Path.Combine(RepoRoot(), "src", "Client", "Resources", "Sprites");
        var stale = new ConcurrentBag<string>();
        // Sprites are drawn on several threads, hence the concurrent bag and a canvas for each
        // one. A Draw that wrote to shared state would break this.
        Parallel.ForEach(All, s =>
        {
            var path = Path.Combine(root, s.Folder, s.Name + ".png");
            if (!File.Exists(path))
            {
                stale.Add($"{s.Folder}/{s.Name} missing");
                return;
            }
            var (w, h, rgba) = PngReader.Read(File.ReadAllBytes(path));
            var c = new Canvas(s.Width, s.Height);
            s.Draw(c);
            // Sizes are compared as well as bytes, since a 10 by 20 picture and a 20 by 10 one
            // have equally long pixel arrays.
            if (w != s.Width || h != s.Height || !Close(rgba, c.ToRgba8()))
                stale.Add($"{s.Folder}/{s.Name} differs");
        });
        // Sorted because the parallel loop adds its findings in no fixed order.
        Assert.True(stale.IsEmpty, "regenerate with: dotnet run --project tools/ArtGen -- src/Client/Resources\n" + string.Join("\n", stale.Order()));
    }

    // Another platform's maths library may round a channel the other way; a real change moves far more.
    private static bool Close(byte[] a, byte[] b)
    {
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
        {
            // Bytes are subtracted as int, so 0 against 3 gives -3 and not a wrapped value: a
            // difference of 2 passes, 3 fails.
            if (Math.Abs(a[i] - b[i]) > 2)
                return false;
        }

        return true;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Quiz.slnx. Parent is null at
    /// the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quiz.slnx")))
                return d.FullName;
        }

        throw new InvalidOperationException("Quiz.slnx not found above " + AppContext.BaseDirectory);
    }
}
