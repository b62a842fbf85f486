/*
 * Checks that a data folder belongs to one running game at a time, first with the lock alone and
 * then with real game processes. The process test starts a game that stays up, waits until it owns
 * the folder and expects a second game to be refused. It then takes the lock itself, so that
 * nothing else writes there, and compares the folder before and after another refused start.
 */
using System.Diagnostics;

namespace Quiz.App.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-lock-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Not created here, so the first TryTake or the first game meets a folder that does not exist
    /// yet.
    /// </summary>
    private string Data => Path.Combine(m_folder, "data");

    [Fact]
    public void TheLockIsHeldUntilItsHolderLetsGo()
    {
        using (var first = DataFolderLock.TryTake(Data))
        {
            Assert.NotNull(first);
            // The lock also refuses a second taker within the same process, which the probing loop
            // below does not show.
            Assert.Null(DataFolderLock.TryTake(Data));
        }
        using var again = DataFolderLock.TryTake(Data);
        Assert.NotNull(again);
    }

    /// <summary>
    /// Shell execution is off because redirected streams and environment changes require it.
    /// Isolated servers keep two games from competing for ports, and the null audio driver removes
    /// the need for a sound device.
    /// </summary>
    private static ProcessStartInfo Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        return start;
    }

    /// <summary>Every file of the folder with its length and last write.</summary>
    private static List<string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f))
            .Select(f => $"{Path.GetRelativePath(folder, f.FullName)} {f.Length} {f.LastWriteTimeUtc.Ticks}")
            .Order()
            .ToList();

    /// <summary>Runs a game on the data folder to its end: its exit code and what it wrote to the error stream.</summary>
    private static async Task<(int Code, string Errors)> RunSecond(string data)
    {
        // Three frames make a game that was wrongly let in end by itself, so the exit code tells
        // the cases apart. Both streams are read from the start, because a full pipe would block
        // the child and the wait would run into its 60 second limit.
        using var second = Process.Start(Game("--frames", "3", "--data", data))!;
        var stderr = second.StandardError.ReadToEndAsync();
        var stdout = second.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await second.WaitForExitAsync(timeout.Token);
        await stdout;
        return (second.ExitCode, await stderr);
    }

    [Fact]
    public async Task ASecondGameOnTheSameDataFolderSaysSoAndLeavesWithoutTouchingIt()
    {
        var message = $"The data folder {Data} is in use by another game";

        // A game running on the folder keeps a second one out.
        using (var first = Process.Start(Game("--frames", "100000", "--data", Data))!)
        {
            var firstErr = first.StandardError.ReadToEndAsync();
            var firstOut = first.StandardOutput.ReadToEndAsync();
            try
            {
                var watch = Stopwatch.StartNew();
                while (true)
                {
                    // A null probe means the game holds the folder. A successful probe is released
                    // at the end of the block, before the delay, so the game can still take the
                    // lock.
                    using (var probe = DataFolderLock.TryTake(Data))
                    {
                        if (probe == null)
                            break;
                    }
                    if (first.HasExited)
                        Assert.Fail("the first game ended early: " + await firstErr);
                    Assert.True(watch.Elapsed.TotalSeconds < 60, "the first game never took its data folder");
                    await Task.Delay(50);
                }
                var (code, errors) = await RunSecond(Data);
                Assert.Equal(3, code);
                Assert.Contains(message, errors);
                // Shows that the refusal came while the first game was alive and that the second
                // start did not bring it down.
                Assert.False(first.HasExited);
            }
            finally
            {
                first.Kill(entireProcessTree: true);
                // The wait matters: the lock is taken again below, which needs the process to be
                // gone.
                await first.WaitForExitAsync();
            }
        }

        // With the folder held still (here by this process, which writes nothing more), the second game
        // leaves every file of it as it was.
        using (var held = DataFolderLock.TryTake(Data))
        {
            Assert.NotNull(held);
            // Taken after the lock is held, so that taking it cannot count as a change. The folder
            // must not be empty, or the comparison would prove nothing.
            var before = Snapshot(Data);
            Assert.NotEmpty(before);
            var (code, errors) = await RunSecond(Data);
            Assert.Equal(3, code);
            Assert.Contains(message, errors);
            Assert.Equal(before, Snapshot(Data));
        }
    }
}
