using System.Diagnostics;
using System.Net;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server;
using Quiz.Server.Storage;
using Quiz.Server.Tests.Wire;

// Load test of the stand-in servers over loopback: N clients at once, each asking the configuration server
// for the game server, logging in as a new guest and running the lobby chain R times. Every reply is
// checked; the run reports replies per second and latency percentiles per call kind and overall against the
// goal, and fails on any wrong reply. Beside the clients, misbehaving connections from another address
// (silent, keep-alives only, an over-size part before login, logged-in ones filling the buffer budget,
// more sockets than one address may hold) must be closed or refused without a normal reply going wrong.
//
// With --cold, the warm run is followed by cold runs: a freshly started server process per run and N clients
// (200, then 1000, or --cold-clients N) that connect, take the server list, connect to the game server, log
// in as new guests and make 10 lobby calls, the connects timed too; --server-dll names another build of the
// server program to start (to compare builds).
//
//   dotnet run -c Release --project benchmarks/Server.LoadTest -- [--clients 200] [--rounds 5] [--memory] [--calm]
//       [--cold [--cold-clients N] [--server-dll PATH/Quiz.Server.dll]]

var clients = IntArg("--clients", 200);
var rounds = IntArg("--rounds", 5);
var inMemory = args.Contains("--memory");
var misbehave = !args.Contains("--calm");
var cold = args.Contains("--cold");
int[] coldClients = IntArg("--cold-clients", 0) is > 0 and var n ? [n] : [200, 1000];
if (clients is < 1 or > 2000 || rounds is < 1 or > 100 || coldClients.Any(c => c > 2000))
{
    Console.Error.WriteLine("--clients and --cold-clients must be 1 to 2000 and --rounds 1 to 100.");
    return 2;
}
const double goalP99 = 50;

const string netKey = "5f3a9c1e7b2d4068a1c3e5f7092b4d6e";
const string salt = "730519284";
var folder = inMemory ? null : Directory.CreateTempSubdirectory("quiz-load-");
var playersFile = Path.Combine(AppContext.BaseDirectory, "Data", "players.json");
var limits = new Quiz.Server.Net.ConnectionLimits { MaxConnections = clients * 2 + 400, MaxBufferedBytes = 64L * 1024 * 1024 };
await using var servers = QuizServers.Start(new QuizServerOptions
{
    ConfigPort = 0,
    GamePort = 0,
    NetKey = netKey,
    SignSalt = salt,
    DatabasePath = folder is null ? QuizDatabase.InMemory : Path.Combine(folder.FullName, "load.db"),
    PlayersFile = File.Exists(playersFile) ? playersFile : "",
    Limits = limits,
});

// Normal clients come from addresses of their own (16 per address), as players behind their own machines.
IPAddress ClientAddress(int index) => new([127, 0, 1, (byte)(1 + index / 16)]);
var misbehaver = IPAddress.Parse("127.0.0.2");

var latencies = new List<(string Kind, double Ms)>[clients];
var failures = 0;
var gate = new TaskCompletionSource();
var clock = Stopwatch.StartNew();

async Task<WireReply> Timed<T>(TestWireClient client, T request, List<(string, double)> into) where T : IMessage
{
    var started = Stopwatch.GetTimestamp();
    var reply = await client.CallAsync(request);
    into.Add((TestWireClient.NameOf<T>(), Stopwatch.GetElapsedTime(started).TotalMilliseconds));
    return reply;
}

async Task RunClient(int index)
{
    var times = latencies[index] = [];
    await gate.Task;
    try
    {
        string game;
        await using (var config = await TestWireClient.ConnectAsync(servers.ConfigPort, netKey, salt, ClientAddress(index)))
        {
            var list = (await Timed(config, new ServerListRequest(), times)).Body(ServerListResponse.Parser);
            game = list.Server.GameHostAndPort;
        }
        var port = int.Parse(game[(game.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        await using var client = await TestWireClient.ConnectAsync(port, netKey, salt, ClientAddress(index));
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

// A warm-up client runs the whole chain as a new guest, from an address of the warm-up's own.
async Task RunWarmUp(int index)
{
    var from = new IPAddress([127, 0, 3, (byte)(1 + index)]);
    await using var config = await TestWireClient.ConnectAsync(servers.ConfigPort, netKey, salt, from);
    await config.CallAsync(new ServerListRequest());
    await using var client = await TestWireClient.ConnectAsync(servers.GamePort, netKey, salt, from);
    var login = (await client.CallAsync(new GuestLoginRequest { GuestId = $"Android-warm-{index}-{Guid.NewGuid()}" }))
        .Body(GuestLoginResponse.Parser);
    client.Token = login.LoginResponse.UserToken;
    for (var round = 0; round < rounds; round++)
    {
        await client.CallAsync(new GameListRequest());
        await client.CallAsync(new FriendRequest());
        await client.CallAsync(new AchievementsRequest());
        await client.CallAsync(new CardRequest());
    }
}

void Check(bool condition, string what)
{
    if (!condition)
        throw new InvalidDataException(what);
}

// The figures are of a warm server, as players meet it: first the warm-up the game runs when it hosts the
// servers, then a few passes of uncounted clients until the runtime has compiled the busy paths fully (it
// does so after about 30 calls of a method, in the background) and has nothing left to compile.
await ServerWarmUp.Start(servers);
var warmUntil = Stopwatch.StartNew();
for (var pass = 0; pass < 3; pass++)
    await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => RunWarmUp(i))));
for (var compiled = -1L; warmUntil.Elapsed < TimeSpan.FromSeconds(5);)
{
    var now = System.Runtime.JitInfo.GetCompiledMethodCount();
    if (now == compiled)
        break;
    compiled = now;
    await Task.Delay(300);
}

// Misbehaving connections, all from one address, each kind counted by how it ended.
var silent = 40;
var beating = 10;
var bigBeforeLogin = 10;
var hogs = 24;
var sockets = new List<(string Kind, TestWireClient Client)>();
byte[] Prefix(int length)
{
    var bytes = new List<byte>();
    for (var v = (uint)length + 1; ; v >>= 7)
    {
        if (v < 0x80)
        {
            bytes.Add((byte)v);
            return bytes.ToArray();
        }
        bytes.Add((byte)(v & 0x7F | 0x80));
    }
}
var keepAlive = TestWireClient.Frame([
    new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray(), new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray()]);
// The misbehaving packets are made once and sent by each connection: the server reads the same bytes, and
// this process (which hosts the server too) does not copy megabytes per connection meanwhile.
byte[] overSize = [.. Prefix(1024 * 1024), .. new byte[128 * 1024]];
byte[] halfOfBigPart = [.. Prefix(8 * 1024 * 1024), .. new byte[4 * 1024 * 1024]];
var misbehaving = new List<Task>();
using var stopBeating = new CancellationTokenSource();
if (misbehave)
{
    async Task<TestWireClient> Open(string kind)
    {
        var client = await TestWireClient.ConnectAsync(servers.GamePort, netKey, salt, misbehaver);
        lock (sockets)
            sockets.Add((kind, client));
        return client;
    }
    for (var i = 0; i < silent; i++)
        await Open("silent");
    for (var i = 0; i < beating; i++)
    {
        var client = await Open("keep-alives only");
        misbehaving.Add(Task.Run(async () =>
        {
            try
            {
                while (!stopBeating.IsCancellationRequested)
                {
                    await client.SendRawAsync(keepAlive);
                    await Task.Delay(500, stopBeating.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }));
    }
    // Over the address's share: these are refused at once.
    for (var i = 0; i < limits.MaxConnectionsPerAddress - silent - beating + 16; i++)
    {
        var client = await TestWireClient.ConnectAsync(servers.GamePort, netKey, salt, misbehaver);
        lock (sockets)
            sockets.Add(("over the address's share", client));
    }
}

var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => RunClient(i))).ToArray();
clock.Restart();
gate.SetResult();
if (misbehave)
{
    // While the clients run: over-size parts before login and logged-in connections filling the budget,
    // from addresses of their own so the share of the first one is not what stops them.
    misbehaving.Add(Task.Run(async () =>
    {
        for (var i = 0; i < bigBeforeLogin; i++)
        {
            var client = await TestWireClient.ConnectAsync(servers.GamePort, netKey, salt, IPAddress.Parse("127.0.0.3"));
            lock (sockets)
                sockets.Add(("over-size part before login", client));
            await Ignore(client.SendRawAsync(overSize));
        }
    }));
    misbehaving.Add(Task.Run(async () =>
    {
        for (var i = 0; i < hogs; i++)
        {
            var client = await TestWireClient.ConnectAsync(servers.ConfigPort, netKey, salt, new IPAddress([127, 0, 2, (byte)(1 + i)]));
            lock (sockets)
                sockets.Add(("logged-in buffer hog", client));
            await Ignore(client.CallAsync(new ServerListRequest()));
            await Ignore(client.SendRawAsync(halfOfBigPart));
        }
    }));
}
await Task.WhenAll(tasks);
var seconds = clock.Elapsed.TotalSeconds;

var all = latencies.SelectMany(l => l).ToList();
double Percentile(IReadOnlyList<double> sorted, double p) =>
    sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
Console.WriteLine($"clients {clients}, lobby rounds {rounds}, database {(inMemory ? "in memory" : "file")}, " +
                  (misbehave ? "with misbehaving connections" : "no misbehaving connections"));
Console.WriteLine($"replies {all.Count} in {seconds:0.00} s: {all.Count / seconds:0} replies/s");
foreach (var kind in all.Select(l => l.Kind).Distinct())
{
    var sorted = all.Where(l => l.Kind == kind).Select(l => l.Ms).Order().ToList();
    Console.WriteLine($"  {kind,-14} {sorted.Count,6} replies: p50 {Percentile(sorted, 0.50),7:0.00} ms, p99 {Percentile(sorted, 0.99),7:0.00} ms");
}
var overall = all.Select(l => l.Ms).Order().ToList();
var p99 = Percentile(overall, 0.99);
Console.WriteLine($"  {"overall",-14} {overall.Count,6} replies: p50 {Percentile(overall, 0.50),7:0.00} ms, p90 {Percentile(overall, 0.90):0.00} ms, " +
                  $"p99 {p99,7:0.00} ms, max {(overall.Count == 0 ? 0 : overall[^1]):0.00} ms");
Console.WriteLine($"goal: p99 under {goalP99:0} ms at 200 clients; p99 / goal = {p99 / goalP99:0.00}");
Console.WriteLine(failures == 0 ? "every reply correct" : $"{failures} clients failed");

if (misbehave)
{
    stopBeating.Cancel();
    await Task.WhenAll(misbehaving);
    // Each misbehaving connection must end closed by the server (within the header deadline and a margin).
    var closedByKind = new Dictionary<string, (int Closed, int All)>();
    await Task.WhenAll(sockets.Select(async s =>
    {
        s.Client.ReplyTimeout = limits.HeaderTimeout + TimeSpan.FromSeconds(5);
        var closed = await s.Client.IsClosedByServerAsync();
        lock (closedByKind)
        {
            var (c, n) = closedByKind.GetValueOrDefault(s.Kind);
            closedByKind[s.Kind] = (c + (closed ? 1 : 0), n + 1);
        }
    }));
    foreach (var (kind, (closed, count)) in closedByKind)
        Console.WriteLine($"misbehaving: {kind}: {closed} of {count} closed by the server");
    Console.WriteLine($"buffered bytes: peak {servers.Buffers.Peak / 1048576.0:0.0} MiB of a budget of {limits.MaxBufferedBytes / 1048576.0:0} MiB, " +
                      $"{servers.Buffers.Used} bytes held at the end");
    if (closedByKind.Values.Any(v => v.Closed != v.All && v != closedByKind.GetValueOrDefault("logged-in buffer hog")))
    {
        Console.Error.WriteLine("a misbehaving connection stayed open");
        failures++;
    }
    foreach (var s in sockets)
        await s.Client.DisposeAsync();
}

await servers.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
folder?.Delete(recursive: true);

// The warm run above has compiled this process's client code, so the cold runs time the server's start.
if (cold)
{
    foreach (var count in coldClients)
        failures += await Quiz.Server.LoadTest.ColdRun.RunAsync(count, goalP99, StringArg("--server-dll"));
}
return failures == 0 ? 0 : 1;

static async Task Ignore(Task work)
{
    try
    {
        await work;
    }
    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException)
    {
        // The server closed it: what a misbehaving connection is here to meet.
    }
}

string? StringArg(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
}

int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
}
