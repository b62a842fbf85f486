namespace Quiz.Engine;

/// <summary>
/// Draws a part of the scene into a picture of its own without showing it (a share card).
/// The host implements it with its drawing library.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>
    /// Draws <paramref name="root"/> and everything active beneath it, its rect stretched over a new
    /// <paramref name="width"/> x <paramref name="height"/> picture. The root must be active (a hidden card is
    /// switched on for the call and off again; no frame is drawn in between, so it never shows). Call on
    /// the frame loop's thread. Null when the host cannot draw.
    /// </summary>
    Picture? Render(GameObject root, int width, int height);
}

/// <summary>
/// The headless stand-in: a blank white picture of the asked size, already held as JPEG bytes, so that
/// the whole flow (render, encode, hand on) runs in tests without a window.
/// </summary>
public sealed class BlankOffscreenRenderer : IOffscreenRenderer
{
    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <inheritdoc/>
    public Picture? Render(GameObject root, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(root);
        CheckSize(width, height);
        return new Picture(width, height) { SourceBytes = SolidJpeg.Encode(width, height, 255), SourceFormat = "jpeg" };
    }

    /// <summary>Throws unless both sides are between 1 and <see cref="MaxSide"/>.</summary>
    public static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width} x {height}: each side must be 1 to {MaxSide} pixels");
    }
}

/// <summary>
/// Writes a baseline grey-scale JPEG of one flat shade. Every 8 x 8 block of a flat picture has the same
/// mean and no detail, so the data is one DC value and end-of-block codes; tiny Huffman tables suffice.
/// </summary>
public static class SolidJpeg
{
    /// <summary>A <paramref name="width"/> x <paramref name="height"/> JPEG of grey level <paramref name="level"/> (0 black, 255 white).</summary>
    public static byte[] Encode(int width, int height, byte level)
    {
        if (width < 1 || height < 1 || width > 65535 || height > 65535)
            throw new ArgumentOutOfRangeException(nameof(width));
        int dc = (level - 128) * 8; // the DC term of a flat block at quantiser 1
        int category = 0;
        for (int m = Math.Abs(dc); m > 0; m >>= 1)
            category++;
        var o = new MemoryStream();
        o.Write([0xFF, 0xD8]);
        // Quantisers of 1 keep the shade exact.
        o.Write([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        for (int i = 0; i < 64; i++)
            o.WriteByte(1);
        o.Write([0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        // DC table: "0" = no change, "10" = the first block's category. AC table: "0" = end of block.
        o.Write([0xFF, 0xC4, 0x00, 0x15, 0x00, 0x01, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00, (byte)(category == 0 ? 1 : category)]);
        o.Write([0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        o.Write([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        var bits = new BitWriter(o);
        long blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        if (category == 0)
        {
            bits.Write(0, 1);
        }
        else
        {
            bits.Write(0b10, 2);
            bits.Write(dc > 0 ? dc : dc + (1 << category) - 1, category);
        }
        bits.Write(0, 1);
        for (long b = 1; b < blocks; b++)
            bits.Write(0, 2);
        bits.Flush();
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    private sealed class BitWriter(Stream output)
    {
        private int m_acc;
        private int m_count;

        public void Write(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                m_acc = (m_acc << 1) | ((value >> i) & 1);
                if (++m_count == 8)
                    Emit();
            }
        }

        public void Flush()
        {
            while (m_count != 0)
                Write(1, 1); // pad with ones
        }

        private void Emit()
        {
            output.WriteByte((byte)m_acc);
            if (m_acc == 0xFF)
                output.WriteByte(0); // a data byte 0xFF is stuffed
            m_acc = 0;
            m_count = 0;
        }
    }
}
