using System.Net;
using System.Net.Sockets;
using Com.Quibolet.Message;
using Quiz.Server.Accounts;
using Quiz.Server.Game;
using Quiz.Server.Lobby;
using Quiz.Server.Net;
using Quiz.Server.Population;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Wire;

namespace Quiz.Server;

/// <summary>
/// The configuration server and the game server together, in this process. <see cref="Start"/> opens the
/// database (seeding the computer players on first start), binds both ports and returns at once;
/// <see cref="StopAsync"/> closes every connection and the database.
/// </summary>
public sealed class QuizServers : IAsyncDisposable
{
    private readonly PacketServer m_config;
    private readonly PacketServer m_game;
    private readonly WireCipher m_cipher;
    private readonly ServerLog m_log;
    private bool m_stopped;
    private ITimer? m_gameTimer;
    private int m_state;

    private QuizServers(QuizServerOptions options)
    {
        Options = options;
        m_state = (int)options.State;
        m_log = new ServerLog(options.LogWriter);
        Database = new QuizDatabase(options.DatabasePath);
        try
        {
            if (options.OwnsDatabaseFolder && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!,
                    UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            var seeded = SeedPlayers.Apply(Database, SeedPlayers.Load(options.PlayersFile),
                options.Clock.GetUtcNow().ToUnixTimeSeconds());
            if (seeded > 0)
                m_log.Info($"seeded {seeded} computer players");

            m_cipher = new WireCipher(options.NetKey);
            var authority = new SessionAuthority(Database, options.SignSalt, options.VersionPrefix, options.TokenLifetime, options.Clock);
            var replies = new ReplyCache(clock: options.Clock);
            var stored = new StoredReplies(options.ReplyKeep);
            DeskAuth = new DeskAuthCode(options.NetKey);

            GameCalls = new CallTable();
            new AccountCalls(Database, DeskAuth, authority).Register(GameCalls);
            StartGameRules(options);
            // The lobby lists and ends games through the rules, so it comes after them.
            new LobbyCalls(Database, GameRules).Register(GameCalls);

            // Both servers' connections and some room for the database and the rest.
            FileTable.Reserve((int)Math.Min(1 << 16, 2L * options.Limits.MaxConnections + 256));
            var budget = new ByteBudget(options.Limits.MaxBufferedBytes);
            m_game = new PacketServer("game", new IPEndPoint(options.BindAddress, options.GamePort), options.Limits, m_log,
                connection => new RpcSession(
                    new RpcEndpoint("game", GameCalls, authority, m_cipher, replies, options.Clock, m_log, options.Hooks,
                        Database, stored),
                    connection), budget, options.Clock);
            m_game.Start();

            var configCalls = new CallTable().Add<ServerListRequest>(CallAccess.Anonymous, ServerList, readsOnly: true);
            m_config = new PacketServer("config", new IPEndPoint(options.BindAddress, options.ConfigPort), options.Limits,
                m_log, connection => new RpcSession(
                    new RpcEndpoint("config", configCalls, authority, m_cipher, replies, options.Clock, m_log, options.Hooks,
                        Database, stored),
                    connection), budget, options.Clock);
            m_config.Start();
        }
        catch
        {
            m_game?.StopAsync().GetAwaiter().GetResult();
            m_cipher?.Dispose();
            Database.Dispose();
            Database.RemoveIfCreated();
            throw;
        }
    }

    public QuizServerOptions Options { get; }

    /// <summary>
    /// What the server list tells clients: normal, not yet open, version expired, maintenance or test over.
    /// Only a normal state names a game server the client goes on to.
    /// </summary>
    public ServerState State
    {
        get => (ServerState)Volatile.Read(ref m_state);
        set => Volatile.Write(ref m_state, (int)value);
    }
    public QuizDatabase Database { get; }
    /// <summary>
    /// The game server's call table. The game rules register their calls here in the constructor, beside the
    /// lobby's, before the ports open; the table is not changed while the servers run.
    /// </summary>
    public CallTable GameCalls { get; }
    /// <summary>The game rules behind the game calls (tests set computer players' hit rates here); null without a question bank.</summary>
    public GameRules? GameRules { get; private set; }
    /// <summary>Makes and checks the desktop social login's authorisation codes.</summary>
    public DeskAuthCode DeskAuth { get; }
    /// <summary>Bytes both servers hold for unfinished packets, against <see cref="Net.ConnectionLimits.MaxBufferedBytes"/>.</summary>
    public ByteBudget Buffers => m_game.Budget;
    /// <summary>Connections the game server has open now.</summary>
    public int GameConnections => m_game.ConnectionCount;
    public int ConfigPort => m_config.Port;
    public int GamePort => m_game.Port;
    /// <summary>The configuration server as the client's address setting writes it: host, ":" and port.</summary>
    public string ConfigHostAndPort => $"{HostText(m_config.Endpoint.Address)}:{ConfigPort}";

    /// <summary>Opens the database and starts both servers; throws when a port is taken.</summary>
    public static QuizServers Start(QuizServerOptions options) => new(options);

    public async Task StopAsync()
    {
        if (m_stopped)
            return;
        m_stopped = true;
        if (m_gameTimer is not null)
            await m_gameTimer.DisposeAsync().ConfigureAwait(false);
        await m_config.DisposeAsync().ConfigureAwait(false);
        await m_game.DisposeAsync().ConfigureAwait(false);
        m_cipher.Dispose();
        try
        {
            Database.Checkpoint();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            m_log.Warn($"database checkpoint at stop failed: {e.Message}");
        }
        Database.Dispose();
        m_log.Info("servers stopped, database checkpointed");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Registers the game calls and starts their once-a-second timer (deadlines, computer players).</summary>
    private void StartGameRules(QuizServerOptions options)
    {
        var bankFile = Path.Combine(AppContext.BaseDirectory, QuestionBank.DefaultFile);
        if (!File.Exists(bankFile))
        {
            m_log.Warn($"no question bank at {bankFile}: classic games and challenges are off");
            return;
        }
        var clock = new TimeProviderClock(options.Clock);
        var store = new SqliteGameStore(Database, clock, SeedPlayers.Load(options.PlayersFile).Select(p => p.Name));
        var rules = new GameRules(store, QuestionBank.Load(bankFile),
            ItemPrices.LoadOrDefault(Path.Combine(AppContext.BaseDirectory, ItemPrices.DefaultFile)), clock, new SeededGameRandom(),
            options.ComputerPace);
        store.UseViews(rules.Context.Views);
        GameCalls.AddGameCalls(rules);
        GameRules = rules;
        m_gameTimer = options.Clock.CreateTimer(_ => TickGames(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private void TickGames()
    {
        try
        {
            GameRules?.Tick();
        }
        catch (ObjectDisposedException)
        {
            // The servers are stopping.
        }
        catch (Exception e)
        {
            m_log.Error($"game timer: {e.Message}");
        }
    }

    private Reply ServerList(CallContext context, ServerListRequest request)
    {
        var host = string.IsNullOrWhiteSpace(Options.GameHost) ? HostText(context.Connection.Local.Address) : Options.GameHost;
        return Reply.Ok(new ServerListResponse
        {
            State = State,
            Server = new ServerItem { GameHostAndPort = $"{host}:{GamePort}", DownloadUrl = Options.DownloadAddress },
        });
    }

    private static string HostText(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.Equals(IPAddress.Any))
            address = IPAddress.Loopback;
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }
}
