/*
 * Checks that clients which never log in, or which announce large messages and leave them
 * unfinished, cannot use up a running server's memory or sockets. Each test starts its own servers
 * with chosen limits and drives them through test clients or process-level readings. The outcome
 * is read from whether the server closed a socket and from the servers' own counters. The tests
 * that provoke a refusal also make ordinary calls, to show that well-behaved clients are still
 * answered.
 */
using System.Diagnostics;
using System.Net;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Net;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

/// <summary>Connections that hold memory or sockets without logging in, against a live server on free ports.</summary>
public class ConnectionLimitTests
{
    /// <summary>
    /// A second loopback address to connect from, so that a client counts against another address's
    /// share while still reaching the local server.
    /// </summary>
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Writes length + 1 as a base-128 number, lowest seven bits first, with the high bit set on
    /// each byte but the last. For 1 MiB the value is 1048577: 0x81, then 0x80, then the remaining
    /// 64 as 0x40.
    /// </summary>
    private static byte[] PartPrefix(int length)
    {
        var bytes = new List<byte>();
        var v = (uint)length + 1;
        while (v >= 0x80)
        {
            bytes.Add((byte)(v & 0x7F | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return bytes.ToArray();
    }

    /// <summary>
    /// Polls, because the server changes its counters on its own threads. The condition is tested
    /// before the deadline, so one that already holds returns at once.
    /// </summary>
    private static async Task Until(Func<bool> condition, string step)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), step + ": not reached within 10 s");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task TheFileTableHasRoomForBothServersConnectionsBeforeTheyOpen()
    {
        // Linux grows the table while a descriptor opens, stalling every open, accept and connect of the process.
        if (!OperatingSystem.IsLinux())
            return;
        // Takes the first word after the name on the first line that starts with it. For "Max open
        // files" that is the soft limit, which comes before the hard one.
        static long Field(string file, string name) => long.Parse(File.ReadLines(file).First(l => l.StartsWith(name, StringComparison.Ordinal))
            [name.Length..].Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries)[0], System.Globalization.CultureInfo.InvariantCulture);
        var options = TestServers.Options() with { Limits = new ConnectionLimits { MaxConnections = 8000 } };
        await using var servers = TestServers.Start(options);
        // Two servers of 8000 connections and 256 spare make 16256, capped at one below the
        // process's own limit: with a limit of 1024, 1023 is enough.
        var wanted = Math.Min(2 * 8000 + 256, Field("/proc/self/limits", "Max open files") - 1);
        Assert.True(Field("/proc/self/status", "FDSize:") >= wanted, $"file table below {wanted}");
    }

    [Fact]
    public async Task BeforeTheSessionHeaderOnlySmallPartsPassAndAllConnectionsShareOneBudget()
    {
        const int budget = 2 * 1024 * 1024;
        var options = TestServers.Options() with { Limits = new ConnectionLimits { MaxBufferedBytes = budget } };
        await using var servers = TestServers.Start(options);

        // Without a session header a part of 1 MiB is refused as soon as it is announced.
        await using (var anonymous = await servers.ConnectGameAsync())
        {
            // No byte of the body follows, so the close can only come from the announced length.
            await anonymous.SendRawAsync(PartPrefix(1024 * 1024));
            Assert.True(await anonymous.IsClosedByServerAsync());
        }

        // Logged-in connections each send half of a 1 MiB part: together they pass the budget.
        var hogs = new List<TestWireClient>();
        for (var i = 0; i < 8; i++)
        {
            var (hog, _) = await servers.LoginGuestAsync("Android-hog-" + i);
            hogs.Add(hog);
            // Eight halves of 512 KiB make 4 MiB against a budget of 2 MiB. The parts stay
            // unfinished, so the server cannot process them and free their buffers.
            await hog.SendRawAsync([.. PartPrefix(1024 * 1024), .. new byte[512 * 1024]]);
        }
        var closed = 0;
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using (client)
        {
            Assert.Equal(0, (await client.CallAsync(new FriendRequest())).Code);
            foreach (var hog in hogs)
            {
                // Hogs that survive have nothing to receive, so the wait for each is kept short.
                hog.ReplyTimeout = TimeSpan.FromMilliseconds(300);
                closed += await hog.IsClosedByServerAsync() ? 1 : 0;
            }
            // At least one hog must go, since 4 MiB does not fit; at most seven may, since making
            // room must not cost every hog its connection.
            Assert.InRange(closed, 1, 7);
            Assert.True(servers.Servers.Buffers.Peak <= budget, $"peak {servers.Servers.Buffers.Peak} over {budget}");
            Assert.Equal(0, (await client.CallAsync(new GameListRequest())).Code);
        }

        foreach (var hog in hogs)
            await hog.DisposeAsync();
        // The surviving hogs hold their buffers until they are disposed, and the server notices
        // that a little later, hence the wait.
        await Until(() => servers.Servers.Buffers.Used == 0, "every buffer given back after the connections closed");
    }

    [Fact]
    public async Task OneAddressGetsALimitedShareAndSocketsWithoutAHeaderAreClosedKeepAlivesOrNot()
    {
        var options = TestServers.Options() with
        {
            Limits = new ConnectionLimits { MaxConnectionsPerAddress = 3, HeaderTimeout = TimeSpan.FromSeconds(1) },
        };
        await using var servers = TestServers.Start(options);
        var idle = new List<TestWireClient>();
        for (var i = 0; i < 3; i++)
            idle.Add(await servers.ConnectGameAsync());
        // The one sending keep-alives is closed like the silent ones: a keep-alive is no session header.
        var keepAlive = TestWireClient.Frame([
            new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray(), new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray()]);
        using var beating = new CancellationTokenSource();
        // Beats every 200 ms, well within the one-second header deadline. The expected end, a
        // failed send or the cancel, is caught so that awaiting the task later does not throw.
        var beats = Task.Run(async () =>
        {
            while (!beating.IsCancellationRequested)
            {
                try
                {
                    await idle[0].SendRawAsync(keepAlive);
                    await Task.Delay(200, beating.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    return;
                }
            }
        });

        // Must come while the three sockets are still open: once their header deadline passes, the
        // address has room again.
        await using (var fourth = await servers.ConnectGameAsync())
            Assert.True(await fourth.IsClosedByServerAsync());
        var (elsewhere, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid(), Other);
        await using (elsewhere)
            Assert.Equal(0, (await elsewhere.CallAsync(new FriendRequest())).Code);

        foreach (var socket in idle)
            Assert.True(await socket.IsClosedByServerAsync());
        beating.Cancel();
        await beats;
        // A client can see its socket close before the server has lowered its count, and the login
        // that follows needs a free place in the share.
        await Until(() => servers.Servers.GameConnections == 0, "the idle sockets are gone");
        var (again, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using (again)
            Assert.Equal(0, (await again.CallAsync(new FriendRequest())).Code);
        foreach (var socket in idle)
            await socket.DisposeAsync();
    }
}
