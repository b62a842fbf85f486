using System.Diagnostics;
using Quiz.Engine.Desktop;
using StbImageSharp;

namespace Quiz.App.Tests;

/// <summary>Drives the game window with the real mouse and keyboard of the virtual display (xdotool).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-input-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is missing: run scripts/setup.sh");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
                process.Kill();
            return output.Result.Trim();
        }
    }

    private static string WaitForWindow(Process app)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(app.HasExited, "the game closed before its window could be found");
            var ids = Xdo("search", "--onlyvisible", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (ids.Length > 0)
                return ids.Split('\n')[^1];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not appear within 60 s");
    }

    /// <summary>Clicks the window at a design point until the game reports the <paramref name="count"/>th click
    /// of its start button (the first clicks may come before the game reads the mouse, or before it saw a resize).</summary>
    private static void ClickUntilCounted(Process app, string window, Letterbox box, float x, float y, LineLog log, int count)
    {
        var p = box.ToWindow(x, y);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!log.Contains($"Start button clicked ({count})"))
        {
            Assert.False(app.HasExited, "the game closed while being clicked");
            Assert.True(DateTime.UtcNow < deadline, $"click {count} at ({x}, {y}) was not reported within 60 s");
            // Other test programs may open windows on the same display: keep this one on top.
            Xdo("windowraise", window);
            Xdo("mousemove", "--window", window, ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Xdo("click", "1");
            log.WaitForChange(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public async Task ClicksLandOnTheButtonBeforeAndAfterAResizeAndBackClosesTheGame()
    {
        var shot = Path.Combine(m_folder, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", "100000", "--screenshot", shot, "--data", Path.Combine(m_folder, "data"), "--demo" })
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var app = new Process { StartInfo = start };
        var log = new LineLog();
        app.OutputDataReceived += (_, e) => { if (e.Data != null) log.Add(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            var window = WaitForWindow(app);
            Xdo("windowfocus", "--sync", window);
            // The start button's middle, in design units from the top-left.
            ClickUntilCounted(app, window, new Letterbox(562, 1000, 750, 1334), 375, 1060, log, 1);
            Xdo("windowsize", "--sync", window, "900", "700");
            ClickUntilCounted(app, window, new Letterbox(900, 700, 750, 1334), 375, 1060, log, 2);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            do
            {
                // The key goes to the window with the focus; hold it until the game has seen it.
                Xdo("windowfocus", "--sync", window);
                Xdo("keydown", "Escape");
                app.WaitForExit(TimeSpan.FromSeconds(1));
                Xdo("keyup", "Escape");
            }
            while (!app.HasExited && DateTime.UtcNow < deadline);
            Assert.True(app.HasExited, "Back did not close the game within 60 s");
        }
        finally
        {
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
        }
        var errors = await stderr;
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}: {errors}");

        // The last frame was saved at the new size, the design letterboxed at the sides.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((900, 700), (image.Width, image.Height));
        var box = new Letterbox(900, 700, 750, 1334);
        int bar = (350 * image.Width + 20) * 4, design = (350 * image.Width + 450) * 4;
        Assert.True(box.OffsetX > 200);
        Assert.NotEqual(image.Data[bar + 2], image.Data[design + 2]);
    }

    /// <summary>Lines a process printed, safe to read while it prints.</summary>
    private sealed class LineLog
    {
        private readonly List<string> m_lines = new();

        public void Add(string line)
        {
            lock (m_lines)
            {
                m_lines.Add(line);
                Monitor.PulseAll(m_lines);
            }
        }

        public bool Contains(string line)
        {
            lock (m_lines)
                return m_lines.Contains(line);
        }

        public void WaitForChange(TimeSpan timeout)
        {
            lock (m_lines)
                Monitor.Wait(m_lines, timeout);
        }
    }
}
