using System.Diagnostics;
using System.Globalization;
using Quiz.Engine.Desktop;
using Quiz.Server.Storage;
using Quiz.Settings;
using Quiz.Tests.Shared;
using StbImageSharp;

namespace Quiz.EndToEnd.Tests;

/// <summary>
/// The game program in a real window (under the test run's virtual display), as the run command starts it:
/// with its own embedded servers (here on free ports with a database in memory). The login screen is drawn,
/// and the real mouse on the guest button reaches the lobby.
/// </summary>
public sealed class WindowLoginTests : IDisposable
{
    private const int Width = 562;
    private const int Height = 1000;
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-window-login-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("QUIZ_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var shot in Directory.GetFiles(m_folder, "*.png"))
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }

        Directory.Delete(m_folder, recursive: true);
    }

    // Design points from the top-left corner, y down.
    private const float GuestX = 375, GuestY = 1334 - 306;
    private const float LogoX = 375, LogoY = 520;

    [Fact]
    public void TheLoginScreenIsDrawnAndAClickOnTheGuestButtonReachesTheLobby()
    {
        var box = new Letterbox(Width, Height, 750, 1334);

        var login = RunApp("login.png", frames: 30, click: false).Shot;
        var logo = Pixel(login, box, LogoX, LogoY);
        Assert.True(logo.R > 100 && logo.B > 150, $"the logo's purple bubble is drawn: {logo}");
        var guest = Pixel(login, box, GuestX, GuestY);
        Assert.True(guest.G > 150 && guest.R < 120, $"the guest button is green: {guest}");

        var lobby = RunApp("lobby.png", frames: 3000, click: true).Shot;
        // A new player is shown the first guide, a white card over the lobby, where the login screen had its purple logo.
        var top = Pixel(lobby, box, LogoX, LogoY);
        Assert.True(top.R > 230 && top.G > 230 && top.B > 230, $"the first guide's card over the lobby replaced the login screen: {top}");
    }

    // What a player who starts the game from a terminal sees: nothing but the game. Any exception, engine
    // report or error line on its output, or a failure its crash reports recorded, fails the start.
    [Fact]
    public void AStartAndAGuestLoginPrintNoExceptionAndRecordNoFailure()
    {
        var run = RunApp("clean.png", frames: 3000, click: true);
        var box = new Letterbox(Width, Height, 750, 1334);
        var top = Pixel(run.Shot, box, LogoX, LogoY);
        Assert.True(top.R > 230 && top.G > 230 && top.B > 230, $"the guest login reached the lobby: {top}");

        var wrong = (run.Stderr + "\n" + run.Stdout).Split('\n')
            .Where(line => line.Contains("Exception", StringComparison.Ordinal) || line.Contains("[engine]", StringComparison.Ordinal)
                || line.Contains("error", StringComparison.OrdinalIgnoreCase) || line.TrimStart().StartsWith("at ", StringComparison.Ordinal))
            .ToList();
        Assert.True(wrong.Count == 0, "the start printed:\n" + string.Join("\n", wrong.Take(40)));

        var crashes = Path.Combine(run.DataFolder, "services", "crash.jsonl");
        Assert.True(File.Exists(crashes), "the crash reports were not set up");
        var failures = File.ReadAllLines(crashes)
            .Where(line => line.Contains("\"call\":\"uncaught\"", StringComparison.Ordinal) || line.Contains("\"call\":\"exception\"", StringComparison.Ordinal))
            .ToList();
        Assert.True(failures.Count == 0, "the crash reports recorded:\n" + string.Join("\n", failures));
    }

    private sealed record AppRun(ImageResult Shot, string Stdout, string Stderr, string DataFolder);

    private AppRun RunApp(string shotName, int frames, bool click)
    {
        // Without a display the program still runs and writes a picture, but not of a window.
        Assert.True(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 },
            "no display: window tests run under an X display (scripts/test.sh starts a virtual one)");
        var data = Path.Combine(m_folder, "data-" + shotName);
        var shot = Path.Combine(m_folder, shotName);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
                     "--size", $"{Width}x{Height}", "--data", data })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment[QuizSettings.EnvironmentPrefix + "ConfigPort"] = "0";
        start.Environment[QuizSettings.EnvironmentPrefix + "GamePort"] = "0";
        start.Environment[QuizSettings.EnvironmentPrefix + "ServerDatabase"] = QuizDatabase.InMemory;
        using var app = Process.Start(start)!;
        var stderr = app.StandardError.ReadToEndAsync();
        var stdout = app.StandardOutput.ReadToEndAsync();
        try
        {
            if (click)
            {
                var window = WaitForWindow(app);
                var p = new Letterbox(Width, Height, 750, 1334).ToWindow(GuestX, GuestY);
                // Clicks until the program ends its frames: early ones may come before it reads the mouse,
                // later ones fall on the veil or the lobby and do nothing.
                while (!app.HasExited)
                {
                    Xdo("windowraise", window);
                    Xdo("mousemove", "--window", window, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
                    // Held for a few frames, so a window that reads the mouse once a frame sees the press.
                    Xdo("mousedown", "1");
                    app.WaitForExit(TimeSpan.FromMilliseconds(120));
                    Xdo("mouseup", "1");
                    app.WaitForExit(TimeSpan.FromMilliseconds(600));
                }
            }
            if (!app.WaitForExit(TimeSpan.FromSeconds(90)))
                Assert.Fail("the game did not close within 90 s after its frames");
        }
        finally
        {
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
        }
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return new AppRun(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), stdout.Result, stderr.Result, data);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, Letterbox box, float x, float y)
    {
        var p = box.ToWindow(x, y);
        var i = ((int)p.Y * image.Width + (int)p.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static string WaitForWindow(Process app)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (app.HasExited)
                return "";
            var ids = Xdo("search", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture));
            if (ids.Length > 0)
                return ids.Split('\n')[^1];
            app.WaitForExit(TimeSpan.FromMilliseconds(100));
        }
        throw new TimeoutException("the game's window did not appear within 60 s");
    }

    private static string Xdo(params string[] args) => Xdotool.Run(null, args);
}
