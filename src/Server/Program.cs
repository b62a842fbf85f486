using System.Runtime.InteropServices;
using Quiz.Settings;

namespace Quiz.Server;

/// <summary>Runs both servers alone on their configured ports until Ctrl+C (SIGINT) or SIGTERM.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        TakeInterruptEvenIfIgnored();
        QuizServers servers;
        try
        {
            var options = QuizServerOptions.FromSettings(QuizSettings.Current) with { LogWriter = Console.Out };
            servers = QuizServers.Start(options);
        }
        // A database that cannot be opened or set up (a full disk, a damaged file) is said the same way.
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException
                                      or InvalidDataException or FormatException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"Quiz servers could not start: {e.Message}");
            return 1;
        }

        // The first players after a start are served as later ones are: the code is compiled before "ready".
        await ServerWarmUp.RunAsync(servers);

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both signals stop the servers the same way: the process waits for the connections to close and the
        // database to be checkpointed instead of ending at once.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // Said only once the signals are taken, so a stop sent on seeing it is never missed.
        Console.WriteLine($"Quiz servers: configuration {servers.ConfigHostAndPort}, game port {servers.GamePort}, " +
                          $"database {servers.Database.Path}. Ctrl+C stops.");
        await stop.Task;
        Console.WriteLine("Quiz servers stopping.");
        await servers.StopAsync();
        return 0;
    }

    // A program started in the background by a shell inherits SIGINT as ignored, and the runtime then leaves
    // it ignored: Ctrl+C (or kill -INT) would not reach the handler below. Set back to the default before the
    // runtime's handling is installed, the handler takes it as from a terminal.
    private static void TakeInterruptEvenIfIgnored()
    {
        if (OperatingSystem.IsLinux())
            _ = signal(SigInt, IntPtr.Zero);
    }

    private const int SigInt = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int signum, IntPtr handler);
}
