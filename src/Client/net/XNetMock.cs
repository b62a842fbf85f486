using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>A local answer to one server call, found by the call's name.</summary>
public interface IMock
{
    /// <summary>The call name the mock answers.</summary>
    string Name { get; }

    /// <summary>The reply parts for the request parts.</summary>
    XRpcParams OnMock(XRpcParams request);

    /// <summary>The reply parts made from the request and a real response.</summary>
    XRpcParams OnMockPart(XRpcParams request, XRpcParams response);
}

/// <summary>A failure a mock answers with: the command gets this error code and no parts.</summary>
public class XMockException : Exception
{
    /// <summary>The code of a request that failed its mock's check, and of any other failure of a mock.</summary>
    public const int MockFailed = -100;

    public XMockException(int errorCode) : base($"mock error {errorCode}") => ErrorCode = errorCode;

    public int ErrorCode { get; }
}

/// <summary>
/// The typed base of a mock: parses the request, checks it, and serialises the response it builds.
/// A request that fails its check becomes the error code -100.
/// </summary>
public abstract class XNetMock<Request, Response> : IMock
    where Request : IMessage<Request>, new()
    where Response : IMessage<Response>, new()
{
    public virtual string Name => XUtil.GetNetName<Request>();

    public virtual XRpcParams OnMock(XRpcParams request)
    {
        var message = Parse<Request>(request);
        Check(message);
        return XRpcParams.CreateRpcParams(OnMock(message));
    }

    public virtual XRpcParams OnMockPart(XRpcParams request, XRpcParams response)
    {
        var message = Parse<Request>(request);
        Check(message);
        return XRpcParams.CreateRpcParams(OnMockPart(message, Parse<Response>(response)));
    }

    /// <summary>Validates the request; nothing in the base.</summary>
    public virtual void OnCheckRequest(Request request)
    {
    }

    public virtual Response OnMock(Request request) =>
        throw new NotImplementedException($"{GetType().Name} does not answer {Name}");

    public virtual Response OnMockPart(Request request, Response response) =>
        throw new NotImplementedException($"{GetType().Name} does not edit {Name} replies");

    private void Check(Request request)
    {
        try
        {
            OnCheckRequest(request);
        }
        catch (Exception e)
        {
            XLog.Error("Mock. OnCheckRequest has exception : {0}", e);
            throw new XMockException(XMockException.MockFailed);
        }
    }

    private static T Parse<T>(XRpcParams parts) where T : IMessage<T>, new() =>
        XProtoParser.For<T>().ParseFrom(parts[0]);
}
