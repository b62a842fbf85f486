using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Quiz.Server.Accounts;

/// <summary>
/// The social login of the desktop build. Its stand-in of the phone side hands the client an authorisation
/// code "desk-&lt;user id&gt;-&lt;check&gt;", where the user id is 1 to 64 letters, digits, "_" or "-", and the
/// check is the first 16 bytes, as upper-case hexadecimal, of HMAC-SHA256 keyed with the UTF-8 network key
/// string over "desk-login:" and the user id. A verified code gives the stable id "wx-&lt;user id&gt;" and an
/// extra text (the same HMAC over "desk-ext:" and that id), which later logins present with the id.
/// </summary>
public sealed partial class DeskAuthCode(string netKey)
{
    public const string Prefix = "desk-";
    private readonly byte[] m_key = Encoding.UTF8.GetBytes(netKey);

    public string CreateCode(string userId)
    {
        if (!UserIdPattern().IsMatch(userId))
            throw new ArgumentException("A user id is 1 to 64 letters, digits, '_' or '-'.", nameof(userId));
        return $"{Prefix}{userId}-{Check("desk-login:" + userId)}";
    }

    /// <summary>The stable id and extra text for a valid code; null for any other text.</summary>
    public (string WxId, string Ext)? Verify(string? code)
    {
        if (code is null || code.Length > 128 || !code.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var cut = code.LastIndexOf('-');
        if (cut <= Prefix.Length)
            return null;
        var userId = code[Prefix.Length..cut];
        var check = code[(cut + 1)..];
        if (!UserIdPattern().IsMatch(userId) || !SameText(check, Check("desk-login:" + userId)))
            return null;
        var wxId = "wx-" + userId;
        return (wxId, ExtOf(wxId));
    }

    public string ExtOf(string wxId) => Check("desk-ext:" + wxId);

    public bool ExtMatches(string? wxId, string? ext) =>
        !string.IsNullOrEmpty(wxId) && wxId.Length <= 80 && ext is not null && SameText(ext, ExtOf(wxId));

    private string Check(string text) =>
        Convert.ToHexString(HMACSHA256.HashData(m_key, Encoding.UTF8.GetBytes(text)), 0, 16);

    private static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex UserIdPattern();
}
