using System.Net;
using System.Net.Sockets;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Net;
using Quiz.Server.Rpc;
using Quiz.Warm;
using Quiz.Wire;

namespace Quiz.Server;

/// <summary>
/// Readies the servers' code for their first calls, in the background, so that the first login of a
/// process costs what a later one does: the server's and the storage library's methods compiled, the
/// database's first statement run and the cipher used once. Changes nothing in the store.
/// </summary>
public static class ServerWarmUp
{
    public static Task Start(QuizServers servers) => Task.Run(() =>
    {
        try
        {
            CodeWarmUp.Prepare(typeof(QuizServers).Assembly, typeof(Microsoft.Data.Sqlite.SqliteConnection).Assembly);
            servers.Database.Run((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "SELECT count(*) FROM sqlite_master";
                return command.ExecuteScalar();
            });
            using var cipher = new WireCipher(servers.Options.NetKey);
            cipher.TryDecrypt(cipher.Encrypt(new byte[64]));
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Stopped meanwhile, or the store is busy: the first call does this work instead.
        }
    });

    /// <summary>
    /// <see cref="Start"/>, then a few calls over loopback that write nothing and log nothing (the server list,
    /// keep-alives on the game server) and an empty job on the writer: the network, session and storage paths
    /// of a call then run compiled for the first players of a standalone server.
    /// </summary>
    public static async Task RunAsync(QuizServers servers)
    {
        await Start(servers).ConfigureAwait(false);
        try
        {
            await servers.Database.RunWithOthersAsync((_, _) => 0).ConfigureAwait(false);
            await RehearseLoginAsync(servers).ConfigureAwait(false);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var options = servers.Options;
            var address = options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback
                : options.BindAddress.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback
                : options.BindAddress;
            using var cipher = new WireCipher(options.NetKey);
            var header = new MessageHeaderRequest
            {
                HeaderInfo = XMessageHeaders.NewHeaderInfo(XMessageHeaders.InitToken, EDeviceType.Android, options.VersionPrefix,
                    options.SignSalt),
            };
            var heartBeat = PacketWriter.Frame([XMessageHeaders.NewHeartBeatBody().ToByteArray(), XMessageHeaders.NewHeartBeatBody().ToByteArray()]);
            for (var round = 0; round < 3; round++)
            {
                using (var config = new TcpClient(address.AddressFamily))
                {
                    await config.ConnectAsync(address, servers.ConfigPort, limit.Token).ConfigureAwait(false);
                    var stream = config.GetStream();
                    header.Name = "ServerList";
                    header.RequestId = Guid.NewGuid().ToString();
                    await stream.WriteAsync(PacketWriter.Frame([header.ToByteArray(), cipher.Encrypt(new ServerListRequest().ToByteArray())]),
                        limit.Token).ConfigureAwait(false);
                    await ReadPacketAsync(stream, limit.Token).ConfigureAwait(false);
                }
                using var game = new TcpClient(address.AddressFamily);
                await game.ConnectAsync(address, servers.GamePort, limit.Token).ConfigureAwait(false);
                await game.GetStream().WriteAsync(heartBeat, limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                                      or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // A port not reachable this way or the servers stopping: the first calls do this work instead.
        }
    }

    /// <summary>
    /// A new guest's login on the writer, undone there (its savepoint rolled back, no reply sent): its
    /// statements are prepared and its code run before the first players log in. Without it the first login
    /// of a process took 15 to 22 ms on the writer, and every login queued behind it waited for that.
    /// </summary>
    private static async Task RehearseLoginAsync(QuizServers servers)
    {
        if (!servers.GameCalls.TryGet(CallTable.NameOf<GuestLoginRequest>(), out var login))
            return;
        var loopback = new IPEndPoint(IPAddress.Loopback, 0);
        var context = new CallContext(0, servers.Options.Clock.GetUtcNow().ToUnixTimeSeconds(), new ConnectionInfo(0, loopback, loopback));
        var run = login.Prepare(context, new GuestLoginRequest { GuestId = "warm-up-" + Guid.NewGuid().ToString("N") }.ToByteArray());
        try
        {
            await servers.Database.RunWithOthersAsync<int>((_, _) =>
            {
                run().Body?.ToByteArray();
                throw new Rehearsal();
            }).ConfigureAwait(false);
        }
        catch (Rehearsal)
        {
            // Its savepoint was rolled back: nothing of it stays.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The store stopping or refusing it: the first login does this work instead.
        }
    }

    private sealed class Rehearsal : Exception;

    private static async Task ReadPacketAsync(NetworkStream stream, CancellationToken cancel)
    {
        var reader = new PacketReader(new FramingLimits { MaxPartBytes = 1 << 20, MaxPacketBytes = 2 << 20 });
        var buffer = new byte[4096];
        var done = false;
        while (!done)
        {
            var read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
                return;
            reader.Feed(buffer.AsSpan(0, read), (List<byte[]> _) => { done = true; });
        }
    }
}
