using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.LoadTest;

/// <summary>
/// Clients against a freshly started server process, as the first players after a start meet it: each
/// connects to the configuration server, takes the server list, connects to the game server, logs in as a
/// new guest and makes ten lobby calls. Every step is timed, the connects included; every reply is checked.
/// </summary>
internal static partial class ColdRun
{
    private const string NetKey = "5f3a9c1e7b2d4068a1c3e5f7092b4d6e";
    private const string Salt = "730519284";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    private static readonly string[] Lobby =
        ["GameList", "Friend", "Achievements", "Card", "GameList", "Friend", "Achievements", "Card", "GameList", "Friend"];

    /// <summary>Runs the clients against a new server process; gives the number of clients that failed.</summary>
    /// <param name="serverDll">The server program to start; the one built beside this program when null.</param>
    public static async Task<int> RunAsync(int clients, double goalP99, string? serverDll = null)
    {
        var folder = Directory.CreateTempSubdirectory("quiz-cold-");
        serverDll ??= Path.Combine(AppContext.BaseDirectory, "Quiz.Server.dll");
        using var server = StartServer(serverDll, folder.FullName);
        try
        {
            var (configPort, _) = await WaitReadyAsync(server);
            var latencies = new List<(string Step, double Ms)>[clients];
            var chains = new double[clients];
            var failures = 0;
            var gate = new TaskCompletionSource();
            using var limit = new CancellationTokenSource(RunLimit);

            async Task Client(int index)
            {
                var times = latencies[index] = new List<(string, double)>(16);
                // 16 clients per loopback address, as players behind their own machines.
                var from = new IPAddress([127, 0, 1, (byte)(1 + index / 16)]);
                await gate.Task;
                var chain = Stopwatch.GetTimestamp();
                try
                {
                    string game;
                    var started = Stopwatch.GetTimestamp();
                    await using (var config = await TestWireClient.ConnectAsync(configPort, NetKey, Salt, from).WaitAsync(limit.Token))
                    {
                        times.Add(("connect config", Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                        var list = (await Timed(config, new ServerListRequest(), times, limit.Token)).Body(ServerListResponse.Parser);
                        Check(list.State == ServerState.Normal, "server list not normal");
                        game = list.Server.GameHostAndPort;
                    }
                    var port = int.Parse(game[(game.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                    started = Stopwatch.GetTimestamp();
                    await using var client = await TestWireClient.ConnectAsync(port, NetKey, Salt, from).WaitAsync(limit.Token);
                    times.Add(("connect game", Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                    var login = (await Timed(client, new GuestLoginRequest { GuestId = $"Android-cold-{index}-{Guid.NewGuid()}" }, times, limit.Token))
                        .Body(GuestLoginResponse.Parser).LoginResponse;
                    Check(login.Role.Brief.Id != 0 && login.UserToken.Length > 0, "login without role or token");
                    client.Token = login.UserToken;
                    foreach (var call in Lobby)
                    {
                        switch (call)
                        {
                            case "GameList":
                                Check((await Timed(client, new GameListRequest(), times, limit.Token)).Body(GameListResponse.Parser).Game.Count == 0, "unexpected games");
                                break;
                            case "Friend":
                                var friends = (await Timed(client, new FriendRequest(), times, limit.Token)).Body(FriendResponse.Parser).Friend;
                                Check(friends.Count > 0 && friends.All(f => f.Id != 0 && f.Name.Length > 0), "friend without a face");
                                break;
                            case "Achievements":
                                (await Timed(client, new AchievementsRequest(), times, limit.Token)).Body(AchievementsResponse.Parser);
                                break;
                            default:
                                (await Timed(client, new CardRequest(), times, limit.Token)).Body(CardResponse.Parser);
                                break;
                        }
                    }
                    chains[index] = Stopwatch.GetElapsedTime(chain).TotalMilliseconds;
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref failures);
                    Console.Error.WriteLine($"cold client {index}: {e.GetType().Name}: {e.Message}");
                }
            }

            var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))).ToArray();
            var clock = Stopwatch.StartNew();
            gate.SetResult();
            await Task.WhenAll(tasks);
            var seconds = clock.Elapsed.TotalSeconds;

            var all = latencies.SelectMany(l => l).ToList();
            Console.WriteLine($"cold: {clients} clients against {Path.GetFileName(serverDll)}, a process started {server.StartTime:HH:mm:ss} " +
                              "(file database, its own start-up warm-up only), each: connect, ServerList, connect, GuestLogin, 10 lobby calls");
            Console.WriteLine($"  {all.Count} steps in {seconds:0.00} s");
            foreach (var step in all.Select(l => l.Step).Distinct())
                Print(step, all.Where(l => l.Step == step).Select(l => l.Ms));
            var overall = all.Select(l => l.Ms).Order().ToList();
            Print("overall", overall);
            Print("whole chain", chains.Where(c => c > 0));
            var p99 = Percentile(overall, 0.99);
            Console.WriteLine($"  goal: overall p99 under {goalP99:0} ms at 1000 cold clients, connects included; " +
                              $"p99 / goal = {p99 / goalP99:0.00}");
            Console.WriteLine(failures == 0 ? "  every reply correct" : $"  {failures} clients failed");
            return failures;
        }
        finally
        {
            await StopServerAsync(server);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    private static async Task<WireReply> Timed<T>(TestWireClient client, T request, List<(string, double)> into,
        CancellationToken limit) where T : IMessage
    {
        var started = Stopwatch.GetTimestamp();
        var reply = await client.CallAsync(request).WaitAsync(limit);
        into.Add((TestWireClient.NameOf<T>(), Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        return reply;
    }

    private static void Check(bool condition, string what)
    {
        if (!condition)
            throw new InvalidDataException(what);
    }

    private static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static void Print(string step, IEnumerable<double> samples)
    {
        var sorted = samples.Order().ToList();
        Console.WriteLine($"  {step,-15} {sorted.Count,6}: p50 {Percentile(sorted, 0.50),7:0.00} ms, p99 {Percentile(sorted, 0.99),7:0.00} ms, " +
                          $"max {(sorted.Count == 0 ? 0 : sorted[^1]):0.00} ms");
    }

    /// <summary>The stand-in server's own program, beside this one, on free ports with a database of its own.</summary>
    private static Process StartServer(string serverDll, string folder)
    {
        var start = new ProcessStartInfo("dotnet", [serverDll])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["QUIZ_ConfigPort"] = "0";
        start.Environment["QUIZ_GamePort"] = "0";
        start.Environment["QUIZ_NetKey"] = NetKey;
        start.Environment["QUIZ_SignSalt"] = Salt;
        start.Environment["QUIZ_ServerDatabase"] = Path.Combine(folder, "cold.db");
        return Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
    }

    [GeneratedRegex(@"configuration [^\s,]*:(\d+), game port (\d+)")]
    private static partial Regex ReadyLine();

    private static async Task<(int Config, int Game)> WaitReadyAsync(Process server)
    {
        var ready = new TaskCompletionSource<(int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Read to the end, so the server never waits on a full pipe.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && ReadyLine().Match(line) is { Success: true } m)
                ready.TrySetResult((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        };
        server.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                Console.Error.WriteLine($"server: {e.Data}");
        };
        server.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the server process ended before it was ready"));
        server.EnableRaisingEvents = true;
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return await ready.Task.WaitAsync(StartLimit);
    }

    private static async Task StopServerAsync(Process server)
    {
        if (server.HasExited)
            return;
        // SIGTERM: the server closes its connections and checkpoints its database.
        if (OperatingSystem.IsLinux())
            _ = Kill(server.Id, 15);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            await server.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
