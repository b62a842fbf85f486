using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Net;
using Quiz.Server.Rpc;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

/// <summary>Connections that stop reading, a wall clock that moves, and floods of refused connects, on live servers.</summary>
public class ConnectionDeadlineTests
{
    /// <summary>The server's log lines, readable while the server writes them.</summary>
    private sealed class LogLines : TextWriter
    {
        private readonly ConcurrentQueue<string> m_lines = new();

        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value) => m_lines.Enqueue(value ?? "");
        public IReadOnlyList<string> Containing(string text) => m_lines.Where(l => l.Contains(text)).ToList();
    }

    /// <summary>A wall clock a test moves; its timestamps and timers are the system's.</summary>
    private sealed class MovedClock : TimeProvider
    {
        private int m_timers;

        public TimeSpan Offset { get; set; }
        /// <summary>Timers made so far: a delayed call makes one once the server has it in hand.</summary>
        public int Timers => Volatile.Read(ref m_timers);
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Interlocked.Increment(ref m_timers);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }

    private static async Task Until(Func<bool> condition, string step, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"{step}: not reached within {seconds} s");
            await Task.Delay(10);
        }
    }

    [Theory]
    // Enough replies that the server's write waits: the write limit, or the idle limit of a silent client.
    [InlineData(1, 60, 30000, false, "reply not taken within 1 s")]
    [InlineData(60, 2, 30000, false, "silent for 2 s with a reply not taken")]
    // Fewer, which the kernel takes from the server though the client reads none; keep-alives keep it from idling.
    [InlineData(1, 60, 3000, true, "reply not taken within 1 s")]
    public async Task AClientThatStopsReadingIsLetGoWithinTheWriteOrTheIdleLimit(int writeSeconds, int idleSeconds, int count,
        bool keepAlives, string logged)
    {
        var log = new LogLines();
        var options = TestServers.Options() with
        {
            LogWriter = log,
            Limits = new ConnectionLimits { WriteTimeout = TimeSpan.FromSeconds(writeSeconds), IdleTimeout = TimeSpan.FromSeconds(idleSeconds) },
        };
        await using var servers = TestServers.Start(options);
        // The calls are made before the connection opens, so it is never silent before it stops reading: the
        // first carries the session header with another connection's token, and a small receive buffer on the
        // stalled socket lets the replies it does not read fill it soon.
        var (owner, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = owner;
        var calls = Enumerable.Range(0, count)
            .SelectMany(i => owner.BuildRequest("Friend", new FriendRequest(), withHeader: i == 0)).ToArray();
        await using var stalled = await TestWireClient.ConnectAsync(servers.Servers.GamePort, TestServers.NetKey, TestServers.Salt,
            receiveBuffer: 4096);
        // Sent apart: once the server stops reading, the send may wait too, until the server lets the client go.
        var keepAlive = TestWireClient.Frame([
            new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray(), new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray()]);
        using var stop = new CancellationTokenSource();
        var sending = Task.Run(async () =>
        {
            try
            {
                await stalled.SendRawAsync(calls);
                while (keepAlives && !stop.IsCancellationRequested)
                {
                    await Task.Delay(200, stop.Token);
                    await stalled.SendRawAsync(keepAlive);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        });

        await Until(() => log.Containing(logged).Count > 0, "the stalled connection let go", seconds: 20);
        // What the socket holds is read, then it ends: the server closed it.
        var replies = 0;
        while (await stalled.ReceiveAsync() is { } reply)
        {
            Assert.Equal(("Friend", 0), (reply.Name, reply.Code));
            replies++;
        }
        Assert.InRange(replies, 0, count);
        stop.Cancel();
        await sending;
        Assert.Single(log.Containing(logged));
        var (after, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using (after)
            Assert.Equal(0, (await after.CallAsync(new FriendRequest())).Code);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public async Task TheConnectionDeadlinesHoldWhenTheWallClockMoves(int days)
    {
        var clock = new MovedClock();
        var options = TestServers.Options() with
        {
            Clock = clock,
            TokenLifetime = TimeSpan.FromDays(30),
            Limits = new ConnectionLimits { HeaderTimeout = TimeSpan.FromSeconds(1), IdleTimeout = TimeSpan.FromSeconds(30) },
        };
        await using var servers = TestServers.Start(options);
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        await using var silent = await servers.ConnectGameAsync();
        await Until(() => servers.Servers.GameConnections == 2, "the silent socket accepted");

        // The clock moves while a call is in hand: the idle deadline of the call's connection is not passed.
        servers.Hooks.Arm(HookKind.DelayReply, "Friend", delay: TimeSpan.FromMilliseconds(300));
        var timers = clock.Timers;
        var delayed = client.CallAsync(new FriendRequest());
        await Until(() => clock.Timers > timers, "the delayed call in hand");
        clock.Offset = TimeSpan.FromDays(days);
        Assert.Equal(0, (await delayed).Code);
        Assert.Equal(0, (await client.CallAsync(new GameListRequest())).Code);

        // And the socket without a session header is closed at its deadline, not a day later.
        Assert.True(await silent.IsClosedByServerAsync(), "the silent socket outlived its header deadline");
        Assert.Equal(0, (await client.CallAsync(new CardRequest())).Code);
    }

    [Fact]
    public async Task ABurstOfRefusedConnectsIsLoggedOnceAndThenCounted()
    {
        var log = new LogLines();
        var options = TestServers.Options() with
        {
            LogWriter = log,
            Limits = new ConnectionLimits { MaxConnectionsPerAddress = 2, HeaderTimeout = TimeSpan.FromSeconds(60) },
        };
        var servers = TestServers.Start(options);
        var held = new List<TestWireClient>();
        try
        {
            for (var i = 0; i < 2; i++)
                held.Add(await servers.ConnectGameAsync());
            await Until(() => servers.Servers.GameConnections == 2, "the address's share taken");
            const int refused = 300;
            for (var i = 0; i < refused; i += 50)
            {
                var burst = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => servers.ConnectGameAsync()));
                foreach (var client in burst)
                {
                    Assert.True(await client.IsClosedByServerAsync(), "a connect over the share stayed open");
                    await client.DisposeAsync();
                }
            }
            Assert.Single(log.Containing("refuses a connection from 127.0.0.1"));
            Assert.Empty(log.Containing("more connections"));

            await servers.DisposeAsync();
            // The count of the period is written when the server stops, if no report came before it.
            var counts = log.Containing("refused").Where(l => l.Contains("more connections from 127.0.0.1")).ToList();
            Assert.Single(counts);
            Assert.Contains($"refused {refused - 1} more connections from 127.0.0.1", counts[0]);
        }
        finally
        {
            await servers.DisposeAsync();
            foreach (var client in held)
                await client.DisposeAsync();
        }
    }
}
