/*
 * Tests the server program from start to stop, and the warm-up it can run at start. The signal
 * test launches the real executable, waits for its ready line, sends a signal and then checks exit
 * code, output and database files. The warm-up test runs inside the test process and compares row
 * counts before and after. Both keep their database in a temporary folder that xUnit's new
 * instance for each test case creates and Dispose deletes.
 */
using System.Diagnostics;
using Quiz.Server.Storage;

namespace Quiz.Server.Tests;

/// <summary>The standalone server program as a process of its own.</summary>
public sealed class StandaloneTests : IDisposable
{
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("quiz-standalone-");

    public void Dispose() => m_folder.Delete(recursive: true);

    // Started from a background shell, a program inherits SIGINT as ignored: the server takes it all the same.
    [Theory]
    [InlineData("INT", false)]
    [InlineData("INT", true)]
    [InlineData("TERM", false)]
    public async Task ASignalStopsTheServersCleanlyWithTheDatabaseCheckpointed(string signal, bool interruptIgnoredAtStart)
    {
        if (OperatingSystem.IsWindows())
            return;
        var database = Path.Combine(m_folder.FullName, "quiz-server.db");
        // The executable is expected beside the test assembly, in the test's output folder.
        var program = Path.Combine(AppContext.BaseDirectory, "Quiz.Server");
        var start = new ProcessStartInfo(interruptIgnoredAtStart ? "bash" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (interruptIgnoredAtStart)
        {
            // An ignored signal stays ignored across exec, as in a job the shell starts with &.
            foreach (var a in new[] { "-c", "trap '' INT; exec \"$0\"", program })
                start.ArgumentList.Add(a);
        }
        start.Environment["QUIZ_ServerDatabase"] = database;
        // Port 0 lets the system pick a free port, so test runs don't collide.
        start.Environment["QUIZ_ConfigPort"] = "0";
        start.Environment["QUIZ_GamePort"] = "0";
        using var server = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var ready = new TaskCompletionSource();
        server.OutputDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data?.Contains("Ctrl+C stops", StringComparison.Ordinal) == true)
                ready.TrySetResult();
        };
        // Standard error is read too, so a full pipe can never hold the server up.
        server.ErrorDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // The signal may go out only after the ready line, or it could arrive before the
            // server has set up its handling.
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(20));
            using (var kill = Process.Start("kill", $"-{signal} {server.Id}"))
                await kill.WaitForExitAsync();
            try
            {
                await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (TimeoutException)
            {
                lock (output)
                    Assert.Fail("the server did not stop after SIG" + signal + "; its output:\n" + output);
            }
        }
        finally
        {
            if (!server.HasExited)
                server.Kill();
        }

        // A process ended by the signal itself would report 128 plus its number, such as 143 for
        // TERM, so 0 means an orderly stop.
        Assert.Equal(0, server.ExitCode);
        // Waits until the redirected output has been read to its end, so the last lines are in the
        // buffer.
        server.WaitForExit();
        lock (output)
            Assert.Contains("database checkpointed", output.ToString(), StringComparison.Ordinal);
        var log = database + "-wal";
        // SQLite keeps changes not yet moved into the database in the -wal file. A missing or
        // empty one means that nothing is left there.
        Assert.True(!File.Exists(log) || new FileInfo(log).Length == 0, "the log file was not written into the database");
    }

    [Fact]
    public async Task TheStartUpWarmUpRehearsesALoginOnTheWriterAndLeavesNothingBehind()
    {
        await using var servers = TestServers.Start(TestServers.Options(Path.Combine(m_folder.FullName, "warm.db")));
        // MaxId is the larger of the highest role id and the sequence counter. With rows up to 6
        // and a counter at 7 it is 7, so an id used up by a deleted row still shows.
        var database = servers.Database;
        (long Roles, long Guests, long Sessions, long Follows, long MaxId) Counts() => database.Run((c, t) => (
            c.Scalar<long>(t, "SELECT COUNT(*) FROM roles"), c.Scalar<long>(t, "SELECT COUNT(*) FROM guest_accounts"),
            c.Scalar<long>(t, "SELECT COUNT(*) FROM sessions"), c.Scalar<long>(t, "SELECT COUNT(*) FROM follows"),
            c.Scalar<long>(t, "SELECT MAX(MAX(id), COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'roles'), 0)) FROM roles")));
        var before = Counts();

        await ServerWarmUp.RunAsync(servers.Servers);

        Assert.Equal(before, Counts());
        // The rehearsed role's id was not taken for good: the first player gets the next one after the seeded roles.
        var (client, login) = await servers.LoginGuestAsync("Android-after-warm-up");
        await using (client)
            Assert.Equal((uint)before.MaxId + 1, login.Role.Brief.Id);
        Assert.Equal(before.Roles + 1, Counts().Roles);
    }
}
