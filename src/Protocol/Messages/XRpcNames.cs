using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Com.Quibolet.Message;

/// <summary>One remote call: its name on the wire and the request and response messages it carries.</summary>
public sealed class XRpcCall
{
    internal XRpcCall(string name, MessageDescriptor request, MessageDescriptor response)
    {
        Name = name;
        Request = request;
        Response = response;
    }

    public string Name { get; }
    public MessageDescriptor Request { get; }
    public MessageDescriptor Response { get; }
    public Type RequestType => Request.ClrType;
    public Type ResponseType => Response.ClrType;

    /// <summary>A fresh request message of this call.</summary>
    public IMessage NewRequest() => (IMessage)Activator.CreateInstance(RequestType)!;

    /// <summary>A fresh response message of this call.</summary>
    public IMessage NewResponse() => (IMessage)Activator.CreateInstance(ResponseType)!;

    /// <summary>Parses a request body, dropping fields this schema does not declare.</summary>
    public IMessage ParseRequest(ReadOnlySpan<byte> body) => XProtoParser.Parse(Request, body);

    /// <summary>Parses a response body, dropping fields this schema does not declare.</summary>
    public IMessage ParseResponse(ReadOnlySpan<byte> body) => XProtoParser.Parse(Response, body);

    public override string ToString() => Name;
}

/// <summary>
/// The naming rule that ties a request message to its remote call: the call is the request's class
/// name without "Request", and its reply is the message of the call name followed by "Response".
/// </summary>
public static class XRpcNames
{
    public const string RequestWord = "Request";
    public const string ResponseWord = "Response";

    /// <summary>The keep-alive call; it has no request or response message of its own.</summary>
    public const string HeartBeat = "HeartBeat";

    /// <summary>The one call of the configuration server.</summary>
    public const string ServerList = "ServerList";

    /// <summary>The call name of a request type: its class name with "Request" removed (unchanged without it).</summary>
    public static string GetNetName(Type requestType)
    {
        ArgumentNullException.ThrowIfNull(requestType);
        return requestType.Name.Replace(RequestWord, "", StringComparison.Ordinal);
    }

    public static string GetNetName<TRequest>() where TRequest : IMessage => GetNetName(typeof(TRequest));

    public static string GetNetName(IMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return GetNetName(request.GetType());
    }

    /// <summary>
    /// Every call that has messages: the 38 pairs of MessagePro.proto in declaration order, then ServerList.
    /// </summary>
    public static IReadOnlyList<XRpcCall> Calls { get; } = BuildCalls();

    private static readonly Dictionary<string, XRpcCall> s_byName = Calls.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>The call of this name, or null (also for "HeartBeat", which has no messages).</summary>
    public static XRpcCall? FindCall(string name) => s_byName.TryGetValue(name, out var call) ? call : null;

    /// <summary>The response type that answers a request type, or null when the type is no request of a call.</summary>
    public static Type? GetResponseType(Type requestType)
    {
        var call = FindCall(GetNetName(requestType));
        return call is not null && call.RequestType == requestType ? call.ResponseType : null;
    }

    public static Type? GetResponseType<TRequest>() where TRequest : IMessage => GetResponseType(typeof(TRequest));

    private static XRpcCall[] BuildCalls()
    {
        // Only MessagePro.proto and the configuration call form pairs; the header messages of BasePro.proto
        // end in Request and Response too, but they open packets and are no call.
        var sources = MessageProReflection.Descriptor.MessageTypes
            .Concat([ServerListRequest.Descriptor, ServerListResponse.Descriptor]);
        var calls = new List<XRpcCall>();
        foreach (var request in sources.Where(m => m.Name.EndsWith(RequestWord, StringComparison.Ordinal)))
        {
            var name = request.Name[..^RequestWord.Length];
            var response = XProtoSchema.FindMessage(name + ResponseWord)
                ?? throw new InvalidOperationException($"Request {request.Name} has no response message {name}{ResponseWord}.");
            calls.Add(new XRpcCall(name, request, response));
        }
        return calls.ToArray();
    }
}
