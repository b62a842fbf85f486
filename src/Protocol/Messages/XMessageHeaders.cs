using System.Security.Cryptography;
using System.Text;

namespace Com.Quibolet.Message;

/// <summary>What the client and the servers agree on about the header part of a packet.</summary>
public static class XMessageHeaders
{
    /// <summary>The token a new socket client carries until the login reply brings the real one.</summary>
    public const string InitToken = "Init";

    /// <summary>A reply name holding this character anywhere marks a server push.</summary>
    public const char PushMark = '#';

    /// <summary>
    /// The header sign of a token: the upper-case hexadecimal MD5 of salt + token + salt; empty for an empty token.
    /// The salt is a setting (SignSalt) and is never logged.
    /// </summary>
    public static string Sign(string salt, string? token)
    {
        ArgumentNullException.ThrowIfNull(salt);
        return string.IsNullOrEmpty(token) ? "" : XMd5.Text(salt + token + salt);
    }

    /// <summary>Whether a token's sign is the one this salt gives; compared in constant time.</summary>
    public static bool IsValidSign(string salt, string? token, string? sign)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(salt, token));
        var given = Encoding.UTF8.GetBytes(sign ?? "");
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>The client's header info: token, device kind, version and the token's sign.</summary>
    public static MessageHeaderInfo NewHeaderInfo(string token, EDeviceType device, string version, string salt) => new()
    {
        UserToken = token,
        UserDevice = device,
        Version = version,
        Sign = Sign(salt, token),
    };

    /// <summary>Whether a reply header's name marks a server push rather than the answer to the request in flight.</summary>
    public static bool IsPush(string? name) => name is not null && name.Contains(PushMark);

    /// <summary>The single plain body part of a keep-alive: a header request holding only the name "HeartBeat".</summary>
    public static MessageHeaderRequest NewHeartBeatBody() => new() { Name = XRpcNames.HeartBeat };
}
