using Quiz.Settings;

namespace Quiz.Server;

/// <summary>Runs both servers alone on their configured ports until Ctrl+C.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        QuizServers servers;
        try
        {
            var options = QuizServerOptions.FromSettings(QuizSettings.Current) with { LogWriter = Console.Out };
            servers = QuizServers.Start(options);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidDataException or FormatException)
        {
            Console.Error.WriteLine($"Quiz servers could not start: {e.Message}");
            return 1;
        }

        Console.WriteLine($"Quiz servers: configuration {servers.ConfigHostAndPort}, game port {servers.GamePort}, " +
                          $"database {servers.Database.Path}. Ctrl+C stops.");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        await servers.StopAsync();
        return 0;
    }
}
