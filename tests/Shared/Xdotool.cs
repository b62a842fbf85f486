using System.Diagnostics;

namespace Quiz.Tests.Shared;

/// <summary>Drives the window tests' mouse and finds their windows through xdotool (installed by scripts/setup.sh).</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/> on <paramref name="display"/> (null: the process's own) and returns what it printed.</summary>
    public static string Run(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null)
            start.Environment["DISPLAY"] = display;
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool is missing: run scripts/setup.sh");
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            process.Kill();
        return output.Result.Trim();
    }
}
