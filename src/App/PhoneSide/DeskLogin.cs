using System.Security.Cryptography;
using System.Text;
using Quiz.Settings;

namespace Quiz.App.PhoneSide;

/// <summary>
/// The desktop's social login: a user id that stays the same for this desktop user (kept in the data folder)
/// and the authorisation code the stand-in game server accepts for it, "desk-&lt;user id&gt;-&lt;check&gt;".
/// </summary>
public static class DeskLogin
{
    public const string UserFileName = "desk-user.txt";

    /// <summary>The code for the user id: its check is HMAC-SHA256 keyed with the network key.</summary>
    public static string CodeFor(string userId)
    {
        if (!IsUserId(userId))
            throw new ArgumentException("a desktop user id is 1 to 64 characters of A-Z a-z 0-9 _ -", nameof(userId));
        var key = Encoding.UTF8.GetBytes(QuizSettings.Current.NetKey);
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("desk-login:" + userId));
        return $"desk-{userId}-{Convert.ToHexString(mac, 0, 16)}";
    }

    /// <summary>
    /// This desktop user's id: read from the phone side's folder, or made once and written there. A file whose
    /// content is not a valid id is replaced.
    /// </summary>
    public static string UserId(string folder)
    {
        var path = Path.Combine(folder, UserFileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (IsUserId(stored))
                return stored;
        }
        var id = "u" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, id + "\n");
        return id;
    }

    public static bool IsUserId(string? id) =>
        id is { Length: >= 1 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
