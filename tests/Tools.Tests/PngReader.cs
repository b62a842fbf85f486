/*
 * Walks the chunks of a PNG, checking each CRC and joining the IDAT bodies, then inflates the
 * joined data and undoes the row filters into RGBA bytes, top row first. A wrong signature, CRC,
 * pixel format, data length or filter number fails the calling test.
 */
using System.IO.Compression;
using Quiz.Tools.ArtGen;

namespace Quiz.Tools.Tests;

/// <summary>A strict reader for the 8-bit RGBA files the generator writes: checks every CRC and undoes the filters.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        byte[] sig = [137, 80, 78, 71, 13, 10, 26, 10];
        Assert.True(file.AsSpan(0, 8).SequenceEqual(sig), "bad signature");
        int at = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            int len = (int)Be(file, at);
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // A chunk is length, type, body and CRC, 12 + len bytes in all. The CRC covers type
            // and body but not the length.
            uint crc = Be(file, at + 8 + len);
            Assert.True(Png.Crc32(file.AsSpan(at + 4, 4 + len)) == crc, $"bad CRC in {type}");
            var body = file.AsSpan(at + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = (int)Be(file, at + 8);
                    height = (int)Be(file, at + 12);
                    // Bit depth 8 and colour type 6 mean four bytes per pixel, which the stride
                    // and the left neighbour below rely on.
                    Assert.Equal(8, body[8]);
                    Assert.Equal(6, body[9]);
                    break;
                case "IDAT":
                    // The IDAT bodies are pieces of one zlib stream, so they are inflated only
                    // once joined.
                    idat.Write(body);
                    break;
                case "IEND":
                    end = true;
                    break;
            }
            at += 12 + len;
        }
        // Nothing may follow IEND.
        Assert.Equal(file.Length, at);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * 4;
        // Each row has one filter byte before its pixels: a width of 37 gives 149 bytes.
        Assert.Equal((stride + 1) * height, data.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = data[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = data[y * (stride + 1) + 1 + x];
                // The left, upper and upper-left neighbours come from bytes already rebuilt, so
                // rows and columns must run in ascending order. Outside the picture they count as
                // 0.
                int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                rgba[y * stride + x] = (byte)(v + pred);
            }
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to p, ties going to a, then b. With a = 10, b = 20, c = 12,
        // p is 18 and the distances are 8, 2 and 6, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Be(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
}
