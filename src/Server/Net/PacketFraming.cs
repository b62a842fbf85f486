namespace Quiz.Server.Net;

/// <summary>A stream that breaks the packet rules; the connection that sent it is closed.</summary>
public sealed class FramingException(string message) : Exception(message);

/// <summary>
/// Packets on the wire: each part is prefixed by a base-128 number holding its length plus one,
/// and a zero byte ends the packet.
/// </summary>
public static class PacketWriter
{
    public static byte[] Frame(IReadOnlyList<byte[]> parts)
    {
        var size = 1;
        foreach (var part in parts)
            size += PrefixSize((uint)part.Length + 1) + part.Length;
        var packet = new byte[size];
        var at = 0;
        foreach (var part in parts)
        {
            at = WritePrefix(packet, at, (uint)part.Length + 1);
            part.CopyTo(packet, at);
            at += part.Length;
        }
        packet[at] = 0;
        return packet;
    }

    private static int PrefixSize(uint value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private static int WritePrefix(byte[] buffer, int at, uint value)
    {
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at++] = (byte)value;
        return at;
    }
}

/// <summary>
/// Bytes held for unfinished packets across every connection of a server: a connection whose next bytes
/// would pass the budget is closed, the server and the other connections go on.
/// </summary>
public sealed class ByteBudget(long limit)
{
    private long m_used;
    private long m_peak;

    public long Limit { get; } = limit;
    public long Used => Interlocked.Read(ref m_used);
    /// <summary>The most held at once since the start.</summary>
    public long Peak => Interlocked.Read(ref m_peak);

    public bool TryTake(long bytes)
    {
        var used = Interlocked.Add(ref m_used, bytes);
        if (used > Limit)
        {
            Interlocked.Add(ref m_used, -bytes);
            return false;
        }
        long peak;
        while (used > (peak = Interlocked.Read(ref m_peak)) && Interlocked.CompareExchange(ref m_peak, used, peak) != peak)
        {
        }
        return true;
    }

    public void Give(long bytes) => Interlocked.Add(ref m_used, -bytes);
}

/// <summary>
/// Cuts a byte stream back into packets. Bytes may arrive split anywhere; the state carries over.
/// A part longer than the cap, too many parts or a prefix over 32 bits is a framing error. Part buffers grow
/// with the bytes that arrive; what a connection holds beyond <paramref name="freeBytes"/> is taken from the
/// budget (so small requests always pass while big ones compete), and goes back to it once the packet has
/// been handled (<see cref="ReleaseHandled"/>) or the connection closes (<see cref="ReleaseAll"/>).
/// </summary>
public sealed class PacketReader(int maxPartBytes, int maxParts = 64, ByteBudget? budget = null, long freeBytes = 0)
{
    // Parts grow as their bytes arrive, so an announced length alone allocates little.
    private const int FirstChunk = 4 * 1024;

    private uint m_prefix;
    private int m_shift;
    private byte[]? m_part;
    private int m_partLength;
    private int m_filled;
    private long m_packetBytes;
    private long m_heldInPacket;
    private long m_heldHandedOut;
    private long m_charged;
    private List<byte[]> m_parts = [];

    /// <summary>The longest part accepted; a packet may hold twice this in all.</summary>
    public int MaxPartBytes { get; set; } = maxPartBytes;

    /// <summary>True while a packet has started but is not complete.</summary>
    public bool InPacket => m_parts.Count > 0 || m_part != null || m_shift > 0;

    /// <summary>Bytes held for packets not yet handled.</summary>
    public long HeldBytes => m_heldInPacket + m_heldHandedOut;

    /// <summary>Feeds bytes; each packet completed by them is handed to <paramref name="onPacket"/>.</summary>
    public void Feed(ReadOnlySpan<byte> data, Action<List<byte[]>> onPacket)
    {
        while (!data.IsEmpty)
        {
            if (m_part != null)
            {
                var take = Math.Min(data.Length, m_partLength - m_filled);
                if (m_filled + take > m_part.Length)
                {
                    var size = (int)Math.Min(m_partLength, Math.Max(2L * m_part.Length, m_filled + take));
                    Hold(size - m_part.Length);
                    Array.Resize(ref m_part, size);
                }
                data[..take].CopyTo(m_part.AsSpan(m_filled));
                m_filled += take;
                data = data[take..];
                if (m_filled == m_partLength)
                {
                    AddPart(m_part);
                    m_part = null;
                }
                continue;
            }

            var b = data[0];
            data = data[1..];
            if (m_shift == 28 && (b & 0xF0) != 0 && (b & 0x80) == 0)
                throw new FramingException("size greater than 32 bits.");
            m_prefix |= (uint)(b & 0x7F) << m_shift;
            if ((b & 0x80) != 0)
            {
                m_shift += 7;
                if (m_shift > 28)
                    throw new FramingException("size greater than 32 bits.");
                continue;
            }

            var value = m_prefix;
            m_prefix = 0;
            m_shift = 0;
            if (value == 0)
            {
                var packet = m_parts;
                m_parts = [];
                m_packetBytes = 0;
                m_heldHandedOut += m_heldInPacket;
                m_heldInPacket = 0;
                onPacket(packet);
            }
            else if (value == 1)
            {
                AddPart([]);
            }
            else
            {
                var length = value - 1;
                if (length > (uint)MaxPartBytes)
                    throw new FramingException($"part of {length} bytes is over the cap of {MaxPartBytes} bytes.");
                m_packetBytes += length;
                if (m_packetBytes > 2L * MaxPartBytes)
                    throw new FramingException($"packet over the cap of {2L * MaxPartBytes} bytes.");
                m_partLength = (int)length;
                var first = Math.Min(m_partLength, FirstChunk);
                Hold(first);
                m_part = new byte[first];
                m_filled = 0;
            }
        }
    }

    /// <summary>The packets handed out so far have been handled: their bytes go back to the budget.</summary>
    public void ReleaseHandled()
    {
        m_heldHandedOut = 0;
        Settle();
    }

    /// <summary>The connection is closing: everything held goes back to the budget.</summary>
    public void ReleaseAll()
    {
        m_heldHandedOut = 0;
        m_heldInPacket = 0;
        m_part = null;
        m_parts = [];
        Settle();
    }

    private void Hold(long bytes)
    {
        var charge = Math.Max(0, HeldBytes + bytes - freeBytes) - m_charged;
        if (charge > 0 && budget is not null && !budget.TryTake(charge))
            throw new FramingException($"the server's buffer budget of {budget.Limit} bytes is spent.");
        m_charged += Math.Max(0, charge);
        m_heldInPacket += bytes;
    }

    private void Settle()
    {
        var charged = Math.Max(0, HeldBytes - freeBytes);
        if (charged < m_charged)
        {
            budget?.Give(m_charged - charged);
            m_charged = charged;
        }
    }

    private void AddPart(byte[] part)
    {
        if (m_parts.Count >= maxParts)
            throw new FramingException($"more than {maxParts} parts in one packet.");
        m_parts.Add(part);
    }
}
