using System.Net;
using System.Net.Sockets;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>
/// The socket of one server: looks the host up in the background, connects without waiting, and after a
/// loss lets no new attempt start before the reconnect delay has passed on the request clock.
/// </summary>
internal sealed class XRpcConnector(string host, int port)
{
    private Socket? m_socket;
    private Task? m_connecting;
    private Task<IPAddress[]>? m_hostLookup;
    private double m_retryTime;

    public string Host { get; } = host ?? "";
    public int Port { get; } = port;

    /// <summary>The socket, from the start of a connect until the disconnect.</summary>
    public Socket? Socket => m_socket;

    /// <summary>A connect has started and has not been seen established.</summary>
    public bool IsConnecting => m_connecting != null;

    /// <summary>The connect in progress has ended, either way.</summary>
    public bool ConnectEnded => m_connecting is { IsCompleted: true };

    public bool IsConnected => m_socket is { Connected: true } && m_connecting == null;

    /// <summary>Whether the connection is up; starts the look-up or the connect when there is no socket.</summary>
    public bool CheckConnection(double now)
    {
        if (now < m_retryTime)
            return false;
        if (m_socket == null && !StartConnect(now))
            return false;
        if (m_connecting != null)
        {
            if (!m_connecting.IsCompletedSuccessfully)
                return false;
            m_connecting = null;
            m_socket!.Blocking = false;
            // A request goes out as several small writes (prefix, part, ...); without this the kernel holds
            // the later ones back until the first is acknowledged.
            m_socket.NoDelay = true;
        }
        return m_socket!.Connected;
    }

    /// <summary>The connect in progress has failed, with the socket's reason.</summary>
    public bool ConnectFailed(out SocketError socketError)
    {
        socketError = SocketError.Success;
        if (m_connecting is not { IsCompleted: true } connect || connect.IsCompletedSuccessfully)
            return false;
        socketError = connect.Exception?.InnerException is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
        return true;
    }

    /// <summary>Closes the socket; the next connect waits for the reconnect delay.</summary>
    public void Disconnect(double now)
    {
        m_connecting = null;
        m_retryTime = now + XClientRpc.ReconnectDelay;
        if (m_socket == null)
            return;
        try
        {
            m_socket.Close();
        }
        catch (Exception e)
        {
            XLog.Error("<Net>OnDisconnected Net: Failed to close socket : {0}, {1}", e.Message, e.StackTrace);
        }
        m_socket = null;
    }

    private bool StartConnect(double now)
    {
        if (XClientRpc.ConnectGate is { IsCompleted: false })
            return false;
        Socket? socket = null;
        try
        {
            if (!ResolveHost(now, out var address))
                return false;
            socket = new Socket(address!.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var connect = socket.ConnectAsync(new IPEndPoint(address, Port));
            // A connect abandoned by a disconnect must not surface as an unobserved failure.
            connect.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            m_socket = socket;
            m_connecting = connect;
            return true;
        }
        catch (Exception e)
        {
            XLog.Error("<Net>CheckConnection Rpc: Failed to connect to server : {0}, trace : {1}", e.Message, e.StackTrace);
            socket?.Dispose();
            m_socket = null;
            m_connecting = null;
            return false;
        }
    }

    /// <summary>
    /// The server's address. A name is looked up in the background and polled on later frames; a failed
    /// look-up is tried again on the reconnect schedule.
    /// </summary>
    private bool ResolveHost(double now, out IPAddress? address)
    {
        address = null;
        if (IPAddress.TryParse(Host, out var literal))
        {
            address = literal;
            return true;
        }
        m_hostLookup ??= Dns.GetHostAddressesAsync(Host);
        if (!m_hostLookup.IsCompleted)
            return false;
        var lookup = m_hostLookup;
        m_hostLookup = null;
        if (lookup.IsCompletedSuccessfully && lookup.Result.Length > 0)
        {
            address = lookup.Result[0];
            return true;
        }
        _ = lookup.Exception;
        XLog.Error("<Net>CheckConnection Rpc : Failed to connect, could not get IP address of server {0}", Host);
        m_retryTime = now + XClientRpc.ReconnectDelay;
        return false;
    }
}
