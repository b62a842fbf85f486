using Quiz.Server.Net;

namespace Quiz.Server.Rpc;

/// <summary>What a handler knows about the call: the caller's role (from the session only) and the time.</summary>
public sealed class CallContext
{
    internal CallContext(uint roleId, long now, ConnectionInfo connection)
    {
        RoleId = roleId;
        Now = now;
        Connection = connection;
    }

    /// <summary>The logged-in role of the session; 0 for an anonymous call.</summary>
    public uint RoleId { get; }

    /// <summary>Unix seconds of the server's clock at the call.</summary>
    public long Now { get; }

    public ConnectionInfo Connection { get; }

    /// <summary>Set by a login: the connection then belongs to the role, for as long as the new token holds.</summary>
    public SessionHold? LoggedIn { get; private set; }

    public void BindSession(SessionHold hold) => LoggedIn = hold;
}
