/*
 * Checks how a connection comes to act for a role and when it stops doing so: guest login, tokens
 * in the request header, a later login that replaces a token, and a server restart. Each test
 * starts its own servers and plays one or more clients over the wire, and refused writes are
 * checked in the database too. A role is reached either by a login made on the connection or by
 * the token in the header, and several tests keep the two apart on purpose. The last tests cover
 * which calls each server answers, and in what order.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Rpc;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

public class SessionTests
{
    [Fact]
    public async Task GuestLogsInThroughTheServerListAndRunsTheLobbyChain()
    {
        await using var servers = TestServers.Start();
        await using var config = await servers.ConnectConfigAsync();
        var list = (await config.CallAsync(new ServerListRequest())).Body(ServerListResponse.Parser);
        Assert.Equal(ServerState.Normal, list.State);
        // A client learns the game server's address from this list, so the list must name the port
        // that the game server really listens on.
        Assert.Equal($"127.0.0.1:{servers.Servers.GamePort}", list.Server.GameHostAndPort);
        Assert.Equal("https://quiz.example/download", list.Server.DownloadUrl);

        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        Assert.NotEqual(0u, login.Role.Brief.Id);
        // "Init" is a token value that the game server refuses, so a login must hand out something
        // else.
        Assert.NotEqual("Init", login.UserToken);
        Assert.False(login.IsWechatBind);
        Assert.True(login.Config.ServerTimestamp > 0);
        Assert.Equal(5u, login.Role.Currency.Life.MaxLife);

        // A new role starts with no games but with three named friends, a number other tests build
        // on.
        Assert.Empty((await client.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game);
        var friends = (await client.CallAsync(new FriendRequest())).Body(FriendResponse.Parser).Friend;
        Assert.Equal(3, friends.Count);
        Assert.All(friends, f => Assert.False(string.IsNullOrEmpty(f.Name)));
        Assert.Equal(0, (await client.CallAsync(new AchievementsRequest())).Code);
        Assert.Equal(0, (await client.CallAsync(new CardRequest())).Code);
    }

    [Fact]
    public async Task TheSameGuestFindsTheSameRoleAndTheOldTokenStopsWorking()
    {
        await using var servers = TestServers.Start();
        var guest = "Android-" + Guid.NewGuid();
        var (first, login1) = await servers.LoginGuestAsync(guest);
        await using var _ = first;
        // Logging in again with the same guest id finds the same role and issues a new token,
        // which ends the one held by the first client.
        var (second, login2) = await servers.LoginGuestAsync(guest);
        await using var __ = second;
        var (other, login3) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var ___ = other;

        Assert.Equal(login1.Role.Brief.Id, login2.Role.Brief.Id);
        Assert.NotEqual(login1.Role.Brief.Id, login3.Role.Brief.Id);
        Assert.NotEqual(login1.UserToken, login2.UserToken);

        // A new connection with the replaced token is refused, and so is the first one, still open.
        await using var stale = await servers.ConnectGameAsync();
        stale.Token = login1.UserToken;
        Assert.Equal(ErrorCodes.NeedLogin, (await stale.CallAsync(new GameListRequest())).Code);
        Assert.Equal(ErrorCodes.NeedLogin, (await first.CallAsync(new GameListRequest())).Code);
        Assert.Equal(0, (await second.CallAsync(new GameListRequest())).Code);
    }

    /// <summary>
    /// Both ways of tying a connection to a role are covered, since a server could check the token
    /// in the header yet go on trusting a role remembered from the login.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnOpenConnectionStopsActingForTheRoleOnceALaterLoginEndsItsToken(bool headerCarriesToken)
    {
        await using var servers = TestServers.Start();
        var guest = "Android-" + Guid.NewGuid();
        // The old connection's role comes from its header's token, or from the login made on it.
        var old = await servers.ConnectGameAsync();
        await using var _ = old;
        var login = (await old.CallAsync(new GuestLoginRequest { GuestId = guest })).Body(GuestLoginResponse.Parser).LoginResponse;
        // Without this the header doesn't carry the login's token, and the role can only come from
        // the login made on this connection.
        if (headerCarriesToken)
            old.Token = login.UserToken;
        Assert.Equal(0, (await old.CallAsync(new UpdateSloganRequest { Slogan = "before" })).Code);

        var (owner, _) = await servers.LoginGuestAsync(guest);
        await using var __ = owner;
        // A write and two reads are tried, so the refusal isn't tied to one call or to changes
        // alone.
        foreach (var call in new IMessage[] { new UpdateSloganRequest { Slogan = "after-login" }, new GameListRequest(), new FriendRequest() })
        {
            // The call name is the message name without its ending: UpdateSloganRequest becomes
            // UpdateSlogan.
            var name = call.Descriptor.Name[..^"Request".Length];
            var reply = await old.CallRawAsync(old.BuildRequest(name, call));
            Assert.True(reply.Code == ErrorCodes.NeedLogin, $"{name} answered code {reply.Code} after the later login");
        }
        // The slogan set before the later login is still there, so the refused update was not
        // written either.
        Assert.Equal("before", servers.Database.Run((c, t) => Storage.RoleStore.Get(c, t, login.Role.Brief.Id)!.Slogan));
        Assert.Equal(0, (await owner.CallAsync(new GameListRequest())).Code);

        // As on a new connection, a login on the old one works again (and ends the owner's token in turn).
        var again = (await old.CallAsync(new GuestLoginRequest { GuestId = guest })).Body(GuestLoginResponse.Parser).LoginResponse;
        old.Token = again.UserToken;
        Assert.Equal(0, (await old.CallAsync(new GameListRequest())).Code);
        // Only one token per role works at a time, so this login shuts out the owner just as the
        // owner's login shut out the old connection.
        Assert.Equal(ErrorCodes.NeedLogin, (await owner.CallAsync(new GameListRequest())).Code);
    }

    [Fact]
    public async Task ARestartKeepsRolesFollowsSlogansAndTokens()
    {
        var folder = Directory.CreateTempSubdirectory("quiz-server-");
        try
        {
            // Both server runs get the same options and so the same database file, which is all
            // that links them.
            var options = TestServers.Options(Path.Combine(folder.FullName, "quiz.db"));
            var guest = "Android-" + Guid.NewGuid();
            LoginResponse before;
            uint followed;
            // The block ends the first servers before the second ones start, and the client inside
            // it is closed before its servers.
            await using (var servers = TestServers.Start(options))
            {
                var (client, login) = await servers.LoginGuestAsync(guest);
                await using var _ = client;
                before = login;
                Assert.Equal(0, (await client.CallAsync(new UpdateSloganRequest { Slogan = "重启也不怕" })).Code);
                var friends = (await client.CallAsync(new FriendRequest())).Body(FriendResponse.Parser).Friend;
                followed = friends[0].Id;
                // One of the three starting follows is removed, so that the second run can tell
                // kept data from freshly seeded data.
                Assert.Equal(0, (await client.CallAsync(new RemoveFriendRequest { RoleId = followed })).Code);
            }

            await using (var servers = TestServers.Start(options))
            {
                // The token issued before the restart still names the role on a new connection.
                await using var resumed = await servers.ConnectGameAsync();
                resumed.Token = before.UserToken;
                var friends = (await resumed.CallAsync(new FriendRequest())).Body(FriendResponse.Parser).Friend;
                // Two friends remain of three. If start-up gave the role its starting follows
                // again, the removed one would be back.
                Assert.Equal(2, friends.Count);
                Assert.DoesNotContain(friends, f => f.Id == followed);

                // This login has to come after the calls on the resumed connection, because it
                // ends the token they use.
                var (client, login) = await servers.LoginGuestAsync(guest);
                await using var _ = client;
                Assert.Equal(before.Role.Brief.Id, login.Role.Brief.Id);
                Assert.Equal("重启也不怕", login.Role.Brief.Slogan);
                // Protobuf messages compare by value, so this covers all the currency fields at
                // once.
                Assert.Equal(before.Role.Currency, login.Role.Currency);
                // Still six bots: the second start found them in the file and didn't add them
                // again.
                Assert.Equal(6, servers.Database.Run((c, t) => Storage.RoleStore.BotIds(c, t).Count));
            }
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they're closed, and on Windows an
            // open file can't be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each value spoils one thing in an otherwise good request. None spoils nothing and proves
    /// that the request would succeed, so the refusals can't come from some other mistake in it.
    /// </summary>
    public enum HeaderFault { None, NoHeaderInfo, InitToken, UnknownToken, ForgedSign, OldVersion }

    [Theory]
    [InlineData(HeaderFault.NoHeaderInfo, ErrorCodes.NeedLogin)]
    [InlineData(HeaderFault.InitToken, ErrorCodes.NeedLogin)]
    [InlineData(HeaderFault.UnknownToken, ErrorCodes.NeedLogin)]
    [InlineData(HeaderFault.ForgedSign, ErrorCodes.Token)]
    [InlineData(HeaderFault.OldVersion, ErrorCodes.Version)]
    [InlineData(HeaderFault.None, 0)]
    public async Task CallsWithoutAValidSessionAreRefused(HeaderFault fault, int expected)
    {
        await using var servers = TestServers.Start();
        var (owner, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = owner;
        // No login is made on this second connection, so the header is all that can give it a
        // role.
        await using var client = await servers.ConnectGameAsync();
        client.Token = login.UserToken;
        switch (fault)
        {
            case HeaderFault.InitToken:
                client.Token = "Init";
                break;
            case HeaderFault.UnknownToken:
                client.Token = "0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF";
                break;
            case HeaderFault.ForgedSign:
                // The sign is made for "Init" while the header still carries the login's token.
                // The two disagree, which gives the Token code and not NeedLogin.
                client.ForgedSign = client.Sign("Init");
                break;
            case HeaderFault.OldVersion:
                client.Version = "0.7.3";
                break;
        }
        var packet = client.BuildRequest("UpdateSlogan", new UpdateSloganRequest { Slogan = "不该写进去" },
            withHeader: fault != HeaderFault.NoHeaderInfo);
        Assert.Equal(expected, (await client.CallRawAsync(packet)).Code);

        var slogan = servers.Database.Run((c, t) => Storage.RoleStore.Get(c, t, login.Role.Brief.Id)!.Slogan);
        // Only the faultless request may change the slogan; after the others the row must still
        // hold the one from the login.
        Assert.Equal(fault == HeaderFault.None ? "不该写进去" : login.Role.Brief.Slogan, slogan);
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("BuyShop")]
    [InlineData("AdAward")]
    [InlineData("DiamondAward")]
    [InlineData("GameGold")]
    [InlineData("ServerList")]
    [InlineData("NoSuchCall")]
    public async Task CallsTheClientNeverSendsGetCode7(string name)
    {
        await using var servers = TestServers.Start();
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;
        // The same body goes out under every name. For GameGold it is even the matching type, so
        // the refusal rests on the name. ServerList is refused here because only the configuration
        // server answers it.
        var reply = await client.CallRawAsync(client.BuildRequest(name, new GameGoldRequest()));
        // The refusal comes back under the name that was asked for, known or not, so the client
        // can match it to its request.
        Assert.Equal((name, ErrorCodes.RequestParam), (reply.Name, reply.Code));
        Assert.Equal(0, (await client.CallAsync(new GameListRequest())).Code);
    }

    [Fact]
    public async Task TheConfigurationServerAnswersOnlyTheServerList()
    {
        await using var servers = TestServers.Start();
        await using var config = await servers.ConnectConfigAsync();
        Assert.Equal(ErrorCodes.RequestParam, (await config.CallAsync(new GuestLoginRequest { GuestId = "x" })).Code);
    }

    [Fact]
    public async Task RequestsSentBackToBackAreAnsweredInTheirOrder()
    {
        await using var servers = TestServers.Start();
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;
        // The first call is made the slowest: if the server worked on the three side by side, Card
        // and Rank would overtake Friend.
        servers.Hooks.Arm(HookKind.DelayReply, "Friend", delay: TimeSpan.FromMilliseconds(100));
        // The three packets are joined into one send, so the server may also have to cut several
        // requests out of a single read.
        await client.SendRawAsync(client.BuildRequest("Friend", new FriendRequest())
            .Concat(client.BuildRequest("Card", new CardRequest()))
            .Concat(client.BuildRequest("Rank", new RankRequest { RankType = EGameType.RankTypeLevel })).ToArray());
        var names = new List<string>();
        for (var i = 0; i < 3; i++)
            names.Add((await client.ReceiveAsync())!.Name);
        Assert.Equal(["Friend", "Card", "Rank"], names);
    }

    [Fact]
    public async Task HeartBeatIsNeverAnswered()
    {
        await using var servers = TestServers.Start();
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;
        var beat = new MessageHeaderRequest { Name = "HeartBeat" }.ToByteArray();
        var packet = TestWireClient.Frame([new MessageHeaderRequest { Name = "HeartBeat", RequestId = "" }.ToByteArray(), beat]);
        // No reply is awaited after either beat. An answer to one would be the next message
        // received, and the call below would get it in place of its own GameList reply.
        await client.SendRawAsync(packet);
        await client.SendRawAsync(packet);
        var reply = await client.CallAsync(new GameListRequest());
        Assert.Equal(("GameList", 0), (reply.Name, reply.Code));
    }
}
