namespace Quiz.Engine.Desktop.Tests;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Pictures decoded in the background, without a device, come out as a decode on the spot would.</summary>
public sealed class PictureDecoderTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quiz-decoder-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string Picture(string name, int width, int height, byte alpha = 255)
    {
        var pixels = new Color[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color((byte)(i * 7), (byte)(i * 3), (byte)i, alpha);
        var path = Path.Combine(m_dir, name + ".png");
        File.WriteAllBytes(path, PictureCodec.EncodePng(pixels, width, height));
        return path;
    }

    [Fact]
    public void Pictures_come_in_the_order_asked_framed_for_the_atlas_or_taken_at_once()
    {
        using var decoder = new PictureDecoder();
        var small = Picture("small", 5, 3);
        var clear = Picture("clear", 4, 4, alpha: 128);
        var big = Picture("big", SpriteAtlas.MaxPacked + 1, 2);
        var missing = Path.Combine(m_dir, "missing.png");
        foreach (var path in new[] { small, clear, big, missing, small })
            decoder.Ask(path);
        Assert.Equal(4, decoder.Pending);

        // One taken out of turn by a frame that needs it now: the same pixels as a decode on the spot.
        Assert.True(decoder.TryTake(clear, out var now));
        Assert.Equal(PictureDecoder.Read(clear, frame: false)!.Pixels, now!.Pixels);
        Assert.False(now.Opaque);
        Assert.False(decoder.TryTake(clear, out _));

        var taken = new List<(string Path, DecodedPicture? Picture)>();
        for (int round = 0; round < 5000 && taken.Count < 3; round++)
        {
            while (decoder.TryTakeDecoded(out var path, out var picture))
                taken.Add((path, picture));
            if (taken.Count < 3)
                Thread.Sleep(1);
        }
        Assert.Equal(new[] { small, big, missing }, taken.Select(t => t.Path));
        var framed = taken[0].Picture!;
        Assert.True(framed is { Framed: true, Width: 5, Height: 3, Opaque: true });
        Assert.Equal(SpriteAtlas.Framed(PictureDecoder.Read(small, frame: false)!.Pixels, 5, 3), framed.Pixels);
        // Too big for a page: kept whole, for a texture of its own.
        Assert.False(taken[1].Picture!.Framed);
        Assert.Null(taken[2].Picture);
        Assert.Equal(0, decoder.Pending);
    }
}
