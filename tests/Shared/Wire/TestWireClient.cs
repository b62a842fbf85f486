using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Server.Tests.Wire;

/// <summary>A reply as read off the wire: header name and code, and the bodies (null where one did not decrypt).</summary>
public sealed record WireReply(string Name, int Code, IReadOnlyList<byte[]?> Bodies)
{
    public T Body<T>(MessageParser<T> parser) where T : IMessage<T>
    {
        if (Code != 0)
            throw new InvalidOperationException($"{Name} answered code {Code}, not a body");
        return parser.ParseFrom(Bodies.Single() ?? throw new InvalidOperationException($"{Name}: body did not decrypt"));
    }
}

/// <summary>
/// A client of the wire written apart from the server's code: its own varint framing and cipher, the session
/// header on the first request and after every token change, like the game's socket client. It is kept cheap
/// (one cipher per client, framing into arrays), since the load test runs hundreds of them beside the server.
/// </summary>
public sealed class TestWireClient : IAsyncDisposable
{
    private readonly TcpClient m_tcp;
    private readonly NetworkStream m_stream;
    private readonly string m_salt;
    private readonly byte[] m_key;
    private readonly byte[] m_iv;
    private readonly DES m_des;
    // Bytes read and not yet taken as a packet: m_pending[m_pendingStart..m_pendingEnd].
    private byte[] m_pending = new byte[4 * 1024];
    private int m_pendingStart;
    private int m_pendingEnd;
    private bool m_headerDue = true;
    private string m_token = "Init";

    private TestWireClient(TcpClient tcp, string netKey, string salt)
    {
        m_tcp = tcp;
        m_stream = tcp.GetStream();
        m_salt = salt;
        m_key = Encoding.UTF8.GetBytes(netKey[..8]);
        m_iv = Encoding.UTF8.GetBytes(netKey.Substring(24, 8));
        m_des = DES.Create();
        m_des.Key = m_key;
    }

    /// <param name="from">The local address to connect from (any loopback address reaches the server).</param>
    /// <param name="receiveBuffer">The socket's receive buffer in bytes; the system's when 0.</param>
    public static async Task<TestWireClient> ConnectAsync(int port, string netKey, string salt, System.Net.IPAddress? from = null,
        int receiveBuffer = 0)
    {
        var tcp = from is null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(from, 0));
        tcp.NoDelay = true;
        if (receiveBuffer > 0)
            tcp.ReceiveBufferSize = receiveBuffer;
        await tcp.ConnectAsync("127.0.0.1", port);
        return new TestWireClient(tcp, netKey, salt);
    }

    public string Version { get; set; } = "0.8.1";
    public TimeSpan ReplyTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The token the next requests carry; setting it sends the header info again, as the game does.</summary>
    public string Token
    {
        get => m_token;
        set
        {
            m_token = value;
            m_headerDue = true;
        }
    }

    /// <summary>Overrides the sign of the next header (to test a forged one).</summary>
    public string? ForgedSign { get; set; }

    public string Sign(string token) =>
        token.Length == 0 ? "" : Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(m_salt + token + m_salt)));

    public static string NameOf<T>() => Names<T>.Name;

    private static class Names<T>
    {
        public static readonly string Name = typeof(T).Name[..^"Request".Length];
    }

    public byte[] Encrypt(byte[] plain)
    {
        lock (m_des)
            return m_des.EncryptCbc(plain, m_iv, PaddingMode.PKCS7);
    }

    /// <summary>Frames a request the way the game does; gives the bytes so a test can send them again.</summary>
    public byte[] BuildRequest(string name, IMessage? body, string? requestId = null, bool? withHeader = null)
    {
        var header = new MessageHeaderRequest { Name = name, RequestId = requestId ?? Guid.NewGuid().ToString() };
        if (withHeader ?? m_headerDue)
        {
            header.HeaderInfo = new MessageHeaderInfo
            {
                UserToken = m_token,
                UserDevice = EDeviceType.Android,
                Version = Version,
                Sign = ForgedSign ?? Sign(m_token),
            };
            m_headerDue = false;
            ForgedSign = null;
        }
        var parts = new List<byte[]> { header.ToByteArray() };
        if (body != null)
            parts.Add(Encrypt(body.ToByteArray()));
        return Frame(parts);
    }

    public static byte[] Frame(IEnumerable<byte[]> parts)
    {
        var list = parts as IReadOnlyList<byte[]> ?? parts.ToList();
        var length = 1;
        foreach (var part in list)
            length += VarintLength((uint)part.Length + 1) + part.Length;
        var bytes = new byte[length];
        var at = 0;
        foreach (var part in list)
        {
            var v = (uint)part.Length + 1;
            while (v >= 0x80)
            {
                bytes[at++] = (byte)(v & 0x7F | 0x80);
                v >>= 7;
            }
            bytes[at++] = (byte)v;
            part.CopyTo(bytes, at);
            at += part.Length;
        }
        bytes[at] = 0;
        return bytes;
    }

    private static int VarintLength(uint v)
    {
        var n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }

    public async Task SendRawAsync(byte[] bytes) => await m_stream.WriteAsync(bytes);

    /// <summary>Sends a request and reads the one reply that is not a push.</summary>
    public async Task<WireReply> CallAsync<T>(T request, string? requestId = null) where T : IMessage =>
        await CallRawAsync(BuildRequest(NameOf<T>(), request, requestId));

    public async Task<WireReply> CallRawAsync(byte[] packet)
    {
        await SendRawAsync(packet);
        while (true)
        {
            var reply = await ReceiveAsync() ?? throw new IOException("the server closed the connection");
            if (!reply.Name.Contains('#'))
                return reply;
        }
    }

    /// <summary>The next packet, or null when the server closed the connection.</summary>
    public async Task<WireReply?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(ReplyTimeout);
        while (true)
        {
            if (TryTakePacket(out var parts))
            {
                var header = MessageHeaderResponse.Parser.ParseFrom(parts[0]);
                var bodies = parts.Skip(1).Select(Decrypt).ToList();
                return new WireReply(header.Name, header.Error, bodies);
            }
            if (m_pendingEnd == m_pending.Length)
                MakeRoom();
            int read;
            try
            {
                read = await m_stream.ReadAsync(m_pending.AsMemory(m_pendingEnd), timeout.Token);
            }
            catch (IOException)
            {
                return null;
            }
            if (read == 0)
                return null;
            m_pendingEnd += read;
        }
    }

    /// <summary>Moves the unread bytes to the front, or doubles the buffer when they already fill it.</summary>
    private void MakeRoom()
    {
        var count = m_pendingEnd - m_pendingStart;
        var target = count == m_pending.Length ? new byte[m_pending.Length * 2] : m_pending;
        Buffer.BlockCopy(m_pending, m_pendingStart, target, 0, count);
        m_pending = target;
        m_pendingStart = 0;
        m_pendingEnd = count;
    }

    /// <summary>Whether the server closes the connection within the reply time-out (no packet comes first).</summary>
    public async Task<bool> IsClosedByServerAsync()
    {
        try
        {
            return await ReceiveAsync() is null;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private bool TryTakePacket(out List<byte[]> parts)
    {
        parts = [];
        var at = m_pendingStart;
        while (true)
        {
            uint value = 0;
            var shift = 0;
            while (true)
            {
                if (at >= m_pendingEnd)
                    return false;
                var b = m_pending[at++];
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
                shift += 7;
            }
            if (value == 0)
            {
                m_pendingStart = at;
                if (m_pendingStart == m_pendingEnd)
                    m_pendingStart = m_pendingEnd = 0;
                return true;
            }
            var length = (int)value - 1;
            if (length > m_pendingEnd - at)
                return false;
            parts.Add(m_pending.AsSpan(at, length).ToArray());
            at += length;
        }
    }

    private byte[]? Decrypt(byte[] cipher)
    {
        try
        {
            lock (m_des)
                return m_des.DecryptCbc(cipher, m_iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_stream.DisposeAsync();
        m_tcp.Dispose();
        m_des.Dispose();
    }
}
