using System.Security.Cryptography;
using Com.Quibolet.Message;
using Quiz.Server.Storage;

namespace Quiz.Server.Rpc;

/// <summary>
/// Checks the session header: the sign (upper-case MD5 of salt, token, salt), the client version, and
/// the token, which names a role only when this server issued it less than <paramref name="tokenLifetime"/> ago.
/// An expired token is an unknown one: the calls of its session get code 8 and the client logs in again.
/// </summary>
public sealed class SessionAuthority(QuizDatabase database, string salt, string versionPrefix, TimeSpan tokenLifetime,
    TimeProvider clock)
{
    public const string InitToken = XMessageHeaders.InitToken;

    public bool SignMatches(string token, string sign) => XMessageHeaders.IsValidSign(salt, token, sign);

    /// <summary>Accepts the versions of this client line: the prefix itself or the prefix followed by ".build".</summary>
    public bool VersionAccepted(string version) =>
        version == versionPrefix || (version?.StartsWith(versionPrefix + ".", StringComparison.Ordinal) ?? false);

    /// <summary>The role of a token this server issued; null for "Init" and for unknown tokens.</summary>
    public uint? RoleOf(string token)
    {
        if (string.IsNullOrEmpty(token) || token == InitToken || token.Length > 128)
            return null;
        var since = clock.GetUtcNow().ToUnixTimeSeconds() - (long)tokenLifetime.TotalSeconds;
        return database.Read(() => database.Run((c, t) => RoleStore.RoleOfToken(c, t, token, since)));
    }

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
}
