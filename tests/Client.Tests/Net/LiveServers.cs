/*
 * Starts the configuration and game servers for a test and hands out their addresses and hooks,
 * until Dispose blocks for their stop.
 */
using Quiz.Server;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Settings;

namespace Quiz.Client.Tests.Net;

/// <summary>Both stand-in servers on free loopback ports, speaking with this process's key and salt.</summary>
public sealed class LiveServers : IDisposable
{
    private LiveServers(QuizServers servers) => Servers = servers;

    public QuizServers Servers { get; }
    /// <summary>
    /// Never null here, since Start is the only way in and sets it.
    /// </summary>
    public TestHooks Hooks => Servers.Options.Hooks!;
    public string ConfigAddress => $"127.0.0.1:{Servers.ConfigPort}";
    public string GameAddress => $"127.0.0.1:{Servers.GamePort}";

    /// <summary>
    /// Port 0 lets the system pick a free port, so the addresses read the real ports back from
    /// Servers.
    /// </summary>
    public static LiveServers Start() => new(QuizServers.Start(new QuizServerOptions
    {
        ConfigPort = 0,
        GamePort = 0,
        NetKey = QuizSettings.Current.NetKey,
        SignSalt = QuizSettings.Current.SignSalt,
        DatabasePath = QuizDatabase.InMemory,
        PlayersFile = Path.Combine(AppContext.BaseDirectory, "no-players.json"),
        VersionPrefix = NetKit.Version,
        Hooks = new TestHooks(),
    }));

    public void Dispose() => Servers.StopAsync().GetAwaiter().GetResult();
}
