using System.Buffers.Binary;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Reads a font file for FontStashSharp. Its stock loader only understands single-face files,
/// so a face of a collection (.ttc) is copied out into a standalone font of its own.
/// </summary>
public static class FontFile
{
    /// <summary>The bytes of one face of the file at <paramref name="path"/>: the file itself for a
    /// single-face font, the face at <paramref name="faceIndex"/> rebuilt as a standalone font for a collection.</summary>
    public static byte[] ReadFace(string path, int faceIndex)
    {
        var data = File.ReadAllBytes(path);
        if (!IsCollection(data)) return data;
        try
        {
            return ExtractFace(data, faceIndex);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Font collection {path}: face {faceIndex} is missing or damaged.", e);
        }
    }

    /// <summary>True when the data starts with the collection tag "ttcf".</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>Number of faces in a collection (1 for a single-face font).</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>Copies face <paramref name="faceIndex"/> of a collection into a standalone font:
    /// its offset table, its table records and the tables they point at, with offsets rewritten.</summary>
    public static byte[] ExtractFace(byte[] collection, int faceIndex)
    {
        var span = collection.AsSpan();
        int faces = FaceCount(span);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), $"face {faceIndex} of {faces}");

        int faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]));
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(faceOffset + 4)..]);
        int headerSize = 12 + 16 * tableCount;

        long size = headerSize;
        for (int i = 0; i < tableCount; i++)
        {
            int record = faceOffset + 12 + 16 * i;
            size += Pad4(BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]));
        }

        var result = new byte[checked((int)size)];
        span.Slice(faceOffset, 12).CopyTo(result);
        int writeAt = headerSize;
        for (int i = 0; i < tableCount; i++)
        {
            int record = faceOffset + 12 + 16 * i;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]));
            int outRecord = 12 + 16 * i;
            span.Slice(record, 16).CopyTo(result.AsSpan(outRecord));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(outRecord + 8), (uint)writeAt);
            span.Slice(offset, length).CopyTo(result.AsSpan(writeAt));
            writeAt += (int)Pad4((uint)length);
        }
        return result;
    }

    private static long Pad4(uint length) => (length + 3L) & ~3L;
}
