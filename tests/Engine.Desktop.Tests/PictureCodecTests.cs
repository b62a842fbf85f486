/*
 * Round-trips generated pixel arrays through PictureCodec: colours are encoded as PNG or JPEG,
 * decoded to a texture and compared, and bytes that hold no picture must decode to null. Encoding
 * needs no device and runs on the test's thread. Decoding makes a texture, so it goes through the
 * shared GraphicsThread, whose Run blocks until the result is back.
 */
using Microsoft.Xna.Framework;

namespace Quiz.Engine.Desktop.Tests;

using Color = Microsoft.Xna.Framework.Color;

[Collection(GraphicsCollection.Name)]
public class PictureCodecTests(GraphicsThread graphics)
{
    /// <summary>
    /// Pixels are stored row by row, so with size 32 the point (24, 8) is index 280 and falls in
    /// the second colour.
    /// </summary>
    private static Color[] Quadrants(int size)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                pixels[y * size + x] = (x < size / 2, y < size / 2) switch
                {
                    (true, true) => new Color(230, 40, 40),
                    (false, true) => new Color(40, 200, 60),
                    (true, false) => new Color(40, 60, 220),
                    _ => new Color(250, 250, 250),
                };
            }
        }

        return pixels;
    }

    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpeg", 90)]
    [InlineData("jpeg", 30)]
    public void EncodedPicturesDecodeToTheSameColours(string format, int quality)
    {
        var pixels = Quadrants(32);
        var bytes = format == "png" ? PictureCodec.EncodePng(pixels, 32, 32) : PictureCodec.EncodeJpeg(pixels, 32, 32, quality);
        // The pixels are copied out inside the delegate, because the texture is disposed when it
        // returns.
        var decoded = graphics.Run(device =>
        {
            using var texture = PictureCodec.Decode(device, bytes)!;
            var back = new Color[texture.Width * texture.Height];
            texture.GetData(back);
            return (texture.Width, texture.Height, back);
        });
        Assert.Equal((32, 32), (decoded.Width, decoded.Height));
        // PNG is lossless and must match exactly; JPEG may drift by up to 40 a channel. The four
        // points are the quadrants' centres, 8 pixels from the nearest colour change, where JPEG
        // blurs least.
        int tolerance = format == "png" ? 0 : 40;
        foreach (var (x, y) in new[] { (8, 8), (24, 8), (8, 24), (24, 24) })
        {
            Color want = pixels[y * 32 + x], got = decoded.back[y * 32 + x];
            Assert.True(Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance,
                $"{format} q{quality} at ({x},{y}): want {want}, got {got}");
        }
    }

    [Fact]
    public void JpegQualityChangesTheSize()
    {
        var noise = new Color[64 * 64];
        // The fixed seed repeats the same noise each run, and noise is full of fine detail, which
        // a lower quality discards.
        var random = new Random(7);
        for (int i = 0; i < noise.Length; i++)
            noise[i] = new Color(random.Next(256), random.Next(256), random.Next(256));
        Assert.True(PictureCodec.EncodeJpeg(noise, 64, 64, 20).Length < PictureCodec.EncodeJpeg(noise, 64, 64, 95).Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void BytesThatAreNoPictureDecodeToNothing(byte[] bytes) =>
        Assert.Null(graphics.Run(device => PictureCodec.Decode(device, bytes)));
}
