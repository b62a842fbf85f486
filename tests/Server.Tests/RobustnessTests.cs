/*
 * Drives live servers through faulty connections and repeated requests and checks that the damage
 * stays within one connection and that each change is applied once. Every test starts its own
 * servers through TestServers, talks to them with wire clients, and often reads the database or
 * the log afterwards, because a reply alone doesn't prove what was stored. Replay tests depend on
 * sending the same request id again, either as the same packet or rebuilt with that id. Hooks
 * armed on the server by call name produce the faults that a client can't cause from outside.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

public class RobustnessTests
{
    /// <summary>
    /// The first three break the framing or the header, so no reply can be tied to a request and
    /// the connection is closed. The last three arrive under a readable header, so they're answered
    /// with an error code and the connection stays usable.
    /// </summary>
    public enum BadInput { PrefixOver32Bits, PartOverTheCap, UnreadableHeader, UndecryptableBody, UnknownCall, NoBody }

    /// <summary>Each bad input goes to a live server while another logged-in client keeps working.</summary>
    [Theory]
    [InlineData(BadInput.PrefixOver32Bits, true)]
    [InlineData(BadInput.PartOverTheCap, true)]
    [InlineData(BadInput.UnreadableHeader, true)]
    [InlineData(BadInput.UndecryptableBody, false)]
    [InlineData(BadInput.UnknownCall, false)]
    [InlineData(BadInput.NoBody, false)]
    public async Task BadInputClosesOnlyItsConnectionOrGetsAnErrorCode(BadInput input, bool closes)
    {
        await using var servers = TestServers.Start();
        var (bystander, bystanderLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = bystander;
        // This slogan is the marker read back from the database at the end: it shows that the bad
        // input left the other client's role alone.
        Assert.Equal(0, (await bystander.CallAsync(new UpdateSloganRequest { Slogan = "旁观者" })).Code);
        var (attacker, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = attacker;

        var header = new MessageHeaderRequest { Name = "UpdateSlogan", RequestId = Guid.NewGuid().ToString() }.ToByteArray();
        // A prefix is a varint holding the part's length plus one. PrefixOver32Bits has five
        // continuation bytes, so its value needs a sixth byte, more than a 32-bit varint can have.
        // PartOverTheCap decodes to 2 + (8 << 21) = 16,777,218, which announces 16,777,217 bytes.
        // The three 0xFF bytes of UnreadableHeader are a protobuf tag that never ends.
        byte[] bytes = input switch
        {
            BadInput.PrefixOver32Bits => [0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
            // 16 MiB + 1 announced: refused before any of it arrives.
            BadInput.PartOverTheCap => [0x82, 0x80, 0x80, 0x08],
            BadInput.UnreadableHeader => TestWireClient.Frame([[0xFF, 0xFF, 0xFF], [1, 2, 3]]),
            BadInput.UndecryptableBody => TestWireClient.Frame([header, [1, 2, 3, 4, 5, 6, 7]]),
            BadInput.UnknownCall => attacker.BuildRequest("DropTables", new UpdateSloganRequest { Slogan = "x" }),
            _ => TestWireClient.Frame([header]),
        };
        await attacker.SendRawAsync(bytes);

        if (closes)
        {
            Assert.True(await attacker.IsClosedByServerAsync());
        }
        else
        {
            // The second call goes out on the same connection, which shows that the server skipped
            // exactly the bad packet and still finds the start of the next one.
            Assert.Equal(ErrorCodes.RequestParam, (await attacker.ReceiveAsync())!.Code);
            Assert.Equal(0, (await attacker.CallAsync(new GameListRequest())).Code);
        }

        var friends = await bystander.CallAsync(new FriendRequest());
        Assert.Equal(3, friends.Body(FriendResponse.Parser).Friend.Count);
        var slogan = servers.Database.Run((c, t) => RoleStore.Get(c, t, bystanderLogin.Role.Brief.Id)!.Slogan);
        Assert.Equal("旁观者", slogan);
    }

    [Fact]
    public async Task ASilentOrSlowClientTimesOutWithoutHoldingUpOthers()
    {
        // Both limits are cut to one second so that the test needn't wait long: the idle limit is
        // for the client that sends nothing, the packet limit for the one that stops inside a
        // packet.
        var options = TestServers.Options() with
        {
            Limits = new Net.ConnectionLimits { IdleTimeout = TimeSpan.FromSeconds(1), PacketTimeout = TimeSpan.FromSeconds(1) },
        };
        await using var servers = TestServers.Start(options);
        await using var silent = await servers.ConnectGameAsync();
        await using var slow = await servers.ConnectGameAsync();
        // The prefix 0x05 announces four bytes, of which only 0x01 follows, so the server is left
        // waiting for three more.
        await slow.SendRawAsync([0x05, 0x01]); // a part of 4 bytes that never completes

        // The login and the call run with the two stuck connections already made, so a server that
        // served its connections one after another would hang here. This client isn't used again,
        // so its own idle limit doesn't matter.
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;
        Assert.Equal(0, (await client.CallAsync(new GameListRequest())).Code);

        Assert.True(await silent.IsClosedByServerAsync());
        Assert.True(await slow.IsClosedByServerAsync());
    }

    [Fact]
    public async Task ConnectionsOverTheCapAreRefusedWhileTheOpenOnesGoOn()
    {
        await using var servers = TestServers.Start(TestServers.Options() with { Limits = new Net.ConnectionLimits { MaxConnections = 2 } });
        await using var first = await servers.ConnectConfigAsync();
        await using var second = await servers.ConnectConfigAsync();
        // An answer proves that the server has taken the connection and counted it. A finished TCP
        // connect doesn't, since the system can complete it before the server accepts, and then
        // the third client might have won a slot.
        Assert.Equal(0, (await first.CallAsync(new ServerListRequest())).Code);
        Assert.Equal(0, (await second.CallAsync(new ServerListRequest())).Code);

        await using var third = await servers.ConnectConfigAsync();
        // Connecting still succeeds for the client over the cap; the refusal shows only as a close
        // by the server.
        Assert.True(await third.IsClosedByServerAsync());
        Assert.Equal(0, (await first.CallAsync(new ServerListRequest())).Code);
    }

    [Fact]
    public async Task ABurstOfConnectsOverTheCapServesExactlyTheCapAndGivesTheSlotsBack()
    {
        const int cap = 5;
        await using var servers = TestServers.Start(TestServers.Options() with { Limits = new Net.ConnectionLimits { MaxConnections = cap } });
        // Fifteen connects start together for five slots. All the clients stay open until they
        // have been counted, otherwise a freed slot could serve a sixth one and spoil the exact
        // count.
        var clients = await Task.WhenAll(Enumerable.Range(0, 3 * cap).Select(_ => servers.ConnectConfigAsync()));
        var served = await Task.WhenAll(clients.Select(Served));
        Assert.Equal(cap, served.Count(s => s));
        foreach (var client in clients)
            await client.DisposeAsync();

        // The closed ones give their slots back once the server has seen them go.
        var again = new List<Quiz.Server.Tests.Wire.TestWireClient>();
        try
        {
            // The server may notice the closes late, so a refused client is disposed and another
            // one tried, up to 200 times. Served clients are kept open in the list: reaching five
            // therefore needs five slots free at the same time, not one slot used five times.
            for (var attempt = 0; again.Count < cap && attempt < 200; attempt++)
            {
                var client = await servers.ConnectConfigAsync();
                if (await Served(client))
                    again.Add(client);
                else
                    await client.DisposeAsync();
            }
            Assert.Equal(cap, again.Count);
        }
        finally
        {
            foreach (var client in again)
                await client.DisposeAsync();
        }

        // Turns a refusal into false. The server's close can surface while writing or while
        // reading, as an IOException or a SocketException; other exceptions pass through and fail
        // the test.
        static async Task<bool> Served(Quiz.Server.Tests.Wire.TestWireClient client)
        {
            try
            {
                return (await client.CallAsync(new ServerListRequest())).Code == 0;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                return false;
            }
        }
    }

    [Fact]
    public async Task ARepeatedRequestIdGetsTheFirstReplyAndIsAppliedOnce()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        // A new role already follows three bots, so the target has to be one it doesn't follow
        // yet; otherwise even the first AddFriend would be refused.
        var target = servers.Database.Run((c, t) => RoleStore.BotIds(c, t))
            .First(id => !servers.Database.Run((c, t) => RoleStore.IsFollowing(c, t, login.Role.Brief.Id, id)));

        // The packet is built once and sent twice, so both copies carry the same request id and
        // the same body.
        var packet = client.BuildRequest("AddFriend", new AddFriendRequest { RoleId = target });
        var first = await client.CallRawAsync(packet);
        var again = await client.CallRawAsync(packet);
        Assert.Equal(0, first.Code);
        Assert.Equal(0, again.Code); // applied twice it would be 902

        // The same id with another body is a client fault, not a replay.
        var id = Guid.NewGuid().ToString();
        Assert.Equal(0, (await client.CallAsync(new UpdateSloganRequest { Slogan = "一" }, id)).Code);
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new UpdateSloganRequest { Slogan = "二" }, id)).Code);
        // Three follows from the start plus the one added make four, so the repeated AddFriend
        // left no second entry.
        Assert.Equal(4, (await client.CallAsync(new FriendRequest())).Body(FriendResponse.Parser).Friend.Count);
    }

    [Fact]
    public async Task AfterAConnectionDropsMidRequestTheResendOnANewConnectionIsNotAppliedTwice()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        var gold = login.Role.Currency.Gold;
        // Resets the stored restore time before the claim; the assertions below count on an award
        // of exactly 100 gold.
        servers.Database.Run((c, t) => c.Exec(t, "UPDATE roles SET bank_restore_ts = 0 WHERE id = $id", ("$id", (long)login.Role.Brief.Id)));

        servers.Hooks.Arm(HookKind.CloseMidRequest, "GoldBankAward");
        var requestId = Guid.NewGuid().ToString();
        // Sent without waiting for a reply, because the hook closes the connection instead of
        // answering. Waiting for that close makes sure the server has handled the first copy
        // before the resend goes out.
        await client.SendRawAsync(client.BuildRequest("GoldBankAward", new GoldBankAwardRequest(), requestId));
        Assert.True(await client.IsClosedByServerAsync());
        await client.DisposeAsync();

        // The game's client resends on a new connection with the header info and the same request id.
        await using var again = await servers.ConnectGameAsync();
        // No login is made on this connection, so the token in the header is what ties the resend
        // to the role and to its earlier request.
        again.Token = login.UserToken;
        var reply = await again.CallRawAsync(again.BuildRequest("GoldBankAward", new GoldBankAwardRequest(), requestId));
        Assert.Equal(gold + 100, reply.Body(GoldBankAwardResponse.Parser).Currency.Gold);
        var stored = servers.Database.Run((c, t) => RoleStore.Get(c, t, login.Role.Brief.Id)!.Gold);
        // Starting from G gold, the row must hold G + 100: G would mean that the award was lost
        // with the connection, G + 200 that the resend was paid again.
        Assert.Equal(gold + 100, stored);
    }

    [Fact]
    public async Task AResendWhileTheFirstCopyIsStillRunningWaitsForItsReply()
    {
        // A slow reply makes the game's client time out, drop the connection and send the request again.
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        // Half a second leaves time to open the second connection and send the copy while the
        // first request is still unanswered.
        servers.Hooks.Arm(HookKind.DelayReply, "ShareAwardLife", delay: TimeSpan.FromMilliseconds(500));
        var requestId = Guid.NewGuid().ToString();
        await client.SendRawAsync(client.BuildRequest("ShareAwardLife", new ShareAwardLifeRequest(), requestId));

        await using var again = await servers.ConnectGameAsync();
        again.Token = login.UserToken;
        var reply = await again.CallRawAsync(again.BuildRequest("ShareAwardLife", new ShareAwardLifeRequest(), requestId));
        // The first connection is closed only after the resend has its reply, so the two copies
        // overlap on two open connections.
        await client.DisposeAsync();

        Assert.Equal(1u, reply.Body(ShareAwardLifeResponse.Parser).Currency.Life.OverflowLife);
        var stored = servers.Database.Run((c, t) => RoleStore.Get(c, t, login.Role.Brief.Id)!);
        // The reply could be right while the work was done twice, so the row is checked too: one
        // life granted and one share counted.
        Assert.Equal((1L, 1L), (stored.OverflowLife, stored.ShareLifeCount));
    }

    [Fact]
    public async Task Answer300MakesTheClientResendAndTheCallIsAppliedOnce()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        // The hook answers the first two sends. The third send of the same packet does the work,
        // which shows that a resend answer isn't kept as the reply for that request id. The fourth
        // gets the kept reply, with one life and not two.
        servers.Hooks.Arm(HookKind.Answer300, "ShareAwardLife", times: 2);
        var packet = client.BuildRequest("ShareAwardLife", new ShareAwardLifeRequest());
        Assert.Equal(ErrorCodes.Resend, (await client.CallRawAsync(packet)).Code);
        Assert.Equal(ErrorCodes.Resend, (await client.CallRawAsync(packet)).Code);
        var reply = await client.CallRawAsync(packet);
        Assert.Equal(1u, reply.Body(ShareAwardLifeResponse.Parser).Currency.Life.OverflowLife);
        Assert.Equal(1u, (await client.CallRawAsync(packet)).Body(ShareAwardLifeResponse.Parser).Currency.Life.OverflowLife);
    }

    [Fact]
    public async Task TheOtherHooksDoWhatTheySayForTheirCallOnly()
    {
        await using var servers = TestServers.Start();
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;

        servers.Hooks.Arm(HookKind.PushBeforeReply, "GameList");
        // Two messages come back for this request, so they're received one by one: first the push,
        // known by the # in its name, then the ordinary reply.
        await client.SendRawAsync(client.BuildRequest("GameList", new GameListRequest()));
        Assert.Contains('#', (await client.ReceiveAsync())!.Name);
        var afterPush = (await client.ReceiveAsync())!;
        Assert.Equal(("GameList", 0), (afterPush.Name, afterPush.Code));

        servers.Hooks.Arm(HookKind.UndecryptableBody, "Card");
        var broken = await client.CallAsync(new CardRequest());
        Assert.Equal(0, broken.Code);
        // The call itself succeeds with code 0; only its single body comes out as null in the test
        // client.
        Assert.Null(Assert.Single(broken.Bodies));

        servers.Hooks.Arm(HookKind.ForceError, "Friend", code: ErrorCodes.Token);
        Assert.Equal(ErrorCodes.Token, (await client.CallAsync(new FriendRequest())).Code);

        servers.Hooks.Arm(HookKind.DelayReply, "Achievements", delay: TimeSpan.FromMilliseconds(200));
        var started = DateTime.UtcNow;
        Assert.Equal(0, (await client.CallAsync(new AchievementsRequest())).Code);
        // The bound is 50 ms below the armed delay, so small differences between timers and the
        // clock don't fail the test.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(150));

        // Each hook fired once: the next calls are ordinary.
        Assert.Equal(0, (await client.CallAsync(new FriendRequest())).Code);
        Assert.NotNull(Assert.Single((await client.CallAsync(new CardRequest())).Bodies));
    }

    [Fact]
    public async Task EachRefusedCallIsLoggedWithItsNameRoleAndCodeButNoToken()
    {
        using var log = new StringWriter();
        // The server writes from several threads and a StringWriter isn't thread-safe, hence the
        // synchronized wrapper. The log is declared before the servers so that it is disposed
        // after them.
        await using var servers = TestServers.Start(TestServers.Options() with { LogWriter = TextWriter.Synchronized(log) });
        await using var anonymous = await servers.ConnectGameAsync();
        Assert.Equal(ErrorCodes.NeedLogin, (await anonymous.CallAsync(new FriendRequest())).Code);
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        // The role asks to follow itself, which the server refuses as a bad parameter.
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new AddFriendRequest { RoleId = login.Role.Brief.Id })).Code);

        var lines = log.ToString();
        // A caller without a login is logged as role 0. The codes are written out as numbers here,
        // so a change in the value of NeedLogin or RequestParam breaks this test as well.
        Assert.Contains("Friend refused for role 0: code 8", lines, StringComparison.Ordinal);
        Assert.Contains($"AddFriend refused for role {login.Role.Brief.Id}: code 7", lines, StringComparison.Ordinal);
        Assert.DoesNotContain(login.UserToken, lines, StringComparison.Ordinal);
    }
}
