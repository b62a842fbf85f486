using System.Net.Sockets;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>
/// The TCP client of one server. Requests go out strictly one at a time: the next reply that is not a
/// push answers the request in flight. It connects only when a request has bytes to write, reconnects
/// half a second after a loss, and is driven by <see cref="Update"/> once a frame; nothing in it blocks.
/// The socket is the connector's, the bytes in the reader's, the requests and replies the dispatcher's;
/// this class holds the state flags and the order of one step.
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

    private readonly XRpcConnector m_connector;
    private readonly XRpcReader m_reader = new();
    private readonly XRpcDispatcher m_dispatcher = new();
    private double m_totalTime;
    private MessageHeaderInfo m_headInfo = new();
    private int m_state = (int)EState.SocketClose;
    // Monitor locks are re-entrant: reply callbacks run inside Update and may queue requests.
    private readonly object m_lock = new();

    public XClientRpc(string host, int port) => m_connector = new XRpcConnector(host, port);

    public string Host => m_connector.Host;
    public int Port => m_connector.Port;

    /// <summary>The request clock in seconds.</summary>
    public double TotalTime => m_totalTime;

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
        var request = new XRpcRequest { requestTimeout = requestTimeout, callback = callback, OnDropped = onDropped };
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
            {
                request.args.Add(plain ? body : XUtil.Encrypt(body)
                    ?? throw new InvalidOperationException($"Request {name}: a body could not be encrypted."));
            }

            if (IsState(EState.Stop))
            {
                XRpcDispatcher.NotifyDropped([request]);
                return;
            }
            m_dispatcher.Enqueue(request);
        }
    }

    /// <summary>One step of the client: read what arrived, write what waits, watch the deadline.</summary>
    public void Update(double deltaTime)
    {
        if (IsState(EState.Stop) || IsState(EState.TimeOut))
            return;
        lock (m_lock)
        {
            m_totalTime += Math.Clamp(deltaTime, 0, MaxFrameTime);
            try
            {
                if (m_connector.Socket is { } socket)
                {
                    if (m_connector.ConnectFailed(out var socketError))
                    {
                        XLog.Error("<Net>Rpc : Failed to connect to server : {0}.", socketError);
                        OnDisconnected();
                    }
                    else if (!m_connector.IsConnecting && socket.Poll(0, SelectMode.SelectError))
                    {
                        OnDisconnected();
                    }
                    else if (!m_connector.IsConnecting && socket.Poll(0, SelectMode.SelectRead))
                    {
                        if (socket.Available > 0)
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

    /// <summary>Whether a request is queued or in flight, or a connect is under way: a reply may come before the next step.</summary>
    public bool IsAwaitingReply
    {
        get
        {
            if (IsState(EState.Stop) || IsState(EState.TimeOut))
                return false;
            lock (m_lock)
                return m_dispatcher.IsBusy || m_connector.IsConnecting;
        }
    }

    /// <summary>
    /// Whether the next <see cref="Update"/> has something to handle that came in since the last one: the
    /// connect of the request in flight ended, or its connection has bytes (or its end) to read. Never blocks.
    /// </summary>
    public bool HasInputWaiting()
    {
        if (IsState(EState.Stop) || IsState(EState.TimeOut))
            return false;
        lock (m_lock)
        {
            // A request queued after this step's send (a reply handler that pointed the link at another server).
            if (!m_dispatcher.Sending.IsSending())
                return m_dispatcher.IsBusy;
            if (m_connector.Socket is not { } socket)
                return false;
            if (m_connector.IsConnecting)
                return m_connector.ConnectEnded;
            try
            {
                return socket.Poll(0, SelectMode.SelectRead) || socket.Poll(0, SelectMode.SelectError);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return true;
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
            m_dispatcher.Renew(m_totalTime);
            ClearState(EState.TimeOut);
        }
    }

    /// <summary>Disconnects and drops every request without calling it back; the object is finished.</summary>
    public void Close()
    {
        lock (m_lock)
        {
            var dropped = m_dispatcher.TakeAll();
            SetState(EState.Stop);
            if (m_connector.Socket != null)
                OnDisconnected();
            XRpcDispatcher.NotifyDropped(dropped);
        }
    }

    public void InitPushCallBack(DelegateRPCPush? pushHandler) => m_dispatcher.PushHandler = pushHandler;

    public void Open()
    {
        ClearState(EState.Stop);
        ClearState(EState.TimeOut);
    }

    public bool IsConnected() => m_connector.IsConnected;

    public bool IsNetSending()
    {
        lock (m_lock)
            return m_dispatcher.IsBusy;
    }

    public void ClearRequestQueue()
    {
        lock (m_lock)
            m_dispatcher.ClearQueue();
    }

    public void Destory()
    {
        Close();
        m_dispatcher.Forget();
    }

    private void SendRequests()
    {
        if (IsState(EState.Stop) || IsState(EState.TimeOut))
            return;
        if (m_connector.Socket == null)
            m_dispatcher.DropKeepAlivesAhead();
        if (m_dispatcher.TakeNext(m_totalTime) is { } taken && IsState(EState.SocketClose))
            taken.CheckHeader(m_headInfo);
        WriteInFlight();
        m_dispatcher.ReleaseWrittenKeepAlive();
        if (m_dispatcher.ExpireOverdue(m_totalTime, () => SetState(EState.TimeOut)) && !IsState(EState.Stop))
            OnDisconnected();
    }

    /// <summary>Writes the request in flight from where it stopped, as far as the socket takes it without waiting.</summary>
    private void WriteInFlight()
    {
        var sending = m_dispatcher.Sending;
        while (sending.IsSending() && !sending.Empty() && m_connector.CheckConnection(m_totalTime)
               && m_connector.Socket!.Poll(0, SelectMode.SelectWrite))
        {
            var part = sending.BufferData();
            var offset = sending.SendingBufferOffset();
            if (offset >= part.Length)
            {
                sending.NextBuffer();
                continue;
            }
            var written = m_connector.Socket.Send(part, offset, part.Length - offset, SocketFlags.None, out var error);
            if (error is not (SocketError.Success or SocketError.WouldBlock))
                throw new SocketException((int)error);
            if (written <= 0)
                break;
            sending.Advance(written);
            if (sending.SendingBufferOffset() >= part.Length)
                sending.NextBuffer();
        }
    }

    private void OnDataReceived()
    {
        while (m_connector.Socket is { Available: > 0 } socket)
        {
            var bytes = m_reader.Receive(socket);
            if (bytes.IsEmpty)
                return;
            ClearState(EState.SocketClose);
            if (!m_reader.Consume(bytes, reply =>
                {
                    m_dispatcher.Dispatch(reply);
                    // A reply that closed this client or dropped its connection leaves the rest of the bytes to nobody.
                    return !IsState(EState.Stop) && m_connector.Socket == socket;
                }))
            {
                return;
            }
        }
    }

    private void OnDisconnected()
    {
        SetState(EState.SocketClose);
        m_dispatcher.Rewind(m_headInfo);
        m_connector.Disconnect(m_totalTime);
        SetState(EState.UpdateHeaderInfo);
        m_reader.Reset();
        XLog.Debug("<Net>Net: connection closed.");
        m_dispatcher.Push(DisconnectedPush, null);
    }
}
