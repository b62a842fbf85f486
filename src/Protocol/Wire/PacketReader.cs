namespace Quiz.Wire;

/// <summary>A stream that breaks the packet rules; the connection that sent it is closed.</summary>
public sealed class FramingException(string message) : Exception(message);

/// <summary>What a reader accepts before it calls the stream broken. Each side of the wire sets its own.</summary>
public sealed record FramingLimits
{
    /// <summary>The longest part; a longer one fails before anything is allocated for it.</summary>
    public required int MaxPartBytes { get; init; }
    /// <summary>All parts of one packet together, each counted with <see cref="BytesPerPart"/> on top.</summary>
    public required long MaxPacketBytes { get; init; }
    /// <summary>
    /// Counted for every part on top of its length toward <see cref="MaxPacketBytes"/>: with 1, a packet of
    /// endless empty parts ends too.
    /// </summary>
    public int BytesPerPart { get; init; }
    public int MaxParts { get; init; } = int.MaxValue;
    /// <summary>A part's buffer starts at most this big and grows with the bytes that arrive.</summary>
    public int FirstChunkBytes { get; init; } = 4 * 1024;
}

/// <summary>
/// Cuts a byte stream back into packets. Bytes may arrive split anywhere; the state carries over. A prefix
/// over 32 bits or a stream past the <see cref="Limits"/> is a framing error. When a budget is given, what
/// the reader holds beyond <paramref name="freeBytes"/> is taken from it (so small packets always pass while
/// big ones compete), and goes back once the packet has been handled (<see cref="ReleaseHandled"/>) or the
/// reader is reset (<see cref="Reset"/>).
/// </summary>
public sealed class PacketReader(FramingLimits limits, ByteBudget? budget = null, long freeBytes = 0)
{
    private uint m_prefix;
    private int m_shift;
    // A long part grows in chunks, each as long as all before it together (the capacity doubles, as charged
    // to the budget), and is put together once complete: a part that never completes is never copied.
    private byte[]? m_part;
    private List<byte[]>? m_chunks;
    private int m_chunkFilled;
    private int m_capacity;
    private int m_partLength;
    private int m_filled;
    private long m_packetBytes;
    private long m_heldInPacket;
    private long m_heldHandedOut;
    private long m_charged;
    private List<byte[]> m_parts = [];

    /// <summary>May change between packets (a server raises them once the peer is known).</summary>
    public FramingLimits Limits { get; set; } = limits;

    /// <summary>True while a packet has started but is not complete.</summary>
    public bool InPacket => m_parts.Count > 0 || m_part != null || m_shift > 0;

    /// <summary>Bytes held for packets not yet handled.</summary>
    public long HeldBytes => m_heldInPacket + m_heldHandedOut;

    /// <summary>Feeds bytes; each packet completed by them is handed to <paramref name="onPacket"/>.</summary>
    public void Feed(ReadOnlySpan<byte> data, Action<List<byte[]>> onPacket) =>
        Feed(data, packet =>
        {
            onPacket(packet);
            return true;
        });

    /// <summary>
    /// Feeds bytes until they are used up or <paramref name="onPacket"/> answers false; then the rest of them
    /// is left unread and false is given back.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data, Func<List<byte[]>, bool> onPacket)
    {
        while (!data.IsEmpty)
        {
            if (m_part != null)
            {
                var take = Math.Min(data.Length, m_partLength - m_filled);
                while (take > 0)
                {
                    if (m_chunkFilled == m_part.Length)
                    {
                        var size = (int)Math.Min(m_partLength, Math.Max(2L * m_capacity, (long)m_filled + take));
                        Hold(size - m_capacity);
                        (m_chunks ??= []).Add(m_part);
                        m_part = GC.AllocateUninitializedArray<byte>(size - m_capacity);
                        m_chunkFilled = 0;
                        m_capacity = size;
                    }
                    var n = Math.Min(take, m_part.Length - m_chunkFilled);
                    data[..n].CopyTo(m_part.AsSpan(m_chunkFilled));
                    m_chunkFilled += n;
                    m_filled += n;
                    data = data[n..];
                    take -= n;
                }
                if (m_filled == m_partLength)
                {
                    AddPart(WholePart());
                    m_part = null;
                    m_chunks = null;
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
                if (!onPacket(packet))
                    return false;
                continue;
            }

            var length = value - 1;
            var limits = Limits;
            if (length > (uint)limits.MaxPartBytes)
                throw new FramingException($"part of {length} bytes is longer than the limit of {limits.MaxPartBytes} bytes.");
            m_packetBytes += length + limits.BytesPerPart;
            if (m_packetBytes > limits.MaxPacketBytes)
                throw new FramingException($"packet of more than {limits.MaxPacketBytes} bytes is longer than the limit.");
            if (length == 0)
            {
                AddPart([]);
                continue;
            }
            m_partLength = (int)length;
            var first = Math.Min(m_partLength, limits.FirstChunkBytes);
            Hold(first);
            m_part = new byte[first];
            m_chunks = null;
            m_chunkFilled = 0;
            m_capacity = first;
            m_filled = 0;
        }
        return true;
    }

    /// <summary>The packets handed out so far have been handled: their bytes go back to the budget.</summary>
    public void ReleaseHandled()
    {
        m_heldHandedOut = 0;
        Settle();
    }

    /// <summary>Drops the unfinished packet and gives back everything held: the next byte starts a packet.</summary>
    public void Reset()
    {
        m_prefix = 0;
        m_shift = 0;
        m_part = null;
        m_chunks = null;
        m_chunkFilled = 0;
        m_capacity = 0;
        m_partLength = 0;
        m_filled = 0;
        m_packetBytes = 0;
        m_parts = [];
        m_heldHandedOut = 0;
        m_heldInPacket = 0;
        Settle();
    }

    private void Hold(long bytes)
    {
        var charge = Math.Max(0, HeldBytes + bytes - freeBytes) - m_charged;
        if (charge > 0 && budget is not null && !budget.TryTake(charge))
            throw new FramingException($"the buffer budget of {budget.Limit} bytes is spent.");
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

    private byte[] WholePart()
    {
        if (m_chunks is null)
            return m_part!;
        var whole = GC.AllocateUninitializedArray<byte>(m_partLength);
        var at = 0;
        foreach (var chunk in m_chunks)
        {
            chunk.CopyTo(whole, at);
            at += chunk.Length;
        }
        m_part.AsSpan(0, m_chunkFilled).CopyTo(whole.AsSpan(at));
        return whole;
    }

    private void AddPart(byte[] part)
    {
        if (m_parts.Count >= Limits.MaxParts)
            throw new FramingException($"more than {Limits.MaxParts} parts in one packet.");
        m_parts.Add(part);
    }
}
