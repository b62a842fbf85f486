using System.Security.Cryptography;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Net;
using Quiz.Server.Storage;
using Quiz.Wire;

namespace Quiz.Server.Rpc;

/// <summary>What one server (configuration or game) shares among its connections.</summary>
public sealed class RpcEndpoint(
    string name,
    CallTable calls,
    SessionAuthority authority,
    WireCipher cipher,
    ReplyCache replies,
    TimeProvider clock,
    ServerLog log,
    TestHooks? hooks,
    QuizDatabase database,
    StoredReplies stored)
{
    public string Name { get; } = name;
    public CallTable Calls { get; } = calls;
    public SessionAuthority Authority { get; } = authority;
    public WireCipher Cipher { get; } = cipher;
    public ReplyCache Replies { get; } = replies;
    public TimeProvider Clock { get; } = clock;
    public ServerLog Log { get; } = log;
    public TestHooks? Hooks { get; } = hooks;
    /// <summary>
    /// Calls that write run one at a time on the one writing connection, those waiting together sharing a
    /// commit; waiting is asynchronous, so a burst of clients queues without holding threads. Calls that only
    /// read run beside them on connections of their own.
    /// </summary>
    public QuizDatabase Database { get; } = database;
    /// <summary>The first replies of a role's writing calls, kept in the database with the calls' effects.</summary>
    public StoredReplies Stored { get; } = stored;
}

/// <summary>
/// One connection's calls: reads the header, keeps the session bound to the connection, refuses what the
/// session does not allow, runs the call and frames the reply. "HeartBeat" is never answered. The session
/// acts for its role only while its token names the role: once a new login replaced the token or it
/// expired, the connection is treated as a new one with that token would be (code 8 for a session's calls).
/// </summary>
public sealed class RpcSession(RpcEndpoint endpoint, ConnectionInfo connection) : IPacketSession
{
    public const string HeartBeat = XRpcNames.HeartBeat;
    private static readonly MessageParser<MessageHeaderRequest> s_headerParser =
        MessageHeaderRequest.Parser.WithDiscardUnknownFields(true);

    private bool m_headerSeen;
    private bool m_headerAccepted;
    private bool m_versionOk;
    private bool m_signOk;
    private uint m_roleId;
    // What binds m_roleId to the connection: the header's token or the login made on it.
    private SessionHold? m_hold;

    public bool HeaderAccepted => m_headerAccepted;

    public async ValueTask<PacketOutcome> HandleAsync(List<byte[]> parts, CancellationToken cancel)
    {
        MessageHeaderRequest? header = null;
        try
        {
            if (parts.Count > 0)
                header = s_headerParser.ParseFrom(parts[0]);
        }
        catch (InvalidProtocolBufferException)
        {
        }
        if (header is null)
        {
            endpoint.Log.Warn($"{endpoint.Name} #{connection.Id}: unreadable request header, closing");
            return PacketOutcome.CloseNow;
        }

        var name = header.Name ?? "";
        if (header.HeaderInfo is { } info)
            ApplyHeaderInfo(info);
        if (name == HeartBeat)
            return PacketOutcome.Nothing;
        m_headerAccepted |= m_headerSeen && m_versionOk && m_signOk;

        var refusal = Refusal(name, out var entry);
        if (refusal != 0)
        {
            LogRefusal(name, refusal);
            return PacketOutcome.Reply(Frame(name, refusal, null));
        }

        var replies = new List<byte[]>();
        var delay = TimeSpan.Zero;
        if (endpoint.Hooks?.Take(name) is { } hook)
        {
            switch (hook.Kind)
            {
                case HookKind.DelayReply:
                    delay = hook.Delay;
                    break;
                case HookKind.Answer300:
                    return PacketOutcome.Reply(Frame(name, ErrorCodes.Resend, null));
                case HookKind.ForceError:
                    return PacketOutcome.Reply(Frame(name, hook.Code, null));
                case HookKind.UndecryptableBody:
                    return PacketOutcome.Reply(PacketWriter.Frame(
                        [new MessageHeaderResponse { Name = name }.ToByteArray(), RandomNumberGenerator.GetBytes(13)]));
                case HookKind.PushBeforeReply:
                    replies.Add(PacketWriter.Frame([new MessageHeaderResponse { Name = "#TestPush" }.ToByteArray()]));
                    break;
                case HookKind.CloseMidRequest:
                    await RunOnceAsync(header, entry!, parts, delay, cancel).ConfigureAwait(false);
                    return PacketOutcome.CloseNow;
            }
        }

        replies.Add(await RunOnceAsync(header, entry!, parts, delay, cancel).ConfigureAwait(false));
        return new PacketOutcome(replies, false);
    }

    /// <summary>Takes the session header info: the version, the sign, and the role the token names.</summary>
    private void ApplyHeaderInfo(MessageHeaderInfo info)
    {
        m_headerSeen = true;
        m_versionOk = endpoint.Authority.VersionAccepted(info.Version);
        m_signOk = endpoint.Authority.SignMatches(info.UserToken ?? "", info.Sign ?? "");
        Bind(m_signOk ? endpoint.Authority.Hold(info.UserToken ?? "") : null);
    }

    /// <summary>Forgets the role once its token no longer names it (a later login replaced it, or it expired).</summary>
    private void CheckHold()
    {
        if (m_hold is { } hold && !endpoint.Authority.Holds(hold))
            Bind(null);
    }

    private void Bind(SessionHold? hold)
    {
        m_hold = hold;
        m_roleId = hold?.RoleId ?? 0;
    }

    private int Refusal(string name, out CallEntry? entry)
    {
        entry = null;
        if (!m_headerSeen)
            return ErrorCodes.NeedLogin;
        if (!m_versionOk)
            return ErrorCodes.Version;
        if (!m_signOk)
            return ErrorCodes.Token;
        CheckHold();
        if (!endpoint.Calls.TryGet(name, out var found))
            return ErrorCodes.RequestParam;
        if (found.Access == CallAccess.Session && m_roleId == 0)
            return ErrorCodes.NeedLogin;
        entry = found;
        return 0;
    }

    /// <summary>Runs the call unless its request id was seen before, in which case the first reply is sent again.</summary>
    private async Task<byte[]> RunOnceAsync(MessageHeaderRequest header, CallEntry entry, List<byte[]> parts,
        TimeSpan delay, CancellationToken cancel)
    {
        var requestId = header.RequestId ?? "";
        if (requestId.Length is 0 or > 64)
            return (await RunAsync(entry, parts, delay, null, cancel).ConfigureAwait(false)).Packet;

        var fingerprint = Fingerprint(entry.Name, parts);
        var scope = m_roleId;
        var cached = endpoint.Replies.Claim(scope, requestId, fingerprint, out var claimed);
        if (!claimed)
        {
            if (cached.Fingerprint != fingerprint)
                return Refused(entry.Name, ErrorCodes.RequestParam);
            var first = await cached.Reply.ConfigureAwait(false);
            if (first is null)
                return (await RunAsync(entry, parts, delay, null, cancel).ConfigureAwait(false)).Packet;
            if (first.Bound is { } bound)
                Bind(bound);
            return first.Packet;
        }

        CachedReply result;
        try
        {
            result = await RunAsync(entry, parts, delay, (requestId, fingerprint), cancel).ConfigureAwait(false);
        }
        catch
        {
            endpoint.Replies.Release(scope, requestId, cached);
            throw;
        }
        cached.Complete(result);
        return result.Packet;
    }

    /// <summary>
    /// Runs the call; a test's delay comes first, so a copy sent meanwhile finds it still running. A call that
    /// only reads runs beside the others; a writing call of a logged-in role looks for its first reply in the
    /// database and otherwise records its reply there, in the transaction of its effect, so that a copy sent
    /// after a restart of the server gets that reply and is not applied twice.
    /// </summary>
    private async Task<CachedReply> RunAsync(CallEntry entry, List<byte[]> parts, TimeSpan delay,
        (string RequestId, string Fingerprint)? repeatKey, CancellationToken cancel)
    {
        if (delay > TimeSpan.Zero)
            await Task.Delay(delay, endpoint.Clock, cancel).ConfigureAwait(false);
        if (parts.Count < 2)
            return new CachedReply(Refused(entry.Name, ErrorCodes.RequestParam));
        var body = endpoint.Cipher.TryDecrypt(parts[1]);
        if (body is null)
            return new CachedReply(Refused(entry.Name, ErrorCodes.RequestParam));

        var database = endpoint.Database;
        var context = NewContext();
        if (entry.ReadsOnly && database.ReadsAlongside)
        {
            try
            {
                return Finish(entry, context, database.Read(() => entry.Run(context, body)));
            }
            catch (ReadOnlyAttemptException)
            {
                // This time it had something to write: it goes with the writes.
                context = NewContext();
            }
            catch (Exception e)
            {
                return Failed(entry, e);
            }
        }

        var role = m_roleId;
        var stored = role != 0 && repeatKey is not null && !entry.ReadsOnly;
        try
        {
            // Parsing and the work that needs no database are done here, not on the writer.
            var run = entry.Prepare(context, body);
            var (reply, packet) = await database.RunWithOthersAsync((c, t) =>
            {
                if (stored && endpoint.Stored.Find(c, t, role, repeatKey!.Value.RequestId) is { } first)
                {
                    return first.Fingerprint == repeatKey.Value.Fingerprint
                        ? ((Reply?)null, first.Packet)
                        : (Reply.Error(ErrorCodes.RequestParam), null);
                }
                var result = run();
                if (!stored)
                    return (result, null);
                var framed = Frame(entry.Name, result.Code, result.Code == 0 ? result.Body : null);
                endpoint.Stored.Save(c, t, role, repeatKey!.Value.RequestId, repeatKey.Value.Fingerprint, framed, context.Now);
                return (result, framed);
            }).ConfigureAwait(false);
            // Only now, after the commit, does the session take the role a login bound to it; a reply that is
            // not kept is framed here too, off the writer.
            return reply is { } done ? Finish(entry, context, done, packet) : new CachedReply(packet!);
        }
        catch (Exception e)
        {
            // The call's savepoint was rolled back: nothing of it stays, and nothing is recorded.
            return Failed(entry, e);
        }
    }

    private CallContext NewContext() => new(m_roleId, endpoint.Clock.GetUtcNow().ToUnixTimeSeconds(), connection);

    private CachedReply Finish(CallEntry entry, CallContext context, Reply reply, byte[]? packet = null)
    {
        if (reply.Code != 0)
        {
            LogRefusal(entry.Name, reply.Code);
            return new CachedReply(packet ?? Frame(entry.Name, reply.Code, null));
        }
        // The login has been committed: publishing it ends the role's earlier holds.
        var bound = context.LoggedIn is { } login ? endpoint.Authority.LoggedIn(login) : (SessionHold?)null;
        if (bound is not null)
            Bind(bound);
        return new CachedReply(packet ?? Frame(entry.Name, 0, reply.Body), bound);
    }

    private CachedReply Failed(CallEntry entry, Exception e)
    {
        endpoint.Log.Error($"{endpoint.Name} #{connection.Id}: {entry.Name} failed: {e.GetType().Name}: {e.Message}");
        return new CachedReply(Refused(entry.Name, ErrorCodes.ServerError));
    }

    private byte[] Refused(string name, int code)
    {
        LogRefusal(name, code);
        return Frame(name, code, null);
    }

    /// <summary>One line per refused call: its name, the session's role and the code; never a token or a sign.</summary>
    private void LogRefusal(string name, int code)
    {
        var shown = name.Length <= 40 && name.All(char.IsAsciiLetterOrDigit) ? name : "(unknown call)";
        endpoint.Log.Warn($"{endpoint.Name} #{connection.Id}: {shown} refused for role {m_roleId}: code {code}");
    }

    private byte[] Frame(string name, int code, IMessage? body)
    {
        var header = new MessageHeaderResponse { Error = code, Name = name }.ToByteArray();
        return body is null
            ? PacketWriter.Frame([header])
            : PacketWriter.Frame([header, endpoint.Cipher.Encrypt(body.ToByteArray())]);
    }

    private static string Fingerprint(string name, List<byte[]> parts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(name));
        for (var i = 1; i < parts.Count; i++)
            hash.AppendData(parts[i]);
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
