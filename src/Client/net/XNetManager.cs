using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Settings;

namespace Quiz.Client.Net;

/// <summary>
/// The one way to the servers: owns the current socket client (a new one for every server it is pointed
/// at), builds the session header info, sends the keep-alive after 4 seconds without a send, and hands
/// pushes on.
/// </summary>
public class XNetManager : XManager
{
    public const int DefaultPort = 50188;
    public const double HeartBeatTimeout = 2.0;

    private XClientRpc? m_net;
    private float heartbeatTimer = 4.0f;
    private readonly float defaultHeartbeatTimer = 4.0f;
    private const double requestTimeInter = 6.0;
    private DelegateRPCPush? m_rpcPushImpl;
    private static readonly DelegateRPC s_heartBeatCallback = (_, _) => { };

    /// <summary>The socket client in use; null before the first <see cref="InitNet"/>.</summary>
    public XClientRpc? Net => m_net;

    public DelegateRPCPush? RPCPush
    {
        get => m_rpcPushImpl;
        set => m_rpcPushImpl = value;
    }

    private Func<bool>? m_wakeCheck;
    private Func<bool>? m_wakeExpected;

    public override void Init()
    {
    }

    // A reply that arrives between frames is handled at once: each step of a request chain costs the
    // server's time, not a whole frame.
    protected override void OnEnable()
    {
        m_wakeCheck ??= () => m_net?.HasInputWaiting() ?? false;
        // Between requests nothing is awaited: a push from the server is read at the next step.
        m_wakeExpected ??= () => m_net?.IsAwaitingReply ?? false;
        Scene.AddWakeCheck(m_wakeCheck, m_wakeExpected);
    }

    protected override void OnDisable()
    {
        if (m_wakeCheck != null)
            Scene.RemoveWakeCheck(m_wakeCheck);
    }

    /// <summary>Points the manager at a server: a new client and a new header info with token "Init".</summary>
    public void InitNet(string hostAndPort, string version, EDeviceType deviceType)
    {
        var (host, port) = ParseHostAndPort(hostAndPort);
        if (m_net != null)
        {
            m_net.Destory();
            m_net = null;
        }
        m_net = new XClientRpc(host, port);
        m_net.InitPushCallBack(HandlerPush);
        InitHeaderInfo(XMessageHeaders.InitToken, version, deviceType);
    }

    /// <summary>Host and port of "host:port"; port 50188 when the text has no usable port.</summary>
    public static (string Host, int Port) ParseHostAndPort(string? hostAndPort)
    {
        var host = "";
        var port = DefaultPort;
        try
        {
            ArgumentNullException.ThrowIfNull(hostAndPort);
            var pieces = hostAndPort.Split(':');
            host = pieces[0];
            if (pieces.Length != 2)
                throw new FormatException("expected one ':' between host and port");
            port = int.Parse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture);
            XLog.Debug("host : {0}, port : {1}", host, port);
        }
        catch (Exception e)
        {
            XLog.Error("ParseHostAndPort error: {0}, ipPort: {1}", e.Message, hostAndPort);
        }
        return (host, port);
    }

    public void UpdateToken(string token) => m_net?.UpdateToken(token, GetSign(token));

    /// <summary>Sends a request with the 6-second time-out.</summary>
    public void SendMessage(string name, DelegateRPC? callback, XRpcParams? msg) =>
        SendMessage(name, requestTimeInter, callback, msg);

    public void SendMessage(string name, double requestTime, DelegateRPC? callback, XRpcParams? msg) =>
        SendMessage(name, requestTime, callback, msg, null);

    /// <summary>With the 6-second time-out and what to do when the request is dropped unanswered.</summary>
    public void SendMessage(string name, DelegateRPC? callback, XRpcParams? msg, Action? onDropped) =>
        SendMessage(name, requestTimeInter, callback, msg, onDropped);

    /// <summary>
    /// The same, with what to do when the client is closed or replaced before the reply: a command that
    /// raised the busy overlay lowers it there.
    /// </summary>
    public void SendMessage(string name, double requestTime, DelegateRPC? callback, XRpcParams? msg, Action? onDropped)
    {
        heartbeatTimer = defaultHeartbeatTimer;
        if (msg == null)
        {
            XLog.Error("Message {0} data is null", name);
            return;
        }
        XLog.Warn("SendMessage : {0}", name);
        if (XGame.TryGetManager(out XMockManager? mock) && mock.IsMock(name))
        {
            mock.Mock(name, msg, callback);
            return;
        }
        if (m_net == null)
        {
            XLog.Error("Message {0} not sent: the link has no server yet", name);
            onDropped?.Invoke();
            return;
        }
        var message = new NetMessage(callback, name);
        m_net.RequestRpc(name, requestTime, message.NetCallback, false, msg, onDropped);
    }

    /// <summary>The header sign of a token; empty for an empty token.</summary>
    public string GetSign(string? token) => XMessageHeaders.Sign(QuizSettings.Current.SignSalt, token);

    public void InitHeaderInfo(string token, string version, EDeviceType deviceType) =>
        InitHeaderInfo(new MessageHeaderInfo
        {
            UserToken = token ?? "",
            UserDevice = deviceType,
            Version = version ?? "",
            Sign = GetSign(token),
        });

    public void InitHeaderInfo(MessageHeaderInfo headerInfo) => m_net?.UpdateHeaderInfo(headerInfo);

    /// <summary>Queues the keep-alive: plain, push-type, a 2-second deadline, no reply awaited.</summary>
    public void SendHeartBeat() =>
        m_net?.RequestRpc(XRpcNames.HeartBeat, HeartBeatTimeout, s_heartBeatCallback, true,
            XRpcParams.CreateRpcParams(XMessageHeaders.NewHeartBeatBody()));

    public void HandlerPush(string name, XRpcParams results)
    {
        if (m_rpcPushImpl != null)
            m_rpcPushImpl(name, results);
        else
            XLog.Warn("HandlePush {0} fail, because the handler == null", name);
    }

    public void Close() => m_net?.Close();

    public void ReworkSendMessage() => m_net?.RenewRpc();

    public void ReInit() => m_net?.Close();

    public void Open() => m_net?.Open();

    public bool IsSocketOnLine() => m_net?.IsConnected() ?? false;

    public bool IsNetSending() => m_net?.IsNetSending() ?? false;

    /// <summary>Empties the current client's request queue.</summary>
    public void ClearHeaderInfo() => m_net?.ClearRequestQueue();

    protected override void Update() => Tick(Scene.Time.DeltaTime);

    /// <summary>The per-frame step: the client's step, then the keep-alive countdown.</summary>
    public void Tick(float deltaTime)
    {
        m_net?.Update(deltaTime);
        heartbeatTimer -= deltaTime;
        if (heartbeatTimer < 0)
        {
            if (m_net != null && m_net.IsConnected())
                SendHeartBeat();
            heartbeatTimer = defaultHeartbeatTimer;
        }
    }

    /// <summary>One command request: logs its reply under its name before handing it on.</summary>
    public sealed class NetMessage
    {
        private readonly DelegateRPC? rpcCallback;
        private readonly string name;

        public NetMessage(DelegateRPC? callback, string name)
        {
            rpcCallback = callback;
            this.name = name;
        }

        public void NetCallback(int error, XRpcParams results) => Callback(error, name, results);

        public void Callback(int error, string rpcName, XRpcParams results)
        {
            if (error == 0)
                XLog.Warn("<net> response : {0} received", rpcName);
            else
                XLog.Error("<net> response : {0} received, errorCode = {1}", rpcName, error);
            if (rpcCallback != null)
                rpcCallback(error, results);
            else
                XLog.Warn("<net>Response no callback");
        }
    }
}
