/*
 * Answers the lobby requests that Register binds to handlers. Most handlers do their work in a
 * single database.Run, so their checks and writes share one transaction, and refuse with an error
 * code before changing anything. Games are the exception: lists and give-ups go through the rules
 * when they exist, and those calls are made before database.Run and not inside it, to keep the
 * order of locks. Without rules, lists come straight from the stored rows and giving up is
 * refused.
 */
using Com.Quibolet.Message;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;

namespace Quiz.Server.Lobby;

/// <summary>
/// The lobby's calls: lists, profiles, ranks, slogan, follows, feedback, removing games and the two
/// currency awards. The role is always the session's.
/// </summary>
/// <param name="rules">The game rules, which own every game; null when the server runs without a question bank.</param>
public sealed class LobbyCalls(QuizDatabase database, Quiz.Server.Game.GameRules? rules)
{
    public const int RankSize = 50;

    /// <summary>
    /// Binds each request type to its handler; a request left out here has no handler from this
    /// class. Achievements and cards are answered with empty messages without touching the
    /// database.
    /// </summary>
    public void Register(CallTable calls) => calls
        .Add<GameListRequest>(CallAccess.Session, GameList, readsOnly: true)
        .Add<RefreshGameListRequest>(CallAccess.Session, RefreshGameList, readsOnly: true)
        .Add<FriendRequest>(CallAccess.Session, Friend, readsOnly: true)
        .Add<AchievementsRequest>(CallAccess.Session, (_, _) => Reply.Ok(new AchievementsResponse()), readsOnly: true)
        .Add<CardRequest>(CallAccess.Session, (_, _) => Reply.Ok(new CardResponse()), readsOnly: true)
        .Add<ProfileRequest>(CallAccess.Session, Profile, readsOnly: true)
        .Add<RankRequest>(CallAccess.Session, Rank, readsOnly: true)
        .Add<UpdateSloganRequest>(CallAccess.Session, UpdateSlogan)
        .Add<AddFriendRequest>(CallAccess.Session, AddFriend)
        .Add<RemoveFriendRequest>(CallAccess.Session, RemoveFriend)
        .Add<FeedbackRequest>(CallAccess.Session, Feedback)
        .Add<GiveupGameRequest>(CallAccess.Session, GiveupGame)
        .Add<DeleteGameRequest>(CallAccess.Session, DeleteGame)
        .Add<DeleteAllGameRequest>(CallAccess.Session, DeleteAllGame)
        .Add<ShareAwardLifeRequest>(CallAccess.Session, ShareAwardLife)
        .Add<GoldBankAwardRequest>(CallAccess.Session, GoldBankAward);

    private Reply GameList(CallContext context, GameListRequest request)
    {
        var response = new GameListResponse();
        response.Game.AddRange(ListOf(context.RoleId));
        return Reply.Ok(response);
    }

    private Reply RefreshGameList(CallContext context, RefreshGameListRequest request)
    {
        // Has to stay outside the Run below. Inside it the database's lock would be held while the
        // rules wait for theirs, the reverse of the order used elsewhere, and two calls could
        // block each other.
        var games = ListOf(context.RoleId);
        return database.Run((c, t) =>
        {
            // The session's role is taken to exist, so there is no error reply for a missing row.
            var role = RoleStore.Get(c, t, context.RoleId)!;
            var response = new RefreshGameListResponse { RoleInfo = RoleViews.Role(c, t, role, context.Now) };
            response.Game.AddRange(games);
            return Reply.Ok(response);
        });
    }

    /// <summary>
    /// Follows go one way: the reply lists the roles the caller follows, not those who follow the
    /// caller.
    /// </summary>
    private Reply Friend(CallContext context, FriendRequest request) =>
        database.Run((c, t) =>
        {
            var response = new FriendResponse();
            foreach (var role in RoleStore.GetMany(c, t, RoleStore.Follows(c, t, context.RoleId)))
                response.Friend.Add(RoleViews.Brief(role));
            return Reply.Ok(response);
        });

    private Reply Profile(CallContext context, ProfileRequest request) =>
        database.Run((c, t) =>
        {
            // The requested role may be anyone, so a missing one gets an error reply, unlike the
            // session's own role.
            if (RoleStore.Get(c, t, request.RoleId) is not { } role)
                return Reply.Error(ErrorCodes.RoleNotExist);
            // The profile shows the requested role, but the caller's id goes in as well, for the
            // game figures here and for the follows the two have in common below.
            var response = new ProfileResponse
            {
                RoleGame = RoleViews.Game(c, t, role, context.Now, context.RoleId),
                TotalFriendCount = (uint)RoleStore.FollowCount(c, t, role.Id),
            };
            foreach (var common in RoleStore.GetMany(c, t, RoleStore.CommonFollows(c, t, context.RoleId, role.Id)))
                response.CommonFriends.Add(RoleViews.Brief(common));
            return Reply.Ok(response);
        });

    private Reply Rank(CallContext context, RankRequest request)
    {
        if (!XGameTypeRanges.IsRankType(request.RankType))
            return Reply.Error(ErrorCodes.RequestParam);
        return database.Run((c, t) =>
        {
            // Has to come before the weekly query so that the ranking is read from refreshed
            // figures; the other rankings do not need it.
            if (request.RankType == EGameType.RankTypeCorrectQuestionWeek)
                Population.SeedPlayers.RefreshWeek(c, t, context.Now);
            // Pairs each role with the number it is ranked by. The last arm takes whatever rank
            // type passed the check above and is neither level nor total, so a newly accepted type
            // would show the weekly ranking until it gets its own arm.
            var rows = request.RankType switch
            {
                EGameType.RankTypeLevel => RoleStore.TopByLevel(c, t, RankSize).Select(r => (r, (long)r.Level)),
                EGameType.RankTypeCorrectQuestion => RoleStore.TopByCorrect(c, t, RankSize).Select(r => (r, r.CorrectTotal)),
                _ => RoleStore.TopByCorrectWeek(c, t, RoleRules.WeekStartOf(context.Now), RankSize).Select(r => (r, r.CorrectWeek)),
            };
            // The end of the week is sent with each rank type, not only the weekly one.
            var response = new RankResponse { WeekTimestamp = RoleViews.U32(RoleRules.WeekEndOf(context.Now)) };
            foreach (var (role, value) in rows)
            {
                // Both lists are filled in the same step, so the entry at one position in each
                // belongs to the same role.
                response.Rank.Add(new RankInfo { RoleId = role.Id, Param = RoleViews.U32(value) });
                response.BriefInfos.Add(RoleViews.Brief(role));
            }
            return Reply.Ok(response);
        });
    }

    private Reply UpdateSlogan(CallContext context, UpdateSloganRequest request)
    {
        // Cleaning comes before the length check, so a slogan of only spaces or control characters
        // counts as empty and is refused. The reply carries the cleaned text, which is what was
        // stored.
        var slogan = CleanText(request.Slogan);
        // Length counts UTF-16 units, so an emoji outside the basic plane uses two of the allowed
        // units.
        if (slogan.Length is 0 or > RoleRules.SloganMaxUnits)
            return Reply.Error(ErrorCodes.RequestParam);
        database.Run((c, t) => RoleStore.UpdateSlogan(c, t, context.RoleId, slogan));
        return Reply.Ok(new UpdateSloganResponse { Slogan = slogan });
    }

    /// <summary>
    /// The order of checks decides the code the client sees: a role already followed is reported as
    /// such even when the follow list is full. Checks and insert share one transaction, so the
    /// count cannot change between them.
    /// </summary>
    private Reply AddFriend(CallContext context, AddFriendRequest request) =>
        database.Run((c, t) =>
        {
            if (request.RoleId == 0 || request.RoleId == context.RoleId)
                return Reply.Error(ErrorCodes.RequestParam);
            if (!RoleStore.Exists(c, t, request.RoleId))
                return Reply.Error(ErrorCodes.RoleNotExist);
            if (RoleStore.IsFollowing(c, t, context.RoleId, request.RoleId))
                return Reply.Error(ErrorCodes.AddFriendExist);
            if (RoleStore.FollowCount(c, t, context.RoleId) >= RoleRules.MaxFollows)
                return Reply.Error(ErrorCodes.FriendMax);
            RoleStore.Follow(c, t, context.RoleId, request.RoleId, context.Now);
            return Reply.Ok(new AddFriendResponse());
        });

    private Reply RemoveFriend(CallContext context, RemoveFriendRequest request) =>
        database.Run((c, t) =>
        {
            // Also covers unknown role ids and 0, since nobody follows them, so no separate check
            // for existence is needed.
            if (!RoleStore.IsFollowing(c, t, context.RoleId, request.RoleId))
                return Reply.Error(ErrorCodes.RemoveFriendNoExist);
            RoleStore.Unfollow(c, t, context.RoleId, request.RoleId);
            return Reply.Ok(new RemoveFriendResponse());
        });

    private Reply Feedback(CallContext context, FeedbackRequest request)
    {
        // Compared as a number because a protobuf enum field can hold values the enum does not
        // define; the range check below refuses those too.
        var kind = (int)request.FeedbackType;
        var msg = CleanText(request.Msg);
        if (request.QuestionId == 0 || kind is < 381 or > 387 || msg.Length > RoleRules.FeedbackMaxUnits)
            return Reply.Error(ErrorCodes.FeedbackInvalid);
        // The other feedback kinds may come without text; this one may not. The message is already
        // cleaned, so white space alone counts as empty.
        if (request.FeedbackType == EGameType.FeedbackOther && msg.Length == 0)
            return Reply.Error(ErrorCodes.FeedbackInvalid);
        return database.Run((c, t) =>
        {
            // Turns the day number back into a timestamp, with the day starting at midnight eight
            // hours ahead of UTC. Day 1 gives 86400 - 28800 = 57600, which is 16:00 UTC on day 0.
            // It has to match the day boundary DayOf uses, or the daily limit would count from the
            // wrong moment.
            var dayStart = RoleRules.DayOf(context.Now) * 86400 - 8 * 3600;
            if (RoleStore.FeedbackSince(c, t, context.RoleId, dayStart) >= RoleRules.FeedbackPerDay)
                return Reply.Error(ErrorCodes.FeedbackTooMax);
            RoleStore.AddFeedback(c, t, context.RoleId, request.QuestionId, kind, msg, context.Now);
            return Reply.Ok(new FeedbackResponse());
        });
    }

    /// <summary>The rules end the game: the other side wins and is paid, both lists show it over.</summary>
    private Reply GiveupGame(CallContext context, GiveupGameRequest request)
    {
        if (rules is null)
            return Reply.Error(ErrorCodes.RequestParam);
        // Called outside any database.Run of this class, since the rules take their own lock
        // first. A refusal passes on the rules' code unchanged.
        var result = rules.Classic.GiveupGame(context.RoleId, request);
        return result.IsOk ? Reply.Ok(result.Body!) : Reply.Error(result.Code);
    }

    /// <summary>Hides a game the player's own list shows as over; the other players keep it.</summary>
    private Reply DeleteGame(CallContext context, DeleteGameRequest request)
    {
        // Looking the game up in the caller's own list covers three cases with one error: an
        // unknown id, a game the caller is not in, and one that is still running.
        var shown = ListOf(context.RoleId).Find(g => g.GameId == request.GameId);
        if (shown is not { GameListType: EGameType.GameListOver })
            return Reply.Error(ErrorCodes.RequestParam);
        database.Run((c, t) => GameStore.Hide(c, t, request.GameId, context.RoleId));
        return Reply.Ok(new DeleteGameResponse());
    }

    private Reply DeleteAllGame(CallContext context, DeleteAllGameRequest request)
    {
        // The ids are collected before the Run, both for the order of locks and so that only games
        // shown as over at this moment are hidden. With none over, the call still succeeds.
        var over = ListOf(context.RoleId).Where(g => g.GameListType == EGameType.GameListOver).Select(g => g.GameId).ToList();
        database.Run((c, t) =>
        {
            foreach (var id in over)
                GameStore.Hide(c, t, id, context.RoleId);
        });
        return Reply.Ok(new DeleteAllGameResponse());
    }

    /// <summary>
    /// The games on a role's list as the rules show them to that role: its own crown bar, award and turn.
    /// Read before any database work of the call, since the rules take their lock before the database's.
    /// </summary>
    private List<GameListInfo> ListOf(uint roleId) =>
        rules?.GamesOf(roleId) ?? database.Run((c, t) => GameBook.ListOf(c, t, roleId));

    /// <summary>One life for a share, a few times a day: a missing life comes back, or one more above the top.</summary>
    private Reply ShareAwardLife(CallContext context, ShareAwardLifeRequest request) =>
        database.Run((c, t) =>
        {
            var role = RoleStore.Get(c, t, context.RoleId)!;
            var today = RoleRules.DayOf(context.Now);
            // A count from another day is treated as 0, so the allowance renews without a job that
            // resets it.
            var count = role.ShareLifeDay == today ? role.ShareLifeCount : 0;
            if (count >= RoleRules.ShareLivesPerDay)
                return Reply.Error(ErrorCodes.ShareLifeMax);
            // Moving the restore time one period earlier gives back one life. With a period of
            // 1200, a time of 1000 and a restore time of 1800, the result would be 600, so Max
            // lifts it to 1000 and the lives are full now. With nothing missing, the life goes on
            // top instead.
            var updated = RoleRules.LivesMissing(role.RestoreLifeTs, context.Now) > 0
                ? role with { RestoreLifeTs = Math.Max(context.Now, role.RestoreLifeTs - RoleRules.LifeSeconds) }
                : role with { OverflowLife = role.OverflowLife + 1 };
            // The day and count go into the same write as the life, so a granted life is always
            // counted.
            updated = updated with { ShareLifeDay = today, ShareLifeCount = count + 1 };
            RoleStore.UpdateCurrency(c, t, updated);
            return Reply.Ok(new ShareAwardLifeResponse { Currency = RoleViews.Currency(updated) });
        });

    /// <summary>Pays out the gold the bank has gathered and starts filling it again from empty.</summary>
    private Reply GoldBankAward(CallContext context, GoldBankAwardRequest request) =>
        database.Run((c, t) =>
        {
            var role = RoleStore.Get(c, t, context.RoleId)!;
            var gold = RoleRules.BankGold(role, context.Now);
            // An empty bank keeps its restore time, so asking too early does not throw away
            // progress towards the next gold. After a payout the bank is full again once every
            // gold has had its seconds: 100 gold at 36 seconds each takes 3600 seconds. Max makes
            // that at least one second per gold, even if the stored rate is 0.
            var updated = gold == 0
                ? role
                : role with
                {
                    Gold = role.Gold + gold,
                    BankRestoreTs = context.Now + role.BankMaxGold * Math.Max(1, role.BankOneSeconds),
                };
            // Also runs when nothing was paid; the row is then written back with the same values
            // and the reply shows the unchanged currency.
            RoleStore.UpdateCurrency(c, t, updated);
            return Reply.Ok(new GoldBankAwardResponse { Currency = RoleViews.Currency(updated) });
        });

    /// <summary>Drops control characters and outer white space from a player's text.</summary>
    private static string CleanText(string? text) =>
        new string((text ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
}
