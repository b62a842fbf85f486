using Com.Quibolet.Message;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>
/// The requests of one client and where replies go: the queue, the one request in flight and its deadline,
/// pushes to the push handler, every other reply to the request in flight. Every call back is guarded: a
/// failure inside one is logged and the client goes on.
/// </summary>
internal sealed class XRpcDispatcher
{
    private readonly Queue<XClientRpc.XRpcRequest> m_queue = new();
    private XClientRpc.NSending m_sending = new();

    public XClientRpc.NSending Sending => m_sending;

    public DelegateRPCPush? PushHandler { get; set; }

    public bool IsBusy => m_sending.IsSending() || m_queue.Count > 0;

    public void Enqueue(XClientRpc.XRpcRequest request) => m_queue.Enqueue(request);

    public void ClearQueue() => m_queue.Clear();

    /// <summary>Empties the slot and the queue; gives what they held, the request in flight first.</summary>
    public List<XClientRpc.XRpcRequest> TakeAll()
    {
        var all = new List<XClientRpc.XRpcRequest>();
        if (m_sending.SendingRequest() is { } inFlight)
            all.Add(inFlight);
        all.AddRange(m_queue);
        m_sending.ClearSending();
        m_queue.Clear();
        return all;
    }

    /// <summary>Forgets the slot and the push handler.</summary>
    public void Forget()
    {
        m_sending = new XClientRpc.NSending();
        PushHandler = null;
    }

    /// <summary>A keep-alive only keeps an open connection alive: without one, those at the head are dropped.</summary>
    public void DropKeepAlivesAhead()
    {
        while (m_queue.Count > 0 && m_queue.Peek().IsState(XClientRpc.XRpcRequest.EState.PushType))
            m_queue.Dequeue();
    }

    /// <summary>
    /// With the slot empty, takes the oldest request into it, framed, under a deadline from now; gives it, or
    /// null when nothing was taken.
    /// </summary>
    public XClientRpc.XRpcRequest? TakeNext(double now)
    {
        if (m_sending.IsSending() || m_queue.Count == 0)
            return null;
        var next = m_queue.Dequeue();
        next.timeout = now + next.requestTimeout;
        next.Frame();
        m_sending.InitSending(next);
        return next;
    }

    /// <summary>A keep-alive awaits no reply: once written, it leaves the slot.</summary>
    public void ReleaseWrittenKeepAlive()
    {
        if (m_sending.SendingRequest() is { } request && m_sending.Empty() && request.IsState(XClientRpc.XRpcRequest.EState.PushType))
            m_sending.ClearSending();
    }

    /// <summary>
    /// When the request in flight is past its deadline: a keep-alive is dropped; a request that awaits a
    /// reply stays in the slot and is answered with the time-out code, after <paramref name="timingOut"/>
    /// has run. True when a deadline passed.
    /// </summary>
    public bool ExpireOverdue(double now, Action timingOut)
    {
        if (m_sending.SendingRequest() is not { } request || now <= request.timeout)
            return false;
        if (request.IsState(XClientRpc.XRpcRequest.EState.PushType))
        {
            m_sending.ClearSending();
        }
        else
        {
            timingOut();
            Answer(request, XClientRpc.TimeOutCode, null);
        }
        return true;
    }

    /// <summary>After a time-out: the request in flight goes on under a new deadline and owes an answer again.</summary>
    public void Renew(double now)
    {
        if (m_sending.SendingRequest() is not { } request)
            return;
        m_sending.ReSending(now);
        request.OwesAnswer = true;
    }

    /// <summary>
    /// The connection was lost: a keep-alive in flight is dropped; any other request goes again from its first
    /// byte, with the header info inside, deadline unchanged.
    /// </summary>
    public void Rewind(MessageHeaderInfo headerInfo)
    {
        if (m_sending.SendingRequest()?.IsState(XClientRpc.XRpcRequest.EState.PushType) == true)
            m_sending.ClearSending();
        if (!m_sending.IsSending())
            return;
        m_sending.CheckHeader(headerInfo);
        m_sending.ResetSending();
    }

    /// <summary>A push goes to the push handler; code 300 writes the request in flight again; any other reply answers it.</summary>
    public void Dispatch(XRpcReply reply)
    {
        if (XMessageHeaders.IsPush(reply.Name))
        {
            Push(reply.Name!, reply.Bodies);
            return;
        }
        if (reply.Error == XClientRpc.ResendCode)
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
        Answer(request, reply.Error, reply.Bodies);
    }

    public void Push(string name, XRpcParams? bodies)
    {
        XLog.Warn("<net>push {0} message received", name);
        bodies ??= new XRpcParams();
        if (PushHandler == null)
            return;
        try
        {
            PushHandler(name, bodies);
        }
        catch (Exception e)
        {
            XLog.Error("<Net>ResponsePush Net: exception caught in callback: {0}, trace : {1}", e.Message, e.StackTrace);
        }
    }

    /// <summary>Those of the requests whose caller still waits get their drop notice, once.</summary>
    public static void NotifyDropped(IEnumerable<XClientRpc.XRpcRequest> requests)
    {
        foreach (var request in requests)
        {
            if (!request.OwesAnswer || request.OnDropped == null)
                continue;
            request.OwesAnswer = false;
            Guarded(request.OnDropped);
        }
    }

    private static void Answer(XClientRpc.XRpcRequest request, int error, XRpcParams? bodies)
    {
        request.OwesAnswer = false;
        bodies ??= new XRpcParams();
        if (request.callback is { } callback)
            Guarded(() => callback(error, bodies));
    }

    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            XLog.Error("<Net>ResponseCallback Net: exception caught in callback: {0}, trace : {1}", e.Message, e.StackTrace);
        }
    }
}
