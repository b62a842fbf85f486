using Quiz.Engine;

namespace Quiz.Client;

/// <summary>Draws an object and everything beneath it off screen into a JPEG picture of the given size.</summary>
public interface IXCardRenderer
{
    /// <summary>The JPEG bytes at the quality (1-100); null when the picture cannot be made.</summary>
    byte[]? RenderJpeg(GameObject root, int width, int height, int quality);
}

/// <summary>
/// Without a drawing device the card cannot be drawn: a blank (mid-grey) JPEG of the right size and quality,
/// so that everything after the drawing runs the same way.
/// </summary>
public sealed class XHeadlessCardRenderer : IXCardRenderer
{
    public byte[]? RenderJpeg(GameObject root, int width, int height, int quality) => BlankJpeg.Encode(width, height, quality);
}

/// <summary>A baseline greyscale JPEG whose every 8 x 8 block is flat grey: only the headers carry information.</summary>
public static class BlankJpeg
{
    /// <summary>The usual luminance quantisation table at quality 50, in natural order.</summary>
    public static readonly byte[] LuminanceTable =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    /// <summary>Zigzag position k holds natural index ZigZag[k].</summary>
    public static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    /// <summary>The luminance table scaled for a quality, the usual way (50 keeps it, 100 makes it all ones).</summary>
    public static byte[] ScaledTable(int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var table = new byte[64];
        for (int i = 0; i < 64; i++)
            table[i] = (byte)Math.Clamp((LuminanceTable[i] * scale + 50) / 100, 1, 255);
        return table;
    }

    public static byte[] Encode(int width, int height, int quality)
    {
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(width), $"a JPEG is 1 to 65535 pixels a side, not {width} x {height}");
        var o = new MemoryStream();
        o.Write(new byte[] { 0xFF, 0xD8 });
        // JFIF header: version 1.1, no density unit, 1:1.
        o.Write(new byte[] { 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        var table = ScaledTable(quality);
        o.Write(new byte[] { 0xFF, 0xDB, 0, 67, 0 });
        for (int k = 0; k < 64; k++)
            o.WriteByte(table[ZigZag[k]]);
        o.Write(new byte[] { 0xFF, 0xC0, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0 });
        // One-symbol Huffman tables: DC difference category 0 and end-of-block, each the 1-bit code "0".
        o.Write(new byte[] { 0xFF, 0xC4, 0, 20, 0x00, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        o.Write(new byte[] { 0xFF, 0xC4, 0, 20, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00 });
        o.Write(new byte[] { 0xFF, 0xDA, 0, 8, 1, 1, 0x00, 0, 63, 0 });
        // Two zero bits per block; the last byte is padded with ones.
        long blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        long bits = blocks * 2;
        for (long b = 0; b < bits / 8; b++)
            o.WriteByte(0);
        if (bits % 8 != 0)
            o.WriteByte((byte)(0xFF >> (int)(bits % 8)));
        o.Write(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }
}
