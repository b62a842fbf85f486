using System.Diagnostics;
using Quiz.Tests.Shared;

namespace Quiz.App.Tests;

[Collection(WindowCollection.Name)]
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

    private static ProcessStartInfo Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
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
    public async Task WithoutADisplayTheSecondGameSaysSoOnStandardErrorAndLeavesAtOnce()
    {
        using var held = DataFolderLock.TryTake(Data);
        Assert.NotNull(held);
        var start = Game("--data", Data);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var (code, errors) = await Finish(Process.Start(start)!);
        Assert.Equal(3, code);
        Assert.Contains($"The data folder {Data} is in use by another game", errors);
    }

    [Fact]
    public async Task APlayerWhoStartedASecondGameSeesTheMessageInASmallWindowThatOkCloses()
    {
        using var held = DataFolderLock.TryTake(Data);
        Assert.NotNull(held);
        // A display of its own: other test programs move the pointer of the shared one.
        using var display = PrivateDisplay.Start();
        var start = Game("--data", Data);
        start.Environment["DISPLAY"] = display.Name;
        var second = Process.Start(start)!; // Finish disposes it once it has exited
        var finished = Finish(second);
        try
        {
            var window = WaitForWindow(second, display.Name);
            // The OK button: 200 layout units below the middle of the 750 x 1334 design, in the window's scale.
            var scale = NoticeWindow.Width / 750f;
            var (x, y) = ((int)(NoticeWindow.Width / 2f), (int)(NoticeWindow.Height / 2f + 200 * scale));
            var watch = Stopwatch.StartNew();
            while (!second.HasExited)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 60, "OK did not close the window within 60 s");
                Xdo(display.Name, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Xdo(display.Name, "mousedown", "1");
                second.WaitForExit(TimeSpan.FromMilliseconds(120));
                Xdo(display.Name, "mouseup", "1");
                second.WaitForExit(TimeSpan.FromMilliseconds(600));
            }
        }
        finally
        {
            if (!second.HasExited)
                second.Kill(entireProcessTree: true);
        }
        var (code, errors) = await finished;
        Assert.Equal(3, code);
        Assert.Contains($"The data folder {Data} is in use by another game", errors);
    }

    private static async Task<(int Code, string Errors)> Finish(Process game)
    {
        using (game)
        {
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            await game.WaitForExitAsync(timeout.Token);
            await stdout;
            return (game.ExitCode, await stderr);
        }
    }

    private static string WaitForWindow(Process app, string display)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(app.HasExited, "the game left before its window could be found");
            var ids = Xdo(display, "search", "--onlyvisible", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (ids.Length > 0)
                return ids.Split('\n')[^1];
            app.WaitForExit(TimeSpan.FromMilliseconds(100));
        }
        throw new TimeoutException("the message window did not appear within 60 s");
    }

    private static string Xdo(string display, params string[] args) => Xdotool.Run(display, args);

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

/// <summary>A virtual display of one test's own (Xvfb on the first free display number), closed with it.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process m_server;

    private PrivateDisplay(Process server, string name)
    {
        m_server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    public static PrivateDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x800x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is missing: run scripts/setup.sh", e);
        }
        _ = server.StandardError.ReadToEndAsync();
        // Xvfb writes the number it took once it accepts connections.
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb named no display");
        }
        return new PrivateDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!m_server.HasExited)
            m_server.Kill();
        m_server.WaitForExit();
        m_server.Dispose();
    }
}
