using System.Security.Cryptography;
using Quiz.Engine;
using Quiz.Server;

namespace Quiz.EndToEnd.Tests;

/// <summary>
/// The client started headless over a data folder damaged between two runs, one file at a time, against servers
/// that keep running (as remote ones would): it starts, the player keeps the account whenever its file is intact,
/// a damaged identity file stays on disk and the player is told once, and the start after that keeps the new
/// account. Unreadable files are started over by the real program (tests/App.Tests DataFolderStartTests), since
/// this test process may ignore file modes.
/// </summary>
public sealed class DataFolderDamageTests : IDisposable
{
    private readonly QuizServers m_servers = LoginClient.StartServers();
    private readonly string m_data = Directory.CreateTempSubdirectory("quiz-damage-").FullName;

    public void Dispose()
    {
        HeadlessClient.Stop();
        m_servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_data, recursive: true);
    }

    public enum Damage
    {
        Empty,
        RandomBytes,
        Base64OfRandomBytes,
        Folder,
    }

    private const string Identity = "XGameStorage";
    private const string SavedQuestion = "LocalGameMessage-{role}";

    public static TheoryData<string, Damage> Cases()
    {
        var cases = new TheoryData<string, Damage>();
        foreach (var file in new[] { Identity, Preferences.FileName, "desk-user.txt", SavedQuestion, "services/analytics.jsonl", "services/crash.jsonl" })
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                // Only the identity file is Base64 text; elsewhere such a text is just more random bytes.
                if (damage != Damage.Base64OfRandomBytes || file == Identity)
                    cases.Add(file, damage);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStartsOverADamagedFileAndKeepsTheAccountWhereverItsFileIsIntact(string name, Damage damage)
    {
        // A player with a guest account and a question in play.
        uint first;
        using (var c = new LoginClient(m_servers, m_data))
        {
            Assert.False(c.PromptShown);
            c.LoginAsGuest();
            first = c.Role.Id;
            XGame.GetModel<XGameRestoreModel>().InitLocalData();
        }
        var path = Path.Combine(m_data, name.Replace("{role}", first.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(File.Exists(path), $"{name} was written by the first run");
        var damaged = Break(path, damage);

        uint second;
        using (var c = new LoginClient(m_servers, m_data))
        {
            if (name == Identity)
            {
                c.Until(() => c.PromptShown, "the player is told that the saved account could not be read");
                Assert.Equal(c.Text(XLogin.UnreadableStorageKey, Identity + DataFiles.AsideSuffix), c.PromptMessage);
                c.TapPromptOk();
            }
            Assert.False(c.PromptShown, "no other prompt stands in the way");
            c.LoginAsGuest();
            second = c.Role.Id;
            Assert.Empty(c.Host.Errors);
        }
        if (name == Identity)
        {
            // A new account; the damaged file is still there, under a name of its own.
            Assert.NotEqual(first, second);
            AssertKept(path + DataFiles.AsideSuffix, damage, damaged);
        }
        else
        {
            Assert.Equal(first, second);
        }
        if (name is Preferences.FileName or "desk-user.txt")
            AssertKept(path + DataFiles.AsideSuffix, damage, damaged);

        // The next start keeps the account the last one used, and has nothing more to tell.
        using (var c = new LoginClient(m_servers, m_data))
        {
            Assert.False(c.PromptShown);
            c.LoginAsGuest();
            Assert.Equal(second, c.Role.Id);
            Assert.Empty(c.Host.Errors);
        }
    }

    /// <summary>Damages the file; returns the bytes it then holds (null for a folder).</summary>
    private static byte[]? Break(string path, Damage damage)
    {
        File.Delete(path);
        byte[]? bytes = damage switch
        {
            Damage.Empty => [],
            Damage.RandomBytes => RandomNumberGenerator.GetBytes(300),
            Damage.Base64OfRandomBytes => System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(320))),
            _ => null,
        };
        if (bytes == null)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "the player's own");
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }
        return bytes;
    }

    private static void AssertKept(string aside, Damage damage, byte[]? damaged)
    {
        if (damage == Damage.Folder)
        {
            Assert.True(File.Exists(Path.Combine(aside, "inside.txt")), $"the folder is kept as {aside}");
            return;
        }
        Assert.True(File.Exists(aside), $"the damaged file is kept as {aside}");
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }
}
