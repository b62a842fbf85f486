using Quiz.Wire;

namespace Quiz.Protocol.Tests;

/// <summary>The shared packet reader under the limits each side sets, and how a reader stops and starts over.</summary>
public class PacketReaderTests
{
    private static FramingLimits Limits(long maxPacketBytes, int bytesPerPart) =>
        new() { MaxPartBytes = 100, MaxPacketBytes = maxPacketBytes, BytesPerPart = bytesPerPart, FirstChunkBytes = 16 };

    [Theory]
    // part lengths, packet cap, bytes counted per part, whether the packet is read
    [InlineData(new[] { 50, 50 }, 100, 0, true)]
    [InlineData(new[] { 50, 50 }, 102, 1, true)]
    [InlineData(new[] { 50, 50 }, 101, 1, false)]
    [InlineData(new[] { 0, 0, 0, 0 }, 3, 0, true)]
    [InlineData(new[] { 0, 0, 0, 0 }, 3, 1, false)]
    [InlineData(new[] { 101 }, 1000, 0, false)]
    public void EachSideSetsItsOwnCaps(int[] lengths, long maxPacketBytes, int bytesPerPart, bool read)
    {
        var parts = lengths.Select(n => Enumerable.Range(0, n).Select(i => (byte)i).ToArray()).ToArray();
        var reader = new PacketReader(Limits(maxPacketBytes, bytesPerPart));
        var packets = new List<List<byte[]>>();

        var feed = () => reader.Feed(PacketWriter.Frame(parts), packets.Add);

        if (read)
        {
            feed();
            Assert.Equal(parts, Assert.Single(packets));
        }
        else
        {
            Assert.Throws<FramingException>(feed);
        }
    }

    [Theory]
    // bytes per feed, and the capacity held after 40 bytes of the 100-byte part (it doubles from 16, or
    // grows at once to what one feed brings)
    [InlineData(1, 64)]
    [InlineData(7, 64)]
    [InlineData(33, 64)]
    [InlineData(40, 78)]
    public void ALongPartFedInPiecesComesWholeAndHoldsItsDoubledCapacity(int step, long heldAfter40)
    {
        var part = Enumerable.Range(0, 100).Select(i => (byte)(i * 7)).ToArray();
        var stream = PacketWriter.Frame([part, [9]]);
        var reader = new PacketReader(Limits(1000, 0));
        var packets = new List<List<byte[]>>();

        // The prefix is one byte, so the part's first 40 bytes end at 41.
        for (var at = 0; at < 41; at += step)
            reader.Feed(stream.AsSpan(at, Math.Min(step, 41 - at)), packets.Add);
        Assert.Equal(heldAfter40, reader.HeldBytes);
        for (var at = 41; at < stream.Length; at += step)
            reader.Feed(stream.AsSpan(at, Math.Min(step, stream.Length - at)), packets.Add);

        Assert.Equal([part, [9]], Assert.Single(packets));
    }

    [Fact]
    public void AReaderThatIsToldToStopLeavesTheRestAndAResetStartsOver()
    {
        var first = PacketWriter.Frame([[1, 2]]);
        var second = PacketWriter.Frame([[3], new byte[40]]);
        var reader = new PacketReader(Limits(1000, 1));
        var packets = new List<List<byte[]>>();

        Assert.False(reader.Feed([.. first, .. second], packet =>
        {
            packets.Add(packet);
            return false;
        }));
        Assert.Single(packets);

        // Half of a packet, then a reset: the next bytes are read as a packet of their own.
        reader.Feed(second.AsSpan(0, 10), packets.Add);
        Assert.True(reader.InPacket);
        reader.Reset();
        Assert.False(reader.InPacket);
        reader.Feed(second, packets.Add);
        Assert.Equal(2, packets.Count);
        Assert.Equal([[3], new byte[40]], packets[1]);
    }
}
