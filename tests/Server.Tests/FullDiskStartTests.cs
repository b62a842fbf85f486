using System.Diagnostics;

namespace Quiz.Server.Tests;

/// <summary>
/// The standalone server started with its database on a small file system of its own (a 64 KiB tmpfs mounted in
/// a private mount namespace, so nothing outlives the run): full, or mounted read-only. Either way it says why in
/// one line, exits 1, and leaves no database file behind.
/// </summary>
public sealed class FullDiskStartTests
{
    [MountTheory]
    [InlineData("full", "database or disk is full")]
    [InlineData("read-only", "Read-only file system")]
    public void TheServerRefusesToStartInOneLineAndLeavesNoDatabase(string disk, string reason)
    {
        // In the namespace: mount, make it full or read-only, run the server, then list what it left there.
        var script = """
            set -e
            mount -t tmpfs -o size=64k tmpfs "$1"
            if [ "$2" = full ]; then dd if=/dev/zero of="$1/fill" bs=4k 2>/dev/null || true; fi
            if [ "$2" = read-only ]; then mount -o remount,ro "$1"; fi
            set +e
            "$3"
            echo "exit=$?"
            echo "left:$(ls -A "$1" | tr '\n' ' ')"
            """;
        var folder = Directory.CreateTempSubdirectory("quiz-fulldisk-");
        try
        {
            var start = MountNamespace.Start("sh", "-c", script, "sh", folder.FullName, disk, Path.Combine(AppContext.BaseDirectory, "Quiz.Server"));
            start.Environment["QUIZ_ServerDatabase"] = Path.Combine(folder.FullName, "quiz-server.db");
            start.Environment["QUIZ_ConfigPort"] = "0";
            start.Environment["QUIZ_GamePort"] = "0";
            using var run = Process.Start(start)!;
            var stdout = run.StandardOutput.ReadToEndAsync();
            var stderr = run.StandardError.ReadToEndAsync();
            if (!run.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                run.Kill(entireProcessTree: true);
                Assert.Fail("the server neither started nor stopped within 60 s");
            }
            var output = stdout.Result;
            var errors = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);

            Assert.True(errors.Length == 1, "one line on standard error, got:\n" + string.Join("\n", errors));
            Assert.StartsWith("Quiz servers could not start: ", errors[0]);
            Assert.Contains(reason, errors[0]);
            Assert.Contains("exit=1", output);
            Assert.Contains("left:" + (disk == "full" ? "fill " : "") + "\n", output);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

/// <summary>A theory that needs a private mount namespace (root, or unprivileged user namespaces); skipped with the reason otherwise.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (MountNamespace.Unavailable is { } reason)
            Skip = reason;
    }
}

internal static class MountNamespace
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    /// <summary>Why no small file system can be mounted here, or null when it can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>The command run inside a mount namespace of its own, with its output read.</summary>
    public static ProcessStartInfo Start(params string[] command)
    {
        var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!Environment.IsPrivilegedProcess)
        {
            start.ArgumentList.Add("--user");
            start.ArgumentList.Add("--map-root-user");
        }
        start.ArgumentList.Add("--mount");
        start.ArgumentList.Add("--propagation");
        start.ArgumentList.Add("private");
        start.ArgumentList.Add("--");
        foreach (var part in command)
            start.ArgumentList.Add(part);
        return start;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return "a small full file system is mounted with Linux mount namespaces";
        var folder = Directory.CreateTempSubdirectory("quiz-mount-probe-");
        try
        {
            using var probe = Process.Start(Start("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder.FullName))!;
            var errors = probe.StandardError.ReadToEndAsync();
            if (!probe.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                probe.Kill();
                return "mounting a tmpfs in a mount namespace did not finish";
            }
            return probe.ExitCode == 0 ? null : "this machine lets this user mount no tmpfs, even in a namespace of its own: " + errors.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare (util-linux) is missing: " + e.Message;
        }
        finally
        {
            folder.Delete();
        }
    }
}
