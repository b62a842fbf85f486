/*
 * Exercises guest login, social login and binding over real client connections to a test server
 * started anew in each test. A social login takes two calls: a code is exchanged for a social id
 * with an Ext value, and that pair is then sent to log in. DeskAuthCode plays the identity
 * provider by making codes the server accepts. Where replies alone cannot prove the result, the
 * tests read the server's database directly.
 */
using Com.Quibolet.Message;
using Quiz.Server.Accounts;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

public class AccountTests
{
    /// <summary>
    /// Built on the key in TestServers.NetKey, which is why the servers under test accept the codes
    /// it makes. With another key, the tests that expect a verified id would fail with an invalid
    /// code.
    /// </summary>
    private static readonly DeskAuthCode s_desk = new(TestServers.NetKey);

    /// <summary>
    /// The rows are a readable code with no check part, the same name with a made-up hex tail, a
    /// social id passed in place of a code, and an empty code. All must give the same error.
    /// </summary>
    [Theory]
    [InlineData("desk-alice")]
    [InlineData("desk-alice-0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("wx-alice")]
    [InlineData("")]
    public async Task AnUncheckedCodeIsRefusedWith601(string code)
    {
        await using var servers = TestServers.Start();
        await using var client = await servers.ConnectGameAsync();
        Assert.Equal(ErrorCodes.WechatCodeInvalid, (await client.CallAsync(new WechatVerifyRequest { Code = code })).Code);
    }

    [Fact]
    public async Task VerifiedIdsLogInToOneStableRoleAndForgedExtrasGet605()
    {
        await using var servers = TestServers.Start();
        await using var client = await servers.ConnectGameAsync();
        var verified = (await client.CallAsync(new WechatVerifyRequest { Code = s_desk.CreateCode("alice") }))
            .Body(WechatVerifyResponse.Parser);
        Assert.Equal("wx-alice", verified.WxId);

        // The Ext value was issued for wx-alice. Sending it with wx-bob must fail, which shows
        // that the server checks the pair and not just the presence of an Ext.
        var forged = await client.CallAsync(new WechatLoginRequest { WxId = "wx-bob", Ext = verified.Ext, GuestId = "g" });
        Assert.Equal(ErrorCodes.WechatExtInvalid, forged.Code);

        var first = (await client.CallAsync(new WechatLoginRequest { WxId = verified.WxId, Ext = verified.Ext, GuestId = "g" }))
            .Body(WechatLoginResponse.Parser).LoginResponse;
        Assert.True(first.IsWechatBind);
        // Logs in over a second connection with a different guest id. The role must still be the
        // same, so the social id decides which role is reached.
        await using var again = await servers.ConnectGameAsync();
        var second = (await again.CallAsync(new WechatLoginRequest { WxId = verified.WxId, Ext = verified.Ext, GuestId = "other" }))
            .Body(WechatLoginResponse.Parser).LoginResponse;
        Assert.Equal(first.Role.Brief.Id, second.Role.Brief.Id);
    }

    [Fact]
    public async Task BindingTiesAGuestRoleToOneSocialIdOnce()
    {
        await using var servers = TestServers.Start();
        var (guest, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = guest;
        var (second, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        // Named with two underscores because the single one is already a local that disposes the
        // first client. The underscore inside the deconstruction above is a discard and declares
        // nothing.
        await using var __ = second;

        var bound = (await guest.CallAsync(new BindWechatRequest { Code = s_desk.CreateCode("carol") })).Body(BindWechatResponse.Parser);
        Assert.Equal((login.Role.Brief.Id, "wx-carol"), (bound.Self.Id, bound.WxId));
        // The code for dave is valid and unused, so the refusal can come just from the guest's
        // role being bound already.
        Assert.Equal(ErrorCodes.BindRoleHasWechat, (await guest.CallAsync(new BindWechatRequest { Code = s_desk.CreateCode("dave") })).Code);
        // Here the role is unbound but carol's id belongs to the first guest, the opposite
        // conflict with its own error code.
        Assert.Equal(ErrorCodes.BindWechatHasExist, (await second.CallAsync(new BindWechatRequest { Code = s_desk.CreateCode("carol") })).Code);
        Assert.Equal(ErrorCodes.WechatCodeInvalid, (await second.CallAsync(new BindWechatRequest { Code = "desk-erin" })).Code);

        // The social login now reaches the guest's role, which says it is bound.
        await using var social = await servers.ConnectGameAsync();
        // Uses the Ext returned by the bind call, with no separate verify call and no guest id, so
        // a bind reply must be enough to log in later.
        var relogin = (await social.CallAsync(new WechatLoginRequest { WxId = bound.WxId, Ext = bound.Ext }))
            .Body(WechatLoginResponse.Parser).LoginResponse;
        Assert.Equal(login.Role.Brief.Id, relogin.Role.Brief.Id);
        Assert.True(relogin.IsWechatBind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANewRolesFirstLoginShowsTheRoleAsStored(bool social)
    {
        await using var servers = TestServers.Start();
        // Verifies the code locally to get the id and its Ext without a server call, so the first
        // request the server sees for this identity is the login itself.
        var wx = s_desk.Verify(s_desk.CreateCode("frank"))!.Value;
        var guestId = "Android-" + Guid.NewGuid();
        // Each call opens and closes its own connection, so the second login cannot reuse anything
        // held by the first connection.
        async Task<LoginResponse> LogIn()
        {
            await using var client = await servers.ConnectGameAsync();
            return social
                ? (await client.CallAsync(new WechatLoginRequest { WxId = wx.WxId, Ext = wx.Ext })).Body(WechatLoginResponse.Parser).LoginResponse
                : (await client.CallAsync(new GuestLoginRequest { GuestId = guestId })).Body(GuestLoginResponse.Parser).LoginResponse;
        }

        var first = await LogIn();
        // The second login reads the role back from the store; the first one built it from what it wrote.
        var second = await LogIn();
        // Message equality covers the entire role, so a field that is stored but not shown at
        // creation, or the other way round, fails here.
        Assert.Equal(first.Role, second.Role);
        Assert.Equal((social, social), (first.IsWechatBind, second.IsWechatBind));
        var id = first.Role.Brief.Id;
        Assert.Equal($"玩家{id}", first.Role.Brief.Name);

        // Reads the stored row, the follows and the session count in one Run call, so they
        // describe the same moment. The id is cast to long to serve as an SQL parameter.
        var (bot, seed, weekStart, created, follows, bots, sessions) = servers.Database.Run((c, t) => (
            c.Scalar<long>(t, "SELECT is_bot FROM roles WHERE id = $id", ("$id", (long)id)),
            c.Scalar<string>(t, "SELECT seed_key FROM roles WHERE id = $id", ("$id", (long)id)),
            c.Scalar<long>(t, "SELECT week_start FROM roles WHERE id = $id", ("$id", (long)id)),
            c.Scalar<long>(t, "SELECT created_ts FROM roles WHERE id = $id", ("$id", (long)id)),
            RoleStore.Follows(c, t, id),
            RoleStore.BotIds(c, t),
            c.Scalar<long>(t, "SELECT COUNT(*) FROM sessions WHERE role_id = $id", ("$id", (long)id))));
        // A player's role is no bot and has no seed key, and its week start must follow from its
        // own creation time. Two logins must leave one session row, so the second replaces or
        // reuses the first.
        Assert.Equal((0L, (string?)null, RoleRules.WeekStartOf(created), 1L), (bot, seed, weekStart, sessions));
        // Counting distinct ids means a repeated follow cannot help to reach the required number.
        Assert.Equal(RoleRules.StarterFollows, follows.Distinct().Count());
        Assert.All(follows, f => Assert.Contains(f, bots));
    }

    [Fact]
    public async Task ANewRoleTakesAnIdPastEveryIdUsedBefore()
    {
        await using var servers = TestServers.Start();
        // A role whose row is gone still keeps its id from being given again.
        var gone = servers.Database.Run((c, t) =>
        {
            // Inserts and deletes within one Run call, leaving no row with this id when the guest
            // logs in.
            var id = RoleStore.Insert(c, t, new RoleRow { Name = "gone", Icon = "1" });
            c.Exec(t, "DELETE FROM roles WHERE id = $id", ("$id", (long)id));
            return id;
        });
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        // If the next id came from the highest remaining row, the deleted id would be handed out
        // again. Expecting gone + 1 rules that out, and the default name must carry the same
        // number.
        Assert.Equal((gone + 1, $"玩家{gone + 1}"), (login.Role.Brief.Id, login.Role.Brief.Name));
        var (client2, login2) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client2;
        Assert.Equal(gone + 2, login2.Role.Brief.Id);
    }

    /// <summary>
    /// The rows are an empty id, one with a space, and one ending in the control character U+0001.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("控制\u0001")]
    public async Task AGuestIdMustBePrintableText(string guestId)
    {
        await using var servers = TestServers.Start();
        await using var client = await servers.ConnectGameAsync();
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new GuestLoginRequest { GuestId = guestId })).Code);
        // Too long at 129 characters although each one is printable. It goes over the same
        // connection, so the first refusal must not have closed it.
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new GuestLoginRequest { GuestId = new string('a', 129) })).Code);
    }
}
