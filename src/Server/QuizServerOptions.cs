using System.Net;
using Quiz.Server.Rpc;
using Quiz.Settings;

namespace Quiz.Server;

/// <summary>
/// How to run the two servers. <see cref="FromSettings"/> fills it from the shared settings (each value
/// overridable by QUIZ_&lt;Name&gt;); tests set ports 0, an in-memory database and hooks.
/// </summary>
public sealed record QuizServerOptions
{
    /// <summary>Environment variable naming the database file (else a file in the data folder).</summary>
    public const string DatabaseVariable = "QUIZ_ServerDatabase";
    public const string DatabaseFileName = "quiz-server.db";
    /// <summary>Environment variable with the address to listen on (loopback unless set, e.g. 0.0.0.0).</summary>
    public const string BindVariable = "QUIZ_ServerBindAddress";

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;
    /// <summary>The configuration server's port; 0 picks a free one.</summary>
    public int ConfigPort { get; init; } = 50188;
    /// <summary>The game server's port; 0 picks a free one.</summary>
    public int GamePort { get; init; }
    /// <summary>The host the server list names for the game server; empty means the address the client reached.</summary>
    public string GameHost { get; init; } = "";
    public required string NetKey { get; init; }
    public required string SignSalt { get; init; }
    public string DownloadAddress { get; init; } = "";
    /// <summary>The state the server list reports at start; <see cref="QuizServers.State"/> changes it while running.</summary>
    public Com.Quibolet.Message.ServerState State { get; init; } = Com.Quibolet.Message.ServerState.Normal;
    /// <summary>A file path, or <see cref="Storage.QuizDatabase.InMemory"/>.</summary>
    public required string DatabasePath { get; init; }
    /// <summary>The database's folder is the server's own data folder: it is made the owner's only even when it exists.</summary>
    public bool OwnsDatabaseFolder { get; init; }
    /// <summary>The seeded players; a missing file seeds nobody.</summary>
    public string PlayersFile { get; init; } = Path.Combine(AppContext.BaseDirectory, Population.SeedPlayers.DefaultFile);
    /// <summary>Client versions served: this text alone or followed by ".build".</summary>
    public string VersionPrefix { get; init; } = "0.8";
    public Net.ConnectionLimits Limits { get; init; } = new();
    /// <summary>A token older than this names no role any more: the client logs in again.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(7);
    /// <summary>How long the first reply of a writing call is kept for a copy of its request.</summary>
    public TimeSpan ReplyKeep { get; init; } = TimeSpan.FromHours(1);
    /// <summary>
    /// The wall clock of token lives, game deadlines and stored times; its monotonic timestamps time the
    /// connections' deadlines, which moving the wall clock must not shift.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>How long computer players take over their challenge runs; tests that wait for them go quick.</summary>
    public Game.ComputerPace ComputerPace { get; init; } = Game.ComputerPace.Human;
    public TextWriter? LogWriter { get; init; }
    /// <summary>Faults for tests; null in every ordinary run.</summary>
    public TestHooks? Hooks { get; init; }

    /// <param name="dataFolder">The folder of the database in place of the servers' own setting (a game's
    /// embedded servers keep theirs in the game's data folder); the database variable still wins.</param>
    public static QuizServerOptions FromSettings(QuizSettings settings, Func<string, string?>? environment = null,
        string? dataFolder = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var folder = dataFolder ?? settings.ServerDataFolder;
        if (string.IsNullOrWhiteSpace(folder))
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "Quiz", "Server");
        }

        var database = environment(DatabaseVariable);
        var bind = environment(BindVariable);
        var limits = new Net.ConnectionLimits();
        long Number(string name, long fallback) =>
            settings.TryGet(name, out var text) && text.Length > 0
                ? long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0
                    ? value
                    : throw new FormatException($"Setting {name} must be a whole number above 0, not '{text}'.")
                : fallback;
        TimeSpan Seconds(string name, TimeSpan fallback) => TimeSpan.FromSeconds(Number(name, (long)fallback.TotalSeconds));
        return new QuizServerOptions
        {
            Limits = new Net.ConnectionLimits
            {
                MaxPartBytes = (int)Math.Min(int.MaxValue, Number("ServerMaxPartBytes", limits.MaxPartBytes)),
                MaxPartBytesBeforeHeader = (int)Math.Min(int.MaxValue, Number("ServerMaxPartBytesBeforeHeader", limits.MaxPartBytesBeforeHeader)),
                MaxBufferedBytes = Number("ServerMaxBufferedBytes", limits.MaxBufferedBytes),
                MaxConnections = (int)Math.Min(int.MaxValue, Number("ServerMaxConnections", limits.MaxConnections)),
                MaxConnectionsPerAddress = (int)Math.Min(int.MaxValue, Number("ServerMaxConnectionsPerAddress", limits.MaxConnectionsPerAddress)),
                HeaderTimeout = Seconds("ServerHeaderSeconds", limits.HeaderTimeout),
                IdleTimeout = Seconds("ServerIdleSeconds", limits.IdleTimeout),
                PacketTimeout = Seconds("ServerPacketSeconds", limits.PacketTimeout),
                WriteTimeout = Seconds("ServerWriteSeconds", limits.WriteTimeout),
                ListenBacklog = (int)Math.Min(65535, Number("ServerListenBacklog", limits.ListenBacklog)),
            },
            TokenLifetime = Seconds("ServerTokenSeconds", TimeSpan.FromDays(7)),
            ReplyKeep = Seconds("ServerReplyKeepSeconds", TimeSpan.FromHours(1)),
            BindAddress = string.IsNullOrWhiteSpace(bind) ? IPAddress.Loopback
                : IPAddress.TryParse(bind, out var address) ? address
                : throw new FormatException($"{BindVariable} must be an IP address, not '{bind}'."),
            ConfigPort = settings.ConfigPort,
            GamePort = settings.GamePort,
            NetKey = settings.NetKey,
            SignSalt = settings.SignSalt,
            DownloadAddress = settings.DownloadAddress,
            DatabasePath = string.IsNullOrWhiteSpace(database) ? Path.Combine(folder, DatabaseFileName) : database,
            OwnsDatabaseFolder = string.IsNullOrWhiteSpace(database),
        };
    }
}
