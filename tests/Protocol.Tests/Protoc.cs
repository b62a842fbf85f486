/*
 * Finds a protoc executable once, when the class is first used, and runs it as a child process for
 * tests that compare its view of the schema with ours. The two attributes look at the search
 * result when they are constructed and set a skip reason if nothing was found. Tests that call Run
 * should carry one of them, because Run throws when there is no executable to start.
 */
using System.Diagnostics;

namespace Quiz.Protocol.Tests;

/// <summary>Runs the system's own protoc over the schema files copied beside the tests.</summary>
internal static class Protoc
{
    /// <summary>
    /// Inside this class the name Path means this field, so the framework's path helper has to be
    /// written out as System.IO.Path.
    /// </summary>
    public static readonly string? Path = Find();

    public static string SchemaDir => System.IO.Path.Combine(AppContext.BaseDirectory, "proto");

    public static readonly string[] SchemaFiles = ["BasePro.proto", "ConfigPro.proto", "MessageInfoPro.proto", "MessagePro.proto"];

    public static (int ExitCode, string Output, string Errors) Run(byte[]? input, params string[] args)
    {
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("protoc is not installed"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = SchemaDir,
        };
        start.ArgumentList.Add("-I" + SchemaDir);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        // Both output pipes are drained while the input is written: a child blocked on a full
        // output pipe could stop reading its input, and the two processes would wait on each
        // other.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (input is not null)
            process.StandardInput.BaseStream.Write(input);
        // Closing the pipe marks the end of input, which --decode reads up to.
        process.StandardInput.Close();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException($"protoc {string.Join(' ', args)} did not finish within a minute");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static string? Find()
    {
        if (File.Exists("/usr/bin/protoc"))
            return "/usr/bin/protoc";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            foreach (var name in new[] { "protoc", "protoc.exe" })
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        return null;
    }
}

/// <summary>A test that needs protoc; skipped, with the reason, on a machine without it.</summary>
public sealed class ProtocFactAttribute : FactAttribute
{
    public ProtocFactAttribute()
    {
        if (Protoc.Path is null)
            Skip = "protoc is not installed (looked in /usr/bin and PATH); scripts/setup.sh installs protobuf-compiler";
    }
}

/// <summary>A table of cases that needs protoc; skipped, with the reason, on a machine without it.</summary>
public sealed class ProtocTheoryAttribute : TheoryAttribute
{
    public ProtocTheoryAttribute()
    {
        if (Protoc.Path is null)
            Skip = "protoc is not installed (looked in /usr/bin and PATH); scripts/setup.sh installs protobuf-compiler";
    }
}
