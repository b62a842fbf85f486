using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Server.Rpc;

/// <summary>Who may make a call: anybody (the server list and the logins) or only a logged-in role.</summary>
public enum CallAccess
{
    Anonymous,
    Session,
}

/// <summary>The outcome of a call: a code (0 for success) and, on success, the response message.</summary>
public readonly record struct Reply(int Code, IMessage? Body)
{
    public static Reply Ok(IMessage body) => new(0, body);
    public static Reply Error(int code) => new(code, null);
}

/// <summary>
/// One entry of the table: the call's name, who may make it, how to parse and run it, and whether it only
/// reads (it then runs beside other calls; should it write after all, it is run again with the writes).
/// <see cref="Prepare"/> parses the request and does the work that needs no database (before a write waits
/// for the writer); the function it gives does the rest.
/// </summary>
public sealed record CallEntry(string Name, CallAccess Access, Func<CallContext, byte[], Func<Reply>> Prepare, bool ReadsOnly = false)
{
    public Reply Run(CallContext context, byte[] body) => Prepare(context, body)();
}

/// <summary>
/// Call name to handler. The name of a call is its request type's name without "Request";
/// game rules add their calls here the same way the lobby does.
/// </summary>
public sealed class CallTable
{
    private readonly Dictionary<string, CallEntry> m_entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => m_entries.Keys;

    public CallTable Add<TRequest>(CallAccess access, Func<CallContext, TRequest, Reply> handler, bool readsOnly = false)
        where TRequest : IMessage<TRequest>, new() =>
        AddPrepared<TRequest>(access, (context, request) => () => handler(context, request), readsOnly);

    /// <summary>
    /// Adds a call whose <paramref name="prepare"/> runs before the call waits for the database and gives the
    /// part that uses it.
    /// </summary>
    public CallTable AddPrepared<TRequest>(CallAccess access, Func<CallContext, TRequest, Func<Reply>> prepare, bool readsOnly = false)
        where TRequest : IMessage<TRequest>, new()
    {
        var name = NameOf<TRequest>();
        var parser = XProtoParser.For<TRequest>();
        m_entries.Add(name, new CallEntry(name, access, (context, body) =>
        {
            TRequest request;
            try
            {
                request = parser.ParseFrom(body);
            }
            catch (InvalidProtocolBufferException)
            {
                return s_badRequest;
            }
            return prepare(context, request);
        }, readsOnly));
        return this;
    }

    private static readonly Func<Reply> s_badRequest = () => Reply.Error(ErrorCodes.RequestParam);

    public bool TryGet(string name, out CallEntry entry) => m_entries.TryGetValue(name, out entry!);

    public static string NameOf<TRequest>() where TRequest : IMessage => XRpcNames.GetNetName<TRequest>();
}

/// <summary>The reply codes this server sends, by their meaning to the client.</summary>
public static class ErrorCodes
{
    public const int ServerError = 1;
    public const int Version = 2;
    public const int Token = 6;
    public const int RequestParam = 7;
    public const int NeedLogin = 8;
    public const int Resend = XErrorCodes.Resend;
    public const int RoleNotExist = 503;
    public const int ShareLifeMax = 505;
    public const int WechatCodeInvalid = 601;
    public const int WechatExtInvalid = 605;
    public const int ClassicOver = 801;
    public const int FriendMax = 901;
    public const int AddFriendExist = 902;
    public const int RemoveFriendNoExist = 903;
    public const int FeedbackTooMax = 1000;
    public const int FeedbackInvalid = 1001;
    public const int BindRoleHasWechat = 1100;
    public const int BindWechatHasExist = 1101;
}
