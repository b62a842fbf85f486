using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quiz.Wire;

namespace Quiz.Server.Net;

/// <summary>Limits that keep one client from holding the server up or eating its memory.</summary>
public sealed record ConnectionLimits
{
    public const int DefaultMaxPartBytes = 16 * 1024 * 1024;

    /// <summary>A longer part is a framing error that closes the connection.</summary>
    public int MaxPartBytes { get; init; } = DefaultMaxPartBytes;
    /// <summary>The part cap until the connection has sent a session header the server accepts.</summary>
    public int MaxPartBytesBeforeHeader { get; init; } = 64 * 1024;
    /// <summary>
    /// Bytes of unfinished packets all connections together may hold beyond a small packet each (twice the
    /// part cap before the header); the connection whose bytes would pass it is closed.
    /// </summary>
    public long MaxBufferedBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>A connection without an accepted session header by then is closed; keep-alives do not count.</summary>
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>A connection that sends nothing for this long is closed (the client's keep-alive comes every 4 s).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>A packet that has begun must be complete within this time.</summary>
    public TimeSpan PacketTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A reply the client does not take within this time closes the connection.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public int MaxConnections { get; init; } = 2000;
    /// <summary>Connections open at once from one address, so one address cannot lock everyone out.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;
    /// <summary>Parts in one packet; a call sends two (header and body).</summary>
    public int MaxPartsPerPacket { get; init; } = 64;
    /// <summary>
    /// Connects the listening socket queues before they are accepted; 0 takes the system's limit, so a burst
    /// of connects is not dropped into the client's one-second retry.
    /// </summary>
    public int ListenBacklog { get; init; }
    /// <summary>How often refused connections of one address are counted in the log after its first refusal.</summary>
    public TimeSpan RefusalReport { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The listen queue asked for: the setting, else the system's cap (Linux: net.core.somaxconn).</summary>
    public int Backlog => ListenBacklog > 0 ? ListenBacklog : SystemBacklog.Value;

    private static readonly Lazy<int> SystemBacklog = new(() =>
    {
        try
        {
            if (int.TryParse(File.ReadAllText("/proc/sys/net/core/somaxconn").Trim(), out var cap) && cap > 0)
                return Math.Min(cap, 65535);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 512;
    });

    /// <summary>What a connection's reader accepts under a part cap: a packet holds at most twice that.</summary>
    public FramingLimits Framing(int maxPartBytes) =>
        new() { MaxPartBytes = maxPartBytes, MaxPacketBytes = 2L * maxPartBytes, MaxParts = MaxPartsPerPacket };
}

/// <summary>What to do after a packet: replies to write, in order, and whether to close afterwards.</summary>
public readonly record struct PacketOutcome(IReadOnlyList<byte[]> Packets, bool Close)
{
    public static readonly PacketOutcome Nothing = new([], false);
    public static readonly PacketOutcome CloseNow = new([], true);
    public static PacketOutcome Reply(params byte[][] packets) => new(packets, false);
}

/// <summary>One connection's handling of its packets; created per connection.</summary>
public interface IPacketSession
{
    ValueTask<PacketOutcome> HandleAsync(List<byte[]> parts, CancellationToken cancel);

    /// <summary>True once the connection sent a session header the server accepts (a keep-alive does not count).</summary>
    bool HeaderAccepted { get; }
}

/// <summary>Facts about a connection that a session may need.</summary>
public sealed record ConnectionInfo(long Id, IPEndPoint Local, IPEndPoint Remote);

/// <summary>
/// A TCP server of packets: accepts many clients at once, reads each one's packets in its own task,
/// hands them to its session one at a time (so replies keep the order of requests) and writes the replies.
/// A framing error, a time-out or a failed write closes only that connection. Its deadlines run on the
/// clock's monotonic timestamps, so moving the wall clock neither drops nor keeps a connection.
/// </summary>
public sealed class PacketServer : IAsyncDisposable
{
    private readonly TcpListener m_listener;
    private readonly Func<ConnectionInfo, IPacketSession> m_sessions;
    private readonly ConnectionLimits m_limits;
    private readonly FramingLimits m_framingBeforeHeader;
    private readonly FramingLimits m_framing;
    private readonly ServerLog m_log;
    private readonly string m_name;
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentDictionary<long, (TcpClient Client, Task Task)> m_connections = new();
    private readonly ConcurrentDictionary<IPAddress, int> m_perAddress = new();
    private readonly TimeProvider m_clock;
    private RefusalLog? m_refusals;
    private Task[] m_acceptLoops = [];
    private int m_admitted;
    private long m_nextId;

    /// <param name="budget">Shared by the servers of one process; a budget of its own when null.</param>
    /// <param name="clock">Its timestamps time the connections' deadlines; the system's when null.</param>
    public PacketServer(string name, IPEndPoint endpoint, ConnectionLimits limits, ServerLog log,
        Func<ConnectionInfo, IPacketSession> sessions, ByteBudget? budget = null, TimeProvider? clock = null)
    {
        m_clock = clock ?? TimeProvider.System;
        m_name = name;
        m_listener = new TcpListener(endpoint);
        m_limits = limits;
        m_framingBeforeHeader = limits.Framing(limits.MaxPartBytesBeforeHeader);
        m_framing = limits.Framing(limits.MaxPartBytes);
        m_log = log;
        m_sessions = sessions;
        Budget = budget ?? new ByteBudget(limits.MaxBufferedBytes);
    }

    /// <summary>The bytes all connections hold for unfinished packets.</summary>
    public ByteBudget Budget { get; }

    public IPEndPoint Endpoint => (IPEndPoint)m_listener.LocalEndpoint;
    public int Port => Endpoint.Port;
    public int ConnectionCount => m_connections.Count;

    /// <summary>
    /// Accepts waiting at once: in a burst of connects each loop takes the next one while the others start
    /// theirs, so a new connection does not wait for every one before it to be set up.
    /// </summary>
    private static int AcceptLoops => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    private const int ReadBytes = 16 * 1024;

    public void Start()
    {
        m_listener.Start(m_limits.Backlog);
        m_refusals = new RefusalLog(m_name, m_log, m_limits.RefusalReport, m_clock);
        m_acceptLoops = Enumerable.Range(0, AcceptLoops).Select(_ => AcceptLoopAsync()).ToArray();
        m_log.Info($"{m_name} server listening on {Endpoint}");
    }

    public async Task StopAsync()
    {
        if (m_stop.IsCancellationRequested)
            return;
        m_stop.Cancel();
        m_listener.Dispose();
        await Task.WhenAll(m_acceptLoops).ConfigureAwait(false);
        m_refusals?.Dispose();
        foreach (var (client, _) in m_connections.Values)
            client.Dispose();
        await Task.WhenAll(m_connections.Values.Select(v => v.Task)).ConfigureAwait(false);
        // Every task that read the token has ended; a second stop only asks whether it was cancelled.
        m_stop.Dispose();
        m_log.Info($"{m_name} server stopped");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                m_log.Warn($"{m_name} accept failed: {e.SocketErrorCode}");
                continue;
            }

            if (Interlocked.Increment(ref m_admitted) > m_limits.MaxConnections)
            {
                Interlocked.Decrement(ref m_admitted);
                m_refusals!.Refused(AddressOf(client), $"{m_limits.MaxConnections} already open");
                client.Dispose();
                continue;
            }
            var address = AddressOf(client);
            if (address is null || !TakeAddressSlot(address))
            {
                Interlocked.Decrement(ref m_admitted);
                m_refusals!.Refused(address, $"{m_limits.MaxConnectionsPerAddress} already open from there");
                client.Dispose();
                continue;
            }

            var id = Interlocked.Increment(ref m_nextId);
            // The connection starts here, up to its first wait for the network, rather than as a queued work
            // item: in a burst of connects a queued start waits behind every other pending item of the pool.
            var started = new TaskCompletionSource();
            var task = RunAfterAsync(started.Task, id, client, address);
            m_connections[id] = (client, task);
            started.SetResult();
        }
    }

    private async Task RunAfterAsync(Task registered, long id, TcpClient client, IPAddress address)
    {
        await registered.ConfigureAwait(false);
        try
        {
            await RunConnectionAsync(id, client).ConfigureAwait(false);
        }
        finally
        {
            GiveAddressSlot(address);
            Interlocked.Decrement(ref m_admitted);
        }
    }

    private static IPAddress? AddressOf(TcpClient client)
    {
        try
        {
            var address = ((IPEndPoint)client.Client.RemoteEndPoint!).Address;
            return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or NullReferenceException)
        {
            return null;
        }
    }

    private bool TakeAddressSlot(IPAddress address)
    {
        while (true)
        {
            var open = m_perAddress.GetOrAdd(address, 0);
            if (open >= m_limits.MaxConnectionsPerAddress)
                return false;
            if (m_perAddress.TryUpdate(address, open + 1, open))
                return true;
        }
    }

    private void GiveAddressSlot(IPAddress address)
    {
        while (true)
        {
            var open = m_perAddress[address];
            if (open <= 1 ? m_perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, open))
                    : m_perAddress.TryUpdate(address, open - 1, open))
            {
                return;
            }
        }
    }

    private async Task RunConnectionAsync(long id, TcpClient client)
    {
        var remote = "?";
        // Every connection may hold one small packet outside the budget, so a login always gets through.
        var reader = new PacketReader(m_framingBeforeHeader, Budget, m_framingBeforeHeader.MaxPacketBytes);
        try
        {
            client.NoDelay = true;
            var socket = client.Client;
            remote = socket.RemoteEndPoint?.ToString() ?? "?";
            var info = new ConnectionInfo(id, (IPEndPoint)socket.LocalEndPoint!, (IPEndPoint)socket.RemoteEndPoint!);
            var session = m_sessions(info);
            var stream = client.GetStream();
            var packets = new List<List<byte[]>>();
            var onAcceptingLoop = true;
            var opened = m_clock.GetTimestamp();
            var packetStarted = opened;
            var lastRead = opened;
            var unsent = new UnsentReplies();

            while (!m_stop.IsCancellationRequested)
            {
                var now = m_clock.GetTimestamp();
                var idleLeft = m_limits.IdleTimeout - m_clock.GetElapsedTime(lastRead, now);
                if (idleLeft <= TimeSpan.Zero)
                {
                    m_log.Info($"{m_name} #{id} {remote}: silent for {m_limits.IdleTimeout.TotalSeconds:0} s, closing");
                    return;
                }
                var wait = idleLeft;
                if (reader.InPacket)
                {
                    var left = m_limits.PacketTimeout - m_clock.GetElapsedTime(packetStarted, now);
                    if (left <= TimeSpan.Zero)
                    {
                        m_log.Warn($"{m_name} #{id} {remote}: packet not completed in time, closing");
                        return;
                    }
                    if (left < wait)
                        wait = left;
                }
                if (unsent.OldestWrittenAt(client.Client) is { } oldest)
                {
                    var left = m_limits.WriteTimeout - m_clock.GetElapsedTime(oldest, now);
                    if (left <= TimeSpan.Zero)
                    {
                        m_log.Info($"{m_name} #{id} {remote}: reply not taken within {m_limits.WriteTimeout.TotalSeconds:0.#} s, closing");
                        return;
                    }
                    if (left < wait)
                        wait = left;
                }
                if (!session.HeaderAccepted)
                {
                    var left = m_limits.HeaderTimeout - m_clock.GetElapsedTime(opened, now);
                    if (left <= TimeSpan.Zero)
                    {
                        m_log.Warn($"{m_name} #{id} {remote}: no session header within {m_limits.HeaderTimeout.TotalSeconds:0.#} s, closing");
                        return;
                    }
                    if (left < wait)
                        wait = left;
                }

                int read;
                byte[] buffer;
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token))
                {
                    timeout.CancelAfter(wait);
                    try
                    {
                        // Waits for bytes without a buffer, and takes one only to read what has come: an idle
                        // connection holds none, and hundreds of connections do not keep as many buffers alive.
                        await stream.ReadAsync(Memory<byte>.Empty, timeout.Token).ConfigureAwait(false);
                        buffer = ArrayPool<byte>.Shared.Rent(ReadBytes);
                        try
                        {
                            read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                        }
                        catch
                        {
                            ArrayPool<byte>.Shared.Return(buffer);
                            throw;
                        }
                    }
                    catch (OperationCanceledException) when (!m_stop.IsCancellationRequested)
                    {
                        // The checks above name the deadline that passed.
                        continue;
                    }
                }
                lastRead = m_clock.GetTimestamp();
                var wasInPacket = reader.InPacket;
                try
                {
                    if (read == 0)
                        return;
                    // The reader copies what it keeps, so the buffer goes back before the packets are handled.
                    reader.Feed(buffer.AsSpan(0, read), packets.Add);
                }
                catch (FramingException e)
                {
                    m_log.Warn($"{m_name} #{id} {remote}: framing error ({e.Message}), closing");
                    return;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (!wasInPacket || packets.Count > 0)
                    packetStarted = m_clock.GetTimestamp();

                foreach (var packet in packets)
                {
                    var outcome = await session.HandleAsync(packet, m_stop.Token).ConfigureAwait(false);
                    foreach (var reply in outcome.Packets)
                    {
                        if (!await WriteAsync(stream, reply, lastRead, unsent.OldestWrittenAt(client.Client), id, remote).ConfigureAwait(false))
                            return;
                        unsent.Written(reply.Length, m_clock.GetTimestamp());
                    }
                    if (outcome.Close)
                        return;
                }
                packets.Clear();
                reader.ReleaseHandled();
                reader.Limits = session.HeaderAccepted ? m_framing : m_framingBeforeHeader;
                if (onAcceptingLoop)
                {
                    // The first read was handled where the connection was accepted; what follows (a client may
                    // stream megabytes that arrive faster than they are read) must not hold the accepts up.
                    onAcceptingLoop = false;
                    await Task.Yield();
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the server is stopping: nothing to report beyond the close.
        }
        catch (Exception e)
        {
            m_log.Error($"{m_name} #{id} {remote}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            reader.Reset();
            client.Dispose();
            m_connections.TryRemove(id, out _);
        }
    }

    /// <summary>
    /// Replies the kernel has taken from the server but not yet sent: a client that stops reading closes its
    /// window and they stay queued there (megabytes of them), though every write returned. Each must be sent
    /// within the write limit of its write. Where the system does not tell, every written byte counts as sent.
    /// </summary>
    private sealed class UnsentReplies
    {
        private const int TcpInfo = 11;
        // tcp_info.tcpi_notsent_bytes (Linux 4.6 and later).
        private const int NotSentOffset = 144;

        private readonly Queue<(long End, long At)> m_replies = new();
        private long m_written;

        public void Written(int bytes, long at)
        {
            m_written += bytes;
            m_replies.Enqueue((m_written, at));
        }

        /// <summary>When the oldest reply not yet sent was written; null when all have been sent.</summary>
        public long? OldestWrittenAt(Socket socket)
        {
            if (m_replies.Count == 0)
                return null;
            var sent = m_written - NotSent(socket);
            while (m_replies.TryPeek(out var reply) && reply.End <= sent)
                m_replies.Dequeue();
            return m_replies.TryPeek(out var oldest) ? oldest.At : null;
        }

        private static long NotSent(Socket socket)
        {
            if (!OperatingSystem.IsLinux())
                return 0;
            Span<byte> info = stackalloc byte[256];
            try
            {
                var length = socket.GetRawSocketOption((int)SocketOptionLevel.Tcp, TcpInfo, info);
                return length >= NotSentOffset + 4 ? BitConverter.ToUInt32(info[NotSentOffset..]) : 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or PlatformNotSupportedException)
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// Writes one reply within the write limit, and within the idle limit of the last read: a client that
    /// stops reading is let go instead of holding its slot while the write waits. False when it was let go.
    /// </summary>
    private async ValueTask<bool> WriteAsync(NetworkStream stream, byte[] reply, long lastRead, long? oldestUnsent,
        long id, string remote)
    {
        var idleLeft = m_limits.IdleTimeout - m_clock.GetElapsedTime(lastRead);
        var writeLeft = oldestUnsent is { } oldest ? m_limits.WriteTimeout - m_clock.GetElapsedTime(oldest) : m_limits.WriteTimeout;
        var idle = idleLeft < writeLeft;
        var wait = idle ? idleLeft : writeLeft;
        if (wait > TimeSpan.Zero)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
            timeout.CancelAfter(wait);
            try
            {
                await stream.WriteAsync(reply, timeout.Token).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (timeout.IsCancellationRequested && !m_stop.IsCancellationRequested &&
                                      e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
        if (m_stop.IsCancellationRequested)
            return false;
        m_log.Info(idle
            ? $"{m_name} #{id} {remote}: silent for {m_limits.IdleTimeout.TotalSeconds:0} s with a reply not taken, closing"
            : $"{m_name} #{id} {remote}: reply not taken within {m_limits.WriteTimeout.TotalSeconds:0.#} s, closing");
        return false;
    }
}
