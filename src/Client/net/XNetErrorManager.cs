using System.Globalization;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>One failed reply as the error handlers see it.</summary>
public class XErrorInfo
{
    public XErrorInfo(int errorCode, string name) : this(errorCode, name, false, null)
    {
    }

    public XErrorInfo(int errorCode, string name, bool openLoading, XRpcParams? message)
    {
        ErrorCode = errorCode;
        Name = name;
        OpenLoading = openLoading;
        Message = message ?? new XRpcParams();
    }

    public int ErrorCode { get; }

    /// <summary>The call name of the failed command.</summary>
    public string Name { get; }

    /// <summary>Whether the failed command shows the busy overlay.</summary>
    public bool OpenLoading { get; }

    /// <summary>The reply's bodies (usually none).</summary>
    public XRpcParams Message { get; }

    /// <summary>The language key of the error's prompt.</summary>
    public string ErrorKey => string.Format(CultureInfo.InvariantCulture, "Error_{0}", ErrorCode);

    public string ErrorEvent => string.Format(CultureInfo.InvariantCulture, "Event_Error_{0}", ErrorCode);
}

/// <summary>A server-error handler; true ends the dispatch.</summary>
public interface XErrorHandler
{
    bool OnError(XErrorInfo info);
}

/// <summary>The chain of server-error handlers, asked in registration order.</summary>
public class XNetErrorManager : XManager
{
    private List<XErrorHandler> m_handlers = new();

    public override void Init() => m_handlers = new List<XErrorHandler>();

    public void RegisterHandler<T>() where T : XErrorHandler, new() => m_handlers.Add(new T());

    public IReadOnlyList<XErrorHandler> Handlers => m_handlers;

    /// <summary>The first handler that takes the error ends the walk.</summary>
    public bool OnError(XErrorInfo info)
    {
        foreach (var handler in m_handlers)
        {
            if (handler.OnError(info))
                return true;
        }
        return false;
    }
}
