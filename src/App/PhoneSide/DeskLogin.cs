using System.Security.Cryptography;
using System.Text;
using Quiz.Engine;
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
    /// This desktop user's id: read from the phone side's folder, or made once and written there. A file that
    /// cannot be read or holds no valid id (or a folder in its place) is kept aside, as "desk-user.txt.unreadable",
    /// and said in one line on standard error before a new id replaces it; a new id that cannot be written is
    /// used for this run only.
    /// </summary>
    public static string UserId(string folder)
    {
        var path = Path.Combine(folder, UserFileName);
        var damage = Damage(path, out var stored);
        if (stored != null)
            return stored;
        if (damage != null)
        {
            var aside = DataFiles.KeepAside(path, out var failure);
            Console.Error.WriteLine(aside != null
                ? $"{path}: the desktop user id cannot be read ({damage}); kept as {aside}, a new id starts"
                : $"{path}: the desktop user id cannot be read ({damage}) and could not be moved aside ({failure}); a new id is used for this run");
            if (aside == null)
                return NewId();
        }
        var id = NewId();
        try
        {
            DataFiles.CreateFolder(folder);
            DataFiles.Replace(path, Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: the desktop user id could not be written ({e.Message}); it is used for this run only");
        }
        return id;
    }

    /// <summary>What is wrong with the file, or null when it is missing or holds an id (in <paramref name="id"/>).</summary>
    private static string? Damage(string path, out string? id)
    {
        id = null;
        if (Directory.Exists(path))
            return "a folder stands in its place";
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        if (IsUserId(text))
        {
            id = text;
            return null;
        }
        return text.Length == 0 ? "it is empty" : "it holds no valid id";
    }

    private static string NewId() => "u" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    public static bool IsUserId(string? id) =>
        id is { Length: >= 1 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
