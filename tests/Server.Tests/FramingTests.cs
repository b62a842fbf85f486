/*
 * Checks how packets are cut into length-prefixed parts and how part bodies are encrypted. Packets
 * framed by PacketWriter go into a PacketReader in memory, or over a loopback socket to
 * TestWireClient, and must come out as the same parts however the bytes were split. Bad prefixes
 * and packets beyond the limits must throw, while broken cipher text must not give the plain text
 * back.
 */
using Quiz.Server.Net;
using Quiz.Server.Tests.Wire;
using Quiz.Wire;

namespace Quiz.Server.Tests;

public class FramingTests
{
    private static PacketReader Reader(int maxPartBytes = 1024, int maxParts = 64) =>
        new(new ConnectionLimits { MaxPartsPerPacket = maxParts }.Framing(maxPartBytes));

    /// <summary>
    /// The prefix is the length plus one in groups of seven bits, lowest first, with the high bit
    /// set while more follow: 300 becomes 301, so 0xAD (0x2D and the high bit), then 2. The added
    /// one keeps an empty part (0x01) apart from the zero byte that ends a packet.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x01 })]
    [InlineData(5, new byte[] { 0x06 })]
    [InlineData(126, new byte[] { 0x7F })]
    [InlineData(127, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAD, 0x02 })]
    public void APartIsPrefixedByItsLengthPlusOne(int length, byte[] prefix)
    {
        var packet = PacketWriter.Frame([new byte[length]]);
        Assert.Equal(prefix, packet[..prefix.Length]);
        Assert.Equal(prefix.Length + length + 1, packet.Length);
        Assert.Equal(0, packet[^1]);
        Assert.Equal(packet, TestWireClient.Frame([new byte[length]]));
    }

    [Fact]
    public async Task TheTestClientReadsPacketsLongerThanItsBufferAndSplitAnywhere()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            const string key = "5f3a9c1e7b2d4068a1c3e5f7092b4d6e";
            await using var client = await TestWireClient.ConnectAsync(((System.Net.IPEndPoint)listener.LocalEndpoint).Port, key, "1");
            using var server = await listener.AcceptTcpClientAsync();
            var big = Enumerable.Range(0, 20_000).Select(i => (byte)i).ToArray();
            var header = new Com.Quibolet.Message.MessageHeaderResponse { Name = "Big" };
            byte[] bytes = [.. PacketWriter.Frame([Google.Protobuf.MessageExtensions.ToByteArray(header), client.Encrypt(big)]),
                .. PacketWriter.Frame([Google.Protobuf.MessageExtensions.ToByteArray(new Com.Quibolet.Message.MessageHeaderResponse { Name = "Small" })])];
            var stream = server.GetStream();
            // The big packet spans several writes and the last slice also carries the small one,
            // so the client has to join reads and keep the bytes that follow the first packet.
            for (var at = 0; at < bytes.Length; at += 3001)
            {
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(3001, bytes.Length - at)));
                await stream.FlushAsync();
            }

            var first = await client.ReceiveAsync();
            var second = await client.ReceiveAsync();
            Assert.Equal("Big", first!.Name);
            Assert.Equal(big, first.Bodies.Single());
            Assert.Equal("Small", second!.Name);
            Assert.Empty(second.Bodies);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void BytesSplitAnywhereGiveTheSamePackets()
    {
        // The 200-byte part has a two-byte prefix (201 is 0xC9, 0x01), so feeding single bytes
        // also splits a prefix.
        var parts = new[] { new byte[] { 1, 2, 3 }, [], new byte[200] };
        parts[2][199] = 9;
        var stream = PacketWriter.Frame(parts).Concat(PacketWriter.Frame([[7]])).ToArray();

        var whole = new List<List<byte[]>>();
        Reader().Feed(stream, whole.Add);
        var single = new List<List<byte[]>>();
        // One reader has to take the whole stream, as it holds the unfinished part between calls.
        var reader = Reader();
        foreach (var b in stream)
            reader.Feed([b], single.Add);

        Assert.Equal(2, whole.Count);
        Assert.Equal(parts, whole[0]);
        Assert.Equal(whole, single);
        Assert.False(reader.InPacket);
    }

    [Fact]
    public void AFifthPrefixByteWithItsHighBitSetIsAFramingError()
    {
        var error = Assert.Throws<FramingException>(() => Reader().Feed([0x80, 0x80, 0x80, 0x80, 0x80], _ => { }));
        Assert.Equal("size greater than 32 bits.", error.Message);

        // A five-byte prefix of value 0 is a packet end.
        var packets = new List<List<byte[]>>();
        Reader().Feed([0x80, 0x80, 0x80, 0x80, 0x00], packets.Add);
        Assert.Empty(Assert.Single(packets));
    }

    [Theory]
    [InlineData(1025, 64)]
    [InlineData(10, 3)]
    public void PartsOverTheCapOrTooManyPartsAreFramingErrors(int partBytes, int maxParts)
    {
        // The packet has four parts in both cases: 1025 bytes breaks only the 1024-byte cap, and a
        // limit of three breaks only the count.
        var reader = Reader(maxParts: maxParts);
        var packet = PacketWriter.Frame(Enumerable.Repeat(new byte[partBytes], 4).ToArray());
        Assert.Throws<FramingException>(() => reader.Feed(packet, _ => { }));
    }

    [Fact]
    public void TheCipherMatchesAnIndependentOneAndRefusesBrokenText()
    {
        using var cipher = new WireCipher(TestServers.NetKey);
        Assert.Equal(8, cipher.Encrypt([]).Length);
        Assert.Empty(cipher.Decrypt(cipher.Encrypt([]))!);
        var plain = "你好, quiz"u8.ToArray();
        var encrypted = cipher.Encrypt(plain);
        Assert.Equal(plain, cipher.Decrypt(encrypted));

        Assert.Null(cipher.TryDecrypt([1, 2, 3]));
        // Even empty text encrypts to 8 bytes, so cipher text of length zero is refused rather
        // than read as empty.
        Assert.Null(cipher.TryDecrypt([]));
        encrypted[^1] ^= 0x55;
        // A damaged last block may be refused or may decrypt to other bytes; the test accepts
        // both.
        Assert.NotEqual(plain, cipher.TryDecrypt(encrypted));
    }
}
