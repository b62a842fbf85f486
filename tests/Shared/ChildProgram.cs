using System.Diagnostics;

namespace Quiz.Tests.Shared;

/// <summary>
/// Runs a .NET program in a process of its own (a drawing window measured apart from the one that starts it),
/// without sound, and gives what it printed.
/// </summary>
public static class ChildProgram
{
    /// <summary>
    /// Runs <c>dotnet <paramref name="program"/> <paramref name="args"/></c> and returns its standard output.
    /// It fails when the program does not end within <paramref name="timeout"/> (the process tree is killed) or
    /// ends with another code than 0, with what it printed; ending with <paramref name="skipExitCode"/> returns null
    /// (a run the program itself says to do again).
    /// </summary>
    public static string? Run(string program, TimeSpan timeout, IEnumerable<string> args, int? skipExitCode = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var what = string.Join(' ', start.ArgumentList.Skip(1));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not end within {timeout.TotalSeconds:F0} s: {output.Result}{errors.Result}");
        }
        if (process.ExitCode == skipExitCode)
            return null;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what}: exit code {process.ExitCode}: {output.Result}{errors.Result}");
        return output.Result;
    }
}
