using System.Net;
using System.Net.Sockets;
using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Client;

/// <summary>
/// The TCP client of one server. Requests go out strictly one at a time: the next reply that is not a
/// push answers the request in flight. It connects only when a request has bytes to write, reconnects
/// half a second after a loss, and is driven by <see cref="Update"/> once a frame; nothing in it blocks.
/// </summary>
public partial class XClientRpc
{
    /// <summary>A received part longer than this is a framing error, not an allocation.</summary>
    public const int MaxPartLength = 16 * 1024 * 1024;
    /// <summary>
    /// All parts of one reply together (each part counting one byte more, so endless empty parts end too):
    /// past this the connection is dropped like after an over-size part.
    /// </summary>
    public const int MaxReplyLength = 16 * 1024 * 1024;
    // A part's buffer starts at most this big and grows with the bytes that arrive.
    private const int FirstPartChunk = 64 * 1024;
    public const double MaxFrameTime = 0.1;
    public const double ReconnectDelay = 0.5;
    public const int ResendCode = 300;
    public const int TimeOutCode = -4;
    public const int InvalidProtocolCode = -2;
    public const string DisconnectedPush = "#SocketOnDisconnected";

    [Flags]
    public enum EState
    {
        /// <summary>Nothing has been received on the current connection.</summary>
        SocketClose = 1,
        /// <summary>The header info goes with the next request built.</summary>
        UpdateHeaderInfo = 2,
        /// <summary>Closed: nothing more is sent or received.</summary>
        Stop = 4,
        /// <summary>Waiting for the caller's decision after a time-out.</summary>
        TimeOut = 8,
    }

    /// <summary>
    /// Set while the servers this process runs itself are starting (beside the window): a connect waits
    /// until it completes, so that only a request, not the start-up, waits for them.
    /// </summary>
    public static Task? ConnectGate { get; set; }

    private Socket? _socket;
    private readonly string _host;
    private readonly int _port;
    private Task? _connectingArgs;
    private Task<IPAddress[]>? _hostLookup;
    private double _connectRetryTime;
    private long _receiveHeadSize;
    private int _receiveHeadShift;
    private byte[]? _receiveBuff;
    private int _receiveBuffPos;
    private int _receivePartLength;
    private long _receivePacketBytes;
    private double _totalTime;
    private XRpcParams _receivePacket = new();
    private readonly Queue<XRpcRequest> _requestQueue = new();
    private NSending m_sending = new();
    private DelegateRPCPush? m_pushHandler;
    private MessageHeaderInfo m_headInfo = new();
    private int m_state = (int)EState.SocketClose;
    // Monitor locks are re-entrant: reply callbacks run inside Update and may queue requests.
    private readonly object m_lock = new();
    private readonly byte[] m_readChunk = new byte[16 * 1024];

    public XClientRpc(string host, int port)
    {
        _host = host ?? "";
        _port = port;
    }

    public string Host => _host;
    public int Port => _port;

    /// <summary>The request clock in seconds.</summary>
    public double TotalTime => _totalTime;

    public MessageHeaderInfo HeadInfo => m_headInfo;

    public void SetState(EState state) => m_state |= (int)state;

    public void ClearState(EState state) => m_state &= ~(int)state;

    public bool IsState(EState state) => (m_state & (int)state) != 0;

    /// <summary>Builds a request of serialised or message bodies and queues it; returns at once.</summary>
    public void RequestRpc(string name, double requestTimeout, DelegateRPC? callback, bool isPush,
        params Google.Protobuf.IMessage[] bodies)
    {
        var parts = new XRpcParams();
        foreach (var body in bodies)
            parts.Add(body.ToByteArray());
        RequestRpc(name, requestTimeout, callback, isPush, parts);
    }

    /// <summary>
    /// Builds a request and queues it. <paramref name="onDropped"/> runs instead of the callback when the
    /// client is closed before the caller got an answer (and at once when the client is closed already).
    /// </summary>
    public void RequestRpc(string name, double requestTimeout, DelegateRPC? callback, bool isPush, XRpcParams bodies,
        Action? onDropped = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bodies);
        XLog.Debug("ClientRpc.Request : {0}", name);
        var plain = name == XRpcNames.HeartBeat;
        var request = new XRpcRequest { requestTimeout = requestTimeout, callback = callback, onDropped = onDropped };
        if (isPush)
            request.SetState(XRpcRequest.EState.PushType);
        lock (m_lock)
        {
            var header = new MessageHeaderRequest { Name = name, RequestId = XUtil.GetRandomID() };
            if (IsState(EState.UpdateHeaderInfo))
            {
                header.HeaderInfo = m_headInfo.Clone();
                ClearState(EState.UpdateHeaderInfo);
                request.SetState(XRpcRequest.EState.Header);
            }
            request.args.Add(header.ToByteArray());
            foreach (var body in bodies)
                request.args.Add(plain ? body : XUtil.Encrypt(body)
                    ?? throw new InvalidOperationException($"Request {name}: a body could not be encrypted."));
            if (IsState(EState.Stop))
            {
                NotifyDropped([request]);
                return;
            }
            _requestQueue.Enqueue(request);
        }
    }

    /// <summary>One step of the client: read what arrived, write what waits, watch the deadline.</summary>
    public void Update(double deltaTime)
    {
        if (IsState(EState.Stop) || IsState(EState.TimeOut))
            return;
        lock (m_lock)
        {
            _totalTime += Math.Clamp(deltaTime, 0, MaxFrameTime);
            try
            {
                if (_socket != null)
                {
                    if (ConnectFailed(out var socketError))
                    {
                        XLog.Error("<Net>Rpc : Failed to connect to server : {0}.", socketError);
                        OnDisconnected();
                    }
                    else if (_connectingArgs == null && _socket.Poll(0, SelectMode.SelectError))
                    {
                        OnDisconnected();
                    }
                    else if (_connectingArgs == null && _socket.Poll(0, SelectMode.SelectRead))
                    {
                        if (_socket.Available > 0)
                            OnDataReceived();
                        else
                            OnDisconnected();
                    }
                }
                SendRequests();
            }
            catch (Exception e)
            {
                XLog.Error("<Net>Update Rpc: exception caught : {0}", e.Message);
                if (!IsState(EState.Stop))
                    OnDisconnected();
            }
        }
    }

    /// <summary>The token and its sign go with the next request built.</summary>
    public void UpdateToken(string token, string sign)
    {
        lock (m_lock)
        {
            SetState(EState.UpdateHeaderInfo);
            m_headInfo.UserToken = token ?? "";
            m_headInfo.Sign = sign ?? "";
        }
    }

    public void UpdateHeaderInfo(MessageHeaderInfo headerInfo)
    {
        ArgumentNullException.ThrowIfNull(headerInfo);
        lock (m_lock)
        {
            m_headInfo = headerInfo;
            SetState(EState.UpdateHeaderInfo);
        }
    }

    /// <summary>After a time-out: the request in flight goes on under a new deadline.</summary>
    public void RenewRpc()
    {
        lock (m_lock)
        {
            if (!IsState(EState.TimeOut))
                return;
            if (m_sending.SendingRequest() is { } request)
            {
                m_sending.ReSending(_totalTime);
                request.owesAnswer = true;
            }
            ClearState(EState.TimeOut);
        }
    }

    /// <summary>Disconnects and drops every request without calling it back; the object is finished.</summary>
    public void Close()
    {
        lock (m_lock)
        {
            var dropped = new List<XRpcRequest>();
            if (m_sending.SendingRequest() is { } inFlight)
                dropped.Add(inFlight);
            dropped.AddRange(_requestQueue);
            m_sending.ClearSending();
            ClearRequestQueue();
            SetState(EState.Stop);
            if (_socket != null)
                OnDisconnected();
            NotifyDropped(dropped);
        }
    }

    public void InitPushCallBack(DelegateRPCPush? pushHandler) => m_pushHandler = pushHandler;

    public void Open()
    {
        ClearState(EState.Stop);
        ClearState(EState.TimeOut);
    }

    public bool IsConnected() => _socket is { Connected: true } && _connectingArgs == null;

    public bool IsNetSending()
    {
        lock (m_lock)
            return m_sending.IsSending() || _requestQueue.Count > 0;
    }

    public void ClearRequestQueue()
    {
        lock (m_lock)
            _requestQueue.Clear();
    }

    public void Destory()
    {
        Close();
        m_sending = new NSending();
        m_pushHandler = null;
    }

    // Sending

    private void SendRequests()
    {
        if (IsState(EState.Stop) || IsState(EState.TimeOut))
            return;
        // A keep-alive only keeps an open connection alive: it never opens one.
        while (_socket == null && _requestQueue.Count > 0 && _requestQueue.Peek().IsState(XRpcRequest.EState.PushType))
            _requestQueue.Dequeue();
        if (!m_sending.IsSending() && _requestQueue.Count > 0)
        {
            var next = _requestQueue.Dequeue();
            next.timeout = _totalTime + next.requestTimeout;
            next.Frame();
            m_sending.InitSending(next);
            if (IsState(EState.SocketClose))
                next.CheckHeader(m_headInfo);
        }

        while (m_sending.IsSending() && !m_sending.Empty() && CheckConnection() && _socket!.Poll(0, SelectMode.SelectWrite))
        {
            var part = m_sending.BufferData();
            var offset = m_sending.SendingBufferOffset();
            if (offset >= part.Length)
            {
                m_sending.NextBuffer();
                continue;
            }
            var written = _socket.Send(part, offset, part.Length - offset, SocketFlags.None, out var error);
            if (error is not (SocketError.Success or SocketError.WouldBlock))
                throw new SocketException((int)error);
            if (written <= 0)
                break;
            m_sending.Advance(written);
            if (m_sending.SendingBufferOffset() >= part.Length)
                m_sending.NextBuffer();
        }

        var request = m_sending.SendingRequest();
        if (request != null && m_sending.Empty() && request.IsState(XRpcRequest.EState.PushType))
        {
            m_sending.ClearSending();
            request = null;
        }

        if (request != null && _totalTime > request.timeout)
        {
            if (!request.IsState(XRpcRequest.EState.PushType))
            {
                SetState(EState.TimeOut);
                ResponseCallback(request, TimeOutCode, null);
            }
            else
            {
                m_sending.ClearSending();
            }
            if (!IsState(EState.Stop))
                OnDisconnected();
        }
    }

    /// <summary>Whether the connection is up; starts the look-up or the connect when there is no socket.</summary>
    private bool CheckConnection()
    {
        if (_totalTime < _connectRetryTime)
            return false;
        if (_socket == null)
        {
            if (ConnectGate is { IsCompleted: false })
                return false;
            Socket? socket = null;
            try
            {
                if (!ResolveHost(out var address))
                    return false;
                socket = new Socket(address!.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                var connect = socket.ConnectAsync(new IPEndPoint(address, _port));
                // A connect abandoned by a disconnect must not surface as an unobserved failure.
                connect.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                _socket = socket;
                _connectingArgs = connect;
            }
            catch (Exception e)
            {
                XLog.Error("<Net>CheckConnection Rpc: Failed to connect to server : {0}, trace : {1}", e.Message, e.StackTrace);
                socket?.Dispose();
                _socket = null;
                _connectingArgs = null;
                return false;
            }
        }
        if (_connectingArgs != null)
        {
            if (!_connectingArgs.IsCompletedSuccessfully)
                return false;
            _connectingArgs = null;
            _socket.Blocking = false;
            // A request goes out as several small writes (prefix, part, ...); without this the kernel holds
            // the later ones back until the first is acknowledged.
            _socket.NoDelay = true;
        }
        return _socket.Connected;
    }

    /// <summary>
    /// The server's address. A name is looked up in the background and polled on later frames; a failed
    /// look-up is tried again on the reconnect schedule.
    /// </summary>
    private bool ResolveHost(out IPAddress? address)
    {
        address = null;
        if (IPAddress.TryParse(_host, out var literal))
        {
            address = literal;
            return true;
        }
        _hostLookup ??= Dns.GetHostAddressesAsync(_host);
        if (!_hostLookup.IsCompleted)
            return false;
        var lookup = _hostLookup;
        _hostLookup = null;
        if (lookup.IsCompletedSuccessfully && lookup.Result.Length > 0)
        {
            address = lookup.Result[0];
            return true;
        }
        _ = lookup.Exception;
        XLog.Error("<Net>CheckConnection Rpc : Failed to connect, could not get IP address of server {0}", _host);
        _connectRetryTime = _totalTime + ReconnectDelay;
        return false;
    }

    private bool ConnectFailed(out SocketError socketError)
    {
        socketError = SocketError.Success;
        if (_connectingArgs is not { IsCompleted: true } connect || connect.IsCompletedSuccessfully)
            return false;
        socketError = connect.Exception?.InnerException is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
        return true;
    }

    // Receiving

    private void OnDataReceived()
    {
        while (_socket != null && _socket.Available > 0)
        {
            var read = _socket.Receive(m_readChunk, 0, Math.Min(_socket.Available, m_readChunk.Length), SocketFlags.None,
                out var error);
            if (error is not (SocketError.Success or SocketError.WouldBlock))
                throw new SocketException((int)error);
            if (read <= 0)
                return;
            ClearState(EState.SocketClose);
            if (!Consume(m_readChunk.AsSpan(0, read)))
                return;
        }
    }

    /// <summary>
    /// Cuts received bytes into parts and packets. False when a dispatched reply closed this client or
    /// dropped its connection: the rest of the bytes then belong to nobody.
    /// </summary>
    private bool Consume(ReadOnlySpan<byte> data)
    {
        var socket = _socket;
        while (!data.IsEmpty)
        {
            if (_receiveBuff != null)
            {
                var take = Math.Min(data.Length, _receivePartLength - _receiveBuffPos);
                if (_receiveBuffPos + take > _receiveBuff.Length)
                    Array.Resize(ref _receiveBuff,
                        (int)Math.Min(_receivePartLength, Math.Max(2L * _receiveBuff.Length, _receiveBuffPos + take)));
                data[..take].CopyTo(_receiveBuff.AsSpan(_receiveBuffPos));
                _receiveBuffPos += take;
                data = data[take..];
                if (_receiveBuffPos == _receivePartLength)
                {
                    _receivePacket.Add(_receiveBuff);
                    _receiveBuff = null;
                    _receiveBuffPos = 0;
                }
                continue;
            }

            var b = data[0];
            data = data[1..];
            _receiveHeadSize |= (long)(b & 0x7F) << _receiveHeadShift;
            if ((b & 0x80) != 0)
            {
                _receiveHeadShift += 7;
                if (_receiveHeadShift > 32)
                    throw new InvalidDataException("size greater than 32 bits.");
                continue;
            }

            var value = _receiveHeadSize;
            _receiveHeadSize = 0;
            _receiveHeadShift = 0;
            if (value == 0)
            {
                var packet = _receivePacket;
                _receivePacket = new XRpcParams();
                _receivePacketBytes = 0;
                OnPackedReceived(packet);
                if (IsState(EState.Stop) || _socket != socket)
                    return false;
            }
            else
            {
                if (value - 1 > MaxPartLength)
                    throw new InvalidDataException($"part of {value - 1} bytes is longer than the limit of {MaxPartLength}.");
                _receivePacketBytes += value;
                if (_receivePacketBytes > MaxReplyLength)
                    throw new InvalidDataException($"reply of more than {MaxReplyLength} bytes is longer than the limit.");
                if (value == 1)
                {
                    _receivePacket.Add([]);
                    continue;
                }
                _receivePartLength = (int)(value - 1);
                _receiveBuff = new byte[Math.Min(_receivePartLength, FirstPartChunk)];
                _receiveBuffPos = 0;
            }
        }
        return true;
    }

    /// <summary>Parses the header, decrypts the bodies and dispatches the packet.</summary>
    private void OnPackedReceived(XRpcParams packet)
    {
        string? name = null;
        int error;
        try
        {
            if (packet.Count == 0)
                throw new InvalidDataException("the packet has no header part.");
            var header = XProtoParser.Parse<MessageHeaderResponse>(packet[0]);
            name = header.Name;
            error = header.Error;
            packet.RemoveAt(0);
            for (var i = 0; i < packet.Count; i++)
                packet[i] = XUtil.Decrypt(packet[i]) ?? throw new InvalidDataException("Descrypt error!");
        }
        catch (Exception e)
        {
            XLog.Error("<Net>Net: exception while paring net header: " + e.Message);
            error = InvalidProtocolCode;
            packet = new XRpcParams();
        }
        Dispatch(name, error, packet);
    }

    private void Dispatch(string? name, int error, XRpcParams bodies)
    {
        if (XMessageHeaders.IsPush(name))
        {
            ResponsePush(name!, bodies);
            return;
        }
        if (error == ResendCode)
        {
            XLog.Warn("resend msg to server");
            if (m_sending.IsSending())
                m_sending.ResendToServer();
            return;
        }
        var request = m_sending.SendingRequest();
        if (request == null)
        {
            XLog.Error("<Net>OnPackedReceived pack not impl ...");
            return;
        }
        m_sending.ClearSending();
        ResponseCallback(request, error, bodies);
    }

    private void OnDisconnected()
    {
        SetState(EState.SocketClose);
        if (m_sending.SendingRequest()?.IsState(XRpcRequest.EState.PushType) == true)
            m_sending.ClearSending();
        if (m_sending.IsSending())
        {
            m_sending.CheckHeader(m_headInfo);
            m_sending.ResetSending();
        }
        _connectingArgs = null;
        _connectRetryTime = _totalTime + ReconnectDelay;
        SetState(EState.UpdateHeaderInfo);
        _receiveHeadSize = 0;
        _receiveHeadShift = 0;
        _receiveBuff = null;
        _receiveBuffPos = 0;
        _receivePartLength = 0;
        _receivePacketBytes = 0;
        _receivePacket = new XRpcParams();
        if (_socket != null)
        {
            try
            {
                _socket.Close();
            }
            catch (Exception e)
            {
                XLog.Error("<Net>OnDisconnected Net: Failed to close socket : {0}, {1}", e.Message, e.StackTrace);
            }
            _socket = null;
        }
        XLog.Debug("<Net>Net: connection closed.");
        ResponsePush(DisconnectedPush, null);
    }

    // Guarded calls

    private void ResponsePush(string name, XRpcParams? bodies)
    {
        XLog.Warn("<net>push {0} message received", name);
        bodies ??= new XRpcParams();
        if (m_pushHandler == null)
            return;
        try
        {
            m_pushHandler(name, bodies);
        }
        catch (Exception e)
        {
            XLog.Error("<Net>ResponsePush Net: exception caught in callback: {0}, trace : {1}", e.Message, e.StackTrace);
        }
    }

    private static void ResponseCallback(XRpcRequest request, int error, XRpcParams? bodies)
    {
        request.owesAnswer = false;
        bodies ??= new XRpcParams();
        if (request.callback == null)
            return;
        try
        {
            request.callback(error, bodies);
        }
        catch (Exception e)
        {
            XLog.Error("<Net>ResponseCallback Net: exception caught in callback: {0}, trace : {1}", e.Message, e.StackTrace);
        }
    }

    private static void NotifyDropped(IEnumerable<XRpcRequest> requests)
    {
        foreach (var request in requests)
        {
            if (!request.owesAnswer || request.onDropped == null)
                continue;
            request.owesAnswer = false;
            try
            {
                request.onDropped();
            }
            catch (Exception e)
            {
                XLog.Error("<Net>ResponseCallback Net: exception caught in callback: {0}, trace : {1}", e.Message, e.StackTrace);
            }
        }
    }
}
