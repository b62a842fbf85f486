namespace Quiz.Client.Tests;

/// <summary>Collects what the client logs, by severity.</summary>
public sealed class LogCapture : ILogConsole
{
    public List<string> Lines { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    public IEnumerable<string> All => Lines.Concat(Warnings).Concat(Errors);

    public void Log(string line, object? context) => Lines.Add(line);
    public void LogWarning(string line, object? context) => Warnings.Add(line);
    public void LogError(string line, object? context) => Errors.Add(line);

    /// <summary>Resets the client's process-wide state and routes its log here.</summary>
    public static LogCapture Install()
    {
        XGame.ResetForTests();
        var capture = new LogCapture();
        XLog.Console = capture;
        return capture;
    }

    public bool HasError(string text) => Errors.Exists(line => line.EndsWith(":" + text + "\n", StringComparison.Ordinal));
    public bool HasWarning(string text) => Warnings.Exists(line => line.EndsWith(":" + text + "\n", StringComparison.Ordinal));
}
