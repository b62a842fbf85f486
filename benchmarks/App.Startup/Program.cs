using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Cold start of the game program against a bare MonoGame window, side by side in one run. Each run is a new
// process: first the bare window (clear, present, close), then the game, which reports once the login panel
// has been presented, taps the guest button and reports once the lobby has been presented. Every run counts,
// the first one included: a player's first start is a start too.

if (args is ["--bare"])
    return BareWindow.Open();

int runs = 5;
string? app = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 100)
    {
        runs = n;
    }
    else if (args[i] == "--app" && i + 1 < args.Length)
    {
        app = Path.GetFullPath(args[++i]);
    }
    else
    {
        Console.Error.WriteLine("Usage: Quiz.App.Startup [--runs N] [--app PATH/Quiz.App.dll]   (runs 1 to 100, default 5; app: the play build)");
        return 2;
    }
}
app ??= PlayBuild();
if (app == null || !File.Exists(app))
{
    Console.Error.WriteLine("The play build is missing: run `bash scripts/build-play.sh` first, or name a build with --app.");
    return 2;
}

var bare = new List<double>();
var starts = new List<double>();
var logins = new List<double>();
var loginPattern = new Regex(@"login drawn (\d+) ms, stack: (\S*)");
var lobbyPattern = new Regex(@"lobby drawn (\d+) ms after the guest click");
var barePattern = new Regex(@"bare window presented (\d+) ms");
for (int run = 0; run < runs; run++)
{
    var bareOut = Launch(Path.Combine(AppContext.BaseDirectory, "Quiz.App.Startup.dll"), ["--bare"], null);
    var bareMatch = barePattern.Match(bareOut ?? "");
    if (!bareMatch.Success)
        return Fail(run, "bare window", bareOut);
    bare.Add(double.Parse(bareMatch.Groups[1].Value, CultureInfo.InvariantCulture));

    var data = Directory.CreateTempSubdirectory("quiz-startup-").FullName;
    try
    {
        var stdout = Launch(app, ["--data", data], start =>
        {
            // The embedded servers listen on fixed ports, as in play (these are free ones), with a database in memory.
            start.Environment["QUIZ_ConfigPort"] = FreePort();
            start.Environment["QUIZ_GamePort"] = FreePort();
            start.Environment["QUIZ_ServerDatabase"] = ":memory:";
            start.Environment["QUIZ_STARTUP_REPORT"] = "login";
        });
        var login = loginPattern.Match(stdout ?? "");
        var lobby = lobbyPattern.Match(stdout ?? "");
        if (!login.Success || login.Groups[2].Value != "LoginPanel" || !lobby.Success)
            return Fail(run, "game", stdout);
        starts.Add(double.Parse(login.Groups[1].Value, CultureInfo.InvariantCulture));
        logins.Add(double.Parse(lobby.Groups[1].Value, CultureInfo.InvariantCulture));
    }
    finally
    {
        Directory.Delete(data, recursive: true);
    }
}

double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
string Figures(List<double> values)
{
    var sorted = values.Order().ToList();
    return string.Create(CultureInfo.InvariantCulture, $"median {Median(values):F0} ms, min {sorted[0]:F0} ms, max {sorted[^1]:F0} ms, first run {values[0]:F0} ms");
}

Console.WriteLine($"Build measured: {app}");
Console.WriteLine($"Bare MonoGame window, process start to first present ({runs} runs): {Figures(bare)}");
Console.WriteLine($"Game, process start to the login panel presented ({runs} runs):  {Figures(starts)}");
Console.WriteLine($"Game, guest click to the lobby presented ({runs} runs):          {Figures(logins)}");
double ratio = Median(starts) / Median(bare);
bool startMet = ratio <= 2.0;
bool loginMet = Median(logins) < 150;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start / bare window (medians) = {ratio:F2} (goal: at most 2.0): {(startMet ? "met" : "NOT met")}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Guest click to the lobby, median {Median(logins):F0} ms (goal: under 150 ms): {(loginMet ? "met" : "NOT met")}"));
return startMet && loginMet ? 0 : 1;

static string FreePort()
{
    using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    return port.ToString(CultureInfo.InvariantCulture);
}

static int Fail(int run, string what, string? output)
{
    Console.Error.WriteLine($"run {run}: the {what} did not report: {output}");
    return 1;
}

// Runs a program to its end and returns what it printed, or null when it failed or hung.
static string? Launch(string dll, string[] arguments, Action<ProcessStartInfo>? setUp)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(dll);
    foreach (var a in arguments)
        start.ArgumentList.Add(a);
    start.Environment["ALSOFT_DRIVERS"] = "null";
    setUp?.Invoke(start);
    using var process = Process.Start(start)!;
    var stderr = process.StandardError.ReadToEndAsync();
    var stdout = process.StandardOutput.ReadToEndAsync();
    if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return $"(still running after 60 s) {stdout.Result}{stderr.Result}";
    }
    return process.ExitCode == 0 ? stdout.Result : stdout.Result + stderr.Result;
}

// The build scripts/play.sh runs: artifacts/play beside the solution.
static string? PlayBuild()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
            return Path.Combine(dir.FullName, "artifacts", "play", "Quiz.App.dll");
    }

    return null;
}

/// <summary>The floor: a MonoGame window of the game's size and settings that clears, presents once and closes.</summary>
sealed class BareWindow : Game
{
    private bool m_presented;

    private BareWindow()
    {
        // The game keeps and disposes it.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 562,
            PreferredBackBufferHeight = 1000,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
    }

    public static int Open()
    {
        using var game = new BareWindow();
        game.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(8, 18, 52));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (m_presented)
            return;
        m_presented = true;
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window presented {elapsed.TotalMilliseconds:F0} ms"));
        Exit();
    }
}
