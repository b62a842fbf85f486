namespace Quiz.Client.Tests;

/// <summary>Collects what the client logs, by severity.</summary>
public sealed class LogCapture : ILogConsole
{
    public List<string> Lines { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>Every line of every severity, in the order logged.</summary>
    public List<string> InOrder { get; } = new();

    public IEnumerable<string> All => Lines.Concat(Warnings).Concat(Errors);

    public void Log(string line, object? context) => Add(Lines, line);
    public void LogWarning(string line, object? context) => Add(Warnings, line);
    public void LogError(string line, object? context) => Add(Errors, line);

    private void Add(List<string> list, string line)
    {
        list.Add(line);
        InOrder.Add(line);
    }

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
