using System.Net.Sockets;
using Com.Quibolet.Message;
using Quiz.Client.Framework;
using Quiz.Wire;

namespace Quiz.Client.Net;

/// <summary>One reply as it is dispatched: the header's name (none when the header did not parse), its code and the decrypted bodies.</summary>
internal readonly record struct XRpcReply(string? Name, int Error, XRpcParams Bodies);

/// <summary>
/// Reads what a socket has ready and assembles it into replies: the packets come from the shared framing
/// under the client's limits, and each one is unpacked (header parsed, bodies decrypted) before it is handed on.
/// </summary>
internal sealed class XRpcReader
{
    private static readonly FramingLimits s_limits = new()
    {
        MaxPartBytes = XClientRpc.MaxPartLength,
        MaxPacketBytes = XClientRpc.MaxReplyLength,
        BytesPerPart = 1,
        FirstChunkBytes = 64 * 1024,
    };

    private readonly PacketReader m_framing = new(s_limits);
    private readonly byte[] m_readChunk = new byte[16 * 1024];

    /// <summary>
    /// Receives what is available, at most one chunk; empty when the socket gave nothing. A socket failure
    /// other than "nothing yet" is thrown.
    /// </summary>
    public ReadOnlySpan<byte> Receive(Socket socket)
    {
        var read = socket.Receive(m_readChunk, 0, Math.Min(socket.Available, m_readChunk.Length), SocketFlags.None,
            out var error);
        if (error is not (SocketError.Success or SocketError.WouldBlock))
            throw new SocketException((int)error);
        return m_readChunk.AsSpan(0, Math.Max(read, 0));
    }

    /// <summary>
    /// Cuts received bytes into replies and hands each to <paramref name="dispatch"/>. False when it answered
    /// false: the rest of the bytes then belong to nobody.
    /// </summary>
    public bool Consume(ReadOnlySpan<byte> data, Func<XRpcReply, bool> dispatch) =>
        m_framing.Feed(data, packet =>
        {
            var goOn = dispatch(Unpack(packet));
            m_framing.ReleaseHandled();
            return goOn;
        });

    /// <summary>Forgets the packet being received: the next byte starts a new one.</summary>
    public void Reset() => m_framing.Reset();

    /// <summary>Parses the header and decrypts the bodies; an unreadable packet gives code -2 and no bodies.</summary>
    private static XRpcReply Unpack(List<byte[]> packet)
    {
        string? name = null;
        try
        {
            if (packet.Count == 0)
                throw new InvalidDataException("the packet has no header part.");
            var header = XProtoParser.Parse<MessageHeaderResponse>(packet[0]);
            name = header.Name;
            var bodies = new XRpcParams();
            for (var i = 1; i < packet.Count; i++)
                bodies.Add(XUtil.Decrypt(packet[i]) ?? throw new InvalidDataException("Descrypt error!"));
            return new XRpcReply(name, header.Error, bodies);
        }
        catch (Exception e)
        {
            XLog.Error("<Net>Net: exception while paring net header: " + e.Message);
            return new XRpcReply(name, XClientRpc.InvalidProtocolCode, new XRpcParams());
        }
    }
}
