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
public sealed class AccountCalls(QuizDatabase database, DeskAuthCode deskAuth, SessionAuthority sessions)
{
    public const int MaxGuestIdLength = 128;

    private List<uint>? m_bots;

    public void Register(CallTable calls) => calls
        .AddPrepared<GuestLoginRequest>(CallAccess.Anonymous, GuestLogin)
        .Add<WechatVerifyRequest>(CallAccess.Anonymous, WechatVerify)
        .AddPrepared<WechatLoginRequest>(CallAccess.Anonymous, WechatLogin)
        .Add<BindWechatRequest>(CallAccess.Session, BindWechat);

    private Func<Reply> GuestLogin(CallContext context, GuestLoginRequest request)
    {
        var guestId = request.GuestId ?? "";
        if (!ValidId(guestId))
            return () => Reply.Error(ErrorCodes.RequestParam);
        // The hashes and the new token are made before the call waits for the writer.
        var guestHash = RoleStore.HashOf(guestId);
        var session = NewSession.Make();
        return () =>
        {
            var (login, number) = database.Run((c, t) => (RoleStore.RoleOfGuestHash(c, t, guestHash) is { } roleId
                ? Login(c, t, roleId, session, context.Now)
                : Login(c, t, CreateRole(c, t, context.Now, guestHash: guestHash), session, context.Now), sessions.NumberLogin()));
            context.BindSession(new SessionHold(login.Role.Brief.Id, context.Now, number));
            return Reply.Ok(new GuestLoginResponse { LoginResponse = login });
        };
    }

    private Reply WechatVerify(CallContext context, WechatVerifyRequest request)
    {
        if (deskAuth.Verify(request.Code) is not { } identity)
            return Reply.Error(ErrorCodes.WechatCodeInvalid);
        return Reply.Ok(new WechatVerifyResponse { WxId = identity.WxId, Ext = identity.Ext });
    }

    private Func<Reply> WechatLogin(CallContext context, WechatLoginRequest request)
    {
        if (!deskAuth.ExtMatches(request.WxId, request.Ext))
            return () => Reply.Error(ErrorCodes.WechatExtInvalid);
        var session = NewSession.Make();
        return () =>
        {
            var (login, number) = database.Run((c, t) => (RoleStore.RoleOfWechat(c, t, request.WxId) is { } roleId
                ? Login(c, t, roleId, session, context.Now)
                : Login(c, t, CreateRole(c, t, context.Now, wxId: request.WxId), session, context.Now), sessions.NumberLogin()));
            context.BindSession(new SessionHold(login.Role.Brief.Id, context.Now, number));
            return Reply.Ok(new WechatLoginResponse { LoginResponse = login });
        };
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

    /// <summary>A login's new token and its stored hash.</summary>
    private readonly record struct NewSession(string Token, string Hash)
    {
        public static NewSession Make()
        {
            var token = SessionAuthority.NewToken();
            return new NewSession(token, RoleStore.HashOf(token));
        }
    }

    private static LoginResponse Login(SqliteConnection c, SqliteTransaction t, uint roleId, NewSession session, long now)
    {
        var role = RoleStore.Get(c, t, roleId) ?? throw new InvalidOperationException($"role {roleId} vanished");
        RoleStore.ReplaceSessionHash(c, t, roleId, session.Hash, now);
        return Response(RoleViews.Role(c, t, role, now), session.Token, now, RoleStore.WechatOfRole(c, t, roleId) is not null);
    }

    /// <summary>
    /// The first login of a role just made: its row is the one written, it has no session to replace and no
    /// answers yet, so nothing needs reading back.
    /// </summary>
    private static LoginResponse Login(SqliteConnection c, SqliteTransaction t, NewRole created, NewSession session, long now)
    {
        RoleStore.AddSessionHash(c, t, created.Row.Id, session.Hash, now);
        return Response(RoleViews.Role(created.Row, []), session.Token, now, created.WechatBound);
    }

    private static LoginResponse Response(RoleInfo role, string token, long now, bool wechatBound) => new()
    {
        Role = role,
        UserToken = token,
        Config = new ConfigInfo { ServerTimestamp = RoleViews.U32(now) },
        IsWechatBind = wechatBound,
    };

    private readonly record struct NewRole(RoleRow Row, bool WechatBound);

    /// <summary>A new player: starting currencies, a full life bar, an empty gold bank that fills, a few follows.</summary>
    private NewRole CreateRole(SqliteConnection c, SqliteTransaction t, long now, string? guestHash = null, string? wxId = null)
    {
        var icon = Random.Shared.Next(1, 21).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var row = RoleStore.InsertNew(c, t, new RoleRow
        {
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
        }, "玩家");
        if (guestHash != null)
            RoleStore.AddGuestHash(c, t, guestHash, row.Id);
        if (wxId != null)
            RoleStore.AddWechat(c, t, wxId, row.Id);
        var bots = BotIds(c, t);
        RoleStore.FollowAll(c, t, row.Id, bots.OrderBy(_ => Random.Shared.Next()).Take(RoleRules.StarterFollows).ToList(), now);
        return new NewRole(row, wxId != null);
    }

    /// <summary>
    /// The computer players, read once (logins write one at a time): they are all seeded before the servers
    /// take calls and roles are never removed, so the list a new role picks its first follows from stays.
    /// </summary>
    private List<uint> BotIds(SqliteConnection c, SqliteTransaction t) => m_bots ??= RoleStore.BotIds(c, t);

    private static bool ValidId(string id) =>
        id.Length is > 0 and <= MaxGuestIdLength && id.All(ch => ch > ' ' && ch < 0x7F);
}
