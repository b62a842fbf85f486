using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Quiz.Engine;
using Quiz.Settings;

namespace Quiz.App.Tests;

/// <summary>
/// The game program started over its data folder as a player's machine has it: a file the player cannot read
/// (or a folder in a file's place) where the start once ended in an unhandled exception, and the modes of what
/// it leaves there. Unreadable means a mode of 000 that the game's process honours: when these tests run as
/// root, the game runs without the capabilities that let root read any file (setpriv), so the file really
/// cannot be opened.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderStartTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-start-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string Data => Path.Combine(m_folder, "data");

    private const string Identity = "XGameStorage";
    private const string DeskUser = "desk-user.txt";

    public static TheoryData<string, bool> Cases() => new()
    {
        { Identity, true }, { Identity, false },
        { Preferences.FileName, true }, { Preferences.FileName, false },
        { DeskUser, true }, { DeskUser, false },
        { "services/analytics.jsonl", true },
        { DataFolderLock.FileName, true }, { DataFolderLock.FileName, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AnUnreadableFileOrAFolderInItsPlaceNeitherStopsTheStartNorIsLost(string name, bool unreadable)
    {
        Seed(Data);
        var path = Path.Combine(Data, name);
        var identity = File.ReadAllBytes(Path.Combine(Data, Identity));
        byte[]? original = null;
        if (unreadable)
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "{}\n");
            }
            original = File.ReadAllBytes(path);
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        else
        {
            File.Delete(path);
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "the player's own");
        }

        var (code, errors) = await Run(honourModes: true, "--frames", "30", "--data", Data);

        Assert.DoesNotContain("Unhandled exception", errors);
        var lines = errors.Split('\n').Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
        if (name == DataFolderLock.FileName)
        {
            // Refused as for a folder in use: nothing else of the folder is read or written.
            Assert.True(code == 3, $"exit code {code}: {errors}");
            Assert.Single(lines);
            Assert.Contains("lock file", lines[0]);
            Assert.Equal(unreadable, File.Exists(path));
            Assert.Equal(!unreadable, Directory.Exists(path));
        }
        else
        {
            Assert.True(code == 0, $"exit code {code}: {errors}");
            if (name.StartsWith("services/", StringComparison.Ordinal))
            {
                Assert.True(File.Exists(path), "a service record the game cannot append to stays as it is");
            }
            else
            {
                Assert.True(lines.Count == 1, "one line names the file:\n" + errors);
                Assert.Contains("cannot be read", lines[0]);
                AssertKept(path + DataFiles.AsideSuffix, original);
            }
        }
        if (name != Identity)
            Assert.Equal(identity, File.ReadAllBytes(Path.Combine(Data, Identity)));
    }

    [Fact]
    public async Task WhatTheGameMakesInANewFolderAndAnOlderOpenFolderIsItsOwnersOnly()
    {
        var (code, errors) = await Run(honourModes: false, "--frames", "30", "--data", Data);
        Assert.True(code == 0, $"exit code {code}: {errors}");
        var made = Entries(Data);
        Assert.Contains(DataFolderLock.FileName, made.Keys);
        Assert.Contains(DeskUser, made.Keys);
        Assert.Contains("services", made.Keys);
        AssertOwnerOnly(made, exact: true);

        // An older version's folder: open to everyone, with files and folders to match.
        var old = Path.Combine(m_folder, "old");
        Seed(old);
        var shares = Directory.CreateDirectory(Path.Combine(old, "shares")).FullName;
        File.WriteAllText(Path.Combine(shares, "share-1-link.json"), "{}\n");
        Directory.CreateDirectory(Path.Combine(old, "services"));
        File.WriteAllText(Path.Combine(old, "services", "push.jsonl"), "{}\n");
        foreach (var (entry, (_, folder)) in Entries(old))
        {
            File.SetUnixFileMode(Path.Combine(old, entry), folder ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100);
        }
        File.SetUnixFileMode(old, (UnixFileMode)0b111_101_101);
        (code, errors) = await Run(honourModes: false, "--frames", "30", "--data", old);
        Assert.True(code == 0, $"exit code {code}: {errors}");
        var mended = Entries(old);
        Assert.Contains("shares/share-1-link.json", mended.Keys);
        AssertOwnerOnly(mended, exact: false);
    }

    /// <summary>Every folder 0700 and every file 0600 (<paramref name="exact"/>), or at least closed to group and others.</summary>
    private static void AssertOwnerOnly(Dictionary<string, (UnixFileMode Mode, bool Folder)> entries, bool exact)
    {
        const UnixFileMode Others = (UnixFileMode)0b000_111_111;
        var wrong = entries
            .Where(e => exact ? e.Value.Mode != (e.Value.Folder ? DataFiles.FolderMode : DataFiles.FileMode) : (e.Value.Mode & Others) != 0)
            .Select(e => $"{e.Key} {Convert.ToString((int)e.Value.Mode, 8)}")
            .ToList();
        Assert.True(wrong.Count == 0, "not the owner's only: " + string.Join(", ", wrong));
    }

    /// <summary>The folder itself (".") and everything in it, by relative path.</summary>
    private static Dictionary<string, (UnixFileMode Mode, bool Folder)> Entries(string folder)
    {
        var entries = new Dictionary<string, (UnixFileMode, bool)> { ["."] = (File.GetUnixFileMode(folder), true) };
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
            entries[Path.GetRelativePath(folder, entry.FullName).Replace('\\', '/')] = (entry.UnixFileMode, entry is DirectoryInfo);
        return entries;
    }

    private static void AssertKept(string aside, byte[]? original)
    {
        if (original == null)
        {
            Assert.True(File.Exists(Path.Combine(aside, "inside.txt")), $"the folder is kept as {aside}");
            return;
        }
        Assert.True(File.Exists(aside), $"the unreadable file is kept as {aside}");
        File.SetUnixFileMode(aside, DataFiles.FileMode);
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    /// <summary>A data folder as a player's: an identity record, preferences and the desktop user.</summary>
    private static void Seed(string folder)
    {
        Directory.CreateDirectory(folder);
        var xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?><XGameStorage><GuestId>Android-0f8fad5b-d9cb-469f-a165-70867728950e</GuestId>" +
                  "<LastLevel>3</LastLevel><LastRoleId>1001</LastRoleId></XGameStorage>";
        using (var aes = Aes.Create())
        {
            aes.Key = Encoding.UTF8.GetBytes(QuizSettings.Current.StorageKey);
            File.WriteAllText(Path.Combine(folder, Identity), Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(xml), PaddingMode.PKCS7)));
        }
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), "{\"Ints\":{\"SoundStatus\":1}}");
        File.WriteAllText(Path.Combine(folder, DeskUser), "u0123456789abcdef\n");
    }

    /// <summary>
    /// Runs the game to its end: its exit code and standard error. With <paramref name="honourModes"/> a root test
    /// run starts it without the capabilities that override file modes.
    /// </summary>
    private static async Task<(int Code, string Errors)> Run(bool honourModes, params string[] args)
    {
        var dropCapabilities = honourModes && Environment.IsPrivilegedProcess;
        var start = new ProcessStartInfo(dropCapabilities ? "setpriv" : "dotnet")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        if (dropCapabilities)
        {
            start.ArgumentList.Add("--bounding-set=-dac_override,-dac_read_search");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        Process game;
        try
        {
            game = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e) when (dropCapabilities)
        {
            throw new InvalidOperationException("setpriv (util-linux) is missing: run scripts/setup.sh", e);
        }
        using (game)
        {
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try
            {
                await game.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end within 90 s: " + await stderr);
            }
            await stdout;
            return (game.ExitCode, await stderr);
        }
    }
}
