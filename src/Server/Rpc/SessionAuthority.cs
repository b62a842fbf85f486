using System.Collections.Concurrent;
using System.Security.Cryptography;
using Com.Quibolet.Message;
using Quiz.Server.Storage;

namespace Quiz.Server.Rpc;

/// <summary>
/// Checks the session header: the sign (upper-case MD5 of salt, token, salt), the client version, and
/// the token, which names a role only when this server issued it less than <paramref name="tokenLifetime"/> ago.
/// An expired token is an unknown one: the calls of its session get code 8 and the client logs in again.
/// A connection keeps a <see cref="SessionHold"/>, checked at every call without the database: it ends when
/// the token expires or a later login of the role is published.
/// </summary>
public sealed class SessionAuthority(QuizDatabase database, string salt, string versionPrefix, TimeSpan tokenLifetime,
    TimeProvider clock)
{
    public const string InitToken = XMessageHeaders.InitToken;

    // The number of each role's latest published login; logins are numbered in the order of their commits.
    private readonly ConcurrentDictionary<uint, long> m_lastLogin = new();
    private long m_nextLogin;
    private long m_published;

    public bool SignMatches(string token, string sign) => XMessageHeaders.IsValidSign(salt, token, sign);

    /// <summary>Accepts the versions of this client line: the prefix itself or the prefix followed by ".build".</summary>
    public bool VersionAccepted(string version) =>
        version == versionPrefix || (version?.StartsWith(versionPrefix + ".", StringComparison.Ordinal) ?? false);

    /// <summary>The hold of a token this server issued; null for "Init" and for unknown or expired tokens.</summary>
    public SessionHold? Hold(string token)
    {
        if (string.IsNullOrEmpty(token) || token == InitToken || token.Length > 128)
            return null;
        // Read before the lookup: a login published after this is newer than anything the lookup saw, so the
        // hold ends with it; one published before it is in the database the lookup reads.
        var published = Interlocked.Read(ref m_published);
        var since = Now - (long)tokenLifetime.TotalSeconds;
        return database.Read(() => database.Run((c, t) => RoleStore.SessionOfToken(c, t, token, since))) is { } found
            ? new SessionHold(found.RoleId, found.IssuedAt, published)
            : null;
    }

    /// <summary>Whether the hold's token still names its role: not expired, and no later login published.</summary>
    public bool Holds(SessionHold hold) =>
        hold.IssuedAt >= Now - (long)tokenLifetime.TotalSeconds &&
        m_lastLogin.GetValueOrDefault(hold.RoleId) <= hold.Login;

    /// <summary>Numbers a login. Called inside the login's write, so the numbers follow the commits' order.</summary>
    public long NumberLogin() => Interlocked.Increment(ref m_nextLogin);

    /// <summary>After the login's commit: the holds of the role's earlier tokens end, and this one holds.</summary>
    public SessionHold LoggedIn(SessionHold hold)
    {
        m_lastLogin.AddOrUpdate(hold.RoleId, hold.Login, (_, last) => Math.Max(last, hold.Login));
        for (var published = Interlocked.Read(ref m_published); published < hold.Login;)
        {
            var seen = Interlocked.CompareExchange(ref m_published, hold.Login, published);
            if (seen == published)
                break;
            published = seen;
        }
        return hold;
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
}

/// <summary>A connection's hold on a role: the role, when its token was issued (Unix seconds), and the login
/// number it was checked against.</summary>
public readonly record struct SessionHold(uint RoleId, long IssuedAt, long Login);
