namespace Quiz.Engine;

/// <summary>
/// A sprite from Resources/Sprites/&lt;folder&gt;/&lt;name&gt;.png, drawn at its pixel size in layout units.
/// The engine knows its size and nine-slice border; the host decodes <see cref="FilePath"/> into a texture
/// and may keep it in <see cref="HostTexture"/>.
/// </summary>
public sealed class Sprite : ISharedWhenCopied
{
    internal Sprite(string folder, string name, string filePath, int width, int height, Border border)
    {
        Folder = folder;
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
        Border = border;
    }

    /// <summary>Folder under Sprites (may contain '/').</summary>
    public string Folder { get; }
    /// <summary>Sprite name (the file name without extension).</summary>
    public string Name { get; }
    /// <summary>"folder/name".</summary>
    public string Path => Folder.Length == 0 ? Name : Folder + "/" + Name;
    /// <summary>The PNG file on disk.</summary>
    public string FilePath { get; }
    /// <summary>Width in pixels (= layout units at native size).</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Nine-slice border in pixels; zero when the sprite has none.</summary>
    public Border Border { get; }
    /// <summary>Whether the sprite has a nine-slice border.</summary>
    public bool HasBorder => Border != default;
    /// <summary>The host's decoded texture, set and used by the host only.</summary>
    public object? HostTexture { get; set; }

    /// <summary>True once the host decoded the pixels and found no transparent one (see <see cref="Cover"/>).</summary>
    public bool Opaque { get; set; }

    /// <inheritdoc/>
    public override string ToString() => Path;
}

/// <summary>Nine-slice border widths in pixels.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top) : ISharedWhenCopied;

/// <summary>A picture in memory (downloaded, loaded from disk or rendered). Pixels live with the host.</summary>
public sealed class Picture : ISharedWhenCopied
{
    /// <summary>Creates a picture of a size.</summary>
    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The encoded bytes it was decoded from, when known.</summary>
    public byte[]? SourceBytes { get; init; }
    /// <summary>"png" or "jpeg" for <see cref="SourceBytes"/>.</summary>
    public string? SourceFormat { get; init; }
    /// <summary>The host's texture, set and used by the host only.</summary>
    public object? HostTexture { get; set; }
}

/// <summary>A sound clip from Resources/Sounds/&lt;name&gt;.wav.</summary>
public sealed class Sound : ISharedWhenCopied
{
    internal Sound(string name, string filePath, double seconds)
    {
        Name = name;
        FilePath = filePath;
        Seconds = seconds;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }
    /// <summary>The WAV file on disk.</summary>
    public string FilePath { get; }
    /// <summary>Length in seconds (0 when the header does not tell).</summary>
    public double Seconds { get; }
    /// <summary>The host's loaded clip, set and used by the host only.</summary>
    public object? HostClip { get; set; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>Reads sizes from picture and sound headers without decoding.</summary>
public static class ImageHeaders
{
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from a PNG's IHDR chunk.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature))
            return false;
        if (data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R')
            return false;
        width = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        height = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>Width and height from a JPEG's start-of-frame segment.</summary>
    public static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            return false;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
                return false;
            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
            {
                i += 2;
                continue;
            }
            int len = (data[i + 2] << 8) | data[i + 3];
            if (len < 2)
                return false;
            bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (sof)
            {
                if (i + 9 > data.Length)
                    return false;
                height = (data[i + 5] << 8) | data[i + 6];
                width = (data[i + 7] << 8) | data[i + 8];
                return width > 0 && height > 0;
            }
            i += 2 + len;
        }
        return false;
    }

    /// <summary>Length in seconds of a PCM WAV file, from its fmt and data chunks; 0 when unknown.</summary>
    public static double ReadWavSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F')
            return 0;
        int i = 12;
        int byteRate = 0;
        while (i + 8 <= data.Length)
        {
            var id = data.Slice(i, 4);
            int size = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data[(i + 4)..]);
            if (size < 0)
                return 0;
            if (id.SequenceEqual("fmt "u8) && i + 16 <= data.Length)
                byteRate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data[(i + 16)..]);
            else if (id.SequenceEqual("data"u8))
                return byteRate > 0 ? (double)size / byteRate : 0;
            i += 8 + size + (size & 1);
        }
        return 0;
    }
}
