/*
 * Starts both servers inside the test process and hands out wire clients connected to them. A test
 * calls Start, usually with options from Options, then connects or logs in through the instance,
 * and disposes it to stop the servers. The key and salt go to servers and clients alike, since the
 * two sides must agree on cipher and sign.
 */
using Com.Quibolet.Message;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

/// <summary>Both servers on free loopback ports with the small players fixture, and helpers to log in.</summary>
public sealed class TestServers : IAsyncDisposable
{
    /// <summary>
    /// The test client cuts its DES key from the first eight characters and its initialisation
    /// vector from the eight starting at index 24, so this must stay at least 32 characters long.
    /// </summary>
    public const string NetKey = "0123456789abcdef0123456789ABCDEF";
    public const string Salt = "123456789";

    private TestServers(QuizServers servers) => Servers = servers;

    public QuizServers Servers { get; }
    /// <summary>
    /// Null if a caller starts the servers with options that carry no hooks; Options sets them.
    /// </summary>
    public TestHooks Hooks => Servers.Options.Hooks!;
    public QuizDatabase Database => Servers.Database;

    public static string PlayersFixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "players.json");

    /// <summary>
    /// Each call makes its own hooks, while starting twice with one options object shares them.
    /// </summary>
    public static QuizServerOptions Options(string? databasePath = null) => new()
    {
        ConfigPort = 0,
        GamePort = 0,
        NetKey = NetKey,
        SignSalt = Salt,
        DownloadAddress = "https://quiz.example/download",
        DatabasePath = databasePath ?? QuizDatabase.InMemory,
        PlayersFile = PlayersFixture,
        Hooks = new TestHooks(),
        // The tests that wait for computer players' runs wait seconds, not minutes.
        ComputerPace = Quiz.Server.Game.ComputerPace.Quick,
    };

    public static TestServers Start(QuizServerOptions? options = null) => new(QuizServers.Start(options ?? Options()));

    public Task<TestWireClient> ConnectGameAsync(System.Net.IPAddress? from = null) =>
        TestWireClient.ConnectAsync(Servers.GamePort, NetKey, Salt, from);
    public Task<TestWireClient> ConnectConfigAsync() => TestWireClient.ConnectAsync(Servers.ConfigPort, NetKey, Salt);

    /// <summary>A guest login on a new game connection; the client then carries the new token.</summary>
    public async Task<(TestWireClient Client, LoginResponse Login)> LoginGuestAsync(string guestId, System.Net.IPAddress? from = null)
    {
        var client = await ConnectGameAsync(from);
        var reply = await client.CallAsync(new GuestLoginRequest
        {
            GuestId = guestId,
            LogintItem = new LoginItem { Mac = "Mac", IDFA = "IDFA", IDFV = "IDFV" },
        });
        // Body throws on a non-zero code, so a refused login fails here. On success the caller
        // owns the client and must dispose it.
        var login = reply.Body(GuestLoginResponse.Parser).LoginResponse;
        client.Token = login.UserToken;
        return (client, login);
    }

    public ValueTask DisposeAsync() => Servers.DisposeAsync();
}
