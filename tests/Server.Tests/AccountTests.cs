using Com.Quibolet.Message;
using Quiz.Server.Accounts;
using Quiz.Server.Rpc;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

public class AccountTests
{
    private static readonly DeskAuthCode s_desk = new(TestServers.NetKey);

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

        var forged = await client.CallAsync(new WechatLoginRequest { WxId = "wx-bob", Ext = verified.Ext, GuestId = "g" });
        Assert.Equal(ErrorCodes.WechatExtInvalid, forged.Code);

        var first = (await client.CallAsync(new WechatLoginRequest { WxId = verified.WxId, Ext = verified.Ext, GuestId = "g" }))
            .Body(WechatLoginResponse.Parser).LoginResponse;
        Assert.True(first.IsWechatBind);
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
        await using var __ = second;

        var bound = (await guest.CallAsync(new BindWechatRequest { Code = s_desk.CreateCode("carol") })).Body(BindWechatResponse.Parser);
        Assert.Equal((login.Role.Brief.Id, "wx-carol"), (bound.Self.Id, bound.WxId));
        Assert.Equal(ErrorCodes.BindRoleHasWechat, (await guest.CallAsync(new BindWechatRequest { Code = s_desk.CreateCode("dave") })).Code);
        Assert.Equal(ErrorCodes.BindWechatHasExist, (await second.CallAsync(new BindWechatRequest { Code = s_desk.CreateCode("carol") })).Code);
        Assert.Equal(ErrorCodes.WechatCodeInvalid, (await second.CallAsync(new BindWechatRequest { Code = "desk-erin" })).Code);

        // The social login now reaches the guest's role, which says it is bound.
        await using var social = await servers.ConnectGameAsync();
        var relogin = (await social.CallAsync(new WechatLoginRequest { WxId = bound.WxId, Ext = bound.Ext }))
            .Body(WechatLoginResponse.Parser).LoginResponse;
        Assert.Equal(login.Role.Brief.Id, relogin.Role.Brief.Id);
        Assert.True(relogin.IsWechatBind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("控制\u0001")]
    public async Task AGuestIdMustBePrintableText(string guestId)
    {
        await using var servers = TestServers.Start();
        await using var client = await servers.ConnectGameAsync();
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new GuestLoginRequest { GuestId = guestId })).Code);
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new GuestLoginRequest { GuestId = new string('a', 129) })).Code);
    }
}
