using System.Diagnostics;
using Com.Quibolet.Message;
using Quiz.Server;
using Quiz.Server.Storage;
using Quiz.Server.Tests.Wire;

// Load test of the stand-in servers over loopback: N clients at once, each asking the configuration server
// for the game server, logging in as a new guest and running the lobby chain R times. Every reply is
// checked; the run reports replies per second and latency percentiles, and fails on any wrong reply.
//
//   dotnet run -c Release --project benchmarks/Server.LoadTest -- [--clients 200] [--rounds 5] [--memory]

var clients = IntArg("--clients", 200);
var rounds = IntArg("--rounds", 5);
var inMemory = args.Contains("--memory");
if (clients is < 1 or > 2000 || rounds is < 1 or > 100)
{
    Console.Error.WriteLine("--clients must be 1 to 2000 and --rounds 1 to 100.");
    return 2;
}

const string netKey = "5f3a9c1e7b2d4068a1c3e5f7092b4d6e";
const string salt = "730519284";
var folder = inMemory ? null : Directory.CreateTempSubdirectory("quiz-load-");
var playersFile = Path.Combine(AppContext.BaseDirectory, "Data", "players.json");
await using var servers = QuizServers.Start(new QuizServerOptions
{
    ConfigPort = 0,
    GamePort = 0,
    NetKey = netKey,
    SignSalt = salt,
    DatabasePath = folder is null ? QuizDatabase.InMemory : Path.Combine(folder.FullName, "load.db"),
    PlayersFile = File.Exists(playersFile) ? playersFile : "",
    Limits = new Quiz.Server.Net.ConnectionLimits { MaxConnections = clients * 2 + 10 },
});

var latencies = new List<double>[clients];
var failures = 0;
var gate = new TaskCompletionSource();
var clock = Stopwatch.StartNew();

async Task<WireReply> Timed<T>(TestWireClient client, T request, List<double> into) where T : Google.Protobuf.IMessage
{
    var started = Stopwatch.GetTimestamp();
    var reply = await client.CallAsync(request);
    into.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    return reply;
}

async Task RunClient(int index)
{
    var times = latencies[index] = [];
    await gate.Task;
    try
    {
        string game;
        await using (var config = await TestWireClient.ConnectAsync(servers.ConfigPort, netKey, salt))
        {
            var list = (await Timed(config, new ServerListRequest(), times)).Body(ServerListResponse.Parser);
            game = list.Server.GameHostAndPort;
        }
        var port = int.Parse(game[(game.LastIndexOf(':') + 1)..]);
        await using var client = await TestWireClient.ConnectAsync(port, netKey, salt);
        var login = (await Timed(client, new GuestLoginRequest { GuestId = $"Android-load-{index}-{Guid.NewGuid()}" }, times))
            .Body(GuestLoginResponse.Parser).LoginResponse;
        Check(login.Role.Brief.Id != 0 && login.UserToken.Length > 0, "login without role or token");
        client.Token = login.UserToken;
        for (var round = 0; round < rounds; round++)
        {
            Check((await Timed(client, new GameListRequest(), times)).Body(GameListResponse.Parser).Game.Count == 0, "unexpected games");
            var friends = (await Timed(client, new FriendRequest(), times)).Body(FriendResponse.Parser).Friend;
            Check(friends.All(f => f.Id != 0 && f.Name.Length > 0), "friend without a face");
            (await Timed(client, new AchievementsRequest(), times)).Body(AchievementsResponse.Parser);
            (await Timed(client, new CardRequest(), times)).Body(CardResponse.Parser);
        }
    }
    catch (Exception e)
    {
        Interlocked.Increment(ref failures);
        Console.Error.WriteLine($"client {index}: {e.GetType().Name}: {e.Message}");
    }
}

void Check(bool condition, string what)
{
    if (!condition)
        throw new InvalidDataException(what);
}

var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => RunClient(i))).ToArray();
clock.Restart();
gate.SetResult();
await Task.WhenAll(tasks);
var seconds = clock.Elapsed.TotalSeconds;

var all = latencies.SelectMany(l => l).Order().ToArray();
double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
Console.WriteLine($"clients {clients}, lobby rounds {rounds}, database {(inMemory ? "in memory" : "file")}");
Console.WriteLine($"replies {all.Length} in {seconds:0.00} s: {all.Length / seconds:0} replies/s");
Console.WriteLine($"latency ms: p50 {Percentile(0.50):0.00}, p90 {Percentile(0.90):0.00}, p99 {Percentile(0.99):0.00}, max {(all.Length == 0 ? 0 : all[^1]):0.00}");
Console.WriteLine(failures == 0 ? "every reply correct" : $"{failures} clients failed");

await servers.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
folder?.Delete(recursive: true);
return failures == 0 ? 0 : 1;

int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
}
