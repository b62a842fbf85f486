namespace Quiz.Wire;

/// <summary>
/// Packets on the wire: each part is prefixed by a base-128 number holding its length plus one (7 bits a
/// byte, lowest group first, the high bit set while more follow), and a zero byte ends the packet.
/// </summary>
public static class PacketWriter
{
    /// <summary>The whole packet in one array: every part behind its prefix, then the closing zero.</summary>
    public static byte[] Frame(IReadOnlyList<byte[]> parts)
    {
        var size = 1;
        foreach (var part in parts)
            size += PrefixSize(part.Length) + part.Length;
        var packet = new byte[size];
        var at = 0;
        foreach (var part in parts)
        {
            at += WritePrefix(packet.AsSpan(at), part.Length);
            part.CopyTo(packet, at);
            at += part.Length;
        }
        packet[at] = 0;
        return packet;
    }

    /// <summary>The prefix of a part of this many bytes, 1 to 5 bytes long.</summary>
    public static byte[] Prefix(int partLength)
    {
        var prefix = new byte[PrefixSize(partLength)];
        WritePrefix(prefix, partLength);
        return prefix;
    }

    public static int PrefixSize(int partLength)
    {
        var value = (uint)partLength + 1;
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    /// <summary>Writes the prefix of a part of this many bytes; gives the bytes written.</summary>
    public static int WritePrefix(Span<byte> buffer, int partLength)
    {
        var value = (uint)partLength + 1;
        var at = 0;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at++] = (byte)value;
        return at;
    }
}
