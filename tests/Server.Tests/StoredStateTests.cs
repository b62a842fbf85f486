/*
 * Runs the server against a real database file and checks what reaches disk and what a later run
 * makes of it. Two tests keep their server in an inner block, so that it is disposed before the
 * test starts another on the same path or reads the files. The third stays on one server and moves
 * a hand-set clock to pass the token's lifetime. Clients talk to the server over connections,
 * while some checks read the database directly through RoleStore.
 */
using System.Text;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Storage;

namespace Quiz.Server.Tests;

/// <summary>What the server keeps on disk: replies that outlive a restart, hashed credentials, an owner-only file.</summary>
public sealed class StoredStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and no database carries over.
    /// </summary>
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("quiz-stored-");

    /// <summary>
    /// Stands still until a test sets Now, so an hour can pass without waiting.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private string DatabasePath => Path.Combine(m_folder.FullName, "server", "quiz-server.db");

    public void Dispose()
    {
        // Pooled SQLite connections keep the file open after they are disposed, and on Windows an
        // open file would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        m_folder.Delete(recursive: true);
    }

    public static TheoryData<string> Writes => new() { "StartGameClassic", "CreateChallenge", "AddFriend" };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task ARequestSentAgainAfterARestartGetsTheFirstReplyAndIsAppliedOnce(string call)
    {
        // Both runs share these options, so the second opens the database the first one left.
        var options = TestServers.Options(DatabasePath);
        // Fixed here because the repeat must carry the same id to be recognised as the same call.
        var requestId = Guid.NewGuid().ToString();
        string token;
        byte[]? first;
        int gamesAfterFirst;
        IMessage request;
        await using (var servers = TestServers.Start(options))
        {
            var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
            await using var _ = client;
            token = login.UserToken;
            var roleId = login.Role.Brief.Id;
            // The friend must be a bot the role does not follow yet, or the first call would
            // already be refused with 902 instead of answering 0.
            request = call switch
            {
                "StartGameClassic" => new StartGameClassicRequest { GameType = EGameType.GameClassicRandom },
                "CreateChallenge" => new CreateChallengeRequest { ChallengeTitle = "重启", Icon = "21" },
                _ => new AddFriendRequest
                {
                    RoleId = servers.Database.Run((c, t) => RoleStore.BotIds(c, t))
                        .First(id => !servers.Database.Run((c, t) => RoleStore.IsFollowing(c, t, roleId, id))),
                },
            };
            var reply = await client.CallRawAsync(client.BuildRequest(call, request, requestId));
            Assert.Equal(0, reply.Code);
            first = reply.Bodies.Single();
            // Counted after the call, so a new game is already included; applying the request
            // twice would raise the later count.
            gamesAfterFirst = (await client.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Count;
        }

        // The reply was lost; after the restart the client sends the same request again on a new connection.
        await using (var servers = TestServers.Start(options))
        {
            await using var client = await servers.ConnectGameAsync();
            // There is no login in this run: the token from the first one has to be still valid
            // after the restart.
            client.Token = token;
            var again = await client.CallRawAsync(client.BuildRequest(call, request, requestId));
            Assert.Equal(0, again.Code);
            // Compares the raw bytes, so a reply built anew with, say, another game id would fail.
            Assert.Equal(first, again.Bodies.Single());
            var games = (await client.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Count;
            Assert.Equal(gamesAfterFirst, games);
            if (call == "AddFriend")
            {
                // Applied again it would have answered 902 above; a new request id is a new call and is refused.
                Assert.Equal(902, (await client.CallRawAsync(client.BuildRequest(call, request))).Code);
            }
        }
    }

    [Fact]
    public async Task TheFileHoldsNoTokenNorGuestIdAndOnlyItsOwnerMayReadIt()
    {
        var guestId = "Android-" + Guid.NewGuid();
        string token;
        await using (var servers = TestServers.Start(TestServers.Options(DatabasePath)))
        {
            var (client, login) = await servers.LoginGuestAsync(guestId);
            await using var _ = client;
            token = login.UserToken;
            Assert.Equal(0, (await client.CallAsync(new UpdateSloganRequest { Slogan = "存盘" })).Code);
            // The same guest id still finds its role, through its hash.
            var (again, relogin) = await servers.LoginGuestAsync(guestId);
            await using var __ = again;
            Assert.Equal(login.Role.Brief.Id, relogin.Role.Brief.Id);
            token = relogin.UserToken;
        }

        // Takes the whole folder, so files SQLite leaves beside the database are searched too.
        var files = Directory.GetFiles(Path.GetDirectoryName(DatabasePath)!);
        var bytes = files.SelectMany(File.ReadAllBytes).ToArray();
        foreach (var secret in new[] { token, guestId })
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
        // File.GetUnixFileMode throws on Windows, so the mode checks run only elsewhere.
        if (OperatingSystem.IsWindows())
            return;
        // A directory needs the execute bit to be entered, hence 700 here and 600 for the files.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(DatabasePath)!));
        foreach (var file in files)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task ATokenPastItsLifetimeNamesNoRoleAndANewLoginWorks()
    {
        var clock = new ManualClock();
        var options = TestServers.Options() with { Clock = clock, TokenLifetime = TimeSpan.FromHours(1) };
        await using var servers = TestServers.Start(options);
        var guestId = "Android-" + Guid.NewGuid();
        var (client, login) = await servers.LoginGuestAsync(guestId);
        await using var _ = client;
        Assert.Equal(0, (await client.CallAsync(new FriendRequest())).Code);

        // One second past the limit: 3601 s against a lifetime of 3600 s.
        clock.Now += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
        await using var late = await servers.ConnectGameAsync();
        late.Token = client.Token;
        Assert.Equal(8, (await late.CallAsync(new FriendRequest())).Code);
        // The connection that has carried the token all along ends with it, writes included.
        Assert.Equal(8, (await client.CallAsync(new UpdateSloganRequest { Slogan = "after-expiry" })).Code);
        Assert.Equal(8, (await client.CallAsync(new FriendRequest())).Code);
        // Reads the stored role directly, showing that the refused update left the slogan as it
        // was at login.
        Assert.Equal(login.Role.Brief.Slogan, servers.Database.Run((c, t) => RoleStore.Get(c, t, login.Role.Brief.Id)!.Slogan));
        // The guest id outlives the token: logging in with it gives a token that works at the
        // moved time.
        var (fresh, _) = await servers.LoginGuestAsync(guestId);
        await using (fresh)
            Assert.Equal(0, (await fresh.CallAsync(new FriendRequest())).Code);
    }
}
