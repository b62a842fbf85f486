using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Screens;
using IMessage = Quiz.Client.Framework.IMessage;

namespace Quiz.Client.Net;

/// <summary>
/// The base of every server command: turns the body into a request, raises the busy overlay, sends the
/// request under its call name and, on the reply, lowers the overlay and hands the parsed response on or
/// runs the error dispatch.
/// </summary>
public abstract class XNetCommand<Request, Response> : XCommand
    where Request : IMessage<Request>, new()
    where Response : IMessage<Response>, new()
{
    protected int m_noneError;
    protected Request m_request = new();

    /// <summary>The call name: the request type's name without "Request".</summary>
    public string Name => XUtil.GetNetName<Request>();

    public override void OnExecute(IMessage message)
    {
        var request = OnCreateRequest(message);
        var net = XGame.NetManager;
        if (OpenLoading)
            XGame.SendEvent("OpenLoading");
        m_request = request;
        // A close or a new server drops the request unanswered: the overlay it raised must come down.
        Action? onDropped = OpenLoading ? () => XGame.SendEvent("CloseLoading") : null;
        net.SendMessage(Name, OnResponse, XRpcParams.CreateRpcParams(request), onDropped);
    }

    /// <summary>The request built from the command's body; the base sets no field.</summary>
    protected virtual Request OnCreateRequest(IMessage message) => new();

    /// <summary>The command's own error hook; true when it handled the code.</summary>
    protected virtual bool OnErrorResponse(int errorCode, XRpcParams results)
    {
        XLog.Warn("NetCommand [{0}] error : {1}", Name, errorCode);
        return false;
    }

    /// <summary>
    /// Asked before the error handlers: true when the command deals with the code itself (a refusal
    /// that leaves something of its own to undo).
    /// </summary>
    protected virtual bool OnErrorFirst(XErrorInfo info) => false;

    /// <summary>Whether the command shows the busy overlay.</summary>
    protected virtual bool OpenLoading => true;

    protected abstract void OnNormalResponse(Request request, Response response);

    /// <summary>The response parser; unknown fields are dropped.</summary>
    protected virtual MessageParser<Response> Parser => XProtoParser.For<Response>();

    public bool IsNoneError(int errorCode) => errorCode == m_noneError;

    /// <summary>The reply callback; a failure here is caught and logged by the socket client.</summary>
    public void OnResponse(int errorCode, XRpcParams results)
    {
        if (OpenLoading)
            XGame.SendEvent("CloseLoading");
        if (IsNoneError(errorCode))
        {
            this.Assert(results.Count > 0, "request {0} : the reply carries no body", Name);
            var response = Parser.ParseFrom(results[0]);
            if (XLog.IsLog(XLog.LogType.Debug))
                XLog.Debug("request {0} onResponse : {1}", Name, XNetRedaction.TextOf(response));
            OnNormalResponse(m_request, response);
            return;
        }
        var info = new XErrorInfo(errorCode, Name, OpenLoading, results);
        if (OnErrorFirst(info))
            return;
        if (XGame.NetErrorManager.OnError(info))
            return;
        if (OnErrorResponse(errorCode, results))
            return;
        XPromptBoxPanel.Open(XGame.Il18Manager.GetValueByKey("Error_Unknown", errorCode));
    }
}
