using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Cold start of the game program: each run is a new process that draws its first frame with the login
// panel on the view stack and then closes. The program reports the time from its process start to the
// beginning of its second frame; the wall time of the whole run (start-up, 3 frames, shutdown) is printed
// beside it.

int runs = 5;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 100)
        runs = n;
    else
    {
        Console.Error.WriteLine("Usage: Quiz.App.Startup [--runs N]   (1 to 100, default 5)");
        return 2;
    }
}

var app = Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll");
var firstFrames = new List<double>();
var walls = new List<double>();
var pattern = new Regex(@"first frame (\d+) ms, stack: (\S*)");
for (int run = 0; run <= runs; run++)
{
    var data = Directory.CreateTempSubdirectory("quiz-startup-").FullName;
    try
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The embedded servers start on free ports with a database in memory, as in the tests.
        start.Environment["QUIZ_ConfigPort"] = "0";
        start.Environment["QUIZ_GamePort"] = "0";
        start.Environment["QUIZ_ServerDatabase"] = ":memory:";
        start.ArgumentList.Add(app);
        foreach (var a in new[] { "--frames", "3", "--data", data }) start.ArgumentList.Add(a);
        start.Environment["QUIZ_STARTUP_REPORT"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        watch.Stop();
        var match = pattern.Match(stdout);
        if (process.ExitCode != 0 || !match.Success || match.Groups[2].Value != "LoginPanel")
        {
            Console.Error.WriteLine($"run {run}: exit code {process.ExitCode}, output '{stdout.Trim()}' {stderr.Result}");
            return 1;
        }
        // The first run warms the disk cache and is not counted.
        if (run == 0)
            continue;
        firstFrames.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        walls.Add(watch.Elapsed.TotalMilliseconds);
    }
    finally
    {
        Directory.Delete(data, recursive: true);
    }
}

static string Figures(List<double> values)
{
    var sorted = values.Order().ToList();
    return string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Count / 2]:F0} ms, min {sorted[0]:F0} ms, max {sorted[^1]:F0} ms");
}

Console.WriteLine($"Cold start to the first drawn frame, LoginPanel on the stack ({runs} runs): {Figures(firstFrames)}");
Console.WriteLine($"Whole run (start, 3 frames, close):                              {Figures(walls)}");
var goalMet = firstFrames.Order().ElementAt(firstFrames.Count / 2) < 1500;
Console.WriteLine(goalMet ? "Goal (median under 1500 ms): met" : "Goal (median under 1500 ms): NOT met");
return goalMet ? 0 : 1;
