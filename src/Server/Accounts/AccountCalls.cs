using Com.Quibolet.Message;
using Microsoft.Data.Sqlite;
using Quiz.Server.Lobby;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;

namespace Quiz.Server.Accounts;

/// <summary>
/// Logins and accounts: a guest id or a verified social id names one role for good; each login issues a
/// new token that the session header then carries.
/// </summary>
public sealed class AccountCalls(QuizDatabase database, DeskAuthCode deskAuth)
{
    public const int MaxGuestIdLength = 128;

    public void Register(CallTable calls) => calls
        .Add<GuestLoginRequest>(CallAccess.Anonymous, GuestLogin)
        .Add<WechatVerifyRequest>(CallAccess.Anonymous, WechatVerify)
        .Add<WechatLoginRequest>(CallAccess.Anonymous, WechatLogin)
        .Add<BindWechatRequest>(CallAccess.Session, BindWechat);

    private Reply GuestLogin(CallContext context, GuestLoginRequest request)
    {
        var guestId = request.GuestId ?? "";
        if (!ValidId(guestId))
            return Reply.Error(ErrorCodes.RequestParam);
        var login = database.Run((c, t) =>
        {
            var roleId = RoleStore.RoleOfGuest(c, t, guestId) ?? CreateRole(c, t, context.Now, guest: guestId);
            return Login(c, t, roleId, context.Now);
        });
        context.BindSession(login.Role.Brief.Id);
        return Reply.Ok(new GuestLoginResponse { LoginResponse = login });
    }

    private Reply WechatVerify(CallContext context, WechatVerifyRequest request)
    {
        if (deskAuth.Verify(request.Code) is not { } identity)
            return Reply.Error(ErrorCodes.WechatCodeInvalid);
        return Reply.Ok(new WechatVerifyResponse { WxId = identity.WxId, Ext = identity.Ext });
    }

    private Reply WechatLogin(CallContext context, WechatLoginRequest request)
    {
        if (!deskAuth.ExtMatches(request.WxId, request.Ext))
            return Reply.Error(ErrorCodes.WechatExtInvalid);
        var login = database.Run((c, t) =>
        {
            var roleId = RoleStore.RoleOfWechat(c, t, request.WxId) ?? CreateRole(c, t, context.Now, wxId: request.WxId);
            return Login(c, t, roleId, context.Now);
        });
        context.BindSession(login.Role.Brief.Id);
        return Reply.Ok(new WechatLoginResponse { LoginResponse = login });
    }

    private Reply BindWechat(CallContext context, BindWechatRequest request)
    {
        if (deskAuth.Verify(request.Code) is not { } identity)
            return Reply.Error(ErrorCodes.WechatCodeInvalid);
        return database.Run((c, t) =>
        {
            if (RoleStore.WechatOfRole(c, t, context.RoleId) is not null)
                return Reply.Error(ErrorCodes.BindRoleHasWechat);
            if (RoleStore.RoleOfWechat(c, t, identity.WxId) is not null)
                return Reply.Error(ErrorCodes.BindWechatHasExist);
            RoleStore.AddWechat(c, t, identity.WxId, context.RoleId);
            var role = RoleStore.Get(c, t, context.RoleId)!;
            return Reply.Ok(new BindWechatResponse { Self = RoleViews.Brief(role), WxId = identity.WxId, Ext = identity.Ext });
        });
    }

    private static LoginResponse Login(SqliteConnection c, SqliteTransaction t, uint roleId, long now)
    {
        var role = RoleStore.Get(c, t, roleId) ?? throw new InvalidOperationException($"role {roleId} vanished");
        var token = SessionAuthority.NewToken();
        RoleStore.ReplaceSession(c, t, roleId, token, now);
        return new LoginResponse
        {
            Role = RoleViews.Role(c, t, role, now),
            UserToken = token,
            Config = new ConfigInfo { ServerTimestamp = RoleViews.U32(now) },
            IsWechatBind = RoleStore.WechatOfRole(c, t, roleId) is not null,
        };
    }

    /// <summary>A new player: starting currencies, a full life bar, an empty gold bank that fills, a few follows.</summary>
    private static uint CreateRole(SqliteConnection c, SqliteTransaction t, long now, string? guest = null, string? wxId = null)
    {
        var icon = Random.Shared.Next(1, 21).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var id = RoleStore.Insert(c, t, new RoleRow
        {
            Name = "",
            Icon = icon,
            Gold = RoleRules.StartGold,
            Diamond = RoleRules.StartDiamond,
            MaxLife = RoleRules.MaxLife,
            RestoreLifeTs = now,
            BankMaxGold = RoleRules.BankMaxGold,
            BankRestoreTs = now + RoleRules.BankMaxGold * RoleRules.BankOneSeconds,
            BankOneSeconds = RoleRules.BankOneSeconds,
            WeekStart = RoleRules.WeekStartOf(now),
            CreatedTs = now,
        });
        c.Exec(t, "UPDATE roles SET name = $name WHERE id = $id", ("$name", $"玩家{id}"), ("$id", (long)id));
        if (guest != null)
            RoleStore.AddGuest(c, t, guest, id);
        if (wxId != null)
            RoleStore.AddWechat(c, t, wxId, id);
        var bots = RoleStore.BotIds(c, t);
        foreach (var bot in bots.OrderBy(_ => Random.Shared.Next()).Take(RoleRules.StarterFollows))
            RoleStore.Follow(c, t, id, bot, now);
        return id;
    }

    private static bool ValidId(string id) =>
        id.Length is > 0 and <= MaxGuestIdLength && id.All(ch => ch > ' ' && ch < 0x7F);
}
