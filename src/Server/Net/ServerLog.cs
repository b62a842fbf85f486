namespace Quiz.Server.Net;

/// <summary>
/// The servers' log: one line per event to a writer (the console when run alone, nothing by default when
/// embedded). Lines never carry keys, salts, tokens or signs.
/// </summary>
public sealed class ServerLog(TextWriter? writer)
{
    public static readonly ServerLog None = new(null);

    private readonly Lock m_lock = new();

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        if (writer is null)
            return;
        lock (m_lock)
            writer.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}");
    }
}
